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
    private static readonly Lazy<ContentLibrary> Content = new(() => GameContent.Load());

    [WindowFact]
    public void The_controls_tab_shows_the_desktop_look_and_its_key_list_rebinds_a_clicked_action_to_the_pressed_key()
    {
        var tabShot = Path.Combine(window.ScreenshotFolder, "controls-tab.png");
        var keysShot = Path.Combine(window.ScreenshotFolder, "key-list.png");
        var seen = window.Run(host =>
        {
            Content.Value.Install(host.Engine);
            host.Engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
            var settingsPath = DesktopSettings.PathIn(host.Engine.Device.DataFolder);
            // A player past the first start's brightness calibration, on the default keys.
            File.WriteAllText(settingsPath, """{ "brightnessCalibrated": true }""");
            var devices = new ScriptedDevices { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
            var input = new DesktopInput(devices);
            host.Engine.InputSource = input;
            var options = new DesktopOptions(host, KeyMap.LoadContent(ContentFolder.Find()), settingsPath, input);
            host.Engine.Scenes.LoadScene("Main Menu");
            Frames(host, devices, 30);

            Click(host, devices, "OptionButton");
            Frames(host, devices, 10);
            Click(host, devices, "ControlsTab");
            Frames(host, devices, 5);
            var sliderShown = host.Engine.Scenes.Find("FieldOfView") is not null && host.Engine.Scenes.Find("KeysButton") is not null;
            host.ScreenshotNextFrame(tabShot);
            Frames(host, devices, 1);

            Click(host, devices, "KeysButton");
            Click(host, devices, "Key fire");
            devices.Pressed.Add(KeyboardKey.F);
            Frames(host, devices, 2);
            var fire = string.Join(",", options.Keys.Find("fire")!.Keys.Select(k => k.Name));
            var lamp = string.Join(",", options.Keys.Find("lamp")!.Keys.Select(k => k.Name));
            var message = host.Engine.Scenes.Find("KeysMessage")!.GetComponent<TextLabel>()!.Text;
            host.ScreenshotNextFrame(keysShot);
            Frames(host, devices, 1);
            options.Flush();
            return (sliderShown, fire, lamp, message, saved: DesktopSettings.Load(settingsPath, host.Engine.Log).Keys["fire"][0]);
        });

        Assert.True(seen.sliderShown, "the controls tab does not show the desktop's sliders and the keys button");
        Assert.Equal(("F,PadRightTrigger2", "Space,PadRightFaceUp", "F was Lamp's: Lamp is now on Space", "F"), (seen.fire, seen.lamp, seen.message, seen.saved));
        Assert.True(Screen.Load(tabShot).MeanBrightness > 5, "the controls tab's screenshot is black");
        Assert.True(Screen.Load(keysShot).MeanBrightness > 5, "the key list's screenshot is black");
    }
}
