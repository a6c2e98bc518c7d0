using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Player;

namespace Throk.Game.Tests.Interaction;

/// <summary>The gadgets on the real level, used as a player uses them: the EMF reader, the x-ray goggles and the free-flight camera.</summary>
public sealed class GadgetTests
{
    /// <summary>The Throk, held still, this many metres east of the player, at the player's height.</summary>
    private static void PutTheThrok(GameRig rig, float metres)
    {
        var at = rig.Player.Transform.Position;
        rig.Host.Get("Throk").Transform.Position = at + new Vector3(metres, 0f, 0f);
    }

    private static int LitLamps(GameRig rig) => rig.Manager.Canvas!.leds.Count(lamp => lamp.GameObject.ActiveSelf);

    /// <summary>Steps to the end of a frame in which the reader was refreshed.</summary>
    private static void StepToRefresh(GameRig rig) =>
        rig.Host.StepUntil("a frame that refreshes the EMF reader", 1f, () => rig.Engine.Time.FrameCount % 30 == 0);

    [Fact]
    public void The_EMF_reader_lights_more_lamps_as_the_Throk_comes_nearer_every_thirtieth_frame()
    {
        var rig = new GameRig();
        rig.StandBefore("EMF");
        rig.Tap();
        Assert.True(rig.IsShown("EMFPanel"));
        rig.Manager.StopThrok(true);

        // Whole metres from a whole position, so the band edges are exact.
        rig.Player.Transform.Position = new Vector3(-16f, 0.5f, -8f);
        var bands = new (float Metres, int Lamps)[] { (40f, 1), (15.5f, 1), (15f, 2), (10.5f, 2), (10f, 3), (8.5f, 3), (8f, 4), (5.5f, 4), (5f, 5), (1f, 5) };
        var shown = -1;
        foreach (var (metres, lamps) in bands)
        {
            StepToRefresh(rig);
            PutTheThrok(rig, metres);

            // The lamps keep their reading until the next thirtieth frame.
            rig.Host.Step(29);
            if (shown >= 0)
            {
                Assert.Equal(shown, LitLamps(rig));
            }

            rig.Host.Step();
            Assert.True(lamps == LitLamps(rig), $"{metres} m away: {LitLamps(rig)} lamps lit, expected {lamps}");
            shown = lamps;
        }
    }
}

public sealed class XRayTests
{
    /// <summary>Takes the goggles and <paramref name="batteries"/> batteries off the level by looking at them and tapping.</summary>
    private static void TakeGogglesAndBatteries(GameRig rig, int batteries)
    {
        for (var n = 0; n < batteries; n++)
        {
            rig.StandBefore("Battery");
            rig.Tap();
        }

        rig.StandBefore("XRay Goggles");
        rig.Tap();
    }

    private static bool XRayOn(GameRig rig) => rig.Host.Get("Player").Transform.Find("Main Camera/XRayCam")!.GameObject.ActiveSelf;

    [Fact]
    public void Each_battery_buys_one_look_through_the_walls_and_the_goggles_say_when_there_is_none_left()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        TakeGogglesAndBatteries(rig, 2);
        Assert.Equal(2, manager.piles);
        Assert.True(rig.IsShown("XRayButton"));
        var camera = rig.Camera.GetComponent<Engine.Rendering.Camera>()!;
        var fog = rig.Engine.GetSystem<Engine.Rendering.Graphics>().Settings;

        for (var use = 1; use <= 2; use++)
        {
            rig.Menu.Press("XRayButton");
            Assert.Equal(2 - use, manager.piles);
            Assert.Equal((2 - use).ToString(System.Globalization.CultureInfo.InvariantCulture), manager.Canvas!.xRayButton!.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
            rig.Host.StepSeconds(1f);

            // The x-ray view replaces the player's, without fog, under its overlay; the gadgets wait.
            Assert.True(XRayOn(rig));
            Assert.False(camera.Enabled);
            Assert.False(fog.Fog);
            Assert.True(rig.IsShown("xRay"));
            Assert.Null(rig.Host.Press("XRayButton"));
            Assert.Equal(2 - use, manager.piles);

            // Five seconds in all, the fog coming back over the last one.
            rig.Host.StepSeconds(3.5f);
            Assert.True(XRayOn(rig));
            Assert.True(fog.Fog);
            rig.Host.StepSeconds(0.6f);
            Assert.False(XRayOn(rig));
            Assert.True(camera.Enabled);
            Assert.False(rig.IsShown("xRay"));
            Assert.Equal(manager.normalFogValue * 29f / 30f, fog.FogDensity, 4);
        }

        rig.Menu.Press("XRayButton");
        Assert.Equal("These goggles need a battery", rig.Banner);
        Assert.Equal(0, manager.piles);
        rig.Host.Step(5);
        Assert.False(XRayOn(rig));
        Assert.True(camera.Enabled);
    }

    [Fact]
    public void The_unlimited_EMF_cheat_gives_the_reader_from_the_start_but_the_goggles_still_spend_batteries()
    {
        var rig = new GameRig(manager => manager.emfUnlimited = true);
        Assert.True(rig.Found("EMF"));
        Assert.True(rig.IsShown("EMFPanel"));
        rig.Host.Step(30);
        Assert.InRange(rig.Manager.Canvas!.leds.Count(lamp => lamp.GameObject.ActiveSelf), 1, 5);

        TakeGogglesAndBatteries(rig, 1);
        rig.Menu.Press("XRayButton");
        Assert.Equal(0, rig.Manager.piles);
        rig.Host.StepSeconds(5.5f);
        rig.Menu.Press("XRayButton");
        Assert.Equal("These goggles need a battery", rig.Banner);
    }
}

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
