/*
 * Moves settings between the profile, the options controls and the live graphics, sound and input
 * values. UpdateSettings loads the profile, fills the sliders and copies the sensitivities to
 * manager, then calls PresetQualitySet for the base quality and, for the ultra and custom presets,
 * lays stored values over it. In the other direction, setters such as SetFpsLimit and SetLightMode
 * act on Graphics and write to the profile under a string key. MenuFX stands apart: it replaces
 * the post-processing volume, and only in the menu scene.
 */
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Engine.UI;

using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// The options panel: its five tabs, the quality presets and their finer controls, the
/// sensitivities and volumes, and the menu's preview of brightness and bloom. Every change
/// goes to the game controller at once and into the profile.
/// </summary>
public sealed partial class UImanager
{
    /// <summary>Frame-rate limits of the custom preset's buttons.</summary>
    public static readonly int[] FrameRates = [30, 45, 60, 120];

    private Graphics Graphics => Engine.GetSystem<Graphics>();

    private void ApplyStoredSettings() => UpdateSettings();

    /// <summary>
    /// Works as a toggle on whether optionPanel is shown at the moment of the call. Opening sends
    /// the last-game panel out and refreshes the controls from the profile; closing brings the
    /// last-game panel back if a last game is saved.
    /// </summary>
    [Operation]
    public void OptionButtonShow()
    {
        if (IsShown(optionPanel))
        {
            SetPanelToDisplay(0);
            ShowUI(true, PanelOption.LastGame, PanelOption.NoText);
            ColorButtonMenu(false, optionButton);
        }
        else
        {
            ShowUI(false, PanelOption.LastGame, PanelOption.NoText);
            SetPanelToDisplay(1);
            ColorButtonMenu(true, optionButton);
            UpdateSettings();
        }
    }

    /// <summary>Reads the profile back into the panel and applies it again.</summary>
    [Operation]
    public void UpdateSettings()
    {
        var profile = Profile;
        if (profile is null)
        {
            return;
        }

        profile.LoadIapp();

        // A slider tells its handler only when its value changes; the live values are set
        // here as well, so they hold even when a slider already showed the stored value.
        SetSlider(joystickSens, profile.joystickSens);
        SetSlider(cameraXSens, profile.camXsens);
        SetSlider(cameraYSens, profile.camYsens);
        if (manager is not null)
        {
            SetSlider(audioSliderTheme, manager.volumeTheme);
            SetSlider(audioSliderFX, manager.volumeFX);
            // The joystick value runs against the slider: a stored 100 gives 270 - 100 = 170, a
            // stored 200 gives 70. The vertical camera value only changes sign.
            manager.sensJoystick = 270f - profile.joystickSens;
            manager.sensX = profile.camXsens;
            manager.sensY = -profile.camYsens;
        }

        ApplyMenuMusicVolume();
        // Has to come before the stored values below. Presets 0 to 3 set level, frame rate, fast
        // mode and bloom here, while preset 4 only refreshes its controls, so its actual values
        // are applied by the branch that follows.
        PresetQualitySet(profile.presetQuality);
        if (profile.presetQuality == 4)
        {
            SetFpsLimit(profile.presetFps);
            SetLightMode(profile.lightPixel);
            manager?.SetPostProcessing(profile.postEffects);
            manager?.SetBrightness(profile.presetBrightness);
            manager?.SetBloom(profile.presetBloom);
        }
        else if (profile.presetQuality == 3)
        {
            // Ultra fixes bloom and frame rate but keeps a chosen brightness, which ApplyPreset
            // does not set.
            manager?.SetBrightness(profile.presetBrightness);
        }
    }

    /// <summary>Applies a quality preset: 0 ultra low, 1 low, 2 normal, 3 ultra, 4 custom.</summary>
    [Operation]
    public void PresetQualitySet(int presetQuality)
    {
        this.presetQuality = presetQuality;
        var profile = Profile;
        profile?.ChangeSettingsSlider("presetQuality", presetQuality, 0f);

        GameObject?[] panels = [ultraLowPanel, lowPanel, normalPanel, ultraPanel, customPanel];
        Button?[] buttons = [ultraLowButton, lowButton, normalButton, ultraButton, customButton];
        foreach (var panel in panels)
        {
            Show(panel, false);
        }

        foreach (var button in buttons)
        {
            Tint(button, Palette(1));
        }

        // Panels are hidden and buttons idle by now, so a number outside 0 to 4 leaves no preset
        // marked and the graphics as they were; the check also keeps the indexing below in range.
        if (presetQuality is < 0 or > 4)
        {
            return;
        }

        Show(panels[presetQuality], true);
        Tint(buttons[presetQuality], Palette(2));
        switch (presetQuality)
        {
            case 0:
                ApplyPreset(level: 1, frameRate: 30, fast: true, withBloom: false);
                break;
            case 1:
                ApplyPreset(level: 3, frameRate: 45, fast: true, withBloom: false);
                break;
            case 2:
                ApplyPreset(level: 3, frameRate: 60, fast: true, withBloom: false);
                break;
            case 3:
                ApplyPreset(level: 3, frameRate: 60, fast: false, withBloom: true);
                // Set without notifying, so that showing the stored brightness does not run the
                // slider's handler; 1 is shown when there is no profile.
                ultraBrightness?.SetValueWithoutNotify(profile?.presetBrightness ?? 1);
                break;
            case 4:
                customBrightness?.SetValueWithoutNotify(profile?.presetBrightness ?? 1);
                ShowCustomChoices();
                break;
        }
    }

