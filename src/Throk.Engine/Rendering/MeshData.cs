using System.Numerics;

namespace Throk.Engine.Rendering;

/// <summary>
/// Triangles ready for the graphics card: positions, normals and texture coordinates per
/// vertex and 16-bit indices, so one mesh holds at most <see cref="MaxVertices"/> vertices.
/// The engine's axes are left-handed (+X right, +Y up, +Z forward), so a triangle's front
/// is the side from which its corners run clockwise.
/// </summary>
public sealed class MeshData
{
    /// <summary>The most vertices 16-bit indices can address.</summary>
    public const int MaxVertices = 65_535;

    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> TexCoords { get; } = [];

    public List<ushort> Indices { get; } = [];

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    public Bounds Bounds
    {
        get
        {
            if (Positions.Count == 0)
            {
                return default;
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Whether <paramref name="other"/> fits into this mesh without passing the index limit.</summary>
    public bool CanTake(MeshData other) => VertexCount + other.VertexCount <= MaxVertices;

    /// <summary>Appends another mesh's triangles, moved by <paramref name="transform"/>.</summary>
    public void Append(MeshData other, Matrix4x4 transform)
    {
        if (!CanTake(other))
        {
            throw new InvalidOperationException($"A mesh holds at most {MaxVertices} vertices; {VertexCount} + {other.VertexCount} do not fit");
        }

        var normalMatrix = NormalMatrix(transform);
        var start = VertexCount;
        for (var i = 0; i < other.VertexCount; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            var n = Vector3.TransformNormal(other.Normals[i], normalMatrix);
            Normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
            TexCoords.Add(other.TexCoords[i]);
        }

        // A mirroring transform turns the triangles inside out unless their corners swap.
        var mirrored = transform.GetDeterminant() < 0f;
        for (var i = 0; i < other.Indices.Count; i += 3)
        {
            Indices.Add((ushort)(start + other.Indices[i]));
            Indices.Add((ushort)(start + other.Indices[mirrored ? i + 2 : i + 1]));
            Indices.Add((ushort)(start + other.Indices[mirrored ? i + 1 : i + 2]));
        }
    }

    /// <summary>Whether a triangle faces the way its first corner's normal says (clockwise seen from the front).</summary>
    public bool FacesItsNormal(int triangle)
    {
        var a = Positions[Indices[triangle * 3]];
        var b = Positions[Indices[(triangle * 3) + 1]];
        var c = Positions[Indices[(triangle * 3) + 2]];
        var n = Normals[Indices[triangle * 3]] + Normals[Indices[(triangle * 3) + 1]] + Normals[Indices[(triangle * 3) + 2]];
        return Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f;
    }

    /// <summary>Swaps the corners of every triangle that faces away from its normals.</summary>
    internal void OrientToNormals()
    {
        for (var t = 0; t < TriangleCount; t++)
        {
            if (!FacesItsNormal(t))
            {
                (Indices[(t * 3) + 1], Indices[(t * 3) + 2]) = (Indices[(t * 3) + 2], Indices[(t * 3) + 1]);
            }
        }
    }

    /// <summary>The matrix that carries normals: the inverse transpose, so stretched boxes keep square normals.</summary>
    public static Matrix4x4 NormalMatrix(Matrix4x4 transform)
    {
        transform.Translation = Vector3.Zero;
        return Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
    }

    internal void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var start = (ushort)VertexCount;
        Positions.AddRange([a, b, c, d]);
        Normals.AddRange([normal, normal, normal, normal]);
        TexCoords.AddRange([new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f)]);
        Indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
    }

    internal void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var start = (ushort)VertexCount;
        Positions.AddRange([a, b, c]);
        Normals.AddRange([normal, normal, normal]);
        TexCoords.AddRange([new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f)]);
        Indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2)]);
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>How far a point lies from the box: nothing inside it, else to its nearest face, edge or corner.</summary>
    public float DistanceTo(Vector3 point) => Vector3.Distance(point, Vector3.Clamp(point, Min, Max));

    /// <summary>The box around this one after a transform.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var center = Vector3.Transform(Center, m);
        var extents = new Vector3(
            (MathF.Abs(m.M11) * Extents.X) + (MathF.Abs(m.M21) * Extents.Y) + (MathF.Abs(m.M31) * Extents.Z),
            (MathF.Abs(m.M12) * Extents.X) + (MathF.Abs(m.M22) * Extents.Y) + (MathF.Abs(m.M32) * Extents.Z),
            (MathF.Abs(m.M13) * Extents.X) + (MathF.Abs(m.M23) * Extents.Y) + (MathF.Abs(m.M33) * Extents.Z));
        return new Bounds(center, extents);
    }
}
