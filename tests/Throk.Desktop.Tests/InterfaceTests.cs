/*
 * Checks the interface layer and the window itself: text and images keep to their corners when the
 * window changes size, and full screen can be entered and left. The scenes are built and the
 * window is driven inside window.Run, and the assertions work on saved screenshots or on sizes
 * read there. Capture takes the pictures, and BrightPixels finds text by counting near-white
 * pixels, so no test depends on the exact shape of a letter.
 */
using System.Numerics;
using Raylib_cs;
using Throk.Engine.UI;
using EngineColor = Throk.Engine.Core.Color;

namespace Throk.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class InterfaceTests(WindowFixture window)
{
    [WindowFact]
    public void The_interface_draws_text_over_the_view_and_stays_anchored_when_the_window_resizes()
    {
        var (wide, narrow, size) = window.Run(host =>
        {
            DemoScene.Build(host.Engine);
            var canvas = host.Engine.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();

            // A title in the top-right corner and a red badge in the bottom-left one.
            var title = host.Engine.CreateObject("Title", canvas.Transform);
            var titleRect = title.AddComponent<RectTransform>();
            // Anchors and pivot at (1, 1) tie the title's top-right corner to the canvas's.
            // Positive y points up, so (-40, -40) moves it 40 canvas units in from the right and
            // from the top.
            titleRect.AnchorMin = titleRect.AnchorMax = titleRect.Pivot = new Vector2(1f, 1f);
            titleRect.AnchoredPosition = new Vector2(-40f, -40f);
            titleRect.SizeDelta = new Vector2(600f, 140f);
            var label = title.AddComponent<TextLabel>();
            label.Text = "THROK à l'île";
            label.FontSize = 96;
            label.Alignment = Alignment.UpperRight;

            var badge = host.Engine.CreateObject("Badge", canvas.Transform);
            var badgeRect = badge.AddComponent<RectTransform>();
            // With everything at zero the badge hangs from the bottom-left corner and covers 40 to
            // 240 canvas units in both directions.
            badgeRect.AnchorMin = badgeRect.AnchorMax = badgeRect.Pivot = Vector2.Zero;
            badgeRect.AnchoredPosition = new Vector2(40f, 40f);
            badgeRect.SizeDelta = new Vector2(200f, 200f);
            badge.AddComponent<Throk.Engine.UI.Image>().Color = EngineColor.Red;

            var wide = Capture(host, "interface-1280.png");
            // The window shrinks while the scene stays as it is, so the second picture shows
            // whether the existing layout follows the new size.
            Raylib.SetWindowSize(1000, 600);
            var narrow = Capture(host, "interface-1000.png");
            return (wide, narrow, (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        });

        Assert.Equal((1000, 600), size);
        foreach (var screen in new[] { wide, narrow })
        {
            // The badge keeps to the bottom-left corner at the canvas's scale.
            var (r, g, b) = screen.Pixel(50, screen.Height - 50);
            // Pixel rows count from the top, so Height - 50 lies 50 pixels above the bottom edge:
            // row 670 in the wide shot and row 550 in the narrow one.
            Assert.True(r > 200 && g < 40 && b < 40, $"no red badge in the bottom-left corner at {screen.Width} x {screen.Height}: {(r, g, b)}");
            // The title's letters are bright strokes in the top-right corner, and only there.
            var letters = BrightPixels(screen, screen.Width - 300, 10, screen.Width - 10, 90);
            // The area is 290 by 80 pixels, 23200 in all, so 300 bright ones are little more than
            // one in a hundred: enough to prove strokes without fixing their shape.
            Assert.True(letters > 300, $"no text in the top-right corner at {screen.Width} x {screen.Height} ({letters} bright pixels)");
            // The same-sized area in the top-left corner is the control: it shows that the bright
            // pixels come from the title and not from the room behind it.
            Assert.True(BrightPixels(screen, 10, 10, 300, 90) < 20, "text where none was placed");
        }
    }

    [WindowFact]
    public void Full_screen_fills_the_monitor_and_comes_back_to_the_window()
    {
        var (full, back) = window.Run(host =>
        {
            DemoScene.Build(host.Engine);
            host.RunFrame();
            host.ToggleFullScreen();
            host.RunFrame();
            var monitor = Raylib.GetCurrentMonitor();
            // Three facts are taken together: the window is borderless, it is as wide as its
            // monitor, and the engine's input has learned the new width. Without the last, pointer
            // positions would be worked out for the old size.
            var full = ((bool)Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.GetScreenWidth() == Raylib.GetMonitorWidth(monitor), host.Engine.Input.ScreenWidth == Raylib.GetScreenWidth());
            host.ToggleFullScreen();
            // Two frames pass after the switch back before the window's state and size are read.
            host.RunFrame();
            host.RunFrame();
            return (full, ((bool)Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        });

        Assert.Equal((true, true, true), full);
        Assert.Equal((false, 1280, 720), back);
    }

    private static int BrightPixels(Screen screen, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        // The end coordinates are not included, so a box from 10 to 300 is 290 pixels wide.
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = screen.Pixel(x, y);
                // All three channels must be above 200, so only near-white counts; pure red, as on
                // the badge, does not.
                if (r > 200 && g > 200 && b > 200)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private Screen Capture(DesktopHost host, string name)
    {
        // Two frames let a new size or new objects take effect, and the third is the one captured.
        host.RunFrame();
        host.RunFrame();
        host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, name));
        host.RunFrame();
        return Screen.Load(Path.Combine(window.ScreenshotFolder, name));
    }
}
