using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>Pixels of a generated texture, rows from the top, four bytes (RGBA) each.</summary>
public sealed class TextureImage(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Pixels { get; } = pixels;

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>
    /// The pixels followed by every smaller level down to one pixel, each the average of
    /// four of the level above, as a graphics card takes a texture with its mipmaps. Made
    /// here, on any thread, because a software rasteriser makes them slowly on the window's.
    /// </summary>
    public byte[] WithMipmaps(out int levels)
    {
        levels = 1;
        var total = Pixels.Length;
        for (int w = Width, h = Height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += Math.Max(1, w / 2) * Math.Max(1, h / 2) * 4;
            levels++;
        }

        var chain = new byte[total];
        Pixels.CopyTo(chain, 0);
        var from = 0;
        var to = Pixels.Length;
        for (int w = Width, h = Height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(y * 2, h - 1);
                var y1 = Math.Min((y * 2) + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(x * 2, w - 1);
                    var x1 = Math.Min((x * 2) + 1, w - 1);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = chain[from + (((y0 * w) + x0) * 4) + c] + chain[from + (((y0 * w) + x1) * 4) + c]
                            + chain[from + (((y1 * w) + x0) * 4) + c] + chain[from + (((y1 * w) + x1) * 4) + c];
                        chain[to + (((y * nw) + x) * 4) + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            from = to;
            to += nw * nh * 4;
            w = nw;
            h = nh;
        }

        return chain;
    }
}

/// <summary>
/// Makes a material's tileable texture from its pattern, colour, detail colour and seed,
/// with hashed lattice noise (no random draws: the same material gives the same pixels on
/// every machine). Every pattern wraps at the edges, so a texture repeats over a wall
/// without seams; one repeat covers the material's tile size in the world.
/// </summary>
public static class TextureGenerator
{
    public static TextureImage Generate(Material material, int size = 128)
    {
        if (size < 16 || size > 1024 || (size & (size - 1)) != 0)
        {
            throw new ArgumentException($"Texture size {size} is not a power of two from 16 to 1024", nameof(size));
        }

        var cells = CellsOf(material.Pattern);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size;
                var c = material.Glyph.Length > 0 && InGlyph(material.Glyph[0], u, v) ? material.Detail : Shade(material, cells, u, v);
                var i = ((y * size) + x) * 4;
                pixels[i] = ToByte(c.R);
                pixels[i + 1] = ToByte(c.G);
                pixels[i + 2] = ToByte(c.B);
                pixels[i + 3] = ToByte(c.A);
            }
        }

        return new TextureImage(size, size, pixels);
    }

    /// <summary>Planks, tiles, bricks or noise cells across one repeat.</summary>
    private static int CellsOf(TexturePattern pattern) => pattern switch
    {
        TexturePattern.Wood => 5,
        TexturePattern.Tiles => 4,
        TexturePattern.Bricks => 4,
        TexturePattern.Metal => 2,
        TexturePattern.Carpet => 4,
        _ => 4,
    };

    /// <summary>Cells across one repeat for a glyph: the block font's 5 x 7 letter with a margin all round.</summary>
    private const int GlyphCells = 9;

    /// <summary>
    /// Whether (u, v) falls on a lit cell of the letter. A moving object's faces are mapped
    /// from its middle, so the middle of a face one repeat wide is the texture's corner: the
    /// letter is centred there, its top toward +v (up the face).
    /// </summary>
    private static bool InGlyph(char glyph, float u, float v)
    {
        var gu = (u + 0.5f) % 1f;
        var gv = (v + 0.5f) % 1f;
        var column = (int)MathF.Floor(gu * GlyphCells) - ((GlyphCells - BlockFont.Columns) / 2);
        var row = (GlyphCells - 1 - (int)MathF.Floor(gv * GlyphCells)) - ((GlyphCells - BlockFont.Rows) / 2);
        return BlockFont.IsLit(glyph, column, row);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static Color Shade(Material r, int cells, float u, float v)
    {
        var seed = r.Seed;
        switch (r.Pattern)
        {
            case TexturePattern.Concrete:
                {
                    var n = Fbm(u, v, cells, seed, 4);
                    var speck = Hash(Quantise(u, 128), Quantise(v, 128), seed + 7) > 0.93f ? -0.12f : 0f;
                    return Mix(r.Color, r.Detail, (n * 0.6f) + speck + 0.2f);
                }

            case TexturePattern.Wood:
                {
                    // Planks across v; grain runs along u, each plank with its own tone and a dark seam.
                    var plank = v * cells;
                    var row = (int)MathF.Floor(plank);
                    var inPlank = plank - row;
                    var tone = Hash(row, 3, seed) * 0.3f;
                    var grain = Noise(u * 2f, inPlank * 6f + row * 1.7f, 2, 64, seed + row) * 0.35f;
                    var rings = 0.15f * MathF.Sin((inPlank * 18f) + (Noise(u * cells * 2f, v * cells * 2f, cells * 2, cells * 2, seed + 11) * 6f));
                    var seam = inPlank < 0.04f || inPlank > 0.96f ? 0.8f : 0f;
                    return Mix(r.Color, r.Detail, Math.Clamp(tone + grain + rings + seam, 0f, 1f));
                }

            case TexturePattern.Metal:
                {
                    // Brushed streaks along u, panels with seams and a rivet near each corner.
                    var brushed = Noise(u * 2f, v * 64f, 2, 64, seed) * 0.25f;
                    var pu = (u * cells) - MathF.Floor(u * cells);
                    var pv = (v * cells) - MathF.Floor(v * cells);
                    var seam = pu < 0.02f || pv < 0.02f ? 0.7f : 0f;
                    var rivet = Near(pu, pv, 0.08f, 0.08f, 0.025f) || Near(pu, pv, 0.92f, 0.08f, 0.025f) || Near(pu, pv, 0.08f, 0.92f, 0.025f) || Near(pu, pv, 0.92f, 0.92f, 0.025f) ? -0.25f : 0f;
                    var stain = Fbm(u, v, 3, seed + 5, 3) * 0.3f;
                    return Mix(r.Color, r.Detail, Math.Clamp(brushed + seam + rivet + stain, 0f, 1f));
                }

            case TexturePattern.Carpet:
                {
                    var fibre = Hash(Quantise(u, 256), Quantise(v, 256), seed) * 0.3f;
                    var du = MathF.Abs(((u * cells) % 1f) - 0.5f);
                    var dv = MathF.Abs(((v * cells) % 1f) - 0.5f);
                    var diamond = du + dv < 0.25f ? 0.6f : 0f;
                    return Mix(r.Color, r.Detail, fibre + diamond);
                }

            case TexturePattern.Tiles:
                {
                    var tu = u * cells;
                    var tv = v * cells;
                    var iu = (int)MathF.Floor(tu);
                    var iv = (int)MathF.Floor(tv);
                    var fu = tu - iu;
                    var fv = tv - iv;
                    if (fu < 0.05f || fv < 0.05f)
                    {
                        return r.Detail;
                    }

                    var tone = (Hash(iu, iv, seed) - 0.5f) * 0.15f;
                    var dirt = Fbm(u, v, cells, seed + 3, 2) * 0.15f;
                    return Scale(r.Color, 1f + tone - dirt);
                }

            case TexturePattern.Grass:
                {
                    var blades = Noise(u * 4f * cells, v * 32f, 4 * cells, 32, seed) * 0.5f;
                    var patches = Fbm(u, v, cells, seed + 1, 3);
                    return Mix(r.Color, r.Detail, Math.Clamp((blades * 0.6f) + (patches * 0.6f), 0f, 1f));
                }

            case TexturePattern.Water:
                {
                    var waves = Fbm(u + (0.3f * MathF.Sin(v * MathF.Tau)), v, cells, seed, 3);
                    var glint = waves > 0.72f ? 0.4f : 0f;
                    return Mix(r.Color, r.Detail, Math.Clamp((waves * 0.5f) + glint, 0f, 1f));
                }

            case TexturePattern.Bricks:
                {
                    // Rows of bricks twice as wide as tall, every other row shifted by half a brick.
                    var rows = cells * 2;
                    var bv = v * rows;
                    var row = (int)MathF.Floor(bv);
                    var bu = (u * cells) + (row % 2 == 0 ? 0f : 0.5f);
                    var col = (int)MathF.Floor(bu);
                    var fu = bu - col;
                    var fv = bv - row;
                    if (fu < 0.06f || fv < 0.1f)
                    {
                        return r.Detail;
                    }

                    var tone = (Hash(col % cells, row, seed) - 0.5f) * 0.25f;
                    var grit = Fbm(u, v, cells * 4, seed + 2, 2) * 0.2f;
                    return Scale(r.Color, 1f + tone - grit);
                }

            case TexturePattern.Rock:
                {
                    // Large lumps with cracks where the noise crosses its middle.
                    var lumps = Fbm(u, v, cells / 2 + 1, seed, 5);
                    var crack = MathF.Abs(Noise(u * cells * 2f, v * cells * 2f, cells * 2, cells * 2, seed + 9) - 0.5f) < 0.03f ? 0.7f : 0f;
                    return Mix(r.Color, r.Detail, Math.Clamp((lumps * 0.9f) - 0.1f + crack, 0f, 1f));
                }

            default:
                return r.Color;
        }
    }

    private static bool Near(float u, float v, float cu, float cv, float radius) =>
        ((u - cu) * (u - cu)) + ((v - cv) * (v - cv)) < radius * radius;

    private static int Quantise(float t, int steps) => (int)(t * steps) % steps;

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t) with { A = 1f };

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    /// <summary>Fractal noise in 0..1, tileable: octave i has base × 2^i cells across.</summary>
    private static float Fbm(float u, float v, int baseCells, int seed, int octaves)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var total = 0f;
        var cells = baseCells;
        for (var i = 0; i < octaves; i++)
        {
            sum += Noise(u * cells, v * cells, cells, cells, seed + (i * 131)) * amplitude;
            total += amplitude;
            amplitude *= 0.5f;
            cells *= 2;
        }

        return sum / total;
    }

    /// <summary>Smooth value noise at lattice coordinates, wrapping every <paramref name="periodX"/> by <paramref name="periodY"/> cells.</summary>
    private static float Noise(float x, float y, int periodX, int periodY, int seed)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        var x0 = Wrap(ix, periodX);
        var x1 = Wrap(ix + 1, periodX);
        var y0 = Wrap(iy, periodY);
        var y1 = Wrap(iy + 1, periodY);
        var a = Hash(x0, y0, seed);
        var b = Hash(x1, y0, seed);
        var c = Hash(x0, y1, seed);
        var d = Hash(x1, y1, seed);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    /// <summary>A hash of a lattice point to 0..1.</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
