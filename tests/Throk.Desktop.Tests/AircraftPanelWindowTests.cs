/*
 * Starts a new easy game through the menu, then takes a shortcut to the aircraft: it sets the
 * runway flag, hands over the key and moves the player to the cockpit's door by code. From there
 * it uses only input, E to sit down, then clicks and hot keys on the panel, and records what the
 * scene and GameManager report. The assertions follow once window.Run has returned. The
 * screenshots are only saved for viewing; no assertion reads them.
 */
using System.Numerics;
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Engine.Content;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Game;
using Throk.Game.Persistence;
using static Throk.Desktop.Tests.WindowSteps;

namespace Throk.Desktop.Tests;

/// <summary>The aircraft's panel in the window: seated in the cockpit, the player works the switches and the key with the mouse or their keys.</summary>
[Collection(WindowCollection.Name)]
public sealed class AircraftPanelWindowTests(WindowFixture window)
{
    [WindowFact]
    public void In_the_cockpit_the_mouse_and_the_panel_s_keys_work_the_switches_and_the_key_and_the_engine_starts()
    {
        var seen = window.Run(host =>
        {
            var devices = StartMenu(host);
            var manager = host.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;
            Click(host, devices, "PlayButton");
            Frames(host, devices, 20);
            Click(host, devices, "EasyButton");
            Click(host, devices, "NewGameButton");
            RunUntil(host, devices, () => host.Engine.Scenes.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true, 1500);
            Click(host, devices, "ContinueButton");
            RunUntil(host, devices, () => host.Engine.Scenes.Find("InventoryButton") is not null, 3000);

            // Past the fence with the key in the pocket, at the cockpit's door.
            manager.endsPossibilities[GameManager.FlagRunwayOpen] = true;
            // Gives the key to the manager directly, which spares the test the walk to find it.
            manager.Selected(host.Engine.Scenes.Find("Aircraft Key")!, false);
            var player = host.Engine.Scenes.Find("Player")!;
            var body = player.GetComponent<Rigidbody>()!;
            // The body is kinematic while it is moved and for the eight frames after, so forces
            // and gravity do not push it off the chosen spot; it becomes dynamic again just before
            // E is pressed.
            body.IsKinematic = true;
            Frames(host, devices, 1);
            player.Transform.Position = new Vector3(11.9f, 0.95f, -85.6f);
            player.Transform.Rotation = Throk.Engine.Core.Rotations.FromEuler(0f, -90f, 0f);
            // With no rotation of its own the camera looks level along the body's heading, so the
            // aim at the door depends only on the -90 degree turn above.
            player.Transform.Find("Main Camera")!.LocalRotation = Quaternion.Identity;
            Frames(host, devices, 8);
            body.IsKinematic = false;
            devices.Pressed.Add(KeyboardKey.E);
            // Here and below, Find returning the panel counts as the panel being up, and null as
            // it being away.
            var seated = RunUntil(host, devices, () => host.Engine.Scenes.Find("AircraftButtons") is not null, 30);
            Frames(host, devices, 10);
            host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, "aircraft-panel.png"));
            Frames(host, devices, 2);

            // The numbers fit the order of UImanager's aircraftButtonsImages, counted from 0: each
            // switch is followed by its lamp, so 2 and 6 are switches, and 8, the last of nine, is
            // the key.
            Click(host, devices, "Aircraft 2");
            Click(host, devices, "Aircraft 6");
            host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, "aircraft-panel-battery-lights.png"));
            Frames(host, devices, 2);
            // The panel's hot keys press the same buttons: P the fuel pump, K the key.
            devices.Pressed.Add(KeyboardKey.P);
            Frames(host, devices, 3);
            devices.Pressed.Add(KeyboardKey.K);
            Frames(host, devices, 3);
            Frames(host, devices, 30);
            host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, "aircraft-panel-started.png"));
            Frames(host, devices, 2);
            // Read 35 frames after K was pressed (3 + 30 + 2); the key counts as locked once its
            // button is no longer interactable.
            var keyLocked = !host.Engine.Scenes.Find("Aircraft 8")!.GetComponent<Button>()!.Interactable;

            // The plane's button folds the panel away to watch the take-off, and brings it back.
            Click(host, devices, "AircraftButtonsToggle");
            var folded = host.Engine.Scenes.Find("AircraftButtons") is null;
            Frames(host, devices, 200);
            host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, "aircraft-take-off.png"));
            Frames(host, devices, 2);
            Click(host, devices, "AircraftButtonsToggle");
            var back = host.Engine.Scenes.Find("AircraftButtons") is not null;
            // The engine state is read only here, after the fold and the 200 frames of take-off,
            // so the engine must still be running by then and not merely have started.
            return (seated, manager.engineRunning, keyLocked, folded, back);
        });

        Assert.True(seen.seated, "E at the cockpit's door with the key did not seat the player with the panel up");
        Assert.True(seen.engineRunning, "the battery clicked, P for the fuel pump and K for the key did not start the engine");
        Assert.True(seen.keyLocked, "the key still turns with the engine running");
        // Both halves are needed: the first click must make the panel vanish from Find, and the
        // second must make it return.
        Assert.True(seen.folded && seen.back, "the plane's button did not fold the panel away and bring it back");
    }
}
