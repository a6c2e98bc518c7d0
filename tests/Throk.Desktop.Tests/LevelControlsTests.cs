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
    private readonly HeadlessHost _host = new(frameSeconds: 1f / 50f);

    public LevelControlsTests()
    {
        _ = _host.Engine.GetSystem<PhysicsWorld>();
        GameContent.Load().Install(_host.Engine);
        _host.Engine.Scenes.Persistent.CreateObject("GameManager").AddComponent<GameManager>();
        _host.Engine.InputSource = new DesktopInput(_devices) { Keys = ShippedKeys.Load() };
        _host.LoadScene("Game");
        _host.Step(5);
    }

    private void Frames(int count, Action script)
    {
        for (var i = 0; i < count; i++)
        {
            script();
            _host.Step();
            _devices.NextFrame();
        }
    }

    [Fact]
    public void W_walks_the_player_out_of_the_cell_once_its_door_is_open_and_the_mouse_turns_it()
    {
        var player = _host.Get("Player");
        Assert.True(_host.Engine.Input.PlayControlsActive, "the level does not take the keyboard and mouse");
        _host.Get("PrisonMainDoor").GetComponent<Throk.Engine.Animation.Animator>()!.SetBool("Open", true);
        _host.StepSeconds(1.5f);

        var start = player.Transform.Position;
        Frames(100, () => _devices.Held.Add(KeyboardKey.W));
        _devices.Held.Clear();
        Frames(2, () => { });

        // Two seconds of walking south out of the cell onto the tier, stopped by the rail.
        Assert.True(start.Z - player.Transform.Position.Z > 3f, $"the player went from {start} to {player.Transform.Position}");
        Assert.Equal(start.Y, player.Transform.Position.Y, 0.1f);

        var yaw = player.Transform.EulerAngles.Y;
        Frames(20, () => _devices.MouseDelta = new Vector2(10f, 0f));
        Assert.True(Rotations.WrapDegrees(player.Transform.EulerAngles.Y - yaw) > 5f, "the mouse did not turn the player right");
    }

    [Fact]
    public void The_mouse_is_freed_when_the_player_is_switched_off()
    {
        var controller = _host.Get("Player").GetComponent<PlayerController>()!;
        controller.Enabled = false;
        _host.Step();
        Assert.False(_host.Engine.Input.PlayControlsActive);
        controller.Enabled = true;
        _host.Step();
        Assert.True(_host.Engine.Input.PlayControlsActive);
    }
}
