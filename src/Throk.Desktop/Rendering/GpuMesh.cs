using Raylib_cs;
using Throk.Engine.Rendering;

namespace Throk.Desktop.Rendering;

/// <summary>Copies engine meshes to the graphics card, and frees them.</summary>
internal static unsafe class GpuMesh
{
    /// <summary>Triangles without indices, any number of them: what a program without the 16-bit limit would draw.</summary>
    public static Mesh UploadUnindexed(IEnumerable<MeshData> parts)
    {
        var list = parts.ToList();
        var n = list.Sum(p => p.Indices.Count);
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = n / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
        };
        var v = 0;
        foreach (var part in list)
        {
            foreach (var index in part.Indices)
            {
                var p = part.Positions[index];
                var nn = part.Normals[index];
                var t = part.TexCoords[index];
                (mesh.Vertices[v * 3], mesh.Vertices[(v * 3) + 1], mesh.Vertices[(v * 3) + 2]) = (p.X, p.Y, p.Z);
                (mesh.Normals[v * 3], mesh.Normals[(v * 3) + 1], mesh.Normals[(v * 3) + 2]) = (nn.X, nn.Y, nn.Z);
                (mesh.TexCoords[v * 2], mesh.TexCoords[(v * 2) + 1]) = (t.X, t.Y);
                v++;
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        FreeUploadedVertices(ref mesh);
        return mesh;
    }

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
        FreeUploadedVertices(ref mesh);
        return mesh;
    }

    /// <summary>
    /// Frees the vertices' CPU copy once the buffers hold them: drawing reads only the buffers,
    /// and under a software rasteriser the buffers are in this process's memory too, so the copy
    /// would count twice. The indices stay: raylib draws indexed only while a mesh has them.
    /// </summary>
    private static void FreeUploadedVertices(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
    }
}
