/*
 * Drives the options menu and the first-start brightness calibration in the window, then checks
 * the engine's state, the saved settings and the screenshots. StartMenu sets up both tests: it
 * installs the content, writes the profile and the settings file, wires the scripted devices to
 * the input and loads the menu. The settings given to it decide what opens, since a file marked as
 * calibrated leads to the plain menu and no file leads to the calibration. Changes are flushed
 * before the settings are loaded back from disk.
 */
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Desktop.Settings;
using Throk.Engine.Content;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;

using static Throk.Desktop.Tests.WindowSteps;

namespace Throk.Desktop.Tests;

/// <summary>The controls tab and its key list in the window, worked with a scripted mouse and keyboard.</summary>
[Collection(WindowCollection.Name)]
public sealed class ControlsWindowTests(WindowFixture window)
{

    /// <summary>The menu in the window on this profile and desktop settings file (none when null), worked by scripted devices.</summary>
    private static (ScriptedDevices Devices, DesktopOptions Options, string SettingsPath) StartMenu(DesktopHost host, IAppData profile, string? settings)
    {
        GameContent.Shared.Install(host.Engine);
        host.Engine.GetSystem<SaveSystem>().SaveIApp(profile);
        var settingsPath = DesktopSettings.PathIn(host.Engine.Device.DataFolder);
        // An old file is removed even when new settings follow, so null really means a first
        // start; File.Delete does not mind a missing file. This has to happen before
        // DesktopOptions is built on the path.
        File.Delete(settingsPath);
        if (settings is not null)
        {
            File.WriteAllText(settingsPath, settings);
        }

        var devices = new ScriptedDevices { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        var input = new DesktopInput(devices);
        host.Engine.InputSource = input;
        var options = new DesktopOptions(host, KeyMap.LoadContent(ContentFolder.Find()), settingsPath, input);
        host.Engine.Scenes.LoadScene("Main Menu");
        Frames(host, devices, 30);
        return (devices, options, settingsPath);
    }

    [WindowFact]
    public void The_controls_tab_shows_the_desktop_look_and_its_key_list_rebinds_a_clicked_action_to_the_pressed_key()
    {
        var tabShot = Path.Combine(window.ScreenshotFolder, "controls-tab.png");
        var keysShot = Path.Combine(window.ScreenshotFolder, "key-list.png");
        var seen = window.Run(host =>
        {
            // A player past the first start's brightness calibration, on the default keys.
            var (devices, options, settingsPath) = StartMenu(host, new IAppData { accepted = true }, """{ "brightnessCalibrated": true }""");

            Click(host, devices, "OptionButton");
            Frames(host, devices, 10);
            Click(host, devices, "ControlsTab");
            Frames(host, devices, 5);
            // The field of view slider and the keys button together show that the desktop's
            // version of the tab is up.
            var sliderShown = host.Engine.Scenes.Find("FieldOfView") is not null && host.Engine.Scenes.Find("KeysButton") is not null;
            host.ScreenshotNextFrame(tabShot);
            Frames(host, devices, 1);

            Click(host, devices, "KeysButton");
            // The click picks the action to rebind, and the next key pressed becomes its key, so
            // the order of these two steps matters.
            Click(host, devices, "Key fire");
            devices.Pressed.Add(KeyboardKey.F);
            Frames(host, devices, 2);
            // The pad binding is joined in as well, to show that a new keyboard key leaves it in
            // place: "F,PadRightTrigger2".
            var fire = string.Join(",", options.Keys.Find("fire")!.Keys.Select(k => k.Name));
            var lamp = string.Join(",", options.Keys.Find("lamp")!.Keys.Select(k => k.Name));
            var message = host.Engine.Scenes.Find("KeysMessage")!.GetComponent<TextLabel>()!.Text;
            host.ScreenshotNextFrame(keysShot);
            Frames(host, devices, 1);
            // Without the flush, the file loaded on the next line might not yet hold the new key.
            options.Flush();
            return (sliderShown, fire, lamp, message, saved: DesktopSettings.Load(settingsPath, host.Engine.Log).Keys["fire"][0]);
        });

        Assert.True(seen.sliderShown, "the controls tab does not show the desktop's sliders and the keys button");
        // F belonged to the lamp, so taking it for fire must move the lamp to Space, say so in the
        // message, and save F as fire's first key.
        Assert.Equal(("F,PadRightTrigger2", "Space,PadRightFaceUp", "F was Lamp's: Lamp is now on Space", "F"), (seen.fire, seen.lamp, seen.message, seen.saved));
        Assert.True(Screen.Load(tabShot).MeanBrightness > 5, "the controls tab's screenshot is black");
        Assert.True(Screen.Load(keysShot).MeanBrightness > 5, "the key list's screenshot is black");
    }

    [WindowFact]
    public void The_first_start_brings_the_brightness_calibration_whose_mark_brightens_with_the_slider()
    {
        var darkShot = Path.Combine(window.ScreenshotFolder, "calibration-dark.png");
        var brightShot = Path.Combine(window.ScreenshotFolder, "calibration-extra-bright.png");
        var seen = window.Run(host =>
        {
            var (devices, options, settingsPath) = StartMenu(host, new IAppData { accepted = true, presetQuality = 3, postEffects = true }, settings: null);
            var shown = host.Engine.Scenes.Find("CalibrationBrightness") is not null;
            var slider = host.Engine.Scenes.Find("CalibrationBrightness")!.GetComponent<Slider>()!;
            // The window's rectangles are y up, the screenshot's rows from the top.
            var centre = host.Engine.Scenes.Find("Eye")!.GetComponent<RectTransform>()!.ScreenRect.Center;
            // Subtracting from the height turns the rectangle's y into a screenshot row: in a
            // window 720 high, a centre at y = 500 is row 220.
            var mark = (X: (int)centre.X, Y: Raylib.GetScreenHeight() - (int)centre.Y);

            // The slider goes from its darkest step, 0, to extra bright, 3, with a picture at
            // either end. Two frames pass after each change before the picture is asked for.
            slider.Value = 0;
            Frames(host, devices, 2);
            host.ScreenshotNextFrame(darkShot);
            Frames(host, devices, 1);
            slider.Value = 3;
            Frames(host, devices, 2);
            host.ScreenshotNextFrame(brightShot);
            Frames(host, devices, 1);

            // Closing the calibration is what marks it as done, and the flush below puts that mark
            // in the file that is loaded back.
            Click(host, devices, "CalibrationDone");
            Frames(host, devices, 2);
            var closed = host.Engine.Scenes.Find("CalibrationBrightness") is null;
            options.Flush();
            return (shown, closed, mark, saved: DesktopSettings.Load(settingsPath, host.Engine.Log).BrightnessCalibrated);
        });

        Assert.Equal((true, true, true), (seen.shown, seen.closed, seen.saved));
        var dark = Screen.Load(darkShot).Brightness(seen.mark.X, seen.mark.Y, 8);
        var bright = Screen.Load(brightShot).Brightness(seen.mark.X, seen.mark.Y, 8);
        // Both limits are needed: the first keeps the mark almost hidden at the darkest setting,
        // the second makes sure the slider visibly changes it.
        Assert.True(dark < 12, $"the mark is {dark:0.0} bright at the darkest setting: more than barely visible");
        Assert.True(bright > dark + 8, $"the mark goes from {dark:0.0} only to {bright:0.0} at extra bright");
    }
}
