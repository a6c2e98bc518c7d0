using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour that tints its texture, a texture generated from a recipe
/// (none draws the plain colour), the texture's size in the world, and the light it gives
/// off by itself (signs, screens, lamps' bulbs).
/// </summary>
public sealed class Material
{
    public string Name { get; set; } = "default";

    public Color Color { get; set; } = Color.White;

    public TextureRecipe? Texture { get; set; }

    /// <summary>Metres of surface that one repeat of the texture covers.</summary>
    public float Tiling { get; set; } = 1f;

    /// <summary>Light the surface gives off, added after lighting and before fog.</summary>
    public Color Emission { get; set; } = Color.Black;

    public override string ToString() => Name;
}
