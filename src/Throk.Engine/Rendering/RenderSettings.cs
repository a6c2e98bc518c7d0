using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>
/// The scene's fog and ambient light. Fog is exponential-squared: what is seen through
/// <c>d</c> metres keeps exp(−(density·d)²) of its own colour, so at
/// <see cref="FogMath.CompleteDistance"/> the fog is complete.
/// </summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; } = true;

    public Color FogColor { get; set; } = new(0.02f, 0.025f, 0.03f);

    public float FogDensity { get; set; } = 0.19f;

    /// <summary>Light that reaches every surface from nowhere in particular.</summary>
    public Color AmbientLight { get; set; } = new(0.08f, 0.08f, 0.1f);

    public void CopyFrom(RenderSettings other)
    {
        Fog = other.Fog;
        FogColor = other.FogColor;
        FogDensity = other.FogDensity;
        AmbientLight = other.AmbientLight;
    }
}

/// <summary>The fog's numbers, shared by the game (view distance) and the shader.</summary>
public static class FogMath
{
    /// <summary>density × distance at which the fog counts as complete: exp(−2.5031784²) ≈ 1/527.</summary>
    public const float CompleteOpticalDepth = 2.5031784f;

    /// <summary>The distance at which fog of this density hides everything: the far clip plane it implies.</summary>
    public static float CompleteDistance(float density) =>
        density > 0f ? CompleteOpticalDepth / density : float.PositiveInfinity;

    /// <summary>How much of a surface's own colour survives <paramref name="distance"/> metres of fog.</summary>
    public static float Visibility(float density, float distance)
    {
        var depth = density * distance;
        return MathF.Exp(-(depth * depth));
    }
}
