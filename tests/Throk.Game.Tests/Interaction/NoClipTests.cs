using System.Numerics;
using Throk.Engine.Core;
using Throk.Game.Player;

namespace Throk.Game.Tests.Interaction;

/// <summary>The no-clip cheat's free flight, through its button and the two-thumb touches.</summary>
public sealed class NoClipTests
{
    private const int Joystick = 1;
    private const int Look = 2;

    private static GameObject FreeCamera(GameRig rig) => rig.Manager.noClipCam!;

    /// <summary>Holds the fingers for a number of frames: the joystick pushed by <paramref name="push"/> pixels, the look finger moving by <paramref name="look"/> each frame.</summary>
    private static void Hold(GameRig rig, int frames, Vector2? push = null, Vector2? look = null)
    {
        var centre = new Vector2(900f, 200f);
        var lookAt = new Vector2(1500f, 500f);
        if (push is not null)
        {
            rig.Host.Input.AddTouch(new Engine.Input.Touch(Joystick, Engine.Input.TouchPhase.Began, centre, default));
        }

        if (look is not null)
        {
            rig.Host.Input.AddTouch(new Engine.Input.Touch(Look, Engine.Input.TouchPhase.Began, lookAt, default));
        }

        rig.Host.Step();
        for (var i = 0; i < frames; i++)
        {
            if (push is { } p)
            {
                rig.Host.Input.AddTouch(new Engine.Input.Touch(Joystick, Engine.Input.TouchPhase.Moved, centre + p, default));
            }

            if (look is { } l)
            {
                rig.Host.Input.AddTouch(new Engine.Input.Touch(Look, Engine.Input.TouchPhase.Moved, lookAt, l));
            }

            rig.Host.Step();
        }

        if (push is not null)
        {
            rig.Host.Input.AddTouch(new Engine.Input.Touch(Joystick, Engine.Input.TouchPhase.Ended, centre, default));
        }

        if (look is not null)
        {
            rig.Host.Input.AddTouch(new Engine.Input.Touch(Look, Engine.Input.TouchPhase.Ended, lookAt, default));
        }

        rig.Host.Step();
    }

    private static float Pitch(Transform t) => MathF.Asin(-t.Forward.Y) * 180f / MathF.PI;

    [Fact]
    public void Free_flight_goes_through_the_cell_wall_and_comes_back_to_where_it_was_left()
    {
        var rig = new GameRig(manager => manager.noClip = true);
        var body = rig.Player.Transform.Position;
        var walker = rig.Player.GetComponent<PlayerController>()!;
        var eye = rig.Camera.GetComponent<Engine.Rendering.Camera>()!;
        Assert.True(rig.IsShown("noClipButton"));

        rig.Menu.Press("noClipButton");
        rig.Host.Step();
        var flight = FreeCamera(rig);
        Assert.True(flight.ActiveSelf);
        Assert.False(eye.Enabled);
        Assert.False(walker.Enabled);
        Assert.True(rig.IsShown("NoClipUi"));
        Assert.False(rig.IsShown("InventoryButton"));
        Assert.False(rig.IsShown("fireButton"));
        Assert.Same(flight.GetComponent<Engine.Rendering.Camera>(), rig.Engine.GetSystem<Engine.Rendering.Graphics>().Cameras.Single());

        // Full deflection north from the tier in front of the cells: through the cell and the block's north wall.
        var start = flight.Transform.Position;
        Hold(rig, 90, push: new Vector2(0f, 150f));
        var left = flight.Transform.Position;
        Assert.True(left.Z > 87f, $"the free camera went from {start} to {left}, not through the block's north wall at z 86");
        Assert.Equal(start.Y, left.Y, 2);
        Assert.Equal(body, rig.Player.Transform.Position);

        rig.Menu.Press("noClipButton");
        rig.Host.Step();
        Assert.False(flight.ActiveSelf);
        Assert.True(eye.Enabled);
        Assert.True(walker.Enabled);
        Assert.False(rig.IsShown("NoClipUi"));
        Assert.True(rig.IsShown("InventoryButton"));

        // Walking the body does not move the free camera's place; the next flight starts there.
        rig.Menu.Press("noClipButton");
        rig.Host.Step();
        Assert.True(flight.ActiveSelf);
        Assert.Equal(left, flight.Transform.Position);
        Assert.Equal(body, rig.Player.Transform.Position);
    }

    [Fact]
    public void Looking_up_and_pushing_forward_rises_and_the_horizon_stays_level_whichever_way_the_camera_faces()
    {
        var rig = new GameRig(manager => manager.noClip = true);
        rig.Menu.Press("noClipButton");
        var flight = FreeCamera(rig).Transform;

        // Half a turn to face south, then a long look up or down (as the tilt setting has it):
        // the tilt stops short of straight up or down, at most one step past the limit.
        Hold(rig, 40, look: new Vector2(9f, 0f));
        Assert.True(flight.Forward.Z < 0f, $"the free camera faces {flight.Forward} after the turn");
        Hold(rig, 120, look: new Vector2(0f, 40f));
        var first = Pitch(flight);
        Assert.InRange(MathF.Abs(first), NoClipController.TiltLimitDegrees - 1f, NoClipController.TiltLimitDegrees + 15f);

        // Forward goes where the camera looks: up when it looks up.
        var height = flight.Position.Y;
        Hold(rig, 60, push: new Vector2(0f, 100f));
        var climb = flight.Position.Y - height;
        Assert.True(MathF.Abs(climb) > 2f && MathF.Sign(climb) == -MathF.Sign(first), $"looking {first} degrees below the horizon, pushing forward climbed {climb} m");

        // The other way, then turning both ways while looking steeply: no roll.
        Hold(rig, 120, look: new Vector2(0f, -40f));
        Assert.InRange(-MathF.Sign(first) * Pitch(flight), NoClipController.TiltLimitDegrees - 1f, NoClipController.TiltLimitDegrees + 15f);
        Hold(rig, 30, look: new Vector2(25f, 0f));
        Hold(rig, 30, look: new Vector2(-40f, 0f));
        Assert.Equal(0f, flight.Right.Y, 3);
    }
}
