using System.Numerics;

namespace Throk.Engine.Navigation;

/// <summary>
/// A shape of the level as an upright prism: a rectangle on the ground plane (centre, two
/// unit axes, half extents), a flat bottom and a top that is flat or rises along the second
/// axis (a ramp or stair flight).
/// </summary>
internal readonly struct NavPrism
{
    public NavPrism(int index, string name, Vector2 center, Vector2 axisU, Vector2 axisV, float halfU, float halfV, float bottom, float topCenter, float slopeV, bool walkable)
    {
        Index = index;
        Name = name;
        Center = center;
        AxisU = axisU;
        AxisV = axisV;
        HalfU = halfU;
        HalfV = halfV;
        Bottom = bottom;
        TopCenter = topCenter;
        SlopeV = slopeV;
        Walkable = walkable;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>The centre on the ground plane (x, z).</summary>
    public Vector2 Center { get; }

    public Vector2 AxisU { get; }

    public Vector2 AxisV { get; }

    public float HalfU { get; }

    public float HalfV { get; }

    public float Bottom { get; }

    /// <summary>Height of the top above the centre.</summary>
    public float TopCenter { get; }

    /// <summary>Rise of the top per metre along <see cref="AxisV"/>.</summary>
    public float SlopeV { get; }

    public bool Walkable { get; }

    public float MaxTop => TopCenter + (MathF.Abs(SlopeV) * HalfV);

    public Vector2 ToLocal(Vector2 world)
    {
        var d = world - Center;
        return new Vector2(Vector2.Dot(d, AxisU), Vector2.Dot(d, AxisV));
    }

    public Vector2 ToWorld(Vector2 local) => Center + (AxisU * local.X) + (AxisV * local.Y);

    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var extent = (new Vector2(MathF.Abs(AxisU.X), MathF.Abs(AxisU.Y)) * HalfU) + (new Vector2(MathF.Abs(AxisV.X), MathF.Abs(AxisV.Y)) * HalfV);
        return (Center - extent, Center + extent);
    }

    /// <summary>The height of the top over a point of <paramref name="frame"/>'s local plane, as a linear function there.</summary>
    public NavLinear TopIn(in NavPrism frame)
    {
        var offset = Vector2.Dot(frame.Center - Center, AxisV);
        return new NavLinear(
            SlopeV * Vector2.Dot(frame.AxisU, AxisV),
            SlopeV * Vector2.Dot(frame.AxisV, AxisV),
            TopCenter + (SlopeV * offset));
    }

    /// <summary>The four corners in <paramref name="frame"/>'s local plane, going round.</summary>
    public void CornersIn(in NavPrism frame, Span<Vector2> corners)
    {
        corners[0] = frame.ToLocal(ToWorld(new Vector2(HalfU, HalfV)));
        corners[1] = frame.ToLocal(ToWorld(new Vector2(-HalfU, HalfV)));
        corners[2] = frame.ToLocal(ToWorld(new Vector2(-HalfU, -HalfV)));
        corners[3] = frame.ToLocal(ToWorld(new Vector2(HalfU, -HalfV)));
    }

    /// <summary>Whether a second prism's axes run along this one's (turned by a multiple of 90 degrees).</summary>
    public bool IsAlignedWith(in NavPrism other)
    {
        var d = MathF.Abs(Vector2.Dot(AxisU, other.AxisU));
        return d > 0.9999f || d < 0.0001f;
    }
}

/// <summary>A linear function a·u + b·v + c over a local plane.</summary>
internal readonly record struct NavLinear(float A, float B, float C)
{
    public float At(Vector2 p) => (A * p.X) + (B * p.Y) + C;

    public static NavLinear operator -(NavLinear x, NavLinear y) => new(x.A - y.A, x.B - y.B, x.C - y.C);

    public static NavLinear operator +(NavLinear x, float k) => new(x.A, x.B, x.C + k);
}

/// <summary>An axis-aligned rectangle of a local plane.</summary>
internal readonly record struct NavRect(float U0, float V0, float U1, float V1)
{
    public bool IsEmpty => U1 <= U0 || V1 <= V0;

    public NavRect Expand(float r) => new(U0 - r, V0 - r, U1 + r, V1 + r);

    public NavRect Intersect(NavRect o) => new(MathF.Max(U0, o.U0), MathF.Max(V0, o.V0), MathF.Min(U1, o.U1), MathF.Min(V1, o.V1));

    public static NavRect Around(ReadOnlySpan<Vector2> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new NavRect(min.X, min.Y, max.X, max.Y);
    }
}

internal static class NavClip
{
    /// <summary>
    /// Keeps the part of a convex polygon where <paramref name="f"/> is positive. Writes into
    /// <paramref name="output"/> (at least polygon length + 1 long) and returns the new count.
    /// </summary>
    public static int KeepPositive(ReadOnlySpan<Vector2> polygon, NavLinear f, Span<Vector2> output)
    {
        var count = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var fa = f.At(a);
            var fb = f.At(b);
            if (fa > 0f)
            {
                output[count++] = a;
            }

            if ((fa > 0f) != (fb > 0f))
            {
                var t = fa / (fa - fb);
                output[count++] = a + ((b - a) * t);
            }
        }

        return count;
    }
}
