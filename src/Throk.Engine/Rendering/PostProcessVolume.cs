using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>
/// Colour adjustments and bloom over the whole view. The drawing uses the first active
/// object tagged "volume" that carries one; with none, the view is drawn as it is.
/// </summary>
public sealed class PostProcessVolume : Component
{
    public const string VolumeTag = "volume";

    /// <summary>Exposure in stops: the view's colours are multiplied by 2 to this power.</summary>
    public float PostExposure { get; set; }

    public bool Bloom { get; set; }

    /// <summary>How strongly the glow of bright areas is added back.</summary>
    public float BloomIntensity { get; set; } = 1f;

    /// <summary>Brightness of the light after exposure above which a pixel glows (1 is white before the tone curve).</summary>
    public float BloomThreshold { get; set; } = 0.7f;

    protected override void OnEnable() => Engine.GetSystem<Graphics>().Add(this);

    protected override void OnDisable() => Engine.GetSystem<Graphics>().Remove(this);
}
