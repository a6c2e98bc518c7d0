namespace Throk.Engine.Core;

/// <summary>A set of object layers (0 to 31), one bit each: the physics' ray casts hit only colliders on layers in the mask.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>The layer of ordinary objects.</summary>
    public const int DefaultLayer = 0;

    /// <summary>The engine's layer for objects that ray casts pass through unless a mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int LayerCount = 32;

    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    /// <summary>Every layer except the ignore-raycast layer: what a ray cast hits when no mask is given.</summary>
    public static LayerMask DefaultRaycastLayers => new(~(1 << IgnoreRaycastLayer));

    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        var value = 0;
        foreach (var layer in layers)
        {
            CheckLayer(layer);
            value |= 1 << layer;
        }

        return new LayerMask(value);
    }

    public bool Contains(int layer) => layer is >= 0 and < LayerCount && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer)
    {
        CheckLayer(layer);
        return new LayerMask(Value | (1 << layer));
    }

    public LayerMask Without(int layer)
    {
        CheckLayer(layer);
        return new LayerMask(Value & ~(1 << layer));
    }

    public static implicit operator LayerMask(int value) => new(value);

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A physics layer is 0 to 31");
        }
    }
}
