using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Throk.Engine.Core;

namespace Throk.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre _pre = null!;
    private DynamicTree.RayCastFilterPost _post = null!;
    private LayerMask _castMask;
    private RigidBody? _castExcluded;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> and reports
    /// the first solid collider or level geometry it meets, no farther than
    /// <paramref name="maxDistance"/> (a hit at exactly that distance does not count), on a layer
    /// in <paramref name="mask"/> (by default every layer but the ignore-raycast layer). Trigger
    /// volumes are never hit, and a collider the ray starts inside is passed through. The
    /// distance is the exact distance to the surface.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null)
    {
        Flush();
        return Cast(origin, direction, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, null, out hit);
    }

    /// <summary>The first hit or none; see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, LayerMask?)"/>.</summary>
    public RaycastHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, LayerMask? mask = null) =>
        Raycast(origin, direction, out var hit, maxDistance, mask) ? hit : null;

    /// <summary>The Jitter2 world underneath, for the benchmark that sets our rays beside its own.</summary>
    internal Jitter2.World JitterWorld => _world;

    private void InitialiseQueries()
    {
        _pre = AcceptCandidate;
        _post = AcceptResult;
    }

    private bool CastExcluding(Vector3 origin, Vector3 direction, float maxDistance, RigidBody excluded, out RaycastHit hit) =>
        Cast(origin, direction, maxDistance, LayerMask.Everything, excluded, out hit);

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, RigidBody? excluded, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length) || !(maxDistance > 0f))
        {
            return false;
        }

        var unit = (direction / length).ToJ();
        _castMask = mask;
        _castExcluded = excluded;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = _world.DynamicTree.RayCast(origin.ToJ(), unit, _pre, _post, out proxy, out normal, out lambda);
        }
        else
        {
            found = _world.DynamicTree.RayCast(origin.ToJ(), unit, maxDistance, _pre, _post, out proxy, out normal, out lambda);
        }

        _castExcluded = null;
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        var point = origin + (unit.ToV() * lambda);
        var gameObject = shape.Collider?.GameObject ?? shape.Piece!.ObjectAt(point);
        hit = new RaycastHit(gameObject, shape.Collider, point, normal.ToV(), lambda);
        return true;
    }

    // An object marked for destruction is already gone to lookups, and to rays.
    private bool AcceptCandidate(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape
        && (_castExcluded is null || shape.RigidBody != _castExcluded)
        && _castMask.Contains(shape.Layer)
        && shape.Collider?.GameObjectOrNull?.IsDestroyed != true;

    // A ray that starts inside a shape is reported at distance 0: pass through that shape.
    private static bool AcceptResult(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}
