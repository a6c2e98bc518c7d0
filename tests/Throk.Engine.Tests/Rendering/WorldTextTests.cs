/*
 * Tests how BlockFont turns a string into a flat mesh and how WorldText hands such a mesh to the
 * MeshRenderer on the same object. Letters are built from cells, with neighbouring cells in a row
 * joined into one quad, so triangle counts reveal the shape.
 */
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Rendering;

namespace Throk.Engine.Tests.Rendering;

public sealed class WorldTextTests
{
    [Fact]
    public void A_code_is_painted_centred_one_letter_high_and_a_letter_the_font_lacks_is_a_gap_that_is_reported()
    {
        // "1": the flag and foot are runs of 2 and 3 cells, the stem five runs of one: 7 quads.
        var one = BlockFont.Build("1", 0.7f, out var none);
        Assert.Equal("", none);
        Assert.Equal(7 * 2, one.TriangleCount);

        var code = BlockFont.Build("8008", 0.7f, out _).Bounds;
        Assert.Equal(0f, code.Center.X, 4);
        Assert.Equal(0.7f, code.Extents.Y * 2f, 4);
        // A letter 0.7 high has seven rows, so a cell is 0.1. The width is one advance per letter
        // less the empty cell after the last.
        Assert.Equal(((4 * BlockFont.Advance) - 1) * 0.1f, code.Extents.X * 2f, 4);
        Assert.Equal(0f, code.Extents.Z * 2f, 4);

        var eight = BlockFont.Build("8", 0.7f, out _);
        var gap = BlockFont.Build("8#8", 0.7f, out var missing);
        Assert.Equal("#", missing);
        Assert.Equal(2 * eight.TriangleCount, gap.TriangleCount);
        // The missing letter adds no triangles but still takes its full advance.
        Assert.Equal(((3 * BlockFont.Advance) - 1) * 0.1f, gap.Bounds.Extents.X * 2f, 4);
    }

    [Fact]
    public void Changing_the_text_gives_the_renderer_a_new_mesh()
    {
        var host = new HeadlessHost();
        var board = host.Engine.CreateObject("Board");
        var renderer = board.AddComponent<MeshRenderer>();
        var text = board.AddComponent<WorldText>();
        host.Step();

        text.Text = "12";
        var first = renderer.Mesh;
        Assert.NotNull(first);
        text.Text = "1234";
        // No step follows the change: setting Text replaces the renderer's mesh at once, with a
        // new object.
        Assert.NotSame(first, renderer.Mesh);
        Assert.True(renderer.Mesh!.TriangleCount > first.TriangleCount);
    }
}
