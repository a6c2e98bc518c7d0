using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>The kinds of surface the texture generator can make.</summary>
public enum TexturePattern
{
    Plain,
    Concrete,
    Wood,
    Metal,
    Carpet,
    Tiles,
    Grass,
    Water,
    Brick,
}

/// <summary>
/// The recipe of a generated texture: a pattern with two colours, how many pattern cells
/// fit across it, and a seed so two materials of the same pattern differ. The same recipe
/// always gives the same pixels.
/// </summary>
public sealed record TextureRecipe
{
    public TexturePattern Pattern { get; init; } = TexturePattern.Plain;

    public Color Color { get; init; } = Color.Grey;

    /// <summary>The pattern's second colour: grout, mortar, grain, seams.</summary>
    public Color SecondColor { get; init; } = Color.Black;

    /// <summary>Pattern cells (planks, tiles, bricks, noise cells) across the texture.</summary>
    public int Cells { get; init; } = 4;

    public int Seed { get; init; }

    /// <summary>Width and height in pixels, a power of two from 16 to 1024.</summary>
    public int Size { get; init; } = 128;
}
