using Raylib_cs;
using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Desktop.UI;

/// <summary>
/// The interface's font: a system TrueType font loaded with the characters the game's texts
/// use (Latin letters with their accents, common punctuation), rasterised at the pixel sizes
/// the screen asks for so text stays crisp, or raylib's built-in font as the last resort. It
/// also measures text for wrapping and best fit with the same glyph advances it draws with.
/// Create it after the window is open; everything here runs on the main thread.
/// </summary>
public sealed class UiFont : ITextMeasurer, IDisposable
{
    /// <summary>Rasterised sizes kept at once; the least recently used goes first.</summary>
    private const int MaximumLoadedSizes = 12;

    /// <summary>Larger text is drawn from this size, scaled up: an atlas of every glyph at 225 pixels would take tens of megabytes.</summary>
    private const int LargestRasterSize = 96;

    /// <summary>The size the measurements are taken at (they scale linearly).</summary>
    private const int MeasureSize = 64;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, (Font Font, long LastUse)> _sizes = [];
    private readonly Dictionary<int, float> _advances = [];
    private readonly Font _measureFont;
    private long _uses;

    private UiFont(string? path)
    {
        Path = path;
        _measureFont = path is null ? Raylib.GetFontDefault() : Load(MeasureSize);
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool IsBuiltIn => Path is null;

    /// <summary>The characters loaded from the font file.</summary>
    public static IReadOnlyList<int> Characters => Codepoints;

    /// <summary>Finds and loads the system font; falls back to the built-in font with a warning.</summary>
    public static UiFont Load(Log log)
    {
        var path = SystemFontFinder.Find();
        if (path is not null)
        {
            var font = new UiFont(path);
            if (Raylib.IsFontValid(font._measureFont) && font._measureFont.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                log.Info($"Interface font: {path}");
                return font;
            }

            font.Dispose();
            log.Warning($"The font \"{path}\" could not be loaded; the interface uses the built-in font");
            return new UiFont(null);
        }

        log.Warning("No TrueType font found on this system; the interface uses the built-in font, which lacks accented letters");
        return new UiFont(null);
    }

    public float LineHeight(float fontSize) => fontSize * 1.15f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(rune.Value);
            count++;
        }

        var scale = fontSize / _measureFont.BaseSize;
        return (width * scale) + (count > 1 ? (count - 1) * Spacing(fontSize) : 0f);
    }

    /// <summary>The extra gap raylib puts between glyphs at a size: none for a real font, a tenth of the size for the built-in one.</summary>
    public float Spacing(float fontSize) => IsBuiltIn ? fontSize / 10f : 0f;

    /// <summary>The font to draw at a pixel size: one rasterised at that size, or close to it for large sizes.</summary>
    public Font At(float pixelSize)
    {
        if (IsBuiltIn)
        {
            return _measureFont;
        }

        var size = Bucket(pixelSize);
        _uses++;
        if (_sizes.TryGetValue(size, out var entry))
        {
            _sizes[size] = (entry.Font, _uses);
            return entry.Font;
        }

        if (_sizes.Count >= MaximumLoadedSizes)
        {
            var oldest = _sizes.MinBy(e => e.Value.LastUse);
            Raylib.UnloadFont(oldest.Value.Font);
            _sizes.Remove(oldest.Key);
        }

        var font = Load(size);
        _sizes[size] = (font, _uses);
        return font;
    }

    public void Dispose()
    {
        foreach (var (font, _) in _sizes.Values)
        {
            Raylib.UnloadFont(font);
        }

        _sizes.Clear();
        if (!IsBuiltIn && _measureFont.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(_measureFont);
        }
    }

    /// <summary>Exact sizes up to 32 pixels, then steps of about 6% up to the largest raster size, so resizing the window does not load a font per pixel.</summary>
    internal static int Bucket(float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), 6, LargestRasterSize);
        if (size <= 32)
        {
            return size;
        }

        var step = MathF.Log(size / 32f) / MathF.Log(1.06f);
        return Math.Min(LargestRasterSize, (int)MathF.Round(32f * MathF.Pow(1.06f, MathF.Round(step))));
    }

    private Font Load(int size)
    {
        var font = Raylib.LoadFontEx(Path!, size, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private unsafe float Advance(int codepoint)
    {
        if (_advances.TryGetValue(codepoint, out var advance))
        {
            return advance;
        }

        var index = Raylib.GetGlyphIndex(_measureFont, codepoint);
        var glyph = _measureFont.Glyphs[index];
        advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _measureFont.Recs[index].Width + glyph.OffsetX;
        _advances[codepoint] = advance;
        return advance;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }

        Range(32, 126); // ASCII
        Range(160, 383); // Latin-1 and Latin Extended-A: é, è, à, ç, ô, œ, ß...
        foreach (var c in "‐‑–—‘’‚“”„†•…‰‹›€™←↑→↓✓✗")
        {
            list.Add(c);
        }

        return [.. list];
    }
}
