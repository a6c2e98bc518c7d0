/*
 * Feeds touches to the player controller in a built level and checks what comes of them: walking,
 * turning, clicks, footsteps, the lamp and the gun. A finger that lands on the left half of the
 * screen works the joystick; one on the right half turns the view, and if it is short it clicks
 * what the look ray has selected. Touch only queues a phase, so the engine is stepped after each
 * for a frame to see it. A frame lasts 0.02 s, which lets the tests count time in frames. A click
 * also needs enough time since the last one, kept in timerDelay, so some tests wait before they
 * tap.
 */
using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Interaction;
using Throk.Game.Placement;

namespace Throk.Game.Tests.Player;

/// <summary>Walking and looking with two thumbs, in the real level: the prison yard is open ground.</summary>
public sealed class PlayerControllerTests
{
    private static readonly Vector3 Yard = new(-90f, 0.02f, 52f);

    /// <summary>A level with the player facing the lamp on the guard room desk, close enough to use it.</summary>
    private static (Level Level, List<GameObject> Clicks) AtTheLamp()
    {
        var level = new Level();
        level.PlaceAt(new Vector3(-100f, 0.02f, 68f), 180f);
        // Tilts the camera down by 25.6 degrees, onto the desk; a positive angle about X looks
        // down.
        level.Camera.Transform.LocalRotation = Rotations.FromEuler(25.6f, 0f, 0f);
        // Eight frames give the look ray two chances to find the lamp and let the click timer run,
        // so that the first tap is accepted.
        level.Host.Step(8);
        // Checked here, so that a moved desk or lamp shows up as a wrong aim and not as a click
        // that failed.
        Assert.Equal("Flashlight", level.Ray.selObject?.Name);
        var clicks = new List<GameObject>();
        // Records the object of each click, so the tests can count clicks without relying on what
        // the click does.
        level.Controller.clicked = clicks.Add;
        return (level, clicks);
    }

    /// <summary>
    /// The limit is 0.2 s and is included: 10 frames of 0.02 s are exactly that, while 11 make 0.22
    /// s.
    /// </summary>
    [Theory]
    [InlineData(2, true)]      // a short tap
    [InlineData(10, true)]     // 0.2 s: still a tap
    [InlineData(11, false)]    // held too long
    public void A_look_side_touch_clicks_only_when_short(int heldFrames, bool clicks)
    {
        var (level, clicked) = AtTheLamp();
        level.Tap(heldFrames);
        Assert.Equal(clicks ? 1 : 0, clicked.Count);
    }

    [Fact]
    public void A_second_tap_too_soon_after_a_click_does_not_click_and_a_later_one_does()
    {
        // A door stays selectable when used, so the second tap has something to click: let
        // through, it would shut the door the first one opened.
        var level = new Level();
        var game = level.Game!;

        // The first door of the prison, freed by taking its key.
        var key = game.Host.Get("Prison Keys").GetComponent<Spawner>()!.KeysPlaced[0];
        // Finds the lock by the name of the key that was laid, so the test does not depend on
        // which key that is. Single throws if no lock, or more than one, asks for it.
        var door = level.Engine.Scenes.FindComponents<LockedByKey>(includeInactive: true).Single(l => l.keyToUnlock == key.Name).GameObject.GetComponent<Animator>()!;
        game.StandBefore(key.Name);
        game.Tap();
        game.StandBefore(door.GameObject.Name);
        // Ten frames, 0.2 s, let the pause after the tap that took the key run out and let the ray
        // find the door.
        level.Host.Step(10);
        // Set only now, so that the click on the key is not in the count.
        var clicked = new List<GameObject>();
        level.Controller.clicked = clicked.Add;

        level.Tap(1);
        level.Tap(1);
        // Shows that the second tap had a target: the door is still selected, so only the timer
        // can have held the click back.
        Assert.Same(door.GameObject, level.Ray.selObject);
        Assert.Single(clicked);
        // A second click would have shut the door again, so "Open" being true confirms the single
        // click by its effect.
        Assert.True(door.GetBool("Open"));

        level.Host.Step(10);
        level.Tap(1);
        Assert.Equal(2, clicked.Count);
        Assert.False(door.GetBool("Open"));
    }

    [Fact]
    public void A_tap_just_after_the_start_is_not_a_click()
    {
        var level = new Level();
        var clicked = new List<GameObject>();
        level.Controller.clicked = clicked.Add;
        // Set by hand instead of through the ray, so that a click has a target and its absence
        // below is due to the timer alone.
        level.Ray.selObject = level.Host.Get("Flashlight");

        // As the controller stands when it has just started: no time since its last click.
        level.Controller.timerDelay = 0f;
        level.Tap(1);
        Assert.Empty(clicked);
    }

