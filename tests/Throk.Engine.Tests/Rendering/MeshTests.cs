/*
 * Tests the geometry behind drawing: primitive shapes, appending meshes under a transform, merging
 * static level shapes into chunks, frustum culling and the distance from a point to a box. The
 * merge tests fill a HeadlessHost through AddShape, step it, and pass the LevelShape components
 * found to StaticGeometry.Merge. Their expected counts rest on a default shape being a box of 24
 * vertices, four for each of its six faces.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Geometry;
using Throk.Engine.Hosting;
using Throk.Engine.Rendering;

namespace Throk.Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Ramp)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Quad)]
    public void Every_primitive_triangle_faces_outwards_and_fits_the_unit_box(PrimitiveShape shape)
    {
        var mesh = Primitives.Build(shape);

        Assert.True(mesh.TriangleCount > 0);
        Assert.All(Enumerable.Range(0, mesh.TriangleCount), t => Assert.True(mesh.FacesItsNormal(t), $"triangle {t} of {shape} faces inwards"));
        // The shapes are centred on the origin with a half size of 0.5; the extra 0.0001 absorbs
        // rounding on the curved ones.
        Assert.All(mesh.Positions, p => Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f));
    }

    [Fact]
    public void A_stair_flight_climbs_towards_its_far_end()
    {
        var stairs = Primitives.Stairs(new Vector3(1f, 2f, 4f), 4);

        Assert.Equal(4 * 24, stairs.VertexCount);
        // The top of the first step is a quarter of the height; the last reaches the top.
        var topNearEnd = stairs.Positions.Where(p => p.Z < -1.5f).Max(p => p.Y);
        var topFarEnd = stairs.Positions.Where(p => p.Z > 1.5f).Max(p => p.Y);
        Assert.Equal(-0.5f, topNearEnd, 3);
        Assert.Equal(1f, topFarEnd, 3);
    }

    [Fact]
    public void A_mirrored_piece_keeps_its_faces_outwards_once_merged()
    {
        var merged = new MeshData();
        // A negative scale on one axis reverses the winding of the triangles, so Append has to
        // turn them back or the faces would point inwards. The scale applies before the move: the
        // half width 0.5 becomes 1 around X = 5.
        merged.Append(Primitives.Box(Vector3.One), Matrix4x4.CreateScale(-2f, 1f, 1f) * Matrix4x4.CreateTranslation(5f, 0f, 0f));

        Assert.All(Enumerable.Range(0, merged.TriangleCount), t => Assert.True(merged.FacesItsNormal(t)));
        Assert.Equal(new Vector3(5f, 0f, 0f), merged.Bounds.Center);
        Assert.Equal(new Vector3(1f, 0.5f, 0.5f), merged.Bounds.Extents);
    }

    [Fact]
    public void Static_shapes_merge_by_material_and_area_and_split_below_the_vertex_limit()
    {
        var host = new HeadlessHost();
        for (var i = 0; i < 10; i++)
        {
            AddShape(host, $"Wall{i}", new Vector3(i, 0f, 0f), "concrete");
        }

        AddShape(host, "Floor", new Vector3(0f, -1f, 0f), "wood");
        AddShape(host, "FarWall", new Vector3(100f, 0f, 0f), "concrete");
        host.Step();

        // 24 vertices a box: with a limit of 100, four boxes fit in one chunk.
        var chunks = StaticGeometry.Merge(host.Engine.Scenes.FindComponents<LevelShape>(), maxVertices: 100);

        var concreteNear = chunks.Where(c => c.Material == "concrete" && c.Bounds.Center.X < 50f).ToList();
        // The ten near walls make 240 vertices: two chunks of four boxes (96) and a last one of
        // two (48). The far wall shares their material but lies in another area, so it doesn't top
        // up the third chunk.
        Assert.Equal([96, 96, 48], concreteNear.Select(c => c.Mesh.VertexCount));
        Assert.Single(chunks, c => c.Material == "concrete" && c.Bounds.Center.X > 50f);
        Assert.Single(chunks, c => c.Material == "wood");
        Assert.All(chunks, c => Assert.True(c.Mesh.VertexCount <= 100));
    }

    [Fact]
    public void The_real_limit_holds_for_a_large_level()
    {
        var host = new HeadlessHost();
        for (var i = 0; i < 3000; i++)
        {
            // The grid has 400 places, so positions repeat: boxes 25 and 425 both stand at X 5, Z
            // 1. The total of 72,000 vertices shows that coinciding boxes are all kept.
            AddShape(host, $"Box{i}", new Vector3(i % 20, 0f, i / 20 % 20), "concrete");
        }

        host.Step();
        var chunks = StaticGeometry.Merge(host.Engine.Scenes.FindComponents<LevelShape>());

        Assert.Equal(3000 * 24, chunks.Sum(c => c.Mesh.VertexCount));
        Assert.All(chunks, c => Assert.True(c.Mesh.VertexCount <= MeshData.MaxVertices));
        // Indices count from the start of their own chunk, so the highest must stay below that
        // chunk's vertex count.
        Assert.All(chunks, c => Assert.True(c.Mesh.Indices.Max() < c.Mesh.VertexCount));
    }

    [Fact]
    public void The_frustum_keeps_what_is_ahead_and_drops_what_is_behind_or_past_the_far_plane()
    {
        var host = new HeadlessHost();
        var camera = host.Engine.CreateObject("Eye").AddComponent<Camera>();
        camera.FarClipPlane = 20f;
        var frustum = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix(16f / 9f));

        Assert.True(frustum.Intersects(new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0f, 0f, 25f), Vector3.One)));
        // The centre lies past the far plane at 20, but the box still reaches it, so it must not
        // be culled.
        Assert.True(frustum.Intersects(new Bounds(new Vector3(0f, 0f, 20.5f), Vector3.One)));
    }

    // Drawing order and which lights reach a chunk both rest on this distance.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, -2f, 0.5f, 0f)]
    [InlineData(5f, 0f, 0f, 3f)]
    [InlineData(0f, -7f, 0f, 4f)]
    [InlineData(5f, 7f, 0f, 5f)]
    public void A_box_is_as_far_from_a_point_as_its_nearest_face_edge_or_corner(float x, float y, float z, float expected)
    {
        var box = Bounds.FromMinMax(new Vector3(-2f, -3f, -1f), new Vector3(2f, 3f, 1f));

        // Only the axes on which the point lies outside count: (5, 7, 0) is 3 past the X face and
        // 4 past the Y face, giving 5. A point inside gives 0.
        Assert.Equal(expected, box.DistanceTo(new Vector3(x, y, z)), 4);
    }

    private static void AddShape(HeadlessHost host, string name, Vector3 position, string material)
    {
        var obj = host.Engine.CreateObject(name);
        obj.Transform.Position = position;
        var shape = obj.AddComponent<LevelShape>();
        shape.Material = material;
    }
}
