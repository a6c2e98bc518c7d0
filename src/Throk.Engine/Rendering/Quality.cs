namespace Throk.Engine.Rendering;

/// <summary>How textures are sampled at a quality level.</summary>
public enum TextureFiltering
{
    /// <summary>Nearest texel: blocky, cheapest.</summary>
    Point,

    /// <summary>Bilinear, no mipmaps.</summary>
    Bilinear,

    /// <summary>Trilinear with mipmaps.</summary>
    Trilinear,

    /// <summary>Trilinear with mipmaps and 4× anisotropic filtering.</summary>
    Anisotropic,
}

/// <summary>What one quality level means when drawing.</summary>
/// <param name="RenderScale">The 3D view is drawn at this fraction of the window's size, then scaled up.</param>
/// <param name="Filtering">Texture sampling.</param>
/// <param name="MaxPointLights">Point lights lit per frame (the nearest ones), at most 8.</param>
/// <param name="BloomPasses">Blur passes of the bloom (at half resolution); 0 turns bloom off.</param>
/// <param name="Highlights">The lamp leaves a glossy highlight on surfaces (the settings' "realistic" lighting); off, light is matte ("approximate").</param>
public readonly record struct QualityProfile(float RenderScale, TextureFiltering Filtering, int MaxPointLights, int BloomPasses, bool Highlights);

/// <summary>
/// The engine's quality levels 0 to 5. The settings use 1 (approximate lighting, ultra
/// low), 3 (realistic lighting: low, normal and ultra presets) and 4.
/// </summary>
public static class QualityLevels
{
    public const int Count = 6;

    private static readonly QualityProfile[] Profiles =
    [
        new(0.5f, TextureFiltering.Point, 0, 0, false),
        new(0.75f, TextureFiltering.Point, 2, 1, false),
        new(0.85f, TextureFiltering.Bilinear, 4, 1, true),
        new(1f, TextureFiltering.Trilinear, 4, 2, true),
        new(1f, TextureFiltering.Anisotropic, 8, 3, true),
        new(1f, TextureFiltering.Anisotropic, 8, 4, true),
    ];

    /// <summary>The profile of a level; levels outside 0 to 5 are clamped.</summary>
    public static QualityProfile Get(int level) => Profiles[Math.Clamp(level, 0, Count - 1)];
}
