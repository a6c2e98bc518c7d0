/*
 * Plays keyboard, mouse and gamepad input from a script and checks the touches, back key and
 * cursor capture that DesktopInput makes of it. A test sets state on ScriptedDevices, then calls
 * Frame, which steps the headless host so that the input reads the devices, clears what lasts one
 * frame and returns the touches of that step. Held keys, sticks, LeftDown and the pointer position
 * stay until a test changes them, while presses and mouse movement must be set again for each
 * frame. ShippedKeys builds the key map from the content folder, and the tests of the controls
 * file call ControlBindings directly without stepping a host.
 */
using System.Numerics;
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Engine.Content;
using Throk.Engine.Hosting;
using Throk.Engine.Input;

namespace Throk.Desktop.Tests;

/// <summary>Keyboard and mouse played by a script, frame by frame, for the input to read.</summary>
internal sealed class ScriptedDevices : IDesktopDevices
{
    /// <summary>
    /// Keys stay here over NextFrame, so a test that wants a key let go must remove it itself.
    /// </summary>
    public HashSet<KeyboardKey> Held { get; } = [];

    public HashSet<KeyboardKey> Pressed { get; } = [];

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool LeftDown { get; set; }

    public bool LeftPressed { get; set; }

    public bool RightPressed { get; set; }

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseDelta { get; set; }

    public Vector2 MouseWheel { get; set; }

    /// <summary>
    /// Changed by CaptureCursor alone, so a test reads here what the input last asked for and
    /// cannot set it by accident.
    /// </summary>
    public bool CursorCaptured { get; private set; }

    public bool WindowFocused { get; set; } = true;

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    public HashSet<GamepadButton> PadHeld { get; } = [];

    public HashSet<GamepadButton> PadPressed { get; } = [];

    /// <summary>
    /// Up on a stick is negative y, as on the mouse: the tests push forward with (0, -1), and it is
    /// the input that turns y for the touches.
    /// </summary>
    public Vector2 GamepadStick(bool right) => right ? RightStick : LeftStick;

    public bool IsGamepadDown(GamepadButton button) => PadHeld.Contains(button);

    public bool IsGamepadPressed(GamepadButton button) => PadPressed.Contains(button);

    /// <summary>
    /// Counts the changes from free to captured, not the calls, so an input that asks for capture
    /// on every frame still counts as one.
    /// </summary>
    public int Captures { get; private set; }

    public bool IsKeyDown(KeyboardKey key) => Held.Contains(key);

    public bool IsKeyPressed(KeyboardKey key) => Pressed.Contains(key);

    /// <summary>
    /// With nothing pressed this gives the enum's zero value, KeyboardKey.Null. With several keys
    /// pressed it gives whichever the set lists first, so a test that depends on the answer should
    /// press a single key.
    /// </summary>
    public KeyboardKey PressedKey() => Pressed.FirstOrDefault();

    /// <summary>
    /// The left button is the one button that can be held down here; for any other the answer is
    /// false.
    /// </summary>
    public bool IsMouseDown(MouseButton button) => button == MouseButton.Left && LeftDown;

    /// <summary>
    /// The conditional binds last: the left button answers LeftPressed, the right one RightPressed,
    /// and any other button is false.
    /// </summary>
    public bool IsMousePressed(MouseButton button) => button == MouseButton.Left ? LeftPressed : button == MouseButton.Right && RightPressed;

    public void CaptureCursor(bool capture)
    {
        if (capture && !CursorCaptured)
        {
            Captures++;
        }

        CursorCaptured = capture;
    }

    /// <summary>What was pressed lasts one frame only.</summary>
    public void NextFrame()
    {
        // Held, PadHeld, LeftDown and the sticks are left out on purpose of this clearing, because
        // a key or stick stays down over many frames while its press is seen in one.
        Pressed.Clear();
        PadPressed.Clear();
        LeftPressed = false;
        RightPressed = false;
        // A frame whose script sets no movement therefore has a mouse at rest.
        MouseDelta = Vector2.Zero;
    }
}

/// <summary>The shipped actions, with the shipped hot keys or a test's own.</summary>
internal static class ShippedKeys
{
    public static string ControlsFolder => Path.Combine(Engine.Content.ContentFolder.Find(), "controls");

