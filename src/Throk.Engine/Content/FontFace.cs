namespace Throk.Engine.Content;

/// <summary>
/// A named font of the interface: the system font families to look for, in order of
/// preference, and its weight and slant. The desktop finds the first family installed and
/// falls back to the built-in font.
/// </summary>
public sealed class FontFace
{
    public string Name { get; init; } = "";

    public IReadOnlyList<string> Families { get; init; } = [];

    public bool Bold { get; init; }

    public bool Italic { get; init; }
}

/// <summary>The fonts, from the files under <c>fonts/</c>: <c>{ "fonts": { "name": { "families": [...], "bold": false } } }</c>.</summary>
public sealed class FontCatalog : NamedAssetCatalog<FontFace>
{
    public const string Folder = "fonts";

    private static readonly string[] Keys = ["families", "bold", "italic"];

    public FontCatalog(ContentLibrary library)
        : base(AssetFiles.ReadObjects(library, Folder, "fonts", Keys, "a font { \"families\": [...], \"bold\": false }", (name, node, where) => Read(name, node, where, library.Problems)))
    {
    }

    private static FontFace? Read(string name, ContentNode node, ContentWhere where, ContentProblems problems)
    {
        var families = node.Get("families");
        if (families is null || families.Kind != NodeKind.Array || families.Items.Count == 0
            || families.Items.Any(f => f.Kind != NodeKind.String || f.Text.Length == 0))
        {
            problems.Add(where.WithField("families"), "a font needs \"families\": a list of font family names, most wanted first");
            return null;
        }

        return new FontFace
        {
            Name = name,
            Families = families.Items.Select(f => f.Text).ToList(),
            Bold = Flag(node, "bold", where, problems),
            Italic = Flag(node, "italic", where, problems),
        };
    }

    private static bool Flag(ContentNode node, string key, ContentWhere where, ContentProblems problems)
    {
        var value = node.Get(key);
        if (value is null || value.Kind == NodeKind.Bool)
        {
            return value?.Bool ?? false;
        }

        problems.Add(where.At(value.Line).WithField(key), $"expected true or false, not {value.Describe()}");
        return false;
    }
}
