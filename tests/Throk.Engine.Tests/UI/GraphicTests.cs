/*
 * Checks what a partly filled image leaves in the draw list. Drawn builds a new interface for one
 * gauge, runs a step so that the list is filled, and hands back the gauge's item or null. Linear
 * fills are judged by the item's rectangle and texture corner, radial ones by the polygon that the
 * item writes into a list of points.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Engine.Tests.UI;

public sealed class GraphicTests
{
    private static UiDrawItem? Drawn(float amount, FillMethod method, int origin = 0, bool clockwise = true)
    {
        var ui = new UiFixture();
        var image = ui.Image("Gauge", Vector2.Zero, new Vector2(200f, 100f));
        image.ImageType = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        image.Color = new Color(1f, 0f, 0f, 0.5f);
        ui.Host.Step();
        // The cast to a nullable makes an empty list give null instead of a default item; a second
        // item would throw.
        return ui.Ui.DrawList.Cast<UiDrawItem?>().SingleOrDefault();
    }

    // The gauge is 200 x 100 with its bottom-left at (860, 490).
    [Theory]
    [InlineData(0.25f, FillMethod.Horizontal, 0, 860f, 490f, 50f, 100f, 0.25f, 1f)]
    [InlineData(0.25f, FillMethod.Horizontal, 1, 1010f, 490f, 50f, 100f, 1f, 1f)]
    [InlineData(0.4f, FillMethod.Vertical, 0, 860f, 490f, 200f, 40f, 1f, 0.4f)]
    [InlineData(1.5f, FillMethod.Vertical, 0, 860f, 490f, 200f, 100f, 1f, 1f)]
    public void Linear_fills_cut_the_rectangle_and_the_picture_alike(float amount, FillMethod method, int origin, float x, float y, float w, float h, float uvMaxX, float uvMaxY)
    {
        var item = Drawn(amount, method, origin)!.Value;
        // A quarter of 200 is 50 wide; from origin 1 it keeps the right end, so x is 860 + 150 =
        // 1010. An amount of 1.5 counts as 1.
        Assert.Equal(new UiRect(x, y, w, h), item.Rect);
        Assert.Equal(new Vector2(uvMaxX, uvMaxY), item.UvMax);
        Assert.Equal(0.5f, item.Color.A);
        Assert.False(item.Radial);
    }

    [Fact]
    public void An_empty_fill_draws_nothing()
    {
        Assert.Null(Drawn(0f, FillMethod.Radial));
        Assert.Null(Drawn(-1f, FillMethod.Horizontal));
    }

    [Fact]
    public void A_radial_fill_is_a_pie_from_its_origin_through_the_corners_it_passes()
    {
        // A quarter, clockwise from the top: centre, top middle, top-right corner, right middle.
        var item = Drawn(0.25f, FillMethod.Radial, origin: 2)!.Value;
        Assert.True(item.Radial);
        var points = new List<Vector2>();
        item.RadialOutline(points);
        Vector2[] expected = [new(960f, 540f), new(960f, 590f), new(1060f, 590f), new(1060f, 540f)];
        Assert.Equal(expected.Length, points.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector2.Distance(expected[i], points[i]) < 0.01f, $"point {i}: {string.Join(" ", points)}");
        }

        // Three quarters anticlockwise from the bottom go round by the right and the top, pass three corners and end on the left.
        Drawn(0.75f, FillMethod.Radial, origin: 0, clockwise: false)!.Value.RadialOutline(points);
        // Centre, bottom middle, three corners and left middle make six. The list still held the
        // four earlier points, so the outline has to replace them, not append.
        Assert.Equal(6, points.Count);
        Assert.True(Vector2.Distance(new Vector2(860f, 540f), points[^1]) < 0.01f);
    }
}
