using System.Numerics;
using Throk.Engine.Geometry;

namespace Throk.Engine.Rendering;

/// <summary>The shapes a mesh renderer draws without a mesh of its own; each fits a 1 m box, scaled by its object.</summary>
public enum PrimitiveShape
{
    Box,

    /// <summary>A wedge rising from the bottom at −Z to the top at +Z.</summary>
    Ramp,
    Sphere,
    Cylinder,

    /// <summary>A cone standing on its base, apex up.</summary>
    Cone,

    /// <summary>A flat square facing up (+Y).</summary>
    Plane,

    /// <summary>A flat square facing forward (−Z, towards a viewer in front of it), for signs and posters.</summary>
    Quad,
}

/// <summary>Builds the primitive shapes as triangles, centred on the origin in a unit box.</summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveShape, MeshData> Cache = [];
    private static readonly Lock CacheLock = new();

    /// <summary>The shape's mesh, built once and shared (do not change it).</summary>
    public static MeshData Get(PrimitiveShape shape)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(shape, out var mesh))
            {
                mesh = Build(shape);
                Cache[shape] = mesh;
            }

            return mesh;
        }
    }

    public static MeshData Build(PrimitiveShape shape)
    {
        var mesh = BuildUnoriented(shape);
        mesh.OrientToNormals();
        return mesh;
    }

    private static MeshData BuildUnoriented(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(Vector3.One),
        PrimitiveShape.Ramp => Ramp(Vector3.One),
        PrimitiveShape.Sphere => Sphere(16, 12),
        PrimitiveShape.Cylinder => Cylinder(16, 0.5f),
        PrimitiveShape.Cone => Cylinder(16, 0f),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown primitive shape"),
    };

    /// <summary>A box of <paramref name="size"/> centred on the origin: 24 vertices, 12 triangles.</summary>
    public static MeshData Box(Vector3 size) => Box(-size * 0.5f, size * 0.5f);

    /// <summary>The mesh of a piece of level geometry, in its object's local axes.</summary>
    public static MeshData ForShape(ShapeKind kind, Vector3 size, int steps) => kind switch
    {
        ShapeKind.Ramp when steps > 0 => Stairs(size, steps),
        ShapeKind.Ramp => Ramp(size),
        _ => Box(size),
    };

    public static MeshData Box(Vector3 min, Vector3 max)
    {
        var m = new MeshData();
        AddBox(m, min, max);
        m.OrientToNormals();
        return m;
    }

    /// <summary>A wedge in a box of <paramref name="size"/>: the top rises from the bottom at −Z to the full height at +Z.</summary>
    public static MeshData Ramp(Vector3 size)
    {
        var h = size * 0.5f;
        var m = new MeshData();
        var b0 = new Vector3(-h.X, -h.Y, -h.Z);
        var b1 = new Vector3(h.X, -h.Y, -h.Z);
        var b2 = new Vector3(h.X, -h.Y, h.Z);
        var b3 = new Vector3(-h.X, -h.Y, h.Z);
        var t2 = new Vector3(h.X, h.Y, h.Z);
        var t3 = new Vector3(-h.X, h.Y, h.Z);
        m.AddQuad(b3, b2, b1, b0, -Vector3.UnitY);
        m.AddQuad(b2, b3, t3, t2, Vector3.UnitZ);
        var slope = Vector3.Normalize(new Vector3(0f, size.Z, -size.Y));
        m.AddQuad(b0, b1, t2, t3, slope);
        m.AddTriangle(b1, b2, t2, Vector3.UnitX);
        m.AddTriangle(b3, b0, t3, -Vector3.UnitX);
        m.OrientToNormals();
        return m;
    }

    /// <summary>A stair flight of <paramref name="steps"/> solid steps in a box of <paramref name="size"/>, climbing towards +Z.</summary>
    public static MeshData Stairs(Vector3 size, int steps)
    {
        var h = size * 0.5f;
        var m = new MeshData();
        for (var i = 0; i < steps; i++)
        {
            var z0 = -h.Z + (size.Z * i / steps);
            var z1 = -h.Z + (size.Z * (i + 1) / steps);
            var top = -h.Y + (size.Y * (i + 1) / steps);
            AddBox(m, new Vector3(-h.X, -h.Y, z0), new Vector3(h.X, top, z1));
        }

        m.OrientToNormals();
        return m;
    }

    internal static void AddBox(MeshData m, Vector3 min, Vector3 max)
    {
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        // Each face counter-clockwise seen from outside.
        m.AddQuad(new(x1, y0, z0), new(x1, y0, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitX);
        m.AddQuad(new(x0, y0, z1), new(x0, y0, z0), new(x0, y1, z0), new(x0, y1, z1), -Vector3.UnitX);
        m.AddQuad(new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitY);
        m.AddQuad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y0, z0), new(x0, y0, z0), -Vector3.UnitY);
        m.AddQuad(new(x1, y0, z1), new(x0, y0, z1), new(x0, y1, z1), new(x1, y1, z1), Vector3.UnitZ);
        m.AddQuad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y1, z0), new(x0, y1, z0), -Vector3.UnitZ);
    }

    private static MeshData Plane()
    {
        var m = new MeshData();
        m.AddQuad(new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f), Vector3.UnitY);
        return m;
    }

    private static MeshData Quad()
    {
        var m = new MeshData();
        m.AddQuad(new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f), -Vector3.UnitZ);
        return m;
    }

    private static MeshData Sphere(int slices, int stacks)
    {
        var m = new MeshData();
        for (var j = 0; j <= stacks; j++)
        {
            var phi = MathF.PI * j / stacks;
            for (var i = 0; i <= slices; i++)
            {
                var theta = MathF.Tau * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.Positions.Add(n * 0.5f);
                m.Normals.Add(n);
                m.TexCoords.Add(new Vector2((float)i / slices, (float)j / stacks));
            }
        }

        var row = slices + 1;
        for (var j = 0; j < stacks; j++)
        {
            for (var i = 0; i < slices; i++)
            {
                var a = (ushort)((j * row) + i);
                var b = (ushort)(a + row);
                // The rows at the poles shrink to a point: leave out their empty triangles.
                if (j > 0)
                {
                    m.Indices.AddRange([a, (ushort)(a + 1), b]);
                }

                if (j < stacks - 1)
                {
                    m.Indices.AddRange([(ushort)(a + 1), (ushort)(b + 1), b]);
                }
            }
        }

        return m;
    }

    /// <summary>A cylinder (or a cone when <paramref name="topRadius"/> is 0) of height 1 and base radius 0.5.</summary>
    private static MeshData Cylinder(int slices, float topRadius)
    {
        var m = new MeshData();
        const float bottomRadius = 0.5f;
        var slope = bottomRadius - topRadius;
        for (var i = 0; i < slices; i++)
        {
            var a0 = MathF.Tau * i / slices;
            var a1 = MathF.Tau * (i + 1) / slices;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var mid = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) * 0.5f), slope, MathF.Sin((a0 + a1) * 0.5f)));
            var p0 = (d0 * bottomRadius) - (0.5f * Vector3.UnitY);
            var p1 = (d1 * bottomRadius) - (0.5f * Vector3.UnitY);
            var q0 = (d0 * topRadius) + (0.5f * Vector3.UnitY);
            var q1 = (d1 * topRadius) + (0.5f * Vector3.UnitY);
            if (topRadius > 0f)
            {
                m.AddQuad(p1, p0, q0, q1, mid);
                m.AddTriangle(q1, q0, 0.5f * Vector3.UnitY, Vector3.UnitY);
            }
            else
            {
                m.AddTriangle(p1, p0, q0, mid);
            }

            m.AddTriangle(p0, p1, -0.5f * Vector3.UnitY, -Vector3.UnitY);
        }

        return m;
    }
}
