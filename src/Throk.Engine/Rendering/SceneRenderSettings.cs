using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>
/// A scene's fog and ambient light as its content sets them; they become the engine's
/// render settings when the object wakes, so each scene brings its own atmosphere.
/// </summary>
public sealed class SceneRenderSettings : Component
{
    public bool Fog { get; set; } = true;

    public Color FogColor { get; set; } = new(0.02f, 0.025f, 0.03f);

    public float FogDensity { get; set; } = 0.19f;

    public Color AmbientLight { get; set; } = new(0.08f, 0.08f, 0.1f);

    protected override void Awake()
    {
        var settings = Engine.GetSystem<Graphics>().Settings;
        settings.Fog = Fog;
        settings.FogColor = FogColor;
        settings.FogDensity = FogDensity;
        settings.AmbientLight = AmbientLight;
    }
}
