/*
 * Walks, runs and looks around the level with scripted keys and mouse in a headless host, going
 * straight to the scene without the menu. Level builds that host, and Frames feeds it by running a
 * script ahead of each step. The tests then read the player's transform, its controller's state
 * and whether the play controls are active. A test that needs other game settings builds its own
 * host and devices and passes them to the static Frames.
 */
using System.Numerics;
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Physics;
using Throk.Game;
using Throk.Game.Game;
using Throk.Game.Player;

namespace Throk.Desktop.Tests;

/// <summary>The keyboard and mouse walking and looking in the real level, through the desktop's controls.</summary>
public sealed class LevelControlsTests
{
    private readonly ScriptedDevices _devices = new();
    private readonly HeadlessHost _host;

    public LevelControlsTests() => _host = Level(_devices);

    /// <summary>The level with the desktop's controls wired as the program wires them; the game controller's settings first changed by <paramref name="settings"/>.</summary>
    private static HeadlessHost Level(ScriptedDevices devices, Action<GameManager>? settings = null)
    {
        var host = new HeadlessHost(frameSeconds: 1f / 50f);
        _ = host.Engine.GetSystem<PhysicsWorld>();
        GameContent.Load().Install(host.Engine);
        // No menu has run here to bring a game controller, so one is made in the persistent scene,
        // before the input is wired to its settings and before the level loads.
        var manager = host.Engine.Scenes.Persistent.CreateObject("GameManager").AddComponent<GameManager>();
        settings?.Invoke(manager);
        var input = new DesktopInput(devices) { Keys = ShippedKeys.Load() };
        Program.FollowGameSettings(host.Engine, input);
        host.Engine.InputSource = input;
        host.LoadScene("Game");
        host.Step(5);
        return host;
    }

    private void Frames(int count, Action script) => Frames(_host, _devices, count, script);

    /// <summary>
    /// The script runs before the step, so what it sets is there for that step to read; NextFrame
    /// then moves the devices on. A script for steady movement sets its input again on each pass.
    /// </summary>
    private static void Frames(HeadlessHost host, ScriptedDevices devices, int count, Action script)
    {
        for (var i = 0; i < count; i++)
        {
            script();
            host.Step();
            devices.NextFrame();
        }
    }

    [Fact]
    public void W_walks_the_player_out_of_the_cell_once_its_door_is_open_and_the_mouse_turns_it()
    {
        var player = _host.Get("Player");
        Assert.True(_host.Engine.Input.PlayControlsActive, "the level does not take the keyboard and mouse");
        // The door is opened through its animator, and the time that follows lets it swing clear
        // before the walk begins.
        _host.Get("PrisonMainDoor").GetComponent<Throk.Engine.Animation.Animator>()!.SetBool("Open", true);
        _host.StepSeconds(1.5f);

        var start = player.Transform.Position;
        Frames(100, () => _devices.Held.Add(KeyboardKey.W));
        // W is let go, and two empty frames pass, so that the walk is over before the turn is
        // measured.
        _devices.Held.Clear();
        Frames(2, () => { });

        // Two seconds of walking south out of the cell onto the tier, stopped by the rail.
        Assert.True(start.Z - player.Transform.Position.Z > 3f, $"the player went from {start} to {player.Transform.Position}");
        // The height must stay within 0.1, so a fall off the tier fails even if the distance
        // walked is enough.
        Assert.Equal(start.Y, player.Transform.Position.Y, 0.1f);

        var yaw = player.Transform.EulerAngles.Y;
        Frames(20, () => _devices.MouseDelta = new Vector2(10f, 0f));
        // The difference is wrapped because yaw can cross the full circle: from 355 to 10 degrees
        // is -345 unwrapped, but a right turn of 15.
        Assert.True(Rotations.WrapDegrees(player.Transform.EulerAngles.Y - yaw) > 5f, "the mouse did not turn the player right");
    }

    [Fact]
    public void The_mouse_is_freed_when_the_player_is_switched_off()
    {
        var controller = _host.Get("Player").GetComponent<PlayerController>()!;
        controller.Enabled = false;
        // One step is allowed after each switch, so the controls must follow the player within a
        // single frame.
        _host.Step();
        Assert.False(_host.Engine.Input.PlayControlsActive);
        controller.Enabled = true;
        _host.Step();
        Assert.True(_host.Engine.Input.PlayControlsActive);
    }

    [Theory]
    [InlineData(70f)]
    [InlineData(220f)]
    public void W_walks_and_Shift_runs_whatever_the_players_joystick_setting(float joystickRadius)
    {
        // The setting has to be in place before the input is wired and the level loads, so this
        // test builds a host of its own and does not change the one from the constructor.
        var devices = new ScriptedDevices();
        var host = Level(devices, manager => manager.sensJoystick = joystickRadius);
        var walker = host.Get("Player").GetComponent<PlayerController>()!;

        Frames(host, devices, 10, () => devices.Held.Add(KeyboardKey.W));
        Assert.True(walker.fingerMoving, "W does not hold the joystick");
        Assert.False(walker.run, "W runs");

        // W is still held from the frames before; adding Shift to it must turn the walk into a run
        // without a release in between.
        Frames(host, devices, 10, () => devices.Held.UnionWith([KeyboardKey.W, KeyboardKey.LeftShift]));
        Assert.True(walker.run, "Shift and W do not run");
    }
}