    public static KeyMap Load() => KeyMap.LoadContent(Engine.Content.ContentFolder.Find());

    /// <summary>
    /// Joins the shipped actions with hot keys given as JSON text. The actions are still read from
    /// disk, so the content folder must be found; the hot keys' file name is passed as a label and
    /// that file is not opened.
    /// </summary>
    public static KeyMap With(string hotKeysJson)
    {
        var actions = Path.Combine(ControlsFolder, KeyMap.ActionsFile);
        return KeyMap.Load(File.ReadAllText(actions), actions, ControlBindings.Load(hotKeysJson, KeyMap.HotKeysFile));
    }
}

public sealed class DesktopInputTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each row of a theory, so devices,
    /// host and key map start fresh and a rebinding in one test cannot reach the next.
    /// </summary>
    private readonly ScriptedDevices _devices = new();
    private readonly HeadlessHost _host = new();
    private readonly DesktopInput _input;

    public DesktopInputTests()
    {
        _input = new DesktopInput(_devices) { Keys = ShippedKeys.Load() };
        _host.Engine.InputSource = _input;
        // Starts each test in play, where the mouse looks around. Tests of panels and of the key
        // list turn this off themselves.
        _host.Engine.Input.PlayControlsActive = true;
    }

    /// <summary>
    /// Plays one frame: the script sets the devices first, the step reads them, and the one-frame
    /// state is cleared last. Clearing before the step would lose every press. The touches are
    /// gathered into a new list, so a test can keep several frames and compare them later.
    /// </summary>
    private List<Touch> Frame(Action? script = null)
    {
        script?.Invoke();
        _host.Step();
        _devices.NextFrame();
        return [.. _host.Engine.Input.Touches];
    }

    [Fact]
    public void A_scripted_second_of_walking_running_and_looking_becomes_joystick_and_look_fingers()
    {
        const float radius = 120f;
        _input.JoystickRadius = () => radius;
        // In touch coordinates, with the origin at the bottom left, this is (320, 216) for the
        // 1280 by 720 window.
        var anchor = new Vector2(1280 * 0.25f, 720 * 0.3f);
        var frames = new List<List<Touch>>();

        // Half a second forward with W, then a quarter running right-forward with Shift, then let go.
        // The mouse moves 4 pixels right and 2 up every frame; the first frame is the capture's jump.
        for (var i = 0; i < 60; i++)
        {
            frames.Add(Frame(() =>
            {
                // Emptied on every frame, so from frame 45 on nothing is held and the joystick
                // finger has to lift.
                _devices.Held.Clear();
                if (i < 30)
                {
                    _devices.Held.Add(KeyboardKey.W);
                }
                else if (i < 45)
                {
                    _devices.Held.UnionWith([KeyboardKey.W, KeyboardKey.D, KeyboardKey.LeftShift]);
                }

                _devices.MouseDelta = i == 0 ? new Vector2(600f, -300f) : new Vector2(4f, -2f);
            }));
        }

        // In a frame without the finger, SingleOrDefault gives the default touch, which the check
        // on the frames after the lift relies on. The look finger is fetched further down with
        // Single, which also proves that it is present in each of the 60 frames.
        var joystick = frames.Select(f => f.SingleOrDefault(t => t.FingerId == DesktopInput.JoystickFinger)).ToList();
        Assert.Equal(TouchPhase.Began, joystick[0].Phase);
        Assert.Equal(anchor, joystick[0].Position);
        Assert.True(joystick[0].Position.X < 640, "the joystick finger is not on the left half");
        // Walking holds the knob inside 90% of the radius: no run.
        Assert.Equal(TouchPhase.Moved, joystick[1].Phase);
        // W alone pushes straight up from the anchor, so x does not change and y grows by the
        // radius times the walking deflection.
        Assert.Equal(anchor + new Vector2(0f, radius * DesktopInput.WalkDeflection), joystick[1].Position);
        // Frames 2 to 29 hold the same key, so the finger must rest where it is and not report a
        // move again.
        Assert.All(joystick.Skip(2).Take(28), t => Assert.Equal(TouchPhase.Stationary, t.Phase));
        // Running to the forward right pushes past the radius; held to the radius, as the
        // touch controller does, its forward part is still beyond 90% of it, so it runs.
        var run = joystick[31].Position - anchor;
        // Frame 30 is the first with the running keys; by frame 31 the finger has its running
        // position.
        Assert.Equal(radius * DesktopInput.RunDeflection, run.Length(), 3);
        var held = run * (radius / run.Length());
        // With a radius of 120 the forward part must pass 108, so the finger may lean at most
        // about 26 degrees from straight up. An even diagonal would give about 85 and the player
        // would walk.
        Assert.True(held.Y > 0.9f * radius && held.X > 0f, $"running deflection {held}");
        // Frame 45 is the first without keys: the finger ends there and is gone from frame 46 on.
        Assert.Equal(TouchPhase.Ended, joystick[45].Phase);
        Assert.All(joystick.Skip(46), t => Assert.Equal(default, t));

        var look = frames.Select(f => f.Single(t => t.FingerId == DesktopInput.LookFinger)).ToList();
        Assert.Equal(TouchPhase.Began, look[0].Phase);
        Assert.True(look[0].Position.X >= 640, "the look finger is not on the right half");
        // The capture's jump is ignored; after it, the mouse's moves, y turned to point up.
        Assert.Equal(TouchPhase.Stationary, look[1].Phase);
        // Frame 1 already has a mouse movement of (4, -2) and still must not turn the view;
        // movement counts from frame 2 on.
        Assert.Equal(Vector2.Zero, look[1].DeltaPosition);
        Assert.All(look.Skip(2), t => Assert.Equal((TouchPhase.Moved, new Vector2(4f, 2f)), (t.Phase, t.DeltaPosition)));
        Assert.Equal(1, _devices.Captures);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_same_mouse_movement_turns_the_view_as_far_at_any_frame_rate(int framesPerSecond)
    {
        // The game turns by the finger's movement times the frame time; over a second the
        // mouse travels 600 pixels to the right, in even steps.
        var host = new HeadlessHost(frameSeconds: 1f / framesPerSecond);
        // A second input on its own host but on the same scripted devices. The host of the class
        // is not stepped in this test, so the two do not compete for the devices.
        host.Engine.InputSource = new DesktopInput(_devices) { Keys = ShippedKeys.Load() };
        host.Engine.Input.PlayControlsActive = true;
        // Takes the look finger past its beginning and past the ignored jump, so that each
        // movement in the loop counts.
        host.Step(2);
        var turned = 0f;
        for (var i = 0; i < framesPerSecond; i++)
        {
            // 20 pixels a frame at 30 frames a second, 10 at 60 and about 4.17 at 144. The value
            // is overwritten on each pass, since NextFrame is not called here.
            _devices.MouseDelta = new Vector2(600f / framesPerSecond, 0f);
            host.Step();
            turned += host.Engine.Input.Touches.Single(t => t.FingerId == DesktopInput.LookFinger).DeltaPosition.X * host.Engine.Time.DeltaTime;
        }

        // The sum must be 10 at each rate. At 30 frames a second the raw 20 pixels times 1/30 s
        // over 30 frames would come to 20, so the input has to report 10 per frame there to even
        // out the frame time.
        Assert.Equal(600f / 60f, turned, 2);
    }

    /// <summary>
    /// A row holds sensitivity, inversion, smoothing and then the turn expected for one mouse move
    /// of (4, -2). A sensitivity of 2.5 gives (10, 5), inversion flips y alone, and smoothing
    /// changes when the turn comes but not how much comes in all.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0f, 4f, 2f)]
    [InlineData(2.5f, false, 0f, 10f, 5f)]
    [InlineData(1f, true, 0f, 4f, -2f)]
    [InlineData(1f, false, 0.8f, 4f, 2f)]
    public void Sensitivity_inversion_and_smoothing_shape_the_look_and_smoothing_loses_no_turn(float sensitivity, bool invert, float smoothing, float x, float y)
    {
        _input.MouseSensitivity = sensitivity;
        _input.InvertLookY = invert;
        _input.MouseSmoothing = smoothing;
        // Two frames without movement use up the capture and its ignored jump before anything is
        // measured.
        Frame();
        Frame();

        // Half a second of the mouse moving 4 right and 2 forward (up the screen), then a second at rest.
        var total = Vector2.Zero;
        var first = Vector2.Zero;
        for (var i = 0; i < 90; i++)
        {
            var look = Frame(() => _devices.MouseDelta = i < 30 ? new Vector2(4f, -2f) : Vector2.Zero).Single(t => t.FingerId == DesktopInput.LookFinger);
            // Keeps the turn of frame 0 and carries it through the rest of the loop.
            first = i == 0 ? look.DeltaPosition : first;
            total += look.DeltaPosition;
        }

        // Thirty moves of (4, 2) make (120, 60). The 60 frames at rest are there for a smoothed
        // look to catch up; what may still be missing must be under 0.05.
        Assert.True((total - (new Vector2(x, y) * 30f)).Length() < 0.05f, $"the look turned {total} in all");
        if (smoothing > 0f)
        {
            // At a smoothing of 0.8 the first frame must give less than 2 of its 4, or the look
            // would not be smoothed at all.
            Assert.True(first.X < x * 0.5f, $"a smoothed look turned {first.X} at once");
        }
        else
        {
            Assert.Equal(new Vector2(x, y), first);
        }
    }

    [Fact]
    public void A_rebound_key_walks_and_presses_its_button_and_the_old_one_does_neither()
    {
        var light = new Vector2(1700f, 90f);
        // The input asks this for a button's centre by name, and null means that the button is not
        // shown. Here the lamp's button is the one that can be pressed.
        _input.ButtonCentre = name => name == "LightButton" ? light : null;
        _input.Keys.Rebind(_input.Keys.Find("walkForward")!, new InputKey(KeyboardKey.Q));
        _input.Keys.Rebind(_input.Keys.Find("lamp")!, InputKey.Of(MouseButton.Right));

        var old = Frame(() => _devices.Held.Add(KeyboardKey.W));
        Assert.DoesNotContain(old, t => t.FingerId == DesktopInput.JoystickFinger);
        // W would otherwise stay held into the next frame, and the check of Q would no longer be
        // about Q alone.
        _devices.Held.Clear();
        var walking = Frame(() => _devices.Held.Add(KeyboardKey.Q));
        Assert.Contains(walking, t => t.FingerId == DesktopInput.JoystickFinger && t.Phase == TouchPhase.Began);

        // F no longer belongs to the lamp, so its press must make no finger although the lamp's
        // button is shown.
        Assert.DoesNotContain(Frame(() => _devices.Pressed.Add(KeyboardKey.F)), t => t.FingerId == DesktopInput.HotKeyFinger);
        Frame();
        var lamp = Frame(() => _devices.RightPressed = true);
        Assert.Equal(light, Assert.Single(lamp, t => t.FingerId == DesktopInput.HotKeyFinger).Position);
    }

    [Fact]
    public void A_gamepad_makes_the_same_touches_as_the_keys_and_the_mouse()
    {
        _input.JoystickRadius = () => 100f;
        var light = new Vector2(1700f, 90f);
        _input.ButtonCentre = name => name == "LightButton" ? light : null;
        // Plays the same six frames for either device: the held part on each frame, because mouse
        // movement is cleared after every one, and the press on frame 3 alone.
        List<Touch> Script(Action held, Action pressed)
        {
            var frames = new List<Touch>();
            for (var i = 0; i < 6; i++)
            {
                frames.AddRange(Frame(() =>
                {
                    held();
                    if (i == 3)
                    {
                        pressed();
                    }
                }));
            }

            // Lets go of everything and plays two frames that are not recorded: the first ends the
            // joystick finger and the second is without it, so the next run starts from the same
            // state as this one.
            _devices.Held.Clear();
            _devices.PadHeld.Clear();
            _devices.LeftStick = _devices.RightStick = Vector2.Zero;
            Frame();
            Frame();
            return frames;
        }

        // Forward and a little right at full push, looking right and up; then use, then the lamp.
        var keys = Script(
            () =>
            {
                _devices.Held.UnionWith([KeyboardKey.W, KeyboardKey.D]);
                _devices.MouseDelta = new Vector2(6f, -3f);
            },
            () => _devices.Pressed.UnionWith([KeyboardKey.E, KeyboardKey.F]));
        var pad = Script(
            () =>
            {
                _devices.LeftStick = Vector2.Normalize(new Vector2(1f, -1f));
                // Pushed 0.66 of the way: 0.6 past the edge of the 0.15 dead zone.
                _devices.RightStick = new Vector2(0.8f, -0.6f) * 0.66f;
            },
            () => _devices.PadPressed.UnionWith([GamepadButton.RightFaceDown, GamepadButton.RightFaceUp]));

        // The look finger is left out because mouse and stick turn at different speeds. The other
        // touches must match one by one in order, finger, phase and position.
        Assert.Equal(keys.Where(t => t.FingerId != DesktopInput.LookFinger), pad.Where(t => t.FingerId != DesktopInput.LookFinger));
        // The stick is pushed to (0.528, -0.396), a length of 0.66. Past the dead zone that is
        // (0.66 - 0.15) / 0.85 = 0.6, in the direction (0.8, 0.6) once y points up.
        var look = pad.Where(t => t.FingerId == DesktopInput.LookFinger && t.Phase == TouchPhase.Moved).Select(t => t.DeltaPosition).ToList();
        // Assert.All passes on an empty list, so this makes sure that the stick moved the look at
        // all.
        Assert.NotEmpty(look);
        // Outside the dead zone the stick's push is rescaled to start from nothing at its edge, at the stick's speed.
        Assert.All(look, d => Assert.True(Vector2.Distance(d, new Vector2(0.8f, 0.6f) * 0.6f * DesktopInput.GamepadLookSpeed) < 0.01f, $"the stick looked {d}"));
        Assert.Contains(pad, t => t.FingerId == DesktopInput.HotKeyFinger && t.Position == light);

        // Inside the dead zone a resting stick neither walks nor looks.
        var rest = Frame(() => _devices.LeftStick = _devices.RightStick = new Vector2(0.1f, 0.05f));
        // The push of (0.1, 0.05) is about 0.11 long, inside the dead zone of 0.15. The look
        // finger may be present, but it must not move.
        Assert.DoesNotContain(rest, t => t.FingerId == DesktopInput.JoystickFinger || (t.FingerId == DesktopInput.LookFinger && t.Phase == TouchPhase.Moved));
    }

    [Fact]
    public void While_the_key_list_waits_the_next_press_goes_to_it_and_not_to_the_game()
    {
        _host.Engine.Input.PlayControlsActive = false;
        var answers = new List<InputKey?>();
        // Gives every button a centre, so a hot key that slipped through to the game would show up
        // as a finger.
        _input.ButtonCentre = _ => new Vector2(100f, 100f);

        // One setting takes one answer, so it is set again before each press. The frame without a
        // press gives no answer and leaves it waiting for Escape.
        _input.CaptureNext = answers.Add;
        var nothing = Frame();
        // Escape answers with null, which stands for no key chosen, and it must not count as the
        // back key in the same frame.
        var escape = Frame(() => _devices.Pressed.Add(KeyboardKey.Escape));
        Assert.False(_host.Engine.Input.BackKeyPressed);
        _input.CaptureNext = answers.Add;
        var f = Frame(() => _devices.Pressed.Add(KeyboardKey.F));
        _input.CaptureNext = answers.Add;

        // A click answers with the mouse button and is no click on the interface, down or up.
        var click = Frame(() =>
        {
            _devices.LeftPressed = true;
            _devices.LeftDown = true;
        });
        // The button is still down after the answer was given. This frame and the release must
        // stay without touches too, or the rest of the click would press something under the list.
        var held = Frame();
        var release = Frame(() => _devices.LeftDown = false);

        Assert.Equal([null, new InputKey(KeyboardKey.F), InputKey.Of(MouseButton.Left)], answers);
        Assert.Null(_input.CaptureNext);
        Assert.All([nothing, escape, f, click, held, release], touches => Assert.Empty(touches));
    }

    [Theory]
    [InlineData(KeyboardKey.E)]
    [InlineData(KeyboardKey.Null)]
    public void A_click_or_E_is_a_tap_at_the_aiming_point_that_lifts_the_next_frame(KeyboardKey key)
    {
        // Two frames bring the look finger in and past the capture's jump before the tap.
        Frame();
        Frame();
        var down = Frame(() =>
        {
            // The Null row stands for a click of the mouse; the other row presses the key it
            // names.
            if (key == KeyboardKey.Null)
            {
                _devices.LeftPressed = true;
            }
            else
            {
                _devices.Pressed.Add(key);
            }
        });
        var up = Frame();

        var began = Assert.Single(down, t => t.FingerId == DesktopInput.TapFinger);
        // The aiming point is the middle of the 1280 by 720 window.
        Assert.Equal((TouchPhase.Began, new Vector2(640f, 360f)), (began.Phase, began.Position));
        // After the look finger, so the tap's short timer is the one a touch controller keeps.
        Assert.True(down.IndexOf(began) > down.FindIndex(t => t.FingerId == DesktopInput.LookFinger));
        Assert.Equal(TouchPhase.Ended, Assert.Single(up, t => t.FingerId == DesktopInput.TapFinger).Phase);
    }

    [Fact]
    public void A_panel_frees_the_cursor_lifts_the_virtual_fingers_and_makes_the_mouse_a_finger()
    {
        _devices.Held.Add(KeyboardKey.W);
        Frame();
        Frame();
        _host.Engine.Input.PlayControlsActive = false;

        // W is still held, so the joystick finger goes because play stopped and not because a key
        // was let go. That is why the phase is Canceled and not Ended.
        var lifted = Frame();
        Assert.False(_devices.CursorCaptured);
        Assert.Contains(lifted, t => t.FingerId == DesktopInput.JoystickFinger && t.Phase == TouchPhase.Canceled);
        Assert.Contains(lifted, t => t.FingerId == DesktopInput.LookFinger && t.Phase == TouchPhase.Canceled);

        // The free mouse presses where it is, in touch coordinates (origin bottom-left).
        var press = Frame(() =>
        {
            _devices.MousePosition = new Vector2(100f, 20f);
            _devices.LeftDown = true;
        });
        var drag = Frame(() => _devices.MousePosition = new Vector2(110f, 20f));
        var release = Frame(() => _devices.LeftDown = false);
        // The mouse counts y from the top, so 20 becomes 720 - 20 = 700.
        Assert.Equal(new Touch(DesktopInput.MouseFinger, TouchPhase.Began, new Vector2(100f, 700f), Vector2.Zero), Assert.Single(press));
        // The movement is the difference of the two positions, 110 - 100 = 10; MouseDelta was not
        // set.
        Assert.Equal(new Touch(DesktopInput.MouseFinger, TouchPhase.Moved, new Vector2(110f, 700f), new Vector2(10f, 0f)), Assert.Single(drag));
        Assert.Equal(TouchPhase.Ended, Assert.Single(release).Phase);
        // The free mouse hovers for the interface while it does not press.
        Assert.Equal(new Vector2(110f, 700f), _host.Engine.Input.PointerPosition);

        // Play again: the cursor is captured again and the jump of that capture ignored too.
        _host.Engine.Input.PlayControlsActive = true;
        Frame(() => _devices.MouseDelta = new Vector2(300f, 0f));
        var afterJump = Frame(() => _devices.MouseDelta = new Vector2(300f, 0f));
        // One capture from the first frames and one from the return to play.
        Assert.Equal(2, _devices.Captures);
        Assert.Equal(Vector2.Zero, afterJump.Single(t => t.FingerId == DesktopInput.LookFinger).DeltaPosition);
    }

    [Fact]
    public void Touch_mode_keeps_the_mouse_a_finger_even_in_play_and_keys_do_not_walk()
    {
        _input.Mode = ControlMode.Touch;
        _devices.Held.Add(KeyboardKey.W);
        var touches = Frame(() =>
        {
            _devices.MousePosition = new Vector2(900f, 300f);
            _devices.LeftDown = true;
        });

        Assert.False(_devices.CursorCaptured);
        // 720 - 300 gives 420. That there is a single touch also shows that the held W made no
        // joystick finger.
        Assert.Equal(new Touch(DesktopInput.MouseFinger, TouchPhase.Began, new Vector2(900f, 420f), Vector2.Zero), Assert.Single(touches));
        Assert.True(_host.Engine.Input.TouchControlsShown);

        // Back on keys and mouse, the game is told to leave its touch joystick undrawn.
        _input.Mode = ControlMode.KeyboardMouse;
        Frame();
        Assert.False(_host.Engine.Input.TouchControlsShown);
    }

    [Fact]
    public void Escape_is_the_back_key_and_a_hot_key_presses_its_shown_button_down_then_up()
    {
        var light = new Vector2(1700f, 90f);
        _input.ButtonCentre = name => name == "LightButton" ? light : null;
        _input.Keys = ShippedKeys.With("""{ "buttons": { "F": "LightButton", "M": "MapButton" } }""");

        var down = Frame(() => _devices.Pressed.UnionWith([KeyboardKey.Escape, KeyboardKey.F]));
        Assert.True(_host.Engine.Input.BackKeyPressed);
        var up = Frame();
        // The back key is true for the one frame of its press.
        Assert.False(_host.Engine.Input.BackKeyPressed);
        // A button that is not shown is not pressed.
        var hidden = Frame(() => _devices.Pressed.Add(KeyboardKey.M));

        Assert.Equal(new Touch(DesktopInput.HotKeyFinger, TouchPhase.Began, light, Vector2.Zero), Assert.Single(down, t => t.FingerId == DesktopInput.HotKeyFinger));
        Assert.Equal(TouchPhase.Ended, Assert.Single(up, t => t.FingerId == DesktopInput.HotKeyFinger).Phase);
        Assert.DoesNotContain(hidden, t => t.FingerId == DesktopInput.HotKeyFinger);
        Assert.DoesNotContain(DesktopInput.HotKeyFinger, DesktopInput.VirtualFingers);
    }

    [Fact]
    public void A_key_of_several_buttons_presses_the_first_one_shown()
    {
        var map = new Vector2(1700f, 1000f);
        var close = new Vector2(1800f, 1040f);
        var mapOpen = false;
        // Reads mapOpen anew on each call, so setting it below changes which button the same key
        // finds.
        _input.ButtonCentre = name => name == "MapButton" ? map : name == "CloseMap" && mapOpen ? close : null;
        _input.Keys = ShippedKeys.With("""{ "buttons": { "M": ["CloseMap", "MapButton"] } }""");

        // CloseMap is asked first and has no centre while the map is shut, so the press falls
        // through to MapButton.
        var opens = Frame(() => _devices.Pressed.Add(KeyboardKey.M));
        // An idle frame lifts the hot key's finger, so that the second press can begin a new one.
        Frame();
        mapOpen = true;
        var closes = Frame(() => _devices.Pressed.Add(KeyboardKey.M));

        Assert.Equal(map, Assert.Single(opens, t => t.FingerId == DesktopInput.HotKeyFinger).Position);
        Assert.Equal(close, Assert.Single(closes, t => t.FingerId == DesktopInput.HotKeyFinger).Position);
    }

    /// <summary>
    /// The rows cover a key name that is unknown, a value that is not a name, an empty list of
    /// names and a missing table. The message begins with the label passed to Load and the number
    /// of the line in the text.
    /// </summary>
    [Theory]
    [InlineData("""{ "buttons": { "Flashlight": "LightButton" } }""", "desktop.jsonc:1: \"Flashlight\" is not a key name")]
    [InlineData("""{ "buttons": { "F": 3 } }""", "desktop.jsonc:1: key \"F\" must name a button")]
    [InlineData("""{ "buttons": { "M": [] } }""", "desktop.jsonc:1: key \"M\" must name a button")]
    [InlineData("""{ "keys": {} }""", "desktop.jsonc:1: expected an object with a \"buttons\" table")]
    public void Mistakes_in_the_controls_file_name_the_file_and_the_key(string json, string expected)
    {
        var error = Assert.Throws<ContentException>(() => ControlBindings.Load(json, "desktop.jsonc"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_controls_file_reads()
    {
        var path = Path.Combine(Engine.Content.ContentFolder.Find(), "controls", "desktop.jsonc");
        var bindings = ControlBindings.LoadFile(path);
        // Reading the file must not throw, and these two keys show that its table was not read as
        // empty.
        Assert.Contains(bindings.Buttons, b => b.Key == KeyboardKey.Enter);
        Assert.Contains(bindings.Buttons, b => b.Key == KeyboardKey.F);
    }
}
