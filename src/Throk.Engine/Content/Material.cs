using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>The pattern a generated texture draws; the renderer makes the pixels from it.</summary>
public enum TexturePattern
{
    /// <summary>Just the colour.</summary>
    Plain,
    Concrete,
    Wood,
    Metal,
    Carpet,
    Tiles,
    Bricks,
    Grass,
    Water,
    Rock,
}

/// <summary>
/// A named surface of the level: a colour, a generated texture drawn from a pattern and two
/// colours, how many metres one repeat of the texture covers, and how much it glows.
/// </summary>
public sealed class Material
{
    public string Name { get; init; } = "";

    public Color Color { get; init; } = Color.White;

    public TexturePattern Pattern { get; init; } = TexturePattern.Plain;

    /// <summary>The pattern's second colour (grain, joints, spots).</summary>
    public Color Detail { get; init; } = Color.Black;

    /// <summary>Metres of surface one repeat of the texture covers.</summary>
    public float Tile { get; init; } = 1f;

    /// <summary>0 for a lit surface; above 0 it shows its colour in the dark (screens, lamps).</summary>
    public float Glow { get; init; }

    /// <summary>Drawn see-through (glass, water) with this opacity; 1 is opaque.</summary>
    public float Opacity { get; init; } = 1f;

    /// <summary>How strongly it throws the lamp's light straight back at the eye, as an animal's eyes do; 0 for most surfaces.</summary>
    public float Shine { get; init; }

    /// <summary>Seeds the pattern's noise, so two materials of one pattern differ.</summary>
    public int Seed { get; init; }

    /// <summary>
    /// One letter or digit drawn in the detail colour over the pattern, centred on the face of
    /// a moving object (a digit screen) in the world's block letters; it glows with the
    /// surface. Empty for none.
    /// </summary>
    public string Glyph { get; init; } = "";

    /// <summary>Whether the surface needs its generated texture, rather than just its colour.</summary>
    public bool HasTexture => Pattern != TexturePattern.Plain || Glyph.Length > 0;
}

/// <summary>
/// The materials, from the files under <c>materials/</c>: each holds
/// <c>{ "materials": { "name": { "color": "#RRGGBB", "pattern": "Concrete", ... } } }</c>.
/// </summary>
public sealed class MaterialCatalog : NamedAssetCatalog<Material>
{
    public const string Folder = "materials";

    private static readonly string[] Keys = ["color", "pattern", "detail", "tile", "glow", "opacity", "shine", "seed", "glyph"];

    public MaterialCatalog(ContentLibrary library)
        : base(AssetFiles.ReadObjects(library, Folder, "materials", Keys, "a material { \"color\": \"#RRGGBB\", ... }", (name, node, where) => Read(name, node, where, new PlainValues(library.Problems), library.Problems)))
    {
    }

    private static Material Read(string name, ContentNode node, ContentWhere where, PlainValues values, ContentProblems problems)
    {
        var glyph = values.Text(node, "glyph", "", where);
        if (glyph.Length > 0 && (glyph.Length != 1 || !char.IsAsciiLetterOrDigit(glyph[0])))
        {
            problems.Add(where.At(node.Get("glyph")!.Line).WithField("glyph"), $"expected one letter or digit, not \"{glyph}\"");
            glyph = "";
        }

        return new()
        {
            Name = name,
            Color = values.Color(node, "color", Color.White, where),
            Pattern = values.Enum(node, "pattern", TexturePattern.Plain, where),
            Detail = values.Color(node, "detail", Color.Black, where),
            Tile = values.Number(node, "tile", 1f, where, 0.001f, 1000f),
            Glow = values.Number(node, "glow", 0f, where, 0f, 100f),
            Opacity = values.Number(node, "opacity", 1f, where, 0f, 1f),
            Shine = values.Number(node, "shine", 0f, where, 0f, 100f),
            Seed = (int)values.Number(node, "seed", 0f, where, 0f, int.MaxValue),
            Glyph = glyph,
        };
    }
}
