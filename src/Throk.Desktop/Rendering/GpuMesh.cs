using Raylib_cs;
using Throk.Engine.Rendering;

namespace Throk.Desktop.Rendering;

/// <summary>Copies engine meshes to the graphics card, and frees them.</summary>
internal static unsafe class GpuMesh
{
    public static Mesh Upload(MeshData data)
    {
        var n = data.VertexCount;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = data.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Count * sizeof(ushort))),
        };
        for (var i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var nn = data.Normals[i];
            var t = data.TexCoords[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[i * 3] = nn.X;
            mesh.Normals[(i * 3) + 1] = nn.Y;
            mesh.Normals[(i * 3) + 2] = nn.Z;
            mesh.TexCoords[i * 2] = t.X;
            mesh.TexCoords[(i * 2) + 1] = t.Y;
        }

        for (var i = 0; i < data.Indices.Count; i++)
        {
            mesh.Indices[i] = data.Indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