    [Operation]
    public void SetFpsLimit(int fpsLimit)
    {
        Graphics.TargetFrameRate = fpsLimit;
        Profile?.ChangeSettingsSlider("fps", fpsLimit, 0f);
    }

    /// <summary>Realistic (per-pixel) or approximate lighting; the frame rate in force stays.</summary>
    [Operation]
    public void SetLightMode(bool pixel)
    {
        // Read before the level changes and written back after it, so the limit is the same
        // afterwards even if the new level alters it.
        var frameRate = Graphics.TargetFrameRate;
        Profile?.ChangeSettingsToggle("light", pixel);
        Graphics.QualityLevel = pixel ? 3 : 1;
        Graphics.TargetFrameRate = frameRate;
    }

    /// <summary>Shows one tab: 0 graphics, 1 controls, 2 sounds, 3 credits, 4 support; another value shows none.</summary>
    [Operation]
    public void switchSettingsPanel(int panel)
    {
        GameObject?[] tabs = [graphicsPanel, controlPanel, soundsPanel, creditsPanel, supportPanel];
        Image?[] tabButtons = [graphicsButton, controlButton, soundsButton, creditsButton, supportButton];
        foreach (var tab in tabs)
        {
            Show(tab, false);
        }

        // Stops at 4 because the fifth button, support, has its own colours: palette 5 when idle
        // and 4 when chosen, against 1 and 2 for the others.
        for (var i = 0; i < 4; i++)
        {
            Paint(tabButtons[i], Palette(1));
        }

        Paint(supportButton, Palette(5));
        if (panel is < 0 or > 4)
        {
            return;
        }

        Show(tabs[panel], true);
        Paint(tabButtons[panel], Palette(panel == 4 ? 4 : 2));
    }

    /// <summary>
    /// Writes the profile first, since ApplyMenuMusicVolume takes the volume from manager and not
    /// from value.
    /// </summary>
    [Operation]
    public void SetAudioVolumeTheme(float value)
    {
        Profile?.ChangeSettingsSlider("volumeTheme", 0, value);
        ApplyMenuMusicVolume();
    }

    [Operation]
    public void SetAudioVolumeFX(float value) => Profile?.ChangeSettingsSlider("volumeFX", 0, value);

    /// <summary>
    /// The cast drops the fraction, so 2.9 counts as 2.
    /// </summary>
    [Operation]
    public void MenuQuality(float qual)
    {
        brightness = (int)qual;
        MenuFX();
    }

    [Operation]
    public void MenuBloom(bool active)
    {
        bloom = active;
        MenuFX();
    }

    [Operation]
    public void MenuFastMode(bool active)
    {
        fastMode = active;
        MenuFX();
    }

    /// <summary>Rebuilds the menu's post-processing volume from the stored brightness, bloom and post-processing choice.</summary>
    [Operation]
    public void MenuFX()
    {
        var profile = Profile;
        if (Engine.Scenes.ActiveScene.Name != GameManager.MenuScene || profile is null || manager is null)
        {
            return;
        }

        // A stored brightness outside 0 to 3 falls back to template 1 without bloom, whatever the
        // stored bloom says.
        var template = profile.presetBrightness is >= 0 and <= 3
            ? manager.VolumeTemplate(profile.presetBrightness, profile.presetBloom)
            : manager.VolumeTemplate(1, withBloom: false);
        // Old volumes go even when none replaces them: with post-processing off, or no template,
        // the menu is left without one.
        foreach (var old in Engine.Scenes.FindAllWithTag(PostProcessVolume.VolumeTag))
        {
            old.Destroy();
        }

        if (profile.postEffects && template is not null)
        {
            Engine.Instantiate(template);
        }
    }

    /// <summary>
    /// Sets the level before the frame rate, the order SetLightMode also keeps, so the preset's
    /// limit is the one that stays.
    /// </summary>
    private void ApplyPreset(int level, int frameRate, bool fast, bool withBloom)
    {
        Graphics.QualityLevel = level;
        Graphics.TargetFrameRate = frameRate;
        manager?.SetFastMode(fast);
        manager?.SetBloom(withBloom);
    }

    /// <summary>The custom preset shows the stored frame rate, lighting, bloom and post-processing.</summary>
    private void ShowCustomChoices()
    {
        var profile = Profile!;
        Button?[] rates = [fpsThirty, fpsFourty, fpsSixty, fpsHundred];
        for (var i = 0; i < rates.Length; i++)
        {
            // Rate buttons pair with FrameRates by position: a stored 45 gives the second button
            // palette 0 and the others 1, and a rate not in the table marks none.
            Tint(rates[i], Palette(FrameRates[i] == profile.presetFps ? 0 : 1));
        }

        Tint(realisticButton, Palette(profile.lightPixel ? 0 : 1));
        Tint(approximateButton, Palette(profile.lightPixel ? 1 : 0));
        Tint(bloomOn, Palette(profile.presetBloom ? 0 : 1));
        Tint(bloomOff, Palette(profile.presetBloom ? 1 : 0));
        postprocessButton?.SetIsOnWithoutNotify(profile.postEffects);
    }

    private void ApplyMenuMusicVolume()
    {
        if (menuMusic is not null && manager is not null && Engine.Scenes.ActiveScene.Name == GameManager.MenuScene)
        {
            menuMusic.Volume = manager.volumeTheme;
        }
    }

    private static void SetSlider(Slider? slider, float value)
    {
        if (slider is not null)
        {
            slider.Value = value;
        }
    }

    private static void Paint(Graphic? graphic, Color colour)
    {
        if (graphic is not null)
        {
            graphic.Color = colour;
        }
    }
}
