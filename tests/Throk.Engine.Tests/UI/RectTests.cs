using System.Numerics;
using Throk.Engine.UI;

namespace Throk.Engine.Tests.UI;

public sealed class RectTests
{
    // A 200 x 80 button 20 units in from the top-right corner, and a panel stretched over the
    // canvas with 50 units of margin, at several window sizes. Wide and tall windows show more
    // canvas on that side; the content keeps its aspect.
    [Theory]
    [InlineData(1920, 1080, 1f, 1700f, 980f, 1920f)]
    [InlineData(1280, 720, 2f / 3f, 1133.333f, 653.333f, 1920f)]
    [InlineData(2560, 1080, 1f, 2340f, 980f, 2560f)]
    [InlineData(1080, 1080, 0.5625f, 956.25f, 1023.75f, 1920f)]
    public void Anchors_hold_their_corner_and_the_canvas_scales_without_stretching(int width, int height, float scale, float buttonX, float buttonY, float canvasWidth)
    {
        var ui = new UiFixture(width, height);
        var button = ui.Rect("Corner", new Vector2(-20f, -20f), new Vector2(200f, 80f), anchor: Vector2.One);
        button.Pivot = Vector2.One;
        var panel = ui.Rect("Panel", Vector2.Zero, new Vector2(-100f, -100f));
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasWidth, ui.Canvas.Size.X, 1);
        var screen = button.ScreenRect;
        Assert.Equal(buttonX, screen.X, 1);
        Assert.Equal(buttonY, screen.Y, 1);
        Assert.Equal(200f * scale, screen.Width, 2);
        Assert.Equal(80f * scale, screen.Height, 2);
        Assert.Equal(width - (20f * scale), screen.Max.X, 1);
        Assert.Equal(height - (20f * scale), screen.Max.Y, 1);

        var margins = panel.ScreenRect;
        Assert.Equal(50f * scale, margins.X, 2);
        Assert.Equal(width - (50f * scale), margins.Max.X, 1);
        Assert.Equal(height - (50f * scale), margins.Max.Y, 1);
    }

    [Fact]
    public void Nested_rectangles_follow_pivot_anchors_and_the_parents_scale()
    {
        var ui = new UiFixture();
        var map = ui.Rect("Map", new Vector2(100f, 0f), new Vector2(400f, 200f));
        var arrow = ui.Rect("Arrow", Vector2.Zero, new Vector2(20f, 20f), map.GameObject, anchor: new Vector2(0f, 1f));
        arrow.Pivot = new Vector2(0f, 1f);

        // The map's centre is 100 right of the canvas centre; the arrow hangs from its top-left corner.
        Assert.Equal(new UiRect(860f, 440f, 400f, 200f), map.Rect);
        Assert.Equal(new UiRect(860f, 620f, 20f, 20f), arrow.Rect);

        // Local positions are between pivots: the arrow's pivot sits 200 left and 100 up of the map's.
        Assert.Equal(new Vector2(-200f, 100f), arrow.LocalPosition);
        arrow.LocalPosition = Vector2.Zero;
        Assert.Equal(new Vector2(200f, -100f), arrow.AnchoredPosition);

        // Scaling the map doubles everything under it around the map's pivot.
        map.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Assert.Equal(new UiRect(660f, 340f, 800f, 400f), map.ScreenRect);
        Assert.Equal(new UiRect(1060f, 500f, 40f, 40f), arrow.ScreenRect);
    }

    [Fact]
    public void An_image_follows_a_finger_in_window_pixels_at_any_scale()
    {
        var ui = new UiFixture(1280, 720);
        var holder = ui.Rect("Holder", new Vector2(300f, 100f), new Vector2(400f, 400f));
        holder.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1f);
        var knob = ui.Rect("Knob", Vector2.Zero, new Vector2(60f, 60f), holder.GameObject, anchor: Vector2.Zero);
        knob.Pivot = new Vector2(0.25f, 0.5f);

        knob.MovePivotTo(new Vector2(100f, 200f));
        var screen = knob.ScreenRect;
        Assert.Equal(100f, screen.X + (screen.Width * 0.25f), 2);
        Assert.Equal(200f, screen.Center.Y, 2);
        Assert.Equal(20f, screen.Width, 2); // 60 units at two thirds, halved by the holder
    }
}