    [Fact]
    public void A_short_drag_still_clicks_and_turns()
    {
        var (level, clicked) = AtTheLamp();
        var yaw = level.Player.Transform.EulerAngles.Y;
        level.Touch(2, TouchPhase.Began, new Vector2(1500, 500));
        level.Host.Step();
        // Two pixels are enough to turn the view and do not spoil the tap: shortness in time makes
        // a click, not stillness.
        level.Touch(2, TouchPhase.Moved, new Vector2(1502, 500), new Vector2(2, 0));
        level.Host.Step();
        level.Touch(2, TouchPhase.Ended, new Vector2(1502, 500));
        level.Host.Step();
        Assert.Single(clicked);
        Assert.NotEqual(yaw, level.Player.Transform.EulerAngles.Y);
    }

    /// <summary>
    /// The test screen is 1920 pixels wide, so 959 is the last column of the joystick's side and
    /// 960 the first of the look's.
    /// </summary>
    [Theory]
    [InlineData(959f, true)]
    [InlineData(960f, false)]
    public void The_screen_splits_at_half_its_width_and_the_middle_belongs_to_the_look(float x, bool walks)
    {
        var level = new Level();
        level.PlaceAt(Yard);
        var start = level.Feet;
        var yaw = level.Player.Transform.EulerAngles.Y;
        level.Touch(1, TouchPhase.Began, new Vector2(x, 300));
        level.Host.Step();
        for (var i = 0; i < 25; i++)
        {
            // One gesture feeds both uses: the finger stands 100 pixels above where it landed,
            // which pushes the joystick forwards, and its delta of one pixel sideways turns the
            // view. Only the side that owns the finger may react.
            level.Touch(1, TouchPhase.Moved, new Vector2(x, 400), new Vector2(1, 0));
            level.Host.Step();
        }

        Assert.Equal(walks, Vector3.Distance(start, level.Feet) > 0.3f);
        Assert.Equal(!walks, MathF.Abs(yaw - level.Player.Transform.EulerAngles.Y) > 1f);
    }

    [Fact]
    public void A_finger_that_lands_on_the_joystick_side_and_lifts_without_moving_never_walks()
    {
        var level = new Level();
        level.PlaceAt(Yard);
        var start = level.Feet;
        level.Touch(1, TouchPhase.Began, new Vector2(300, 300));
        level.Host.Step();
        level.Touch(1, TouchPhase.Ended, new Vector2(300, 300));
        level.Host.Step(10);
        // Exact equality is meant: even a tiny step would show that a touch which never moved had
        // reached the walking code.
        Assert.Equal(start, level.Feet);
        Assert.False(level.Ui!.joystickMove);
    }

    [Fact]
    public void A_joystick_held_by_the_desktop_s_keys_walks_without_being_drawn()
    {
        var level = new Level();
        level.PlaceAt(Yard, 180f);
        level.Engine.Input.TouchControlsShown = false;
        var start = level.Feet;
        var shown = false;
        // Gathers over the frames with |=, so a joystick drawn for a single frame is caught. At
        // full radius, 25 frames cover about 0.5 s x 2.8 m/s = 1.4 m, comfortably over the one
        // metre asked for below.
        level.HoldJoystick(new Vector2(0, level.Controller.sensitivityJoystick), 25, () => shown |= level.Ui!.joystickMove);
        Assert.False(shown);
        Assert.True(Vector3.Distance(start, level.Feet) > 1f);
    }

