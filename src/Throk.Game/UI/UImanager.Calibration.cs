using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Game;

/// <summary>
/// The brightness calibration: a dark screen with a mark just above black and the brightness
/// slider, which works the same choice as the presets' brightness sliders (the profile's
/// brightness and the menu's volume). Opened from the graphics tab, and by the desktop once at
/// the first start, after the notices.
/// </summary>
public sealed partial class UImanager
{
    public GameObject? brightnessCalibration;
    public Slider? calibrationBrightness;

    /// <summary>The line saying the brightness has no effect while post-processing is off.</summary>
    public GameObject? calibrationNoEffect;

    /// <summary>The player closed the calibration with its Done button.</summary>
    public event Action? BrightnessCalibrated;

    /// <summary>The menu is up with the terms accepted and no notice over it: the first start's calibration may show.</summary>
    public bool ReadyForFirstCalibration =>
        Engine.Scenes.ActiveScene.Name == GameManager.MenuScene && Profile is { accepted: true } && !IsShown(TermsPrivacy) && !IsShown(filesNotice);

    public bool CalibrationShown => IsShown(brightnessCalibration);

    [Operation]
    public void ShowBrightnessCalibration()
    {
        if (brightnessCalibration is null)
        {
            Engine.Log.Warning($"{this}: no brightnessCalibration panel to show");
            return;
        }

        var profile = Profile;
        calibrationBrightness?.SetValueWithoutNotify(profile?.presetBrightness ?? 1);
        Show(calibrationNoEffect, profile is { postEffects: false });
        Show(brightnessCalibration, true);
        MenuFX();
    }

    [Operation]
    public void FinishBrightnessCalibration()
    {
        Show(brightnessCalibration, false);
        var chosen = Profile?.presetBrightness ?? 1;
        ultraBrightness?.SetValueWithoutNotify(chosen);
        customBrightness?.SetValueWithoutNotify(chosen);
        BrightnessCalibrated?.Invoke();
    }
}
