using System.Globalization;
using Throk.Engine.Core;
using Throk.Engine.Rendering;

namespace Throk.Game;

/// <summary>
/// The settings the game controller carries into every scene: brightness, bloom, fast mode,
/// sensitivities, quality and fog; each is applied at once and stored in the profile. Also
/// the post-processing volumes, made from the nine templates.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>A volume with colour adjustments only, for the overall brightness.</summary>
    public GameObject? neutralProfile;
    public GameObject? darkProfile;
    public GameObject? normalProfile;
    public GameObject? brightProfile;
    public GameObject? extraBrightProfile;
    public GameObject? darkProfileBloom;
    public GameObject? normalProfileBloom;
    public GameObject? brightProfileBloom;
    public GameObject? extraBrightProfileBloom;

    private Graphics Graphics => Engine.GetSystem<Graphics>();

    /// <summary>Brightness choice: 0 dark, 1 normal, 2 bright, 3 extra bright.</summary>
    [Operation]
    public void SetBrightness(float bright)
    {
        profile = (int)bright;
        AppManager?.ChangeSettingsSlider("brightness", profile, 0f);
    }

    [Operation]
    public void SetBloom(bool active)
    {
        bloom = active;
        AppManager?.ChangeSettingsToggle("bloom", active);
    }

    /// <summary>Fast mode is post-processing off.</summary>
    [Operation]
    public void SetFastMode(bool active)
    {
        fastMode = active;
        AppManager?.ChangeSettingsToggle("postEffects", !active);
    }

    [Operation]
    public void SetPostProcessing(bool active)
    {
        fastMode = !active;
        AppManager?.ChangeSettingsToggle("postEffects", active);
    }

    /// <summary>The slider runs the other way from the speed: a higher value turns the joystick slower.</summary>
    [Operation]
    public void SetJoystick(float Joystickvalue)
    {
        sensJoystick = 270f - Joystickvalue;
        AppManager?.ChangeSettingsSlider("joystick", (int)Joystickvalue, 0f);
    }

    [Operation]
    public void SetX(float Xvalue)
    {
        sensX = Xvalue;
        AppManager?.ChangeSettingsSlider("camX", (int)Xvalue, 0f);
    }

    [Operation]
    public void SetY(float Yvalue)
    {
        sensY = -Yvalue;
        AppManager?.ChangeSettingsSlider("camY", (int)Yvalue, 0f);
    }

    [Operation]
    public void SetMusic(bool isOn) => AppManager?.ChangeSettingsToggle("music", isOn);

    /// <summary>Quality 0 to 2 (and above): engine level one higher; 30 frames per second at 0, 60 at 1 and 2.</summary>
    [Operation]
    public void SetQuality(float quality)
    {
        Engine.Log.Info("Quality Set : " + quality.ToString(CultureInfo.InvariantCulture));
        Graphics.QualityLevel = (int)quality + 1;
        if (quality == 0f)
        {
            Graphics.TargetFrameRate = 30;
        }
        else if (quality is 1f or 2f)
        {
            Graphics.TargetFrameRate = 60;
        }

        AppManager?.ChangeSettingsSlider("quality", (int)quality, 0f);
    }

    /// <summary>Fog density; the view ends where the fog is complete.</summary>
    [Operation]
    public void SetFogClip(float fogWantedValue)
    {
        normalFogValue = fogWantedValue;
        normalRenderDistance = FogMath.CompleteOpticalDepth / fogWantedValue;
        Graphics.Settings.FogDensity = fogWantedValue;
        var camera = Graphics.MainCamera;
        if (camera is not null)
        {
            camera.FarClipPlane = normalRenderDistance;
        }
    }

    /// <summary>Post exposure of the scene's volume (a neutral one is made when there is none); 0 in fast mode removes it.</summary>
    [Operation]
    public void SetOverallBrightness(float bright)
    {
        var volumeObject = Engine.Scenes.FindWithTag(PostProcessVolume.VolumeTag);
        if (volumeObject is null)
        {
            if (neutralProfile is null)
            {
                Engine.Log.Warning("The game controller has no neutral colour profile (neutralProfile)");
                return;
            }

            volumeObject = Engine.Instantiate(neutralProfile);
        }

        var volume = volumeObject.GetComponent<PostProcessVolume>();
        if (volume is not null)
        {
            volume.PostExposure = bright;
        }

        if (bright == 0f && fastMode)
        {
            volumeObject.Destroy();
        }
    }

    /// <summary>The option of <see cref="ColorAdjustments"/> that makes a loaded scene's volume.</summary>
    public const string ColorsOfNewScene = "begginning";

    /// <summary>With "begginning", makes the loaded scene's post-processing volume (none in fast mode); any other text does nothing.</summary>
    [Operation]
    public void ColorAdjustments(string option)
    {
        if (option != ColorsOfNewScene || fastMode)
        {
            return;
        }

        var template = VolumeTemplate(profile, bloom);
        if (template is null)
        {
            Engine.Log.Warning($"The game controller has no colour volume for brightness {profile}");
            return;
        }

        Engine.Instantiate(template);
    }

    /// <summary>The volume template of a brightness choice (normal for an unknown one), its bloom variant when asked.</summary>
    public GameObject? VolumeTemplate(int brightness, bool withBloom) => brightness switch
    {
        0 => withBloom ? darkProfileBloom : darkProfile,
        1 => withBloom ? normalProfileBloom : normalProfile,
        2 => withBloom ? brightProfileBloom : brightProfile,
        3 => withBloom ? extraBrightProfileBloom : extraBrightProfile,
        _ => normalProfile,
    };
}
