using Jitter2.Collision;
using Throk.Engine.Core;

namespace Throk.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Bit b of entry a: layers a and b pass through each other. Symmetric.
    private readonly uint[] _ignoredLayers = new uint[LayerMask.LayerCount];
    private LayerFilter? _layerFilter;

    /// <summary>
    /// Makes two physics layers pass through each other (or collide again): no contacts
    /// between their colliders, and no trigger events between them either, so a volume can
    /// be entered only by the layers meant to enter it.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1u << layerB;
            _ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1u << layerB);
            _ignoredLayers[layerB] &= ~(1u << layerA);
        }

        // The filter costs a little on every pair: only install it while something is ignored.
        var any = _ignoredLayers.Any(bits => bits != 0);
        _layerFilter = any ? _layerFilter ?? new LayerFilter(this) : null;
        _world.BroadPhaseFilter = _layerFilter;
        foreach (var rb in _bodies)
        {
            rb.JBody?.SetActivationState(true);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return LayersIgnore(layerA, layerB);
    }

    internal bool LayersIgnore(int layerA, int layerB) =>
        (uint)layerA < LayerMask.LayerCount && (_ignoredLayers[layerA] & (1u << layerB)) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerMask.LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A physics layer is 0 to 31");
        }
    }

    private sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || !physics.LayersIgnore(a.Layer, b.Layer);
    }
}
