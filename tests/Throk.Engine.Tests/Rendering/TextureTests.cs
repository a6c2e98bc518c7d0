/*
 * Checks the images TextureGenerator makes from a Material and a size: patterns, plain colours and
 * glyphs, and the mipmap chain a TextureImage builds from its pixels. Most tests sample the result
 * through GetPixel and compare colours or averages, so they hold the look of a texture to rules,
 * not to a stored picture. The mipmap test instead starts from a tiny image written by hand, whose
 * averages can be worked out byte by byte.
 */
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Rendering;

namespace Throk.Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Theory]
    [InlineData(TexturePattern.Concrete)]
    [InlineData(TexturePattern.Wood)]
    [InlineData(TexturePattern.Metal)]
    [InlineData(TexturePattern.Carpet)]
    [InlineData(TexturePattern.Tiles)]
    [InlineData(TexturePattern.Grass)]
    [InlineData(TexturePattern.Water)]
    [InlineData(TexturePattern.Bricks)]
    [InlineData(TexturePattern.Rock)]
    public void Generated_textures_repeat_the_same_pixels_vary_by_seed_and_have_a_pattern(TexturePattern pattern)
    {
        var material = new Material { Pattern = pattern, Color = new Color(0.6f, 0.5f, 0.4f), Detail = new Color(0.1f, 0.1f, 0.1f), Seed = 1 };

        var first = TextureGenerator.Generate(material, 64);
        var again = TextureGenerator.Generate(material, 64);
        // Pattern and both colours are copied from the first material, which leaves the seed as
        // the one difference.
        var other = TextureGenerator.Generate(new Material { Pattern = pattern, Color = material.Color, Detail = material.Detail, Seed = 2 }, 64);

        Assert.Equal(first.Pixels, again.Pixels);
        Assert.NotEqual(first.Pixels, other.Pixels);
        var distinct = Enumerable.Range(0, 64 * 64).Select(i => first.GetPixel(i % 64, i / 64)).Distinct().Count();
        Assert.True(distinct > 8, $"{pattern} has only {distinct} colours");
    }

    [Theory]
    [InlineData(TexturePattern.Concrete)]
    [InlineData(TexturePattern.Rock)]
    [InlineData(TexturePattern.Grass)]
    public void Noise_textures_wrap_without_a_seam(TexturePattern pattern)
    {
        // White and black give the red channel its full range, so a seam would stand out as far as
        // it can.
        var image = TextureGenerator.Generate(new Material { Pattern = pattern, Color = Color.White, Detail = Color.Black }, 128);

        // Across the wrap, neighbours differ no more than neighbours inside the texture do.
        float Step(int x0, int x1) => Enumerable.Range(0, 128).Average(y => MathF.Abs(image.GetPixel(x0, y).R - image.GetPixel(x1, y).R));
        var inside = Enumerable.Range(0, 127).Average(x => Step(x, x + 1));
        Assert.True(Step(127, 0) < inside * 3f, $"seam {Step(127, 0)} against {inside} inside");
    }

    [Fact]
    public void A_plain_material_is_its_colour_and_a_bad_size_is_refused()
    {
        var plain = TextureGenerator.Generate(new Material { Color = Color.Red }, 16);
        // Without a pattern no detail colour or noise may show; one row of 16 pixels is sampled.
        Assert.All(Enumerable.Range(0, 16), x => Assert.Equal(Color.Red, plain.GetPixel(x, 3)));
        Assert.Throws<ArgumentException>(() => TextureGenerator.Generate(new Material(), 96));
    }

    /// <summary>
    /// A moving object's face is mapped from its middle, which falls on the texture's corner,
    /// and up the face is +v: read that way, the texture shows the letter upright and unmirrored.
    /// </summary>
    [Fact]
    public void A_glyph_reads_upright_in_the_middle_of_a_face_one_repeat_wide()
    {
        const int size = 256;
        var material = new Material { Glyph = "7", Color = Color.Black, Detail = Color.White };
        var image = TextureGenerator.Generate(material, size);
        Assert.True(material.HasTexture);

        var seen = new List<string>();
        for (var row = 0; row < BlockFont.Rows; row++)
        {
            var line = "";
            for (var column = 0; column < BlockFont.Columns; column++)
            {
                // The face's cell (column + 2, 7 - row) of nine, counted from its lower left corner.
                var u = (((column + 2 + 0.5f) / 9f) + 0.5f) % 1f;
                var v = (((7 - row + 0.5f) / 9f) + 0.5f) % 1f;
                line += image.GetPixel((int)(u * size), (int)(v * size)).R > 0.5f ? "#" : ".";
            }

            seen.Add(line);
        }

        Assert.Equal(["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."], seen);
    }

    [Fact]
    public void Mipmaps_run_down_to_one_pixel_each_level_the_average_of_the_one_above()
    {
        // A 4 x 2 texture: a black and white pair of columns on the left, grey on the right.
        byte[] Row(params byte[] v) => [.. v.SelectMany(b => new[] { b, b, b, (byte)255 })];
        var image = new TextureImage(4, 2, [.. Row(0, 255, 100, 100), .. Row(255, 0, 100, 100)]);

        var chain = image.WithMipmaps(out var levels);

        // 4 x 2, 2 x 1, 1 x 1.
        Assert.Equal(3, levels);
        Assert.Equal((8 + 2 + 1) * 4, chain.Length);
        Assert.Equal(image.Pixels, chain[..32]);
        // The left block averages 0, 255, 255 and 0 to 127.5, which rounds up to 128. At the next
        // level the height is already 1, so just the two columns are averaged: (128 + 100) / 2 =
        // 114.
        Assert.Equal([128, 128, 128, 255, 100, 100, 100, 255], chain[32..40]);
        Assert.Equal([114, 114, 114, 255], chain[40..]);
    }
}
