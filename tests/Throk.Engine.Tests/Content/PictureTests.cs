/*
 * Checks that a picture gives back the pixels it was made from, whether it is built from packed
 * bytes, where the number of colours decides if the byte array or a palette is held, or from a
 * list of float colours.
 */
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.Tests.Content;

public sealed class PictureTests
{
    [Theory]
    [InlineData(3, true)] // a map's few inks: one byte a pixel
    [InlineData(256, true)] // a full palette still fits
    [InlineData(257, false)] // one colour more keeps the bytes
    public void A_drawn_picture_is_kept_by_palette_when_it_has_few_colours_and_reads_back_the_same_either_way(int colours, bool indexed)
    {
        // 1024 pixels in runs of three make 342 runs, enough for all 257 colours to occur.
        const int width = 64;
        const int height = 16;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // Runs of one colour, as a map's floors are, each colour somewhere.
            var c = (i / 3) % colours;
            (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = ((byte)c, (byte)(c >> 8), (byte)(255 - (c % 7)), (byte)(c % 2 == 0 ? 255 : 128));
        }

        // The clone keeps the expected bytes apart from the array handed over.
        var picture = Picture.Compact("map", width, height, (byte[])rgba.Clone());

        Assert.Equal(indexed, picture.Rgba is null);
        var copy = new byte[rgba.Length];
        picture.CopyRgbaTo(copy);
        Assert.Equal(rgba, copy);
        // Pixel (62, 15) starts at byte (15 * 64 + 62) * 4 = 4088; mixing up x and y would miss
        // it.
        var (x, y) = (width - 2, height - 1);
        var at = ((y * width) + x) * 4;
        Assert.Equal(new Color(rgba[at] / 255f, rgba[at + 1] / 255f, rgba[at + 2] / 255f, rgba[at + 3] / 255f), picture[x, y]);
        Assert.Equal(width * height, picture.Pixels.Count);
    }

    [Fact]
    public void A_picture_written_as_text_gives_its_colours_as_bytes()
    {
        var picture = new Picture("key", 2, 1, [new Color(1f, 0.5f, 0f), new Color(0f, 0f, 1f, 0f)]);
        var bytes = new byte[8];

        picture.CopyRgbaTo(bytes);

        // 0.5 * 255 = 127.5 is stored as 128, and a colour given no alpha comes out opaque.
        Assert.Equal([255, 128, 0, 255, 0, 0, 255, 0], bytes);
        Assert.Throws<ArgumentException>(() => picture.CopyRgbaTo(new byte[7]));
    }
}
