using System.Diagnostics;
using Raylib_cs;
using Throk.Desktop.UI;

namespace Throk.Desktop.Tests.UI;

// In the one window of the window tests: fonts upload textures, and raylib holds a single context per process.
[Collection(WindowCollection.Name)]
public sealed class UiFontTests(WindowFixture window)
{
    private const string Sample = "Énergium épuisé… 42!";

    [WindowFact]
    public void A_new_size_draws_at_once_from_the_nearest_ready_one_until_its_own_is_uploaded()
    {
        window.Run(host =>
        {
            using var font = UiFont.Load(host.Engine.Log);
            Assert.False(font.IsBuiltIn, "this machine has a TrueType font; the finder should have found it");
            var measured = font.MeasureWidth(Sample, 70f);

            // 70 px is drawn from the 68 px size, which is not warmed up: the first call hands out a stand-in.
            Assert.Equal(68, UiFont.Bucket(70f));
            Assert.False(font.IsReady(70f));
            var standIn = font.At(70f);
            Assert.True(Raylib.IsFontValid(standIn));
            Assert.NotEqual(Raylib.GetFontDefault().Texture.Id, standIn.Texture.Id);
            Assert.Equal(64, standIn.BaseSize); // the measuring size is the closest ready to 68

            Assert.True(WaitFor(() => font.At(70f).BaseSize == 68), "the 68 px size takes over once rasterised");
            Assert.True(font.IsReady(70f));

            // Measuring does not depend on which sizes are ready, and agrees with the font drawn from.
            Assert.Equal(measured, font.MeasureWidth(Sample, 70f));
            Assert.Equal(Raylib.MeasureTextEx(font.At(64f), Sample, 70f, 0f).X, measured, 0.01f);
        });
    }

    [WindowFact]
    public void The_common_sizes_come_ready_without_being_asked_for()
    {
        window.Run(host =>
        {
            using var font = UiFont.Load(host.Engine.Log);
            Assert.Contains(24, UiFont.WarmSizes());
            Assert.Contains(48, UiFont.WarmSizes());
            Assert.True(UiFont.WarmSizes().Count() < UiFont.MaximumLoadedSizes, "warming up alone never evicts");

            // Finished sizes are taken up one a frame while the font is drawn from; draw at an unrelated size meanwhile.
            Assert.True(WaitFor(() =>
            {
                font.BeginFrame();
                font.At(64f);
                return UiFont.WarmSizes().All(size => font.IsReady(size));
            }), "every warm size is rasterised in the background");
            Assert.Equal(24, font.At(24f).BaseSize);
        });
    }

    [WindowFact]
    public void An_interface_coming_into_play_keeps_the_sizes_drawn_and_its_own_and_lets_the_other_warm_sizes_go()
    {
        window.Run(host =>
        {
            using var font = UiFont.Load(host.Engine.Log);
            Assert.True(WaitFor(() =>
            {
                font.BeginFrame();
                font.At(64f);
                return UiFont.WarmSizes().All(size => font.IsReady(size));
            }), "every warm size is rasterised in the background");

            // Nothing drawn yet: nothing tells the sizes in use from the rest, so all stay.
            font.KeepFor([30f]);
            Assert.All(UiFont.WarmSizes(), size => Assert.True(font.IsReady(size), $"{size} px went before any text was drawn"));

            font.BeginFrame();
            Assert.Equal(20, font.At(20f).BaseSize);
            font.BeginFrame();
            font.KeepFor([30f, 70f, 0f]);
            Assert.True(font.IsReady(20f), "a size drawn stays");
            Assert.True(font.IsReady(30f), "a size the interface takes stays");
            Assert.False(font.IsReady(40f), "a warm size never drawn and not taken goes");
            Assert.Equal(2, UiFont.WarmSizes().Count(size => font.IsReady(size)));

            // A size the interface takes that was not warm is made ahead, without being asked for.
            Assert.True(WaitFor(() =>
            {
                font.BeginFrame();
                font.At(20f);
                return font.IsReady(70f);
            }), "the interface's 68 px size is made ahead");
        });
    }

