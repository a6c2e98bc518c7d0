using System.Collections.Concurrent;
using Raylib_cs;

namespace Throk.Desktop.UI;

/// <summary>
/// Rasterises a font file's glyphs at a pixel size and packs them into an atlas image, on a
/// worker thread of its own, so a text size seen for the first time never holds up a frame.
/// Only CPU work happens there (raylib's TrueType rasteriser and atlas packer); the texture
/// upload is left to the main thread, which owns the GL context. Sizes asked for with
/// <c>urgent</c> go before those warmed up ahead. The file is read once and kept in memory.
/// </summary>
internal sealed unsafe class GlyphRasterizer : IDisposable
{
    /// <summary>The gap around each glyph in the atlas, as raylib leaves it for its own TrueType fonts.</summary>
    public const int Padding = 4;

    private readonly byte* _file;
    private readonly int _fileSize;
    private readonly int[] _codepoints;
    private readonly object _gate = new();
    private int _working;
    private readonly LinkedList<int> _pending = [];
    private readonly ConcurrentQueue<RasterizedSize> _done = new();
    private readonly Thread _worker;
    private bool _stopping;
    private bool _disposed;

    public GlyphRasterizer(string path, int[] codepoints)
    {
        _codepoints = codepoints;
        var size = 0;
        _file = Raylib.LoadFileData(path, ref size);
        _fileSize = size;
        // Below the main thread: a frame matters more than a size that may not be drawn for a while.
        _worker = new Thread(Work) { IsBackground = true, Name = "Glyph rasteriser", Priority = ThreadPriority.BelowNormal };
        if (_file is not null)
        {
            _worker.Start();
        }
    }

    /// <summary>Whether the font file could be read at all.</summary>
    public bool HasFile => _file is not null;

    /// <summary>Queues a size; an urgent one goes to the front, moved there if it already waits.</summary>
    public void Request(int size, bool urgent)
    {
        lock (_gate)
        {
            if (size == _working)
            {
                return;
            }

            var waiting = _pending.Find(size);
            if (waiting is not null)
            {
                if (!urgent || waiting == _pending.First)
                {
                    return;
                }

                _pending.Remove(waiting);
            }

            if (urgent)
            {
                _pending.AddFirst(size);
            }
            else
            {
                _pending.AddLast(size);
            }

            Monitor.Pulse(_gate);
        }
    }

    /// <summary>A finished size, if one is ready; the caller then owns it (upload or free it).</summary>
    public bool TryTake(out RasterizedSize size) => _done.TryDequeue(out size);

    /// <summary>Rasterises a size on the calling thread, for the one font that is needed before anything is drawn.</summary>
    public RasterizedSize RasterizeNow(int size) => Rasterize(size);

    /// <summary>Stops the worker once its current size is done and frees every size nobody took.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        lock (_gate)
        {
            _stopping = true;
            _pending.Clear();
            Monitor.Pulse(_gate);
        }

        if (_worker.IsAlive)
        {
            _worker.Join();
        }

        while (_done.TryDequeue(out var left))
        {
            left.Free();
        }

        if (_file is not null)
        {
            Raylib.UnloadFileData(_file);
        }
    }

    private void Work()
    {
        while (true)
        {
            int size;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_stopping)
                {
                    Monitor.Wait(_gate);
                }

                if (_stopping)
                {
                    return;
                }

                size = _pending.First!.Value;
                _pending.RemoveFirst();
                _working = size;
            }

            var finished = Rasterize(size);
            lock (_gate)
            {
                _done.Enqueue(finished);
                _working = 0;
            }
        }
    }

    private RasterizedSize Rasterize(int size)
    {
        GlyphInfo* glyphs;
        fixed (int* codepoints = _codepoints)
        {
            glyphs = Raylib.LoadFontData(_file, _fileSize, size, codepoints, _codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return new RasterizedSize(size, 0, null, null, default);
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, _codepoints.Length, size, Padding, 0);
        ReleaseGlyphImages(glyphs, _codepoints.Length);
        if (recs is not null && atlas.Data is not null)
        {
            CropToGlyphs(ref atlas, recs, _codepoints.Length);
            CoverageTextures.KeepCoverage(ref atlas);
        }

        return new RasterizedSize(size, _codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>
    /// Frees each glyph's own bitmap once the atlas holds it: text is drawn from the atlas and
    /// measured by the advances and rectangles, so the bitmaps would only sit in memory as long
    /// as the font does (a megabyte for a large size). Freeing the font later skips them.
    /// </summary>
    private static void ReleaseGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data is not null)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
        }
    }

    /// <summary>
    /// Cuts the atlas below its last row of glyphs: raylib sizes it in powers of two, so up to
    /// half of it can be empty, and every row of it is a texture row kept for as long as the
    /// size is. The glyph rectangles are in pixels from the top, so they stay as they are.
    /// </summary>
    private static void CropToGlyphs(ref Image atlas, Rectangle* recs, int count)
    {
        var bottom = 0f;
        for (var i = 0; i < count; i++)
        {
            bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        }

        var height = Math.Min(atlas.Height, (int)MathF.Ceiling(bottom) + Padding);
        if (height > 0 && height < atlas.Height)
        {
            Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
        }
    }
}

/// <summary>
/// One size's glyphs and atlas image, made off the main thread and still in CPU memory. It is
/// either uploaded (the glyphs and rectangles then belong to the font) or freed, exactly once.
/// </summary>
internal readonly unsafe struct RasterizedSize(int size, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
{
    public int Size { get; } = size;

    /// <summary>False when the font file held nothing raylib could rasterise.</summary>
    public bool Succeeded => glyphs is not null && recs is not null && atlas.Data is not null;

    /// <summary>Makes the font: the atlas goes to the GPU (main thread only) and its image is freed.</summary>
    public Font Upload()
    {
        var texture = CoverageTextures.Upload(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = Size,
            GlyphCount = glyphCount,
            GlyphPadding = GlyphRasterizer.Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>Frees what was never uploaded; CPU memory only, so any thread may do it.</summary>
    public void Free()
    {
        if (glyphs is not null)
        {
            Raylib.UnloadFontData(glyphs, glyphCount);
        }

        if (recs is not null)
        {
            Raylib.MemFree(recs);
        }

        if (atlas.Data is not null)
        {
            Raylib.UnloadImage(atlas);
        }
    }
}
