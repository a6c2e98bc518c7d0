using System.Numerics;
using Throk.Engine.Geometry;

namespace Throk.Engine.Rendering;

/// <summary>One merged piece of the level's fixed geometry: one material, one area, one draw call.</summary>
public sealed class StaticChunk(string material, MeshData mesh)
{
    public string Material { get; } = material;

    public MeshData Mesh { get; } = mesh;

    public Bounds Bounds { get; } = mesh.Bounds;
}

/// <summary>
/// Merges the level's fixed shapes that are drawn into a few meshes per material. Shapes are grouped by
/// material and by square areas of <see cref="CellSize"/> metres, so the areas out of view
/// can be skipped, and a group is split wherever it would pass the 16-bit vertex limit.
/// </summary>
public static class StaticGeometry
{
    public const float CellSize = 24f;

    public static List<StaticChunk> Merge(IEnumerable<LevelShape> shapes, int maxVertices = MeshData.MaxVertices)
    {
        var groups = new SortedDictionary<(string Material, int X, int Z), List<MeshData>>();
        var chunks = new List<StaticChunk>();
        foreach (var shape in shapes)
        {
            if (!shape.Drawn)
            {
                continue;
            }

            var mesh = Primitives.ForShape(shape.Kind, shape.Size, shape.Steps);
            var world = shape.Transform.LocalToWorld;
            var centre = shape.Transform.Position;
            var key = (shape.Material, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            if (!groups.TryGetValue(key, out var open))
            {
                open = [new MeshData()];
                groups[key] = open;
            }

            var current = open[^1];
            if (current.VertexCount + mesh.VertexCount > maxVertices)
            {
                current = new MeshData();
                open.Add(current);
            }

            current.Append(mesh, world);
        }

        foreach (var ((material, _, _), meshes) in groups)
        {
            foreach (var mesh in meshes)
            {
                if (mesh.VertexCount > 0)
                {
                    chunks.Add(new StaticChunk(material, mesh));
                }
            }
        }

        return chunks;
    }
}

/// <summary>The six planes of a camera's view, to skip what lies outside it.</summary>
public readonly struct Frustum
{
    private readonly Plane[] _planes;

    /// <summary>From a row-vector view-projection matrix (clip = point × matrix) with OpenGL depth.</summary>
    public Frustum(Matrix4x4 m)
    {
        _planes =
        [
            Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41)),
            Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41)),
            Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42)),
            Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42)),
            Plane.Normalize(new Plane(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43)),
            Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43)),
        ];
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public bool Intersects(Bounds box)
    {
        foreach (var p in _planes)
        {
            var reach = (MathF.Abs(p.Normal.X) * box.Extents.X) + (MathF.Abs(p.Normal.Y) * box.Extents.Y) + (MathF.Abs(p.Normal.Z) * box.Extents.Z);
            if (Vector3.Dot(p.Normal, box.Center) + p.D < -reach)
            {
                return false;
            }
        }

        return true;
    }
}