    [WindowFact]
    public void Sizes_drawn_this_frame_stay_loaded_past_the_limit_and_the_next_frame_trims_the_rest()
    {
        window.Run(host =>
        {
            using var font = UiFont.Load(host.Engine.Log);
            var all = Enumerable.Range(6, 91).Select(pixels => UiFont.Bucket(pixels)).Distinct().ToList();
            Assert.True(all.Count > UiFont.MaximumLoadedSizes + 1, "the test asks for more sizes than are kept");

            // One long frame that draws at every size: none may go while it lasts.
            Assert.True(WaitFor(() =>
            {
                foreach (var size in all)
                {
                    font.At(size);
                }

                return all.All(size => font.IsReady(size));
            }), "every size is rasterised and none is evicted within the frame that uses it");

            font.BeginFrame();
            var drawn = font.At(20f);
            Assert.Equal(20, drawn.BaseSize);
            Assert.True(font.IsReady(20f));
            Assert.Equal(UiFont.MaximumLoadedSizes + 1, all.Count(size => font.IsReady(size))); // the measuring size is always ready
        });
    }

    [WindowFact]
    public unsafe void An_atlas_ends_below_its_last_glyphs_and_keeps_only_what_text_is_drawn_from()
    {
        window.Run(host =>
        {
            using var font = UiFont.Load(host.Engine.Log);
            foreach (var pixels in new[] { 12f, 27f, 64f, 96f })
            {
                Assert.True(WaitFor(() => font.At(pixels).BaseSize == UiFont.Bucket(pixels)), $"the {pixels} px size is rasterised");
                var drawn = font.At(pixels);
                var bottom = 0f;
                for (var i = 0; i < drawn.GlyphCount; i++)
                {
                    var rec = drawn.Recs[i];
                    Assert.True(rec.X + rec.Width <= drawn.Texture.Width && rec.Y + rec.Height <= drawn.Texture.Height, $"glyph {drawn.Glyphs[i].Value} at {pixels} px lies inside its atlas");
                    Assert.True(drawn.Glyphs[i].Image.Data is null, "a glyph's own bitmap is freed once the atlas holds it");
                    bottom = MathF.Max(bottom, rec.Y + rec.Height);
                }

                Assert.InRange(drawn.Texture.Height, bottom, bottom + GlyphRasterizer.Padding + 1);
                Assert.Equal(CoverageTextures.Available ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha, drawn.Texture.Format);
            }

            // Drawn, the strokes take the text's colour and the background shows through the rest
            // of the glyph's box: an atlas read as grey without its coverage as alpha paints the
            // box black where there is no stroke.
            var target = Raylib.LoadRenderTexture(96, 96);
            try
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.Blue);
                Raylib.DrawTextEx(font.At(64f), "H", new System.Numerics.Vector2(8, 8), 64f, 0f, Color.Red);
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                var (red, black) = (0, 0);
                var width = (int)Raylib.MeasureTextEx(font.At(64f), "H", 64f, 0f).X;
                for (var y = 8; y < 8 + 64; y++)
                {
                    for (var x = 8; x < 8 + width; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        red += c.R > 180 && c.B < 100 ? 1 : 0;
                        black += c.R < 40 && c.G < 40 && c.B < 40 ? 1 : 0;
                    }
                }

                Assert.True(red > 100, $"the letter's strokes are drawn in its colour ({red} pixels)");
                Assert.Equal(0, black);
                Raylib.UnloadImage(image);
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        });
    }

    [WindowFact]
    public void Disposing_while_sizes_are_rasterising_frees_them_once()
    {
        window.Run(host =>
        {
            var font = UiFont.Load(host.Engine.Log);
            foreach (var size in new[] { 96f, 90f, 80f, 7f })
            {
                font.At(size);
            }

            font.Dispose();
            font.Dispose();

            // A font loaded after that still works: nothing was freed twice or left half made.
            using var next = UiFont.Load(host.Engine.Log);
            Assert.True(WaitFor(() => next.At(96f).BaseSize == 96));
        });
    }

    private static bool WaitFor(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (done())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }
}
