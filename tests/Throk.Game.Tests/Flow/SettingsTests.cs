/*
 * Works the options panel on a real menu and checks a choice where it takes effect: in the
 * graphics system and game manager, in the profile read back with LoadIApp, and on the panel's own
 * widgets. OptionsOpen gives several tests a menu with the panel already up, while the others
 * build a MenuRig on the profile they need. To show that settings survive a restart, a test builds
 * a second MenuRig on the first one's data folder.
 */
using Throk.Engine.Audio;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Persistence;

namespace Throk.Game.Tests.Flow;

/// <summary>The options panel on the real menu: presets, fine controls, sensitivities, volumes and the preview.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// The preset number is not the quality level: low and normal both run at level 3 and differ
    /// here in frame rate, 45 against 60, while ultra differs from normal by turning fast mode off
    /// and bloom on.
    /// </summary>
    [Theory]
    [InlineData("UltraLowButton", 0, 1, 30, true, false)]
    [InlineData("LowButton", 1, 3, 45, true, false)]
    [InlineData("NormalButton", 2, 3, 60, true, false)]
    [InlineData("UltraButton", 3, 3, 60, false, true)]
    public void A_preset_sets_quality_frame_rate_fast_mode_and_bloom_at_once_and_stores_them(string button, int preset, int level, int frameRate, bool fast, bool bloom)
    {
        var rig = OptionsOpen();
        rig.Press(button);

        var graphics = rig.Host.Engine.GetSystem<Graphics>();
        Assert.Equal((level, frameRate), (graphics.QualityLevel, graphics.TargetFrameRate));
        Assert.Equal((fast, bloom), (rig.Manager.fastMode, rig.Manager.bloom));
        var stored = rig.Saves.LoadIApp()!;
        // The profile holds post-processing, the opposite of the manager's fast mode, so ultra's
        // fast = false is stored as postEffects = true.
        Assert.Equal((preset, !fast, bloom), (stored.presetQuality, stored.postEffects, stored.presetBloom));

        var panels = new[] { "ultraLowPanel", "lowPanel", "normalPanel", "ultraPanel", "customPanel" };
        // The panel names stand in preset order, so the number picks the expected one; comparing
        // the whole filtered list also fails if a second panel stays visible.
        Assert.Equal([panels[preset]], panels.Where(rig.IsShown));
        Assert.Equal(rig.Ui.enabledDisabledColors[2], rig.Host.Get(button).GetComponent<Image>()!.Color);

        // The preview follows the stored choice: the ultra preset has post-processing, the others none.
        Assert.Equal(fast ? 0 : 1, rig.Host.Engine.Scenes.FindAllWithTag("volume").Count);
    }

    [Fact]
    public void The_custom_preset_keeps_the_engine_as_it_is_and_marks_the_stored_choices()
    {
        var rig = OptionsOpen();
        // Low comes first so that custom has values to keep: level 3 at 45 frames must still be
        // there after the second press.
        rig.Press("LowButton");
        rig.Press("CustomButton");
        var graphics = rig.Host.Engine.GetSystem<Graphics>();
        Assert.Equal((3, 45), (graphics.QualityLevel, graphics.TargetFrameRate));

        rig.Press("Fps120");
        rig.Press("ApproximateButton");
        Assert.Equal((1, 120), (graphics.QualityLevel, graphics.TargetFrameRate));
        // Entry 0 tints the chosen option and entry 1 the one not chosen; a selected preset or tab
        // uses entry 2.
        var palette = rig.Ui.enabledDisabledColors;
        Assert.Equal(palette[0], Colour(rig, "Fps120"));
        Assert.Equal(palette[1], Colour(rig, "Fps60"));
        Assert.Equal(palette[0], Colour(rig, "ApproximateButton"));
        Assert.Equal(palette[1], Colour(rig, "RealisticButton"));

        rig.Press("BloomOn");
        rig.Press("PostProcessing");
        Assert.True(rig.Manager.bloom);
        Assert.False(rig.Manager.fastMode);
        var stored = rig.Saves.LoadIApp()!;
        Assert.Equal((4, 120, false, true, true), (stored.presetQuality, stored.presetFps, stored.lightPixel, stored.presetBloom, stored.postEffects));

        // The next start applies the custom details again.
        var next = new MenuRig(rig.Device.DataFolder);
        var nextGraphics = next.Host.Engine.GetSystem<Graphics>();
        Assert.Equal((1, 120), (nextGraphics.QualityLevel, nextGraphics.TargetFrameRate));
        Assert.Equal((true, false), (next.Manager.bloom, next.Manager.fastMode));
    }

    [Fact]
    public void The_light_mode_keeps_the_frame_rate_and_quality_levels_follow_their_numbers()
    {
        var rig = OptionsOpen();
        var graphics = rig.Host.Engine.GetSystem<Graphics>();
        rig.Press("LowButton");
        rig.Ui.SetLightMode(false);
        Assert.Equal((1, 45), (graphics.QualityLevel, graphics.TargetFrameRate));

        rig.Manager.SetQuality(2);
        Assert.Equal((3, 60), (graphics.QualityLevel, graphics.TargetFrameRate));
        // Set by hand to tell the cases apart: SetQuality(2) has just forced 60, SetQuality(3)
        // must leave the rate it finds, and SetQuality(0) imposes 30. The engine level is the
        // argument plus one.
        graphics.TargetFrameRate = 45;
        rig.Manager.SetQuality(3);
        Assert.Equal((4, 45), (graphics.QualityLevel, graphics.TargetFrameRate));
        rig.Manager.SetQuality(0);
        Assert.Equal((1, 30), (graphics.QualityLevel, graphics.TargetFrameRate));
        Assert.True(rig.Host.Log.Contains("Quality Set : 0"));
    }

    [Fact]
    public void Values_outside_the_buttons_hide_every_preset_and_every_tab()
    {
        var rig = OptionsOpen();
        // The number is stored as given, not clamped, although no panel or button matches it.
        rig.Ui.PresetQualitySet(7);
        Assert.Equal(7, rig.Saves.LoadIApp()!.presetQuality);
        Assert.DoesNotContain(new[] { "ultraLowPanel", "lowPanel", "normalPanel", "ultraPanel", "customPanel" }, rig.IsShown);
        Assert.All(new[] { "UltraLowButton", "LowButton", "NormalButton", "UltraButton", "CustomButton" }, b => Assert.Equal(rig.Ui.enabledDisabledColors[1], Colour(rig, b)));

        rig.Ui.switchSettingsPanel(9);
        Assert.DoesNotContain(new[] { "graphicsPanel", "controlPanel", "soundsPanel", "creditsPanel", "supportPanel" }, rig.IsShown);
        rig.Press("OptionButton");
        rig.Press("OptionButton");
        Assert.True(rig.IsShown("optionPanel"));
    }

    [Fact]
    public void Sensitivities_and_volumes_apply_at_once_and_are_there_at_the_next_start()
    {
        var rig = OptionsOpen();
        rig.Press("ControlsTab");
        Assert.True(rig.IsShown("controlPanel"));
        Assert.Equal(rig.Ui.enabledDisabledColors[2], Colour(rig, "ControlsTab"));

        rig.Ui.joystickSens!.Value = 100;
        rig.Ui.cameraYSens!.Value = 20;
        // The sign is turned round on the way in, and the stored setting is the whole number 20,
        // so the live value is -20.7 here but -20 at the next start.
        rig.Manager.SetY(20.7f);
        Assert.Equal((170f, -20.7f), (rig.Manager.sensJoystick, rig.Manager.sensY));
        rig.Ui.audioSliderTheme!.Value = 0.3f;
        rig.Ui.audioSliderFX!.Value = 0.6f;
        Assert.Equal(0.3f, rig.Host.Get("MenuMusic").GetComponent<AudioSource>()!.Volume);

        var stored = rig.Saves.LoadIApp()!;
        // The profile keeps the slider's 100, not the 170 derived from it; the next start derives
        // 170 again and puts the slider back at 100.
        Assert.Equal((100, 20, 0.3f, 0.6f), (stored.joystickSens, stored.camYsens, stored.volumeTheme, stored.volumeFX));

        var next = new MenuRig(rig.Device.DataFolder);
        Assert.Equal((170f, -20f, 0.3f, 0.6f), (next.Manager.sensJoystick, next.Manager.sensY, next.Manager.volumeTheme, next.Manager.volumeFX));
        Assert.Equal(100f, next.Ui.joystickSens!.Value);
        Assert.Equal(0.3f, next.Host.Get("MenuMusic").GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void The_menu_preview_leaves_one_volume_of_the_stored_brightness_and_bloom_or_none()
    {
        var rig = new MenuRig(beforeLoad: saves => MenuRig.WriteProfile(saves, p =>
        {
            p.presetQuality = 4;
            p.presetBrightness = 2;
            p.presetBloom = true;
            p.postEffects = true;
        }));
        // Twice, because a repeated preview must not pile up volumes; brightness 2 with bloom
        // should leave the one named BrightVolumeBloom.
        rig.Ui.MenuFX();
        rig.Ui.MenuFX();
        rig.Host.Step();
        var volumes = rig.Host.Engine.Scenes.FindAllWithTag("volume");
        Assert.Equal(["BrightVolumeBloom"], volumes.Select(v => v.Name));

        // Brightness and bloom stay stored, so an empty result shows that switching postEffects
        // off overrides them.
        rig.App.ChangeSettingsToggle("postEffects", false);
        rig.Ui.MenuFX();
        rig.Host.Step();
        Assert.Empty(rig.Host.Engine.Scenes.FindAllWithTag("volume"));
    }

    [Fact]
    public void The_game_scene_volume_follows_brightness_bloom_and_fast_mode()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var manager = rig.Manager;
        (int Profile, bool Bloom, bool Fast, string? Expected)[] cases =
        [
            (0, false, false, "DarkVolume"),
            (3, true, false, "ExtraBrightVolumeBloom"),
            (9, true, false, "NormalVolume"),
            (1, false, true, null),
        ];
        foreach (var (profile, bloom, fast, expected) in cases)
        {
            // Volumes left from the previous case would be counted too, so they go at once,
            // without waiting for a frame.
            foreach (var old in rig.Host.Engine.Scenes.FindAllWithTag("volume"))
            {
                old.DestroyNow();
            }

            (manager.profile, manager.bloom, manager.fastMode) = (profile, bloom, fast);
            // Both spellings are sent, and the pair must leave no more than one volume. Profile 9
            // falls back to NormalVolume even with bloom on, and fast mode gives none.
            manager.ColorAdjustments("begginning");
            manager.ColorAdjustments("beginning");
            Assert.Equal(expected is null ? [] : [expected], rig.Host.Engine.Scenes.FindAllWithTag("volume").Select(v => v.Name));
        }
    }

    [Fact]
    public void Fog_and_overall_brightness_act_on_the_scene()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var manager = rig.Manager;
        var lens = rig.Host.Engine.GetSystem<Graphics>().MainCamera!;

        manager.SetFogClip(0.19f);
        Assert.Equal(13.1746f, manager.normalRenderDistance, 3);
        Assert.Equal(13.1746f, lens.FarClipPlane, 3);
        Assert.Equal(0.19f, rig.Host.Engine.GetSystem<Graphics>().Settings.FogDensity);

        // Fast mode does not stop this volume: its exposure is the brightness given, and zero
        // removes it with no frame step in between.
        manager.fastMode = true;
        manager.SetOverallBrightness(0.7f);
        var volume = Assert.Single(rig.Host.Engine.Scenes.FindAllWithTag("volume"));
        Assert.Equal(("NeutralVolume", 0.7f), (volume.Name, volume.GetComponent<PostProcessVolume>()!.PostExposure));
        manager.SetOverallBrightness(0f);
        Assert.Empty(rig.Host.Engine.Scenes.FindAllWithTag("volume"));
    }

    /// <summary>
    /// Stops on the graphics tab, ready for the preset buttons; the check on PanelToDisplay makes a
    /// failed opening show up here rather than in a later press.
    /// </summary>
    private static MenuRig OptionsOpen()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Press("OptionButton");
        Assert.Equal(1, rig.PanelToDisplay);
        rig.Press("GraphicsTab");
        return rig;
    }

    private static Engine.Core.Color Colour(MenuRig rig, string name) => rig.Host.Get(name).GetComponent<Image>()!.Color;
}
