using System.Numerics;
using Raylib_cs;
using Throk.Desktop.UI;
using Throk.Engine.Hosting;
using Throk.Engine.UI;
using Color = Throk.Engine.Core.Color;
using Image = Throk.Engine.UI.Image;

namespace Throk.Desktop.Tests.UI;

// In the one window of the window tests: raylib holds a single window per process.
[Collection(WindowCollection.Name)]
public sealed class UiRendererTests(WindowFixture window)
{
    private const int Width = 640;
    private const int Height = 360;

    [WindowFact]
    public void The_draw_list_comes_out_on_screen_with_text_fills_and_clipping()
    {
        window.Run(_ =>
        {
            var host = new HeadlessHost();
            host.Input.ScreenWidth = Width;
            host.Input.ScreenHeight = Height;
            using var font = UiFont.Load(host.Engine.Log);
            Assert.False(font.IsBuiltIn, "this machine has a TrueType font; the finder should have found it");
            var ui = host.Engine.GetSystem<UiSystem>();
            ui.TextMeasurer = font;
            BuildInterface(host);
            host.Step();

            var pictures = Pictures();
            var renderer = new UiRenderer(font, name => pictures.TryGetValue(name, out var t) ? t : null, host.Engine.Log);
            var target = Raylib.LoadRenderTexture(Width, Height);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            renderer.Draw(ui.DrawList, Height);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            try
            {
                // Canvas scale is a third: the red panel is the left quarter of the window (below its black hole).
                Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), Raylib.GetImageColor(image, 40, 300));

                // The radial gauge (top-right) is filled clockwise from the top for a quarter turn.
                var gauge = new Vector2(520f, 100f); // centre in y-down pixels
                Assert.Equal(255, Raylib.GetImageColor(image, (int)gauge.X + 20, (int)gauge.Y - 20).G);
                Assert.Equal(0, Raylib.GetImageColor(image, (int)gauge.X - 20, (int)gauge.Y - 20).G);
                Assert.Equal(0, Raylib.GetImageColor(image, (int)gauge.X + 20, (int)gauge.Y + 20).G);

                // The masked bar shows only inside its mask.
                Assert.Equal(255, Raylib.GetImageColor(image, 320, 300).B);
                Assert.Equal(0, Raylib.GetImageColor(image, 380, 300).B);

                // The turned bar is upright: above its centre it is there, beside it it is not.
                Assert.Equal(255, Raylib.GetImageColor(image, 500, 260 - 30).R);
                Assert.Equal(0, Raylib.GetImageColor(image, 500 + 30, 260).R);

                // The four-colour picture keeps its top row at the top; its right half is cut by the fill.
                AssertColor(image, 45, 225, 255, 0, 0); // top-left red
                AssertColor(image, 45, 255, 0, 255, 0); // bottom-left green
                AssertColor(image, 75, 225, 0, 0, 0); // right half not filled

                // The wide picture keeps its proportions in its square: a band above and below stays empty.
                AssertColor(image, 60, 60, 255, 255, 255);
                AssertColor(image, 60, 35, 0, 0, 0);

                // The white label puts light pixels in its box and nowhere else in the middle band.
                Assert.True(CountBright(image, 200, 150, 440, 210) > 150, "the label's text is drawn");
                Assert.Equal(0, CountBright(image, 200, 215, 440, 240));
            }
            finally
            {
                Raylib.UnloadImage(image);
                Raylib.UnloadRenderTexture(target);
            }

            // Accented and unusual letters measure as real glyphs, not as the fallback mark.
            Assert.True(font.MeasureWidth("é", 40f) > font.MeasureWidth("i", 40f));
            Assert.NotEqual(font.MeasureWidth("…", 40f), font.MeasureWidth("?", 40f));
        });
    }

    private static void BuildInterface(HeadlessHost host)
    {
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        RectTransform Rect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Throk.Engine.Core.GameObject? parent = null)
        {
            var obj = host.Engine.CreateObject(name, (parent ?? canvas).Transform);
            var rect = obj.AddComponent<RectTransform>();
            rect.AnchorMin = anchorMin;
            rect.AnchorMax = anchorMax;
            rect.AnchoredPosition = position;
            rect.SizeDelta = size;
            return rect;
        }

        // A red panel over the left quarter (480 of 1920 canvas units), full height.
        var panel = Rect("Panel", Vector2.Zero, new Vector2(0.25f, 1f), Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<Image>().Color = Color.Red;

        // A green radial gauge, 180 units square, its centre at (1560, 780) canvas units = (520, 260) window y-up.
        var gauge = Rect("Gauge", Vector2.Zero, Vector2.Zero, new Vector2(1560f, 780f), new Vector2(180f, 180f));
        var fill = gauge.GameObject.AddComponent<Image>();
        fill.Color = Color.Green;
        fill.ImageType = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial;
        fill.FillOrigin = 2;
        fill.FillAmount = 0.25f;

        // A blue bar 600 wide seen through a mask 150 wide starting at canvas x 900.
        var mask = Rect("Mask", Vector2.Zero, Vector2.Zero, new Vector2(975f, 180f), new Vector2(150f, 60f));
        mask.GameObject.AddComponent<RectMask>();
        var bar = Rect("Bar", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(300f, 0f), new Vector2(600f, 60f), mask.GameObject);
        bar.Pivot = new Vector2(0.5f, 0.5f);
        bar.GameObject.AddComponent<Image>().Color = Color.Blue;

        // A yellow bar 240 x 30 turned a quarter turn: it stands upright, centred at (500, 100) window y-up.
        var turned = Rect("Turned", Vector2.Zero, Vector2.Zero, new Vector2(1500f, 300f), new Vector2(240f, 30f));
        turned.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, 90f);
        turned.GameObject.AddComponent<Image>().Color = Color.Yellow;

        // Pictures on a black hole in the red panel: a 2 x 2 four-colour one filled half-way from the left,
        // and a 2 x 1 white one in a square that keeps its aspect.
        var hole = Rect("Hole", Vector2.Zero, Vector2.Zero, new Vector2(240f, 690f), new Vector2(480f, 780f));
        hole.GameObject.AddComponent<Image>().Color = Color.Black;
        var quarters = Rect("Quarters", Vector2.Zero, Vector2.Zero, new Vector2(180f, 360f), new Vector2(180f, 180f));
        var picture = quarters.GameObject.AddComponent<Image>();
        picture.Sprite = "quarters";
        picture.ImageType = ImageType.Filled;
        picture.FillAmount = 0.5f;
        var wide = Rect("Wide", Vector2.Zero, Vector2.Zero, new Vector2(180f, 900f), new Vector2(180f, 180f));
        var widePicture = wide.GameObject.AddComponent<Image>();
        widePicture.Sprite = "wide";
        widePicture.PreserveAspect = true;

        // A white label in the middle band.
        var label = Rect("Title", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(600f, 150f));
        var text = label.GameObject.AddComponent<TextLabel>();
        text.Text = "Énergium épuisé";
        text.FontSize = 60;
        text.Alignment = Alignment.MiddleCenter;
    }

    private static Dictionary<string, Texture2D> Pictures()
    {
        var quarters = Raylib.GenImageColor(2, 2, new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.ImageDrawPixel(ref quarters, 0, 0, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib.ImageDrawPixel(ref quarters, 1, 0, new Raylib_cs.Color(0, 0, 255, 255));
        Raylib.ImageDrawPixel(ref quarters, 0, 1, new Raylib_cs.Color(0, 255, 0, 255));
        Raylib.ImageDrawPixel(ref quarters, 1, 1, new Raylib_cs.Color(255, 255, 0, 255));
        var wide = Raylib.GenImageColor(2, 1, new Raylib_cs.Color(255, 255, 255, 255));
        var textures = new Dictionary<string, Texture2D>
        {
            ["quarters"] = Raylib.LoadTextureFromImage(quarters),
            ["wide"] = Raylib.LoadTextureFromImage(wide),
        };
        Raylib.UnloadImage(quarters);
        Raylib.UnloadImage(wide);
        return textures;
    }

    private static void AssertColor(Raylib_cs.Image image, int x, int y, byte r, byte g, byte b)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(c.R == r && c.G == g && c.B == b, $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), not ({r}, {g}, {b})");
    }

    private static int CountBright(Raylib_cs.Image image, int left, int top, int right, int bottom)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 128 && c.G > 128 && c.B > 128)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
