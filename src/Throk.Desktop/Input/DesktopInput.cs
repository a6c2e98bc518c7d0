using System.Numerics;
using Raylib_cs;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Engine.UI;

namespace Throk.Desktop.Input;

public enum ControlMode
{
    /// <summary>Keys walk, the captured mouse looks, a click or E taps the aiming point.</summary>
    KeyboardMouse,

    /// <summary>The mouse is one finger, exactly as on a phone.</summary>
    Touch,
}

/// <summary>
/// Turns the desktop's keyboard and mouse into the touches the game reads, plus the back
/// key. During play (while the game sets <see cref="InputState.PlayControlsActive"/>) the cursor is captured:
/// W A S D or the arrows hold a joystick finger on the left half (Shift pushes it past 90%
/// of the radius, which runs), the mouse drags a look finger on the right half, and a left
/// click or E is a short tap at the aiming point. Otherwise the cursor is free and the mouse
/// is one finger, as it always is in touch mode. Hot keys press on-screen buttons by name.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    public const int MouseFinger = 0;
    public const int JoystickFinger = 1;
    public const int LookFinger = 2;
    public const int TapFinger = 3;

    /// <summary>The finger a hot key presses its button with.</summary>
    public const int HotKeyFinger = 4;

    /// <summary>Fingers made up from keys and the captured mouse: the interface lets them through to the game.</summary>
    public static readonly int[] VirtualFingers = [JoystickFinger, LookFinger, TapFinger];

    /// <summary>Walking holds the joystick at this fraction of its radius; running past 0.9.</summary>
    public const float WalkDeflection = 0.8f;
    public const float RunDeflection = 1.2f;

    /// <summary>The game's joystick radius in pixels when nothing tells the desktop another.</summary>
    public const float DefaultJoystickRadius = 150f;

    private readonly IDesktopDevices _devices;
    private bool _mouseDown;
    private Vector2 _mouseLast;
    private bool _joystickDown;
    private Vector2 _joystickLast;
    private bool _lookDown;
    private bool _tapDown;
    private int _ignoreMouseFrames;
    private Vector2? _hotKeyDown;
    private bool _playing;
    private float _joystickRadius = DefaultJoystickRadius;
    private Vector2 _smoothedLook;
    private bool _mouseSwallowed;
    private bool _stickFlicked;

    public DesktopInput(IDesktopDevices devices) => _devices = devices;

    public ControlMode Mode { get; set; } = ControlMode.KeyboardMouse;

    /// <summary>
    /// Where an on-screen button of that scene-object name is (window pixels, y up), or null
    /// when none is shown. A hot key presses it there with a finger down for one frame and up
    /// the next: the same path a click takes, so a covered or disabled button does nothing.
    /// </summary>
    public Func<string, Vector2?> ButtonCentre { get; set; } = _ => null;

    /// <summary>Which keys walk, run, use, go back and press which buttons.</summary>
    public KeyMap Keys { get; set; } = new();

    /// <summary>
    /// While set, the next key or mouse button pressed goes to it instead of the game (the key
    /// list waiting for a new key); Escape gives it null. It is cleared before it is called.
    /// </summary>
    public Action<InputKey?>? CaptureNext { get; set; }

    /// <summary>
    /// The radius in pixels of the game's touch joystick (the player's joystick setting), so
    /// the keys push its finger to the right fractions of it. Read each time play begins:
    /// the setting is changed only in the menu's options, never during play.
    /// </summary>
    public Func<float> JoystickRadius { get; set; } = () => DefaultJoystickRadius;

    /// <summary>Finger pixels per mouse pixel, at 60 frames per second.</summary>
    public float MouseLookScale { get; set; } = 1f;

    /// <summary>The player's own factor on <see cref="MouseLookScale"/>.</summary>
    public float MouseSensitivity { get; set; } = 1f;

    /// <summary>Moving the mouse forward looks down.</summary>
    public bool InvertLookY { get; set; }

    /// <summary>0 turns at once; towards 1 the look follows the mouse ever more softly (the share of the last movement kept after a 60th of a second).</summary>
    public float MouseSmoothing { get; set; }

    /// <summary>Finger pixels per 60th of a second with the right stick pushed all the way.</summary>
    public const float GamepadLookSpeed = 12f;

    /// <summary>The player's factor on <see cref="GamepadLookSpeed"/>.</summary>
    public float GamepadLookSensitivity { get; set; } = 1f;

    /// <summary>How far a stick moves before it counts, 0 to 1: worn sticks rest a little off centre.</summary>
    public float GamepadDeadZone { get; set; } = 0.15f;

    /// <summary>
    /// The interface's button nearest in a direction (window pixels, y up) from a point, or
    /// from nothing for a first pick; null when none lies that way. The pad's cross and left
    /// stick move a highlight between buttons with it while the cursor is free.
    /// </summary>
    public Func<Vector2?, Vector2, UiRect?> NextButton { get; set; } = (_, _) => null;

    /// <summary>The button the pad's highlight is on, while the pad works the interface.</summary>
    public UiRect? PadFocus { get; private set; }

    /// <summary>The gamepad was used last, not the keyboard or the mouse: the buttons of the view name the pad's buttons.</summary>
    public bool GamepadInUse { get; private set; }

    /// <summary>The game is paused under the window (it lost focus): the cursor is free and nothing walks or looks.</summary>
    public bool Paused { get; set; }

    public void Poll(InputState state, Time time)
    {
        var width = Math.Max(1, _devices.Width);
        var height = Math.Max(1, _devices.Height);
        state.ScreenWidth = width;
        state.ScreenHeight = height;
        if (CaptureNext is { } capture)
        {
            EndVirtualFingers(state);
            EndMouseFinger(state);
            _devices.CaptureCursor(false);
            PollCapture(capture);
            return;
        }

        NoteDeviceInUse();
        state.BackKeyPressed = Keys.IsPressed(DesktopControl.Back, _devices);

        state.TouchControlsShown = Mode == ControlMode.Touch;
        var playing = Mode == ControlMode.KeyboardMouse && state.PlayControlsActive && !Paused;
        if (playing && !_playing)
        {
            _joystickRadius = JoystickRadius();
        }

        _playing = playing;
        if (playing)
        {
            EndMouseFinger(state);
            if (!_devices.CursorCaptured)
            {
                _devices.CaptureCursor(true);
                _ignoreMouseFrames = 1;
            }

            PollJoystick(state, width, height);
            PollLook(state, width, height, time.UnscaledDeltaTime);
            PollTap(state, width, height);
        }
        else
        {
            EndVirtualFingers(state);
            _devices.CaptureCursor(false);
            PollMouseFinger(state, height);
            if (PollPadFocus(state))
            {
                return;
            }
        }

        PadFocus = playing ? null : PadFocus;
        PollHotKeys(state);
    }

    /// <summary>The cross or a flick of the left stick moves the highlight; Use presses the button under it. True when it pressed.</summary>
    private bool PollPadFocus(InputState state)
    {
        if (!GamepadInUse)
        {
            PadFocus = null;
            return false;
        }

        var direction = Vector2.Zero;
        direction += _devices.IsGamepadPressed(GamepadButton.LeftFaceUp) ? Vector2.UnitY : Vector2.Zero;
        direction -= _devices.IsGamepadPressed(GamepadButton.LeftFaceDown) ? Vector2.UnitY : Vector2.Zero;
        direction += _devices.IsGamepadPressed(GamepadButton.LeftFaceRight) ? Vector2.UnitX : Vector2.Zero;
        direction -= _devices.IsGamepadPressed(GamepadButton.LeftFaceLeft) ? Vector2.UnitX : Vector2.Zero;
        var stick = _devices.GamepadStick(right: false);
        if (stick.Length() > 0.6f && !_stickFlicked)
        {
            // One step per push of the stick, on its main axis.
            _stickFlicked = true;
            direction = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, -MathF.Sign(stick.Y));
        }
        else if (stick.Length() < 0.3f)
        {
            _stickFlicked = false;
        }

        if (direction != Vector2.Zero || PadFocus is null)
        {
            PadFocus = NextButton(PadFocus?.Center, direction) ?? PadFocus;
        }

        if (_hotKeyDown is null && PadFocus is { } focus && Keys.IsPressed(DesktopControl.Use, _devices))
        {
            state.AddTouch(new Touch(HotKeyFinger, TouchPhase.Began, focus.Center, Vector2.Zero));
            _hotKeyDown = focus.Center;
            return true;
        }

        return false;
    }

    private static readonly GamepadButton[] PadButtons = [.. Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown)];

    private void NoteDeviceInUse()
    {
        if (Stick(right: false) is not null || Stick(right: true) is not null || Array.Exists(PadButtons, _devices.IsGamepadPressed))
        {
            GamepadInUse = true;
        }
        else if (_devices.PressedKey() != KeyboardKey.Null || _devices.MouseDelta != Vector2.Zero || _devices.IsMousePressed(MouseButton.Left))
        {
            GamepadInUse = false;
        }
    }

    /// <summary>A stick outside the dead zone, its length rescaled to run from 0 at the zone's edge to 1; null inside it.</summary>
    private Vector2? Stick(bool right)
    {
        var raw = _devices.GamepadStick(right);
        var length = raw.Length();
        var zone = Math.Clamp(GamepadDeadZone, 0f, 0.9f);
        if (length <= zone)
        {
            return null;
        }

        var scaled = MathF.Min(1f, (length - zone) / (1f - zone));
        return raw * (scaled / length);
    }

    private void PollCapture(Action<InputKey?> capture)
    {
        InputKey? pressed = null;
        if (_devices.IsKeyPressed(KeyboardKey.Escape))
        {
            CaptureNext = null;
            capture(null);
            return;
        }

        foreach (var button in CapturedMouseButtons)
        {
            if (_devices.IsMousePressed(button))
            {
                pressed = InputKey.Of(button);
                _mouseSwallowed = true;
                break;
            }
        }

        if (pressed is null && _devices.PressedKey() is var key and not KeyboardKey.Null)
        {
            pressed = new InputKey(key);
        }

        if (pressed is null && Array.Find(PadButtons, _devices.IsGamepadPressed) is var pad and not GamepadButton.Unknown)
        {
            pressed = InputKey.Of(pad);
        }

        if (pressed is not null)
        {
            CaptureNext = null;
            capture(pressed);
        }
    }

    private static readonly MouseButton[] CapturedMouseButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side, MouseButton.Extra];

    private void PollHotKeys(InputState state)
    {
        if (_hotKeyDown is { } down)
        {
            state.AddTouch(new Touch(HotKeyFinger, TouchPhase.Ended, down, Vector2.Zero));
            _hotKeyDown = null;
            return;
        }

        foreach (var action in Keys.Actions)
        {
            if (action.Buttons.Count > 0 && action.Keys.Exists(k => k.IsPressed(_devices)) && PressFirstShown(state, action.Buttons))
            {
                return;
            }
        }

        foreach (var (key, buttons) in Keys.OtherHotKeys)
        {
            if (key.IsPressed(_devices) && PressFirstShown(state, buttons))
            {
                return;
            }
        }
    }

    private bool PressFirstShown(InputState state, IReadOnlyList<string> buttons)
    {
        foreach (var button in buttons)
        {
            if (ButtonCentre(button) is { } centre)
            {
                state.AddTouch(new Touch(HotKeyFinger, TouchPhase.Began, centre, Vector2.Zero));
                _hotKeyDown = centre;
                return true;
            }
        }

        return false;
    }

    private void PollJoystick(InputState state, int width, int height)
    {
        var direction = Vector2.Zero;
        if (Keys.IsDown(DesktopControl.WalkForward, _devices))
        {
            direction.Y += 1f;
        }

        if (Keys.IsDown(DesktopControl.WalkBack, _devices))
        {
            direction.Y -= 1f;
        }

        if (Keys.IsDown(DesktopControl.WalkRight, _devices))
        {
            direction.X += 1f;
        }

        if (Keys.IsDown(DesktopControl.WalkLeft, _devices))
        {
            direction.X -= 1f;
        }

        // Keys push the joystick all the way; the left stick as far as it is pushed.
        var push = 1f;
        if (direction == Vector2.Zero && Stick(right: false) is { } stick)
        {
            push = stick.Length();
            direction = new Vector2(stick.X, -stick.Y);
        }

        var anchor = new Vector2(width * 0.25f, height * 0.3f);
        if (direction == Vector2.Zero)
        {
            if (_joystickDown)
            {
                state.AddTouch(new Touch(JoystickFinger, TouchPhase.Ended, _joystickLast, Vector2.Zero));
                _joystickDown = false;
            }

            return;
        }

        var run = Keys.IsDown(DesktopControl.Run, _devices);
        if (run && direction.Y > 0f)
        {
            // The game runs only when the stick points within about 25 degrees of forward:
            // a running strafe leans mostly forward, so Shift with W and D still runs.
            direction.X *= 0.4f;
        }

        var reach = MathF.Max(_joystickRadius, 1f) * (run ? RunDeflection : WalkDeflection * push);
        var position = anchor + (Vector2.Normalize(direction) * reach);
        if (!_joystickDown)
        {
            // The finger lands where the joystick's centre will be, then pushes.
            state.AddTouch(new Touch(JoystickFinger, TouchPhase.Began, anchor, Vector2.Zero));
            _joystickDown = true;
            _joystickLast = anchor;
            return;
        }

        var moved = position - _joystickLast;
        state.AddTouch(new Touch(JoystickFinger, moved == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, position, moved));
        _joystickLast = position;
    }

    private void PollLook(InputState state, int width, int height, float frameSeconds)
    {
        var position = new Vector2(width * 0.75f, height * 0.5f);
        if (!_lookDown)
        {
            state.AddTouch(new Touch(LookFinger, TouchPhase.Began, position, Vector2.Zero));
            _lookDown = true;
            _smoothedLook = Vector2.Zero;
            return;
        }

        // The game turns by the finger's movement times the frame time, as a thumb that keeps
        // sliding would. A mouse's movement is already all of it: divided by the frame time
        // (in 60ths of a second), the view turns as far for the same hand movement at any frame rate.
        var frames = Math.Clamp(frameSeconds * 60f, 0.25f, 6f);
        var delta = _devices.MouseDelta * (MouseLookScale * MouseSensitivity / frames);
        if (_ignoreMouseFrames > 0)
        {
            // Capturing the cursor moves it to the window's centre: that jump is not a look.
            _ignoreMouseFrames--;
            delta = Vector2.Zero;
        }

        if (MouseSmoothing > 0f)
        {
            // The share kept falls off with real time, so the view eases the same at any frame rate.
            var kept = MathF.Pow(Math.Clamp(MouseSmoothing, 0f, 0.99f), frames);
            _smoothedLook = (_smoothedLook * kept) + (delta * (1f - kept));
            delta = _smoothedLook;
        }

        if (Stick(right: true) is { } look)
        {
            // A stick is a speed, as a sliding thumb is: its share is not divided by the frame time.
            delta += look * (GamepadLookSpeed * GamepadLookSensitivity);
        }

        var moved = new Vector2(delta.X, InvertLookY ? delta.Y : -delta.Y);
        state.AddTouch(new Touch(LookFinger, moved == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, position, moved));
    }

    private void PollTap(InputState state, int width, int height)
    {
        var centre = new Vector2(MathF.Floor(width / 2f), MathF.Floor(height / 2f));
        if (_tapDown)
        {
            state.AddTouch(new Touch(TapFinger, TouchPhase.Ended, centre, Vector2.Zero));
            _tapDown = false;
        }
        else if (Keys.IsPressed(DesktopControl.Use, _devices))
        {
            // Listed after the look finger, so the tap's timer is the one that counts.
            state.AddTouch(new Touch(TapFinger, TouchPhase.Began, centre, Vector2.Zero));
            _tapDown = true;
        }
    }

    private void PollMouseFinger(InputState state, int height)
    {
        var raw = _devices.MousePosition;
        var position = new Vector2(raw.X, height - raw.Y);
        var down = _devices.IsMouseDown(MouseButton.Left);
        if (_mouseSwallowed)
        {
            // The click that answered the key list is no click on the interface.
            _mouseSwallowed = down;
            state.PointerPosition = position;
            return;
        }

        if (down && !_mouseDown)
        {
            state.AddTouch(new Touch(MouseFinger, TouchPhase.Began, position, Vector2.Zero));
        }
        else if (down)
        {
            var moved = position - _mouseLast;
            state.AddTouch(new Touch(MouseFinger, moved == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, position, moved));
        }
        else if (_mouseDown)
        {
            state.AddTouch(new Touch(MouseFinger, TouchPhase.Ended, position, position - _mouseLast));
        }

        _mouseDown = down;
        _mouseLast = position;
        if (!down)
        {
            state.PointerPosition = position;
        }

        state.ScrollDelta = _devices.MouseWheel;
    }

    private void EndMouseFinger(InputState state)
    {
        if (_mouseDown)
        {
            state.AddTouch(new Touch(MouseFinger, TouchPhase.Canceled, _mouseLast, Vector2.Zero));
            _mouseDown = false;
        }
    }

    /// <summary>A panel came up: the walking and looking fingers lift, so nothing keeps moving behind it.</summary>
    private void EndVirtualFingers(InputState state)
    {
        if (_joystickDown)
        {
            state.AddTouch(new Touch(JoystickFinger, TouchPhase.Canceled, _joystickLast, Vector2.Zero));
            _joystickDown = false;
        }

        if (_lookDown)
        {
            state.AddTouch(new Touch(LookFinger, TouchPhase.Canceled, new Vector2(state.ScreenWidth * 0.75f, state.ScreenHeight * 0.5f), Vector2.Zero));
            _lookDown = false;
        }

        if (_tapDown)
        {
            state.AddTouch(new Touch(TapFinger, TouchPhase.Canceled, new Vector2(state.ScreenWidth / 2, state.ScreenHeight / 2), Vector2.Zero));
            _tapDown = false;
        }
    }
}
