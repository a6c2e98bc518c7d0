/*
 * Turns captions on through the options menu, plays one sound and checks both the caption's text
 * and its pixels. Two screenshots are taken of the same menu, one before the sound and one after,
 * so the difference in brightness at the caption's place comes from the line and not from what
 * lies behind it. The pictures are compared after window.Run has returned, from the files it
 * wrote.
 */
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Desktop.Settings;
using Throk.Desktop.UI;
using Throk.Engine.Audio;
using Throk.Engine.Content;
using Throk.Game.Game;
using Throk.Game.Persistence;

using static Throk.Desktop.Tests.WindowSteps;

namespace Throk.Desktop.Tests;

/// <summary>Captions in the window: turned on in the sounds tab, a sound heard, its line drawn at the bottom.</summary>
[Collection(WindowCollection.Name)]
public sealed class CaptionsWindowTests(WindowFixture window)
{

    [WindowFact]
    public void Turned_on_in_the_sounds_tab_a_falling_panel_shows_its_line_at_the_bottom_of_the_screen()
    {
        var before = Path.Combine(window.ScreenshotFolder, "caption-none.png");
        var shot = Path.Combine(window.ScreenshotFolder, "caption.png");
        var seen = window.Run(host =>
        {
            GameContent.Shared.Install(host.Engine);
            host.Engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
            var settingsPath = DesktopSettings.PathIn(host.Engine.Device.DataFolder);
            // A player who has calibrated already: the first start's calibration would cover the menu.
            File.WriteAllText(settingsPath, """{ "brightnessCalibrated": true }""");
            var devices = new ScriptedDevices { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
            var input = new DesktopInput(devices);
            host.Engine.InputSource = input;
            var contentFolder = ContentFolder.Find();
            var options = new DesktopOptions(host, KeyMap.LoadContent(contentFolder), settingsPath, input, CaptionsView.Attach(host, contentFolder));
            host.Engine.Scenes.LoadScene("Main Menu");
            Frames(host, devices, 30);

            Click(host, devices, "OptionButton");
            Frames(host, devices, 10);
            Click(host, devices, "SoundsTab");
            Frames(host, devices, 5);
            Click(host, devices, "Captions");
            Frames(host, devices, 2);
            // Captions are already on here but nothing has been heard, which makes this the
            // baseline for the later picture. The request is met by the frame that follows it.
            host.ScreenshotNextFrame(before);
            Frames(host, devices, 1);

            var clips = GameContent.Shared.Assets.Find<AudioClipCatalog>()!;
            var source = host.Engine.CreateObject("Falling panel").AddComponent<AudioSource>();
            source.PlayOneShot(clips.Get("panel.fall"));
            Frames(host, devices, 2);
            // Joining the lines means a second, unexpected caption would show up in the comparison
            // instead of passing unseen.
            var lines = string.Join(" | ", options.Captions!.Current);
            host.ScreenshotNextFrame(shot);
            Frames(host, devices, 1);
            return (options.Captions.Enabled, lines);
        });

        Assert.Equal((true, "A panel falls"), seen);
        var with = Screen.Load(shot);
        var without = Screen.Load(before);
        // The line's letters, light on their dark band, just above the bottom margin in the middle.
        var x = with.Width / 2;
        // The sample point lies a fortieth of the height above the bottom margin: 18 pixels on a
        // 720-pixel screen. It follows BottomMargin if that changes.
        var y = (int)(with.Height * (1f - CaptionsView.BottomMargin)) - (with.Height / 40);
        // The caption has to lift the brightness by more than 8 over the baseline, so small
        // differences between two frames do not count as text.
        Assert.True(with.Brightness(x, y, 14) > without.Brightness(x, y, 14) + 8, "no caption is drawn at the bottom of the screen");
    }
}
