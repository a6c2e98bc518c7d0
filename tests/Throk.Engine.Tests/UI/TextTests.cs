/*
 * Checks how text is sized, wrapped and aligned, first on the layout alone and then through a
 * label on a canvas. Lay calls the layout with an approximate measurer whose simple widths let the
 * expected numbers be worked out by hand. The label tests add the scales of canvas and parents,
 * and tell the size in canvas units from the size in window pixels.
 */
using System.Numerics;
using Throk.Engine.UI;

namespace Throk.Engine.Tests.UI;

public sealed class TextTests
{
    // The headless measurer: a letter is half the size wide, a blank a third, a line 1.2 sizes high.
    private static readonly ApproximateTextMeasurer Measurer = new();

    /// <summary>
    /// The plain size counts when best fit is off; min and max bound the search when it is on.
    /// </summary>
    private static TextLayout Lay(string text, float width, float height, bool bestFit = false, int size = 20, int min = 10, int max = 40,
        bool wrap = true, Alignment alignment = Alignment.UpperLeft) =>
        TextLayout.Build(text, width, height, size, bestFit, min, max, wrap, 1f, alignment, Measurer);

    [Theory]
    [InlineData("Play", 400f, 100f, 40)] // room for more than the maximum
    [InlineData("Play", 60f, 100f, 30)] // width decides: 4 letters of 15; a word is never split to fit
    [InlineData("You've found : Mysterious Key", 200f, 120f, 33)] // wraps to fit, on three lines of 39.6
    [InlineData("Antidisestablishmentarianism", 20f, 10f, 10)] // nothing fits: the minimum
    public void Best_fit_takes_the_largest_size_that_fits_between_the_bounds(string text, float width, float height, int expected)
    {
        var layout = Lay(text, width, height, bestFit: true);
        // One size more would fail: at 31 "Play" is 62 wide in a box of 60, and at 34 three lines
        // need 122.4 of 120.
        Assert.Equal(expected, layout.FontSize);
        // At the minimum the text may spill out of its box, so fitting is checked just for larger
        // results.
        if (expected > 10)
        {
            Assert.True(layout.Lines.Count * layout.LineHeight <= height);
            Assert.All(layout.Lines, l => Assert.True(l.Width <= width));
        }
    }

    [Fact]
    public void Wrapping_breaks_at_blanks_and_newlines_and_splits_a_word_wider_than_the_box()
    {
        var layout = Lay("Did I just lock myself ?\nÉnergium épuisé", 100f, 500f);
        Assert.Equal(["Did I just", "lock", "myself ?", "Énergium", "épuisé"], layout.Lines.Select(l => l.Text));
        // Ten letters fill the 100 exactly and still fit; the other five go to the next line.
        Assert.Equal(["ABCDEFGHIJ", "KLMNO"], Lay("ABCDEFGHIJKLMNO", 100f, 500f).Lines.Select(l => l.Text));
        Assert.Equal(["Did I just lock myself ?"], Lay("Did I just lock myself ?", 100f, 500f, wrap: false).Lines.Select(l => l.Text));
    }

    [Fact]
    public void Alignment_places_the_block_and_each_line_in_the_box()
    {
        var layout = Lay("ab\nabcd", 100f, 100f, alignment: Alignment.MiddleCenter);
        // Each line is centred by its own width: 20 leaves 40 on the left, and 40 leaves 30.
        Assert.Equal(new[] { 40f, 30f }, layout.Lines.Select(l => l.Left));
        Assert.Equal(26f, layout.Lines[0].Top, 3); // (100 - 2 x 24) / 2
        var lower = Lay("ab", 100f, 100f, alignment: Alignment.LowerRight);
        Assert.Equal(80f, lower.Lines[0].Left);
        // Top is counted down from the box's upper edge: 100 less one line of 24.
        Assert.Equal(76f, lower.Lines[0].Top, 3);
    }

    [Fact]
    public void A_label_draws_its_lines_in_window_pixels_at_the_canvas_scale()
    {
        var ui = new UiFixture(1280, 720);
        var label = ui.Rect("Title", Vector2.Zero, new Vector2(300f, 60f)).GameObject.AddComponent<TextLabel>();
        label.Text = "Mission Failed";
        label.FontSize = 30;
        ui.Host.Step();
        var item = ui.Ui.DrawList.Single();
        Assert.Equal(UiKind.Text, item.Kind);
        // The window is two thirds of the 1920 x 1080 canvas, so 30 units are drawn as 20 pixels.
        Assert.Equal(20f, item.FontSize, 3);
        var line = item.LineRect(0);
        Assert.Equal(item.Rect.X, line.X, 3);
        // Window y grows upward, so the first line touches the top of the box where both have
        // their largest y.
        Assert.Equal(item.Rect.Max.Y, line.Max.Y, 3);
        Assert.Equal(24f, line.Height, 3);
        // Stays in canvas units; the canvas scale does not enter it.
        Assert.Equal(30, label.ResolvedFontSize);
    }

    [Fact]
    public void A_label_tells_the_pixel_size_it_would_be_drawn_at_while_hidden_scaled_or_fitted()
    {
        var ui = new UiFixture(1280, 720);
        var panel = ui.Rect("Pause", Vector2.Zero, new Vector2(600f, 400f)).GameObject;
        panel.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var title = ui.Rect("Title", Vector2.Zero, new Vector2(300f, 60f), panel).GameObject.AddComponent<TextLabel>();
        title.Text = "Paused";
        title.FontSize = 30;
        var fitted = ui.Rect("Hint", Vector2.Zero, new Vector2(60f, 100f), panel).GameObject.AddComponent<TextLabel>();
        fitted.Text = "Play";
        fitted.BestFit = true;
        // Has no canvas above it, so there is no scale to work with and its pixel size is 0.
        var outside = ui.Host.Engine.CreateObject("Loose").AddComponent<TextLabel>();
        // Hidden before the first step, so the sizes below cannot come from an earlier drawing.
        panel.SetActive(false);
        ui.Host.Step();

        Assert.Empty(ui.Ui.DrawList);
        Assert.Equal(30f, title.PixelSize, 3); // 30 at the canvas's 2/3, in a panel at 1.5
        Assert.Equal(30f, fitted.PixelSize, 3); // the best fit of its words (30), scaled the same
        Assert.Equal(0f, outside.PixelSize);
    }
}