    /// <summary>
    /// Full speed is 2.8 m/s and grows with the push: 0.5 gives 1.4 and 0.85 gives 2.38. The run
    /// factor counts only while running, so 1.5 turns 2.8 into 4.2 in the fourth row and changes
    /// nothing in the last two.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, false, 1.4f)]     // half way: half speed
    [InlineData(0.85f, 1f, false, 2.38f)]   // not yet running
    [InlineData(1.5f, 1f, true, 2.8f)]      // beyond the radius: full speed, run set but without shoes no faster
    [InlineData(1.5f, 1.5f, true, 4.2f)]    // with the shoes
    [InlineData(0.5f, 1.5f, false, 1.4f)]   // the shoes speed up running only: walking half way is no faster
    [InlineData(0.85f, 1.5f, false, 2.38f)] // nor just short of running
    public void The_joystick_is_clamped_to_its_radius_and_runs_beyond_ninety_percent(float radii, float runFactor, bool run, float metresPerSecond)
    {
        var level = new Level();
        level.PlaceAt(Yard, 180f);
        level.Controller.runFactor = runFactor;
        var radius = level.Controller.sensitivityJoystick;
        var start = level.Feet;
        var knob = Vector2.Zero;
        var shown = false;
        // The callback reads the joystick while it is held, so the values that remain are those of
        // the last held frame.
        level.HoldJoystick(new Vector2(0, radii * radius), 50, () =>
        {
            knob = level.Ui!.pointB - level.Ui.pointA;
            shown = level.Ui.joystickMove;
        });

        Assert.True(shown);

        Assert.Equal(run, level.Controller.run);
        // The knob is drawn no further out than the radius: a push of 1.5 radii shows as 1, and
        // one of 0.5 as 0.5.
        Assert.Equal(MathF.Min(radii, 1f) * radius, knob.Length(), 0.01f);
        // 50 frames of 0.02 s: one second of walking, south.
        Assert.Equal(metresPerSecond, Vector3.Distance(start, level.Feet), 0.05f);
        Assert.True(level.Feet.Z < start.Z);
    }

