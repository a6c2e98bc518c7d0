/*
 * Starts a new game in the window, puts the player at the silo's console, presses E on the red
 * button and looks for lit digits on the screens. The player is placed by hand instead of walking
 * there, so the poses depend on the level's layout and must change with it. The launch flag and
 * the screenshot's path come back from window.Run; the pixels are counted afterwards.
 */
using System.Numerics;
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Game;
using Throk.Game.Persistence;
using static Throk.Desktop.Tests.WindowSteps;

namespace Throk.Desktop.Tests;

/// <summary>The launch countdown in the window: pressed, the silo's three screens show the seconds left in lit digits.</summary>
[Collection(WindowCollection.Name)]
public sealed class CountdownWindowTests(WindowFixture window)
{
    [WindowFact]
    public void The_red_button_lights_the_countdown_s_digits_on_the_silo_s_screens()
    {
        var (pressed, shot) = window.Run(host =>
        {
            var devices = StartMenu(host);
            var manager = host.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;
            Click(host, devices, "PlayButton");
            Frames(host, devices, 20);
            Click(host, devices, "NewGameButton");
            RunUntil(host, devices, () => host.Engine.Scenes.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true, 1500);
            Click(host, devices, "ContinueButton");
            // The inventory button appearing is the sign that the menu has given way to the night,
            // so the player can be moved.
            RunUntil(host, devices, () => host.Engine.Scenes.Find("InventoryButton") is not null, 3000);

            // At the console, the starter's cover lifted, facing the red button under it.
            host.Engine.Scenes.Find("StarterNuke")!.GetComponent<Throk.Engine.Animation.Animator>()!.SetBool("Open", true);
            var player = host.Engine.Scenes.Find("Player")!;
            var camera = player.Transform.Find("Main Camera")!;
            // A kinematic body is not moved by gravity or collisions, so the player stays exactly
            // where the lines below put it.
            player.GetComponent<Rigidbody>()!.IsKinematic = true;
            Frames(host, devices, 1);
            player.Transform.Position = new Vector3(25.75f, -2.55f, -2.6f);
            player.Transform.Rotation = Throk.Engine.Core.Rotations.FromEuler(0f, -90f, 0f);
            // A positive pitch looks down, here 40 degrees onto the button; the -6 used later
            // looks slightly up at the screens.
            camera.LocalRotation = Throk.Engine.Core.Rotations.FromEuler(40f, 0f, 0f);
            // The cover was told to open just before, and these frames give its animation time to
            // run before E is pressed.
            Frames(host, devices, 100);
            devices.Pressed.Add(KeyboardKey.E);
            Frames(host, devices, 3);
            devices.Pressed.Remove(KeyboardKey.E);

            // Back from the console, looking at the screens over it.
            player.Transform.Position = new Vector3(26.6f, -2.55f, -1.2f);
            camera.LocalRotation = Throk.Engine.Core.Rotations.FromEuler(-6f, 0f, 0f);
            Frames(host, devices, 30);
            var path = Path.Combine(window.ScreenshotFolder, "countdown.png");
            host.ScreenshotNextFrame(path);
            Frames(host, devices, 2);
            return (manager.endsPossibilities[GameManager.FlagLaunched], path);
        });

        Assert.True(pressed, "E on the red button did not arm the launch");

        // The digits are lit red on dark screens in the middle of the view.
        var screen = Screen.Load(shot);
        var lit = 0;
        // The search covers the middle third of the rows and the middle half of the columns: 240
        // by 640 pixels on a 1280 x 720 screen, or 153,600, of which more than 500 must be red.
        for (var y = screen.Height / 3; y < screen.Height * 2 / 3; y++)
        {
            for (var x = screen.Width / 4; x < screen.Width * 3 / 4; x++)
            {
                var (r, g, b) = screen.Pixel(x, y);
                // Strong red alone is not enough: white at (255, 255, 255) also has it, and is
                // turned away by the green and blue limits.
                if (r > 150 && g < 110 && b < 110)
                {
                    lit++;
                }
            }
        }

        Assert.True(lit > 500, $"only {lit} lit red pixels where the countdown's digits should show (see {shot})");
    }
}
