using System.Runtime.InteropServices;
using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>
/// An image of the interface: the small pixel art written as text in content (icons,
/// markers), or a larger one drawn by code at load (the floor maps), kept as RGBA bytes or,
/// when it has few colours, as palette indices (<see cref="Compact"/>).
/// </summary>
public sealed class Picture
{
    private readonly Color[]? _colors;
    private readonly uint[]? _palette;
    private readonly byte[]? _indices;

    public Picture(string name, int width, int height, Color[] pixels)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"A {width} x {height} picture needs {width * height} pixels, not {pixels.Length}");
        }

        Name = name;
        Width = width;
        Height = height;
        _colors = pixels;
        Pixels = pixels;
    }

    /// <summary>A picture drawn by code: <paramref name="rgba"/> holds four bytes a pixel, row by row, top row first.</summary>
    public Picture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width} x {height} picture needs {width * height * 4} bytes, not {rgba.Length}");
        }

        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Pixels = new RgbaPixels(rgba);
    }

    private Picture(string name, int width, int height, uint[] palette, byte[] indices)
    {
        Name = name;
        Width = width;
        Height = height;
        _palette = palette;
        _indices = indices;
        Pixels = new IndexedPixels(palette, indices);
    }

    /// <summary>
    /// A picture drawn by code (<paramref name="rgba"/> as for the constructor), kept as one byte
    /// a pixel into a palette when it has 256 colours or fewer, as a map of flat inks does: a
    /// quarter of the memory, for a picture that lives as long as the level. One of more
    /// colours keeps its bytes.
    /// </summary>
    public static Picture Compact(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            return new Picture(name, width, height, rgba);
        }

        var words = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        var indices = new byte[words.Length];
        var palette = new Dictionary<uint, byte>();
        var last = 0u;
        byte lastIndex = 0;
        for (var i = 0; i < words.Length; i++)
        {
            var word = words[i];
            if (i == 0 || word != last)
            {
                if (!palette.TryGetValue(word, out lastIndex))
                {
                    if (palette.Count == 256)
                    {
                        return new Picture(name, width, height, rgba);
                    }

                    lastIndex = (byte)palette.Count;
                    palette.Add(word, lastIndex);
                }

                last = word;
            }

            indices[i] = lastIndex;
        }

        var colours = new uint[palette.Count];
        foreach (var (word, index) in palette)
        {
            colours[index] = word;
        }

        return new Picture(name, width, height, colours, indices);
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row by row, top row first.</summary>
    public IReadOnlyList<Color> Pixels { get; }

    /// <summary>The bytes of a picture drawn by code (four a pixel, top row first); null for one written as text.</summary>
    public byte[]? Rgba { get; }

    public Color this[int x, int y] => _colors is { } colors ? colors[(y * Width) + x] : Pixels[(y * Width) + x];

    /// <summary>Writes the pixels as RGBA bytes (four a pixel, top row first) into <paramref name="rgba"/>, whichever way they are kept.</summary>
    public void CopyRgbaTo(Span<byte> rgba)
    {
        if (rgba.Length < Width * Height * 4)
        {
            throw new ArgumentException($"A {Width} x {Height} picture needs {Width * Height * 4} bytes, not {rgba.Length}", nameof(rgba));
        }

        if (Rgba is { } bytes)
        {
            bytes.CopyTo(rgba);
        }
        else if (_indices is { } indices)
        {
            var words = MemoryMarshal.Cast<byte, uint>(rgba);
            for (var i = 0; i < indices.Length; i++)
            {
                words[i] = _palette![indices[i]];
            }
        }
        else
        {
            for (var i = 0; i < _colors!.Length; i++)
            {
                var c = _colors[i];
                (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = (ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            }
        }
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static Color FromWord(uint word)
    {
        Span<byte> b = stackalloc byte[4];
        MemoryMarshal.Write(b, in word);
        return new(b[0] / 255f, b[1] / 255f, b[2] / 255f, b[3] / 255f);
    }

    /// <summary>Palette indices read as colours, without a copy.</summary>
    private sealed class IndexedPixels(uint[] palette, byte[] indices) : IReadOnlyList<Color>
    {
        public int Count => indices.Length;

        public Color this[int index] => FromWord(palette[indices[index]]);

        public IEnumerator<Color> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>RGBA bytes read as colours, without a copy.</summary>
    private sealed class RgbaPixels(byte[] rgba) : IReadOnlyList<Color>
    {
        public int Count => rgba.Length / 4;

        public Color this[int index] => new(rgba[index * 4] / 255f, rgba[(index * 4) + 1] / 255f, rgba[(index * 4) + 2] / 255f, rgba[(index * 4) + 3] / 255f);

        public IEnumerator<Color> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>
/// The pictures, from the files under <c>pictures/</c>: each holds
/// <c>{ "pictures": { "name": { "palette": { "k": "#RRGGBB" }, "rows": ["k.k", ...] } } }</c>.
/// A '.' is transparent unless the palette gives it a colour.
/// </summary>
public sealed class PictureCatalog : NamedAssetCatalog<Picture>
{
    public const string Folder = "pictures";

    private static readonly string[] Keys = ["palette", "rows"];

    public PictureCatalog(ContentLibrary library)
        : base(AssetFiles.ReadObjects(library, Folder, "pictures", Keys, "a picture { \"palette\": { ... }, \"rows\": [...] }", (name, node, where) => Read(name, node, where, new PlainValues(library.Problems), library.Problems)))
    {
    }

    private static Picture? Read(string name, ContentNode node, ContentWhere where, PlainValues values, ContentProblems problems)
    {
        var palette = new Dictionary<char, Color> { ['.'] = Color.Clear };
        if (node.Get("palette") is { } paletteNode)
        {
            if (paletteNode.Kind != NodeKind.Object)
            {
                problems.Add(where.At(paletteNode.Line).WithField("palette"), "the palette is { \"k\": \"#RRGGBB\", ... }, one character per colour");
                return null;
            }

            foreach (var entry in paletteNode.Fields)
            {
                var at = where.At(entry.Line).WithField("palette");
                if (entry.Name.Length != 1)
                {
                    problems.Add(at, $"a palette key is one character, not \"{entry.Name}\"");
                }
                else if (values.ReadColor(entry.Value, at, out var color))
                {
                    palette[entry.Name[0]] = color;
                }
            }
        }

        var rowsNode = node.Get("rows");
        if (rowsNode is null || rowsNode.Kind != NodeKind.Array || rowsNode.Items.Count == 0)
        {
            problems.Add(where.WithField("rows"), "a picture needs \"rows\": a list of texts, one per row of pixels, top row first");
            return null;
        }

        var rows = rowsNode.Items;
        var width = rows[0].Text.Length;
        var pixels = new Color[width * rows.Count];
        var ok = width > 0;
        for (var y = 0; y < rows.Count; y++)
        {
            var row = rows[y];
            var at = where.At(row.Line).WithField("rows");
            if (row.Kind != NodeKind.String || row.Text.Length != width || width == 0)
            {
                problems.Add(at, $"every row is a text of the same width ({width}), not {row.Describe()}");
                ok = false;
                continue;
            }

            for (var x = 0; x < width; x++)
            {
                if (palette.TryGetValue(row.Text[x], out var color))
                {
                    pixels[(y * width) + x] = color;
                }
                else
                {
                    problems.Add(at, $"the character '{row.Text[x]}' (column {x + 1}) is not in the palette");
                    ok = false;
                }
            }
        }

        return ok ? new Picture(name, width, rows.Count, pixels) : null;
    }
}