    /// <summary>
    /// The first row is a pure sidestep, which moves the player but stays silent.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, false)]
    [InlineData(0f, 1f, true)]
    [InlineData(0f, -1f, true)]
    public void Only_walking_forwards_or_backwards_makes_footsteps(float x, float y, bool steps)
    {
        var level = new Level();
        level.PlaceAt(Yard);
        var heard = new HashSet<string>();
        // Voices are gathered on each held frame, because a footstep is short and may be over
        // before the walk ends.
        level.HoldJoystick(new Vector2(x, y) * 150f, 50, () =>
        {
            foreach (var voice in level.Engine.GetSystem<AudioSystem>().Voices)
            {
                heard.Add(voice.Clip.Name);
            }
        });
        Assert.Equal(steps, heard.Any(n => n.StartsWith("step.", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_camera_tilts_up_to_its_limit_and_always_back()
    {
        var level = new Level();
        level.PlaceAt(Yard);
        // The creation values: dragging up looks up (the stored settings may turn it round).
        level.Controller.sensitivityY = -17f;
        var camera = level.Camera.Transform;
        Look(level, new Vector2(0, 30), 60);
        var up = camera.LocalRotation.X;
        // X is a component of the quaternion, not an angle: for a pure tilt it is the sine of half
        // the angle, so -0.6 to -0.75 is about 74 to 97 degrees upwards.
        Assert.InRange(up, -0.75f, -0.6f);
        // Twenty more frames of the same drag must change nothing, which shows that the camera is
        // at its limit and not just on its way there.
        Look(level, new Vector2(0, 30), 20);
        Assert.Equal(up, camera.LocalRotation.X, 0.0001f);

        // A single frame back must already move the camera; a limit that refused any input once
        // reached would leave it stuck there.
        Look(level, new Vector2(0, -30), 1);
        Assert.True(camera.LocalRotation.X > up);
        Look(level, new Vector2(0, -30), 80);
        Assert.InRange(camera.LocalRotation.X, 0.6f, 0.75f);
    }

    /// <summary>
    /// Lands, drags and lifts one finger on the look side. The position stays the same throughout,
    /// as the turn comes from the delta given for each frame.
    /// </summary>
    private static void Look(Level level, Vector2 delta, int frames)
    {
        level.Touch(2, TouchPhase.Began, new Vector2(1500, 500));
        level.Host.Step();
        for (var i = 0; i < frames; i++)
        {
            level.Touch(2, TouchPhase.Moved, new Vector2(1500, 500), delta);
            level.Host.Step();
        }

        level.Touch(2, TouchPhase.Ended, new Vector2(1500, 500));
        level.Host.Step();
    }

    [Fact]
    public void With_a_panel_on_top_touches_do_nothing_but_the_click_timer_runs()
    {
        var level = new Level();
        level.PlaceAt(Yard);
        level.Controller.uiOnTop = true;
        var yaw = level.Player.Transform.Rotation;
        var start = level.Feet;
        var timer = level.Controller.timerDelay;
        level.HoldJoystick(new Vector2(0, 150), 10);
        Look(level, new Vector2(20, 20), 10);

        Assert.False(level.Ui!.joystickMove);
        Assert.Equal(yaw, level.Player.Transform.Rotation);
        Assert.Equal(start, level.Feet);
        // The joystick's 10 frames and the 12 of Look, landing and lifting included, make at least
        // 22 x 0.02 s = 0.44 s, which explains the 0.4.
        Assert.True(level.Controller.timerDelay > timer + 0.4f);
    }

    [Fact]
    public void The_desktop_controls_drive_the_player_in_play_but_not_while_the_leave_dialog_is_up()
    {
        var level = new Level();
        Assert.True(level.Engine.Input.PlayControlsActive);
        level.Ui!.returnToMenu!.SetActive(true);
        level.Host.Step();
        Assert.False(level.Engine.Input.PlayControlsActive);
        // The dialog is closed again before uiOnTop is set, so the second refusal comes from
        // uiOnTop alone.
        level.Ui.returnToMenu.SetActive(false);
        level.Controller.uiOnTop = true;
        level.Host.Step();
        Assert.False(level.Engine.Input.PlayControlsActive);
    }

    [Fact]
    public void Without_the_game_controller_the_player_says_so_and_does_not_move()
    {
        var level = new Level(withGameManager: false);
        level.PlaceAt(Yard);
        var start = level.Feet;
        level.HoldJoystick(new Vector2(0, 150), 20);

        // The log is searched for this literal text, accents included, so a change to the message
        // has to be made here as well.
        Assert.True(level.Host.Log.Contains("/!| Le canvas UI ou le GameManager n'a pas été trouvé"));
        Assert.Equal(start, level.Feet);
    }

    [Fact]
    public void The_lamp_found_in_the_guard_room_switches_from_its_button_and_thins_the_fog_except_in_the_boat()
    {
        var level = new Level();
        var graphics = level.Engine.GetSystem<Graphics>();
        var lamp = level.Controller.playerLight!;
        // Fixes the fog's starting value, so that the figures below do not depend on what the
        // level chose for itself.
        level.Manager!.normalFogValue = 0.19f;
        var button = level.Ui!.lightButton!.GameObject;
        Assert.False(button.ActiveInHierarchy);

        // Stands in for the click on the lamp: having found it is what brings up its button.
        level.Manager.Selected(level.Host.Get("Flashlight"), false);
        level.Host.Step();
        Assert.True(button.ActiveInHierarchy);

        Assert.NotNull(level.Host.Press("LightButton"));
        Assert.True(level.Controller.lightOn && lamp.ActiveSelf);
        // With the lamp on, the density falls to two thirds: 0.19 x 2 / 3 = 0.12667. The far plane
        // moves out to match, so that density times distance stays near 2.5 (0.12667 x 19.76 and
        // 0.19 x 13.17).
        Assert.Equal(0.12667f, graphics.Settings.FogDensity, 0.0001f);
        Assert.Equal(19.76f, graphics.MainCamera!.FarClipPlane, 0.01f);

        // True puts the lamp out and false lights it: the argument is the opposite of the state
        // that results.
        level.Manager.SwitchLight(true);
        Assert.False(level.Controller.lightOn || lamp.ActiveSelf);
        Assert.Equal(0.19f, graphics.Settings.FogDensity, 0.0001f);
        Assert.Equal(13.17f, graphics.MainCamera.FarClipPlane, 0.01f);

        // Hangs the camera on one of the boat's camera mounts, as during the boat scene. The lamp
        // then lights, but the fog keeps its normal 0.19.
        level.Camera.Transform.SetParent(level.Host.Get("CAMBoat2").Transform, worldPositionStays: false);
        level.Manager.SwitchLight(false);
        Assert.True(lamp.ActiveSelf);
        Assert.Equal(0.19f, graphics.Settings.FogDensity, 0.0001f);
    }

    [Fact]
    public void The_shotgun_shows_and_hides_and_a_missing_one_is_reported()
    {
        var level = new Level();
        var gun = level.Controller.playerShotGun!;
        level.Controller.ShowWeapon(true);
        Assert.True(gun.ActiveSelf);
        level.Controller.ShowWeapon(false);
        Assert.False(gun.ActiveSelf);

        // Left unset, it is looked for by name, and a hidden gun cannot be found that way.
        level.Controller.playerShotGun = null;
        level.Controller.ShowWeapon(true);
        // The missing gun is reported in the log and the call returns normally; the local variable
        // still refers to the gun, so its state can be checked afterwards.
        Assert.True(level.Host.Log.Contains("/!| L'arme du joueur n'a pas pu être trouvée"));
        Assert.False(gun.ActiveSelf);
    }
}
