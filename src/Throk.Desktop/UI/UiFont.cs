using Raylib_cs;
using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Desktop.UI;

/// <summary>
/// The interface's font: a system TrueType font loaded with the characters the game's texts
/// use (Latin letters with their accents, common punctuation), rasterised at the pixel sizes
/// the screen asks for so text stays crisp, or raylib's built-in font as the last resort. It
/// also measures text for wrapping and best fit with the same glyph advances it draws with.
/// Sizes are rasterised on a worker thread: the common ones from the start, any other the
/// first time it is asked for, drawn meanwhile from the nearest size that is ready; once a
/// scene is on screen, those its interface takes (<see cref="KeepFor"/>) are kept and made
/// ahead, and the common ones it never draws let go. Create it
/// after the window is open; everything but the rasterising runs on the main thread.
/// </summary>
public sealed class UiFont : ITextMeasurer, IDisposable
{
    /// <summary>Rasterised sizes kept at once; the least recently used goes first, never one drawn this frame.</summary>
    internal const int MaximumLoadedSizes = 32;

    /// <summary>Larger text is drawn from this size, scaled up: an atlas of every glyph at 225 pixels would take tens of megabytes.</summary>
    private const int LargestRasterSize = 96;

    /// <summary>The size the measurements are taken at (they scale linearly); it is also drawn from.</summary>
    private const int MeasureSize = 64;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, LoadedSize> _sizes = [];
    private readonly HashSet<int> _failed = [];
    private readonly HashSet<int> _asked = [];
    private readonly List<RasterizedSize> _warm = [];
    private readonly HashSet<int> _unwanted = [];
    private readonly Dictionary<int, float> _advances = [];
    private readonly GlyphRasterizer? _rasterizer;
    private readonly Font _measureFont;
    private long _uses;
    private long _frame;
    private long _warmUploadFrame = -1;
    private bool _disposed;

