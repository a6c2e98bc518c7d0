/*
 * Plays from the main menu into a new game with scripted keys and mouse, then tries free flight
 * and the x-ray goggles. The order matters: content and save data are in place before the menu
 * loads, the cheat is enabled before the game starts, and each later step needs the state left by
 * the one before. The function given to window.Run gathers what it saw in a tuple, and the
 * assertions follow outside it. The private helpers feed input through the scripted devices and
 * pass the running of frames on to WindowSteps.
 */
using System.Numerics;
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Engine.Content;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Game;
using Throk.Game.Persistence;

namespace Throk.Desktop.Tests;

/// <summary>The gadgets' hot keys in a real game in the window: N flies free with the keys and the mouse and comes back, X puts the goggles on.</summary>
[Collection(WindowCollection.Name)]
public sealed class GadgetKeysWindowTests(WindowFixture window)
{
    [WindowFact]
    public void N_leaves_the_body_for_free_flight_on_the_keys_and_comes_back_and_X_looks_through_the_walls()
    {
        var seen = window.Run(host =>
        {
            GameContent.Load().Install(host.Engine);
            // The acceptance is saved before the menu scene loads, so the scene starts with it
            // already true.
            host.Engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
            // The scripted screen takes the real window's size, so that pointer positions and the
            // drawn buttons share the same coordinates.
            var devices = new ScriptedDevices { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
            // ButtonCentre searches the current scene at each call, because buttons come and go as
            // scenes change. It gives null while the object or its RectTransform is missing.
            host.Engine.InputSource = new DesktopInput(devices)
            {
                Keys = ShippedKeys.Load(),
                ButtonCentre = name => host.Engine.Scenes.Find(name)?.GetComponent<RectTransform>()?.ScreenRect.Center,
            };
            host.Engine.Scenes.LoadScene("Main Menu");
            Frames(host, devices, 5);
            var manager = host.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;
            manager.EnablingCheat("noclip");
            Click(host, devices, "PlayButton");
            Frames(host, devices, 20);
            Click(host, devices, "NewGameButton");
            // Loading takes a varying number of frames, so this waits for the button to become
            // interactable, with 1500 frames as the limit. Comparing with true makes a button that
            // does not exist yet count as not ready.
            RunUntil(host, devices, () => host.Engine.Scenes.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true, 1500);
            host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, "game-loading-controls.png"));
            Frames(host, devices, 1);
            Click(host, devices, "ContinueButton");
            var shown = RunUntil(host, devices, () => host.Engine.Scenes.Find("noClipButton") is not null, 3000);

            // N: the free camera takes the view and W flies it where it looks, through the cell's front.
            Press(host, devices, KeyboardKey.N);
            var flight = manager.noClipCam!;
            var flying = flight.ActiveSelf;
            // The start is read after N has been pressed, so the distance measured below is that
            // of the flight alone.
            var start = flight.Transform.Position;
            Hold(host, devices, KeyboardKey.W, 1.5f);
            var flown = flight.Transform.Position - start;

            // Turned round with the mouse: the prison block's wall it flew through.
            for (var i = 0; i < 30; i++)
            {
                // Thirty frames of 12 add up to 360 units of sideways mouse movement.
                devices.MouseDelta = new Vector2(12f, 0f);
                Frames(host, devices, 1);
            }

            // The movement is set to zero so that the view stands still before the picture is
            // taken.
            devices.MouseDelta = Vector2.Zero;
            Frames(host, devices, 2);
            host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, "game-noclip.png"));
            Frames(host, devices, 1);

            Press(host, devices, KeyboardKey.N);
            // Coming back takes three things at once: the free camera is off, the player's camera
            // is on and the play controls are active again.
            var back = !flight.ActiveSelf && manager.playerCamera!.Enabled && host.Engine.Input.PlayControlsActive;

            // X with the goggles and a battery: the x-ray view for a while.
            manager.Selected(host.Engine.Scenes.Find("XRay Goggles")!, false);
            manager.PickSupply("battery", "1");
            Frames(host, devices, 2);
            Press(host, devices, KeyboardKey.X);
            // One battery was picked up just before, so a count of 0 here means that putting the
            // goggles on used it.
            var xray = manager.xRayCam!.ActiveSelf && manager.piles == 0;
            // This wait is for the picture only: it gives the view up to 300 frames to lose its
            // fog, and its result is not checked.
            RunUntil(host, devices, () => !host.Engine.GetSystem<Engine.Rendering.Graphics>().Settings.Fog, 300);
            host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, "game-xray.png"));
            Frames(host, devices, 1);
            return (shown, flying, flown, back, xray);
        });

        Assert.True(seen.shown, "the no-clip button never came up");
        Assert.True(seen.flying, "N did not start free flight");
        // More than 3 units in 1.5 seconds means an average speed above 2 units per second, enough
        // to tell flight from a small nudge.
        Assert.True(seen.flown.Length() > 3f, $"W flew the free camera only {seen.flown}");
        Assert.True(seen.back, "N again did not give the view and the keys back to the body");
        Assert.True(seen.xray, "X did not put the goggles on");
    }

    /// <summary>A key pressed for one frame; its button goes down then up.</summary>
    private static void Press(DesktopHost host, ScriptedDevices devices, KeyboardKey key)
    {
        devices.Pressed.Add(key);
        // Three frames leave time for the button to go down and up again before the caller looks
        // at the result.
        Frames(host, devices, 3);
    }

    private static void Hold(DesktopHost host, ScriptedDevices devices, KeyboardKey key, float seconds)
    {
        // The time is the engine's own, not a count of frames, so the number of frames depends on
        // the frame rate: at 60 per second, 1.5 seconds take about 90.
        var until = host.Engine.Time.Now + seconds;
        while (host.Engine.Time.Now < until)
        {
            devices.Held.Add(key);
            Frames(host, devices, 1);
        }

        // The key is let go, and two more frames let the game see the release before the caller
        // reads positions.
        devices.Held.Clear();
        Frames(host, devices, 2);
    }

    private static void Click(DesktopHost host, ScriptedDevices devices, string name) => WindowSteps.Click(host, devices, name);

    private static void Frames(DesktopHost host, ScriptedDevices devices, int count) => WindowSteps.Frames(host, devices, count);

    private static bool RunUntil(DesktopHost host, ScriptedDevices devices, Func<bool> condition, int maxFrames) =>
        WindowSteps.RunUntil(host, devices, condition, maxFrames);
}
