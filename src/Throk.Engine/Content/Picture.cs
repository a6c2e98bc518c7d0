using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>A small image drawn as text in content: icons, markers, the pixel art of the interface.</summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, Color[] pixels)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"A {width} x {height} picture needs {width * height} pixels, not {pixels.Length}");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row by row, top row first.</summary>
    public IReadOnlyList<Color> Pixels { get; }

    public Color this[int x, int y] => Pixels[(y * Width) + x];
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
