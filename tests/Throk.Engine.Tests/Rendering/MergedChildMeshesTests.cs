/*
 * Checks that MergedChildMeshes replaces the renderers below it by one merged renderer per
 * material, without moving or losing any geometry. The test builds a turned door with bars, a
 * handle, painted text and a glyph plate, then steps the host so that the merge takes place. The
 * parts leave the Graphics renderer list but can still report their mesh and transform, so their
 * bounds serve as the reference for the merged ones, both before and after the door swings.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Rendering;

namespace Throk.Engine.Tests.Rendering;

public sealed class MergedChildMeshesTests
{
    [Fact]
    public void A_door_of_bars_draws_one_mesh_per_material_where_its_parts_stood_and_swings_with_them_and_a_glyph_keeps_its_own()
    {
        var host = new HeadlessHost();
        var graphics = host.Engine.GetSystem<Graphics>();
        var cage = new Material { Name = "cage" };
        var brass = new Material { Name = "brass" };
        var digit = new Material { Name = "digit", Glyph = "8" };

        var door = host.Engine.CreateObject("Door");
        door.Transform.Position = new Vector3(10, 0, 5);
        // The quarter turn maps local +X to world -Z: the top rail's centre at (0.6, 2.1, 0) lands
        // at (10, 2.1, 4.4). Quarter turns also keep boxes aligned to the axes; at a slanted angle
        // the union of the parts' boxes could differ from the box of the merged mesh.
        door.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var bars = host.Engine.CreateObject("Bars", door.Transform);
        bars.AddComponent<MergedChildMeshes>();
        MeshRenderer Part(string name, Vector3 at, Vector3 scale, Material material, PrimitiveShape shape = PrimitiveShape.Box)
        {
            var part = host.Engine.CreateObject(name, bars.Transform);
            part.Transform.LocalPosition = at;
            part.Transform.LocalScale = scale;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Material = material;
            renderer.Shape = shape;
            return renderer;
        }

        // The order matters: the slices below take the first three as cage and index 3 as brass,
        // and the merged renderers are expected in the order their materials first appear.
        var parts = new[]
        {
            Part("Top Rail", new Vector3(0.6f, 2.1f, 0), new Vector3(1.2f, 0.1f, 0.07f), cage),
            Part("Bar 1", new Vector3(0.3f, 1.1f, 0), new Vector3(0.04f, 2.1f, 0.04f), cage, PrimitiveShape.Cylinder),
            Part("Bar 2", new Vector3(0.9f, 1.1f, 0), new Vector3(0.04f, 2.1f, 0.04f), cage, PrimitiveShape.Cylinder),
            Part("Handle", new Vector3(1.1f, 1f, -0.1f), new Vector3(0.04f, 0.2f, 0.04f), brass),
        };
        var number = Part("Number", new Vector3(0.6f, 2.4f, 0), new Vector3(0.3f, 0.3f, 0.02f), digit);
        var text = host.Engine.CreateObject("Painted", bars.Transform);
        text.Transform.LocalPosition = new Vector3(0.6f, 1.6f, -0.05f);
        var painted = text.AddComponent<MeshRenderer>();
        painted.Material = brass;
        text.AddComponent<WorldText>().Text = "CELL 8";

        Bounds WorldBounds(MeshRenderer r) => r.DrawnMesh.Bounds.Transformed(r.Transform.LocalToWorld);
        Bounds Union(IEnumerable<MeshRenderer> rs) => rs.Select(WorldBounds).Aggregate((a, b) => a.Encapsulate(b));
        host.Step();
        var cageBefore = Union(parts[..3]);
        // The painted text shares the brass material, so its letters belong to the same merged
        // mesh as the handle.
        var brassBefore = Union([parts[3], painted]);
        var cageTriangles = parts[..3].Sum(p => p.DrawnMesh.TriangleCount);

        var merged = bars.GetComponent<MergedChildMeshes>()!.Merged;
        Assert.Equal([cage, brass], merged.Select(r => r.Material));
        Assert.All(parts.Append(painted), p => Assert.DoesNotContain(p, graphics.Renderers));
        // The number's material carries a glyph, so it is left out of the merge and still draws by
        // itself.
        Assert.Contains(number, graphics.Renderers);
        Assert.All(merged, m => Assert.Contains(m, graphics.Renderers));
        Assert.Equal(cageTriangles, merged[0].DrawnMesh.TriangleCount);
        AssertSame(cageBefore, WorldBounds(merged[0]));
        AssertSame(brassBefore, WorldBounds(merged[1]));

        // Swung open, the merged bars stand where the parts would stand.
        door.Transform.Rotation = Quaternion.Identity;
        // No step lies between the turn and this check, so the merged renderers must follow the
        // door through their transforms, not through a new merge.
        AssertSame(Union(parts[..3]), WorldBounds(merged[0]));
    }

    private static void AssertSame(Bounds expected, Bounds actual)
    {
        Assert.True(Vector3.Distance(expected.Min, actual.Min) < 1e-4f && Vector3.Distance(expected.Max, actual.Max) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
