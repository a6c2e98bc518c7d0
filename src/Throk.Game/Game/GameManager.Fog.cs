using System.Collections;
using Throk.Engine.Core;
using Throk.Engine.Rendering;

namespace Throk.Game;

/// <summary>The night's fog and how far the view reaches: thinned by the lamp, faded away and back for the x-ray and the launch.</summary>
public sealed partial class GameManager
{
    /// <summary>Frames a fog fade takes.</summary>
    public const int FogFadeSteps = 30;

    /// <summary>
    /// Sets the fog at once: the usual density (<see cref="normalFogValue"/>) with
    /// <paramref name="auto"/>, otherwise <paramref name="valueFog"/>; with
    /// <paramref name="changeRenderDist"/> the view ends where that fog is complete.
    /// </summary>
    public void ChangeFogDistance(bool auto, float valueFog, bool changeRenderDist)
    {
        var density = auto ? normalFogValue : valueFog;
        Graphics.Settings.FogDensity = density;
        if (changeRenderDist && (playerCamera ?? Graphics.MainCamera) is { } camera)
        {
            camera.FarClipPlane = FogMath.CompleteOpticalDepth / density;
        }
    }

    /// <summary>
    /// Fades the fog over <see cref="FogFadeSteps"/> frames: out from the usual density down to
    /// <paramref name="valueFog"/> (and off when that is 0), or with <paramref name="reverse"/>
    /// back in from nothing. Fades may overlap; the one started last has the last word each frame.
    /// </summary>
    public void RemoveFogProgressive(bool reverse, float valueFog) => StartRoutine(FadeFog(reverse, valueFog));

    private IEnumerator FadeFog(bool reverse, float valueFog)
    {
        var maxFog = normalFogValue;
        var settings = Graphics.Settings;
        if (reverse)
        {
            settings.Fog = true;
        }

        for (var i = 0; i < FogFadeSteps; i++)
        {
            var fraction = i / (float)FogFadeSteps;
            settings.FogDensity = reverse ? fraction * maxFog : MathF.Min(MathF.Max((1f - fraction) * maxFog, valueFog), 10f);
            yield return Wait.Seconds(Engine.Time.DeltaTime);
        }

        if (!reverse && valueFog == 0f)
        {
            settings.Fog = false;
        }
    }
}
