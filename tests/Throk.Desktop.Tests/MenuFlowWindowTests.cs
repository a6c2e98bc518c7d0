/*
 * Goes through the menu in the window with a scripted mouse and keyboard, starts a new game, and
 * leaves it again with Escape and the leave button. The work on the engine happens inside
 * window.Run, which hands back its readings as a tuple, and the asserts follow once it has
 * returned. The steps build on one another: the play panel must be open before the new game button
 * is clicked, and the loading finished before the continue button.
 */
using Raylib_cs;
using Throk.Engine.Animation;
using Throk.Engine.Rendering;
using Throk.Engine.UI;

using static Throk.Desktop.Tests.WindowSteps;

namespace Throk.Desktop.Tests;

/// <summary>The menu in the window, worked with a scripted mouse and keyboard, into the game and back.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuFlowWindowTests(WindowFixture window)
{

    [WindowFact]
    public void The_mouse_and_escape_work_the_menu_and_a_new_game_goes_into_the_game_and_back()
    {
        var seen = window.Run(host =>
        {
            var devices = StartMenu(host);
            var canvas = host.Engine.Scenes.Find("Canvas")!.GetComponent<Animator>()!;
            // Collects the canvas's panel number after three actions: 3 once Play is clicked, 0
            // after Escape closes that panel, and 1 for the options.
            var panels = new List<int>();

            Click(host, devices, "PlayButton");
            panels.Add(canvas.GetInteger("panelToDisplay"));
            Frames(host, devices, 20);
            host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, "play-panel.png"));
            // The screenshot is taken on the next frame, so one frame must run before Escape
            // changes the picture.
            Frames(host, devices, 1);
            devices.Pressed.Add(KeyboardKey.Escape);
            Frames(host, devices, 2);
            panels.Add(canvas.GetInteger("panelToDisplay"));

            Click(host, devices, "OptionButton");
            panels.Add(canvas.GetInteger("panelToDisplay"));
            Frames(host, devices, 20);
            Click(host, devices, "LowButton");
            var frameRate = host.Engine.GetSystem<Graphics>().TargetFrameRate;

            Click(host, devices, "PlayButton");
            Frames(host, devices, 20);
            Click(host, devices, "NewGameButton");
            // Loading the scene and the button becoming usable are waited for separately, so that
            // a failure tells which of the two did not happen.
            var loaded = RunUntil(host, devices, () => host.Engine.Scenes.ActiveScene.Name == "Game", 900);
            var ready = RunUntil(host, devices, () => host.Engine.Scenes.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true, 600);
            Click(host, devices, "ContinueButton");
            var playing = host.Engine.Scenes.Find("Main Menu") is null && host.Engine.Scenes.Find("ContinueButton") is null;

            devices.Pressed.Add(KeyboardKey.Escape);
            Frames(host, devices, 2);
            Click(host, devices, "LeaveButton");
            Frames(host, devices, 2);
            return (panels, frameRate, loaded, ready, playing, host.Engine.Scenes.ActiveScene.Name);
        });

        Assert.Equal([3, 0, 1], seen.panels);
        Assert.Equal(45, seen.frameRate);
        Assert.True(seen.loaded, "the game scene did not load");
        Assert.True(seen.ready, "the continue button never became usable");
        Assert.True(seen.playing, "the loading screen did not give way to play");
        // The sixth value is the active scene's name, read two frames after the leave button was
        // clicked.
        Assert.Equal("Main Menu", seen.Item6);
    }
}