    private UiFont(string? path)
    {
        Path = path;
        if (path is null)
        {
            _measureFont = Raylib.GetFontDefault();
            return;
        }

        _rasterizer = new GlyphRasterizer(path, Codepoints);
        var measure = _rasterizer.HasFile ? _rasterizer.RasterizeNow(MeasureSize) : default;
        if (!measure.Succeeded)
        {
            measure.Free();
            _measureFont = Raylib.GetFontDefault();
            return;
        }

        _measureFont = measure.Upload();
        foreach (var size in WarmSizes())
        {
            _rasterizer.Request(size, urgent: false);
        }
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

    /// <summary>
    /// Starts a frame: sizes drawn from now on count as in use until the next call, so they are
    /// not evicted while the frame still draws with them. The host calls it once per frame.
    /// </summary>
    public void BeginFrame() => _frame++;

    /// <summary>
    /// Fits the sizes made ahead to an interface that has come into play: the sizes its texts
    /// take (<paramref name="pixelSizes"/>, at the window's present size) are made ahead if
    /// they are not there, and the sizes made ahead that were never drawn and that none of
    /// them takes are let go, so a window carries the atlases of its own interface and not of
    /// every window height. Before the first text is drawn nothing is let go: there is
    /// nothing yet to tell the sizes in use from the rest.
    /// </summary>
    public void KeepFor(IEnumerable<float> pixelSizes)
    {
        if (IsBuiltIn)
        {
            return;
        }

        var keep = pixelSizes.Where(pixels => pixels > 0f).Select(pixels => Bucket(pixels)).Where(size => size != MeasureSize).ToHashSet();
        if (_uses > 0)
        {
            foreach (var (size, loaded) in _sizes.Where(s => s.Value.LastUse == 0 && s.Value.Frame != _frame && !keep.Contains(s.Key)).ToArray())
            {
                Raylib.UnloadFont(loaded.Font);
                _sizes.Remove(size);
            }

            foreach (var waiting in _warm.Where(w => !keep.Contains(w.Size)).ToArray())
            {
                waiting.Free();
                _warm.Remove(waiting);
            }

            // Those the worker is still on go as they come, unless asked for meanwhile.
            _unwanted.Clear();
            _unwanted.UnionWith(WarmSizes().Where(size => !keep.Contains(size) && !_sizes.ContainsKey(size)));
        }

        foreach (var size in keep.Where(size => !_sizes.ContainsKey(size) && !_failed.Contains(size) && _warm.All(w => w.Size != size)))
        {
            _unwanted.Remove(size);
            _rasterizer!.Request(size, urgent: false);
        }
    }

    /// <summary>Whether the size a pixel size is drawn at is rasterised and uploaded.</summary>
    public bool IsReady(float pixelSize)
    {
        var size = Bucket(pixelSize);
        return IsBuiltIn || size == MeasureSize || _sizes.ContainsKey(size);
    }

    /// <summary>
    /// The font to draw at a pixel size: one rasterised at that size (or close to it for large
    /// sizes), or, while that one is still being rasterised, the nearest size that is ready.
    /// </summary>
    public Font At(float pixelSize)
    {
        if (IsBuiltIn)
        {
            return _measureFont;
        }

        var size = Bucket(pixelSize);
        TakeFinished(size);
        if (size == MeasureSize)
        {
            return _measureFont;
        }

        Font font;
        if (_sizes.ContainsKey(size))
        {
            font = Use(size);
        }
        else
        {
            if (!_failed.Contains(size))
            {
                _asked.Add(size);
                _rasterizer!.Request(size, urgent: true);
            }

            font = Nearest(size);
        }

        // After the use, so the size just handed out is counted as drawn this frame.
        EvictBeyondLimit();
        return font;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _rasterizer?.Dispose();
        foreach (var waiting in _warm)
        {
            waiting.Free();
        }

        _warm.Clear();
        foreach (var loaded in _sizes.Values)
        {
            Raylib.UnloadFont(loaded.Font);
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

    /// <summary>
    /// The sizes worth having before they are asked for: those the interface's texts take at the
    /// usual window heights, 12 to 48 pixels, commonest (the middle) first. They stay below the
    /// limit of loaded sizes, so warming up never evicts a size that is drawn.
    /// </summary>
    internal static IEnumerable<int> WarmSizes() => Enumerable.Range(12, 48 - 12 + 1)
        .Select(pixels => Bucket(pixels))
        .Distinct()
        .Where(size => size != MeasureSize)
        .OrderBy(size => MathF.Abs(MathF.Log(size / 24f)))
        .Take(MaximumLoadedSizes - 4);

    /// <summary>
    /// Takes what the worker has finished. A size asked for is uploaded at once; sizes warmed up
    /// ahead wait their turn, one a frame (the large atlases take a few milliseconds each), unless
    /// one of them is the size asked for now.
    /// </summary>
    private void TakeFinished(int asked)
    {
        while (_rasterizer!.TryTake(out var finished))
        {
            if (!finished.Succeeded || _sizes.ContainsKey(finished.Size))
            {
                // A size asked for again while the worker was on it comes twice; the second copy goes.
                if (!finished.Succeeded)
                {
                    _failed.Add(finished.Size);
                }

                finished.Free();
            }
            else if (_asked.Contains(finished.Size))
            {
                Add(finished);
            }
            else if (_unwanted.Remove(finished.Size))
            {
                finished.Free();
            }
            else
            {
                _warm.Add(finished);
            }
        }

        var index = _warm.FindIndex(w => w.Size == asked);
        if (index < 0 && _warm.Count > 0 && _warmUploadFrame != _frame)
        {
            index = 0;
            _warmUploadFrame = _frame;
        }

        if (index >= 0)
        {
            Add(_warm[index]);
            _warm.RemoveAt(index);
        }
    }

    private void Add(RasterizedSize finished)
    {
        if (_sizes.ContainsKey(finished.Size))
        {
            finished.Free();
            return;
        }

        // Counted as in use this frame, so it is not evicted the moment it comes; never drawn yet, it goes first after.
        _sizes[finished.Size] = new LoadedSize(finished.Upload(), LastUse: 0, Frame: _frame);
        _asked.Remove(finished.Size);
    }

    /// <summary>Unloads the least recently drawn sizes beyond the limit, never one drawn this frame (its quads may still wait in raylib's batch).</summary>
    private void EvictBeyondLimit()
    {
        while (_sizes.Count > MaximumLoadedSizes)
        {
            var oldest = -1;
            var oldestUse = long.MaxValue;
            foreach (var (size, loaded) in _sizes)
            {
                if (loaded.Frame != _frame && loaded.LastUse < oldestUse)
                {
                    oldest = size;
                    oldestUse = loaded.LastUse;
                }
            }

            if (oldest < 0)
            {
                return;
            }

            Raylib.UnloadFont(_sizes[oldest].Font);
            _sizes.Remove(oldest);
        }
    }

    private Font Use(int size)
    {
        var loaded = _sizes[size];
        _sizes[size] = loaded with { LastUse = ++_uses, Frame = _frame };
        return loaded.Font;
    }

    /// <summary>The ready size closest in scale, the larger one on a tie (shrunk text stays sharper); the measuring font if none is nearer.</summary>
    private Font Nearest(int size)
    {
        var best = MeasureSize;
        foreach (var ready in _sizes.Keys)
        {
            var distance = MathF.Abs(MathF.Log((float)ready / size));
            var bestDistance = MathF.Abs(MathF.Log((float)best / size));
            if (distance < bestDistance - 1e-4f || (MathF.Abs(distance - bestDistance) <= 1e-4f && ready > best))
            {
                best = ready;
            }
        }

        return best == MeasureSize ? _measureFont : Use(best);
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

    private readonly record struct LoadedSize(Font Font, long LastUse, long Frame);
}
