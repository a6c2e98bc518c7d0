using System.Numerics;

namespace Throk.Engine.Navigation;

/// <summary>
/// One walkable rectangle of the mesh: a centre, two horizontal axes and half extents along
/// them, and a plane for its height (flat, or sloped along a stair flight or ramp).
/// </summary>
public sealed class NavPolygon
{
    internal NavPolygon(Vector3 center, Vector2 axisU, Vector2 axisV, float halfU, float halfV, float slopeU, float slopeV, int doorway)
    {
        Center = center;
        AxisU = axisU;
        AxisV = axisV;
        HalfU = halfU;
        HalfV = halfV;
        SlopeU = slopeU;
        SlopeV = slopeV;
        Doorway = doorway;
    }

    /// <summary>The centre, on the walking surface.</summary>
    public Vector3 Center { get; }

    /// <summary>Horizontal unit axis (x, z) of the rectangle's first side.</summary>
    public Vector2 AxisU { get; }

    /// <summary>Horizontal unit axis (x, z) of the rectangle's second side.</summary>
    public Vector2 AxisV { get; }

    public float HalfU { get; }

    public float HalfV { get; }

    /// <summary>Rise of the surface per metre along <see cref="AxisU"/>.</summary>
    public float SlopeU { get; }

    /// <summary>Rise of the surface per metre along <see cref="AxisV"/>.</summary>
    public float SlopeV { get; }

    /// <summary>The index of the doorway this polygon belongs to, or -1.</summary>
    public int Doorway { get; }

    /// <summary>The connected region it belongs to; -1 while it is a closed doorway.</summary>
    public int Island { get; internal set; }

    internal int FirstLink { get; set; }

    internal int LinkCount { get; set; }

    /// <summary>The four corners on the surface, going round the rectangle.</summary>
    public Vector3[] Corners =>
    [
        ToWorld(HalfU, HalfV), ToWorld(-HalfU, HalfV), ToWorld(-HalfU, -HalfV), ToWorld(HalfU, -HalfV),
    ];

    internal Vector2 ToLocal(Vector3 world)
    {
        var dx = world.X - Center.X;
        var dz = world.Z - Center.Z;
        return new Vector2((dx * AxisU.X) + (dz * AxisU.Y), (dx * AxisV.X) + (dz * AxisV.Y));
    }

    internal Vector3 ToWorld(float u, float v) => new(
        Center.X + (AxisU.X * u) + (AxisV.X * v),
        Center.Y + (SlopeU * u) + (SlopeV * v),
        Center.Z + (AxisU.Y * u) + (AxisV.Y * v));

    internal Vector3 ToWorld(Vector2 local) => ToWorld(local.X, local.Y);

    internal Vector2 Clamp(Vector2 local) => new(Math.Clamp(local.X, -HalfU, HalfU), Math.Clamp(local.Y, -HalfV, HalfV));

    internal bool Contains(Vector2 local, float tolerance) =>
        MathF.Abs(local.X) <= HalfU + tolerance && MathF.Abs(local.Y) <= HalfV + tolerance;

    /// <summary>The nearest point of the polygon to <paramref name="world"/>, on its surface.</summary>
    internal Vector3 ClosestPoint(Vector3 world) => ToWorld(Clamp(ToLocal(world)));

    /// <summary>The surface's height over a ground-plane point (x, z), the plane carried on past the sides.</summary>
    internal float HeightAt(Vector2 point)
    {
        var local = ToLocal(new Vector3(point.X, 0f, point.Y));
        return Center.Y + (SlopeU * local.X) + (SlopeV * local.Y);
    }

    /// <summary>A ground-plane point (x, z) raised onto the surface.</summary>
    internal Vector3 At(Vector2 point) => new(point.X, HeightAt(point), point.Y);

    /// <summary>A side of a rectangle of half extents (hu, hv) as start, unit direction, outward normal and length: 0 is +U, 1 is −U, 2 is +V, 3 is −V.</summary>
    internal static (Vector2 Start, Vector2 Direction, Vector2 Normal, float Length) LocalSide(float hu, float hv, int side) => side switch
    {
        0 => (new Vector2(hu, -hv), Vector2.UnitY, Vector2.UnitX, 2f * hv),
        1 => (new Vector2(-hu, -hv), Vector2.UnitY, -Vector2.UnitX, 2f * hv),
        2 => (new Vector2(-hu, hv), Vector2.UnitX, Vector2.UnitY, 2f * hu),
        _ => (new Vector2(-hu, -hv), Vector2.UnitX, -Vector2.UnitY, 2f * hu),
    };

    internal (Vector2 Min, Vector2 Max) Bounds()
    {
        var eu = new Vector2(MathF.Abs(AxisU.X), MathF.Abs(AxisU.Y)) * HalfU;
        var ev = new Vector2(MathF.Abs(AxisV.X), MathF.Abs(AxisV.Y)) * HalfV;
        var c = new Vector2(Center.X, Center.Z);
        return (c - eu - ev, c + eu + ev);
    }
}

/// <summary>
/// A way from one polygon into a neighbour, through the shared stretch of their sides:
/// its two ends as seen looking out through it (on the neighbour's surface).
/// </summary>
internal readonly record struct NavLink(int Neighbour, int Side, Vector3 Left, Vector3 Right);

/// <summary>A point on the mesh and the polygon it lies in.</summary>
public readonly record struct NavLocation(int Polygon, Vector3 Point)
{
    public bool IsValid => Polygon >= 0;

    public static NavLocation None => new(-1, default);
}
