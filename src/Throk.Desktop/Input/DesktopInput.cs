using System.Numerics;
using Raylib_cs;
using Throk.Engine.Core;
using Throk.Engine.Input;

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

    public DesktopInput(IDesktopDevices devices) => _devices = devices;

    public ControlMode Mode { get; set; } = ControlMode.KeyboardMouse;

    /// <summary>
    /// Where an on-screen button of that scene-object name is (window pixels, y up), or null
    /// when none is shown. A hot key presses it there with a finger down for one frame and up
    /// the next: the same path a click takes, so a covered or disabled button does nothing.
    /// </summary>
    public Func<string, Vector2?> ButtonCentre { get; set; } = _ => null;

    public ControlBindings Bindings { get; set; } = new();

    /// <summary>
    /// The radius in pixels of the game's touch joystick (the player's joystick setting), so
    /// the keys push its finger to the right fractions of it. Read each time play begins:
    /// the setting is changed only in the menu's options, never during play.
    /// </summary>
    public Func<float> JoystickRadius { get; set; } = () => DefaultJoystickRadius;

    /// <summary>Finger pixels per mouse pixel, at 60 frames per second.</summary>
    public float MouseLookScale { get; set; } = 1f;

    public void Poll(InputState state, Time time)
    {
        var width = Math.Max(1, _devices.Width);
        var height = Math.Max(1, _devices.Height);
        state.ScreenWidth = width;
        state.ScreenHeight = height;
        state.BackKeyPressed = _devices.IsKeyPressed(KeyboardKey.Escape);

        state.TouchControlsShown = Mode == ControlMode.Touch;
        var playing = Mode == ControlMode.KeyboardMouse && state.PlayControlsActive;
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
        }

        PollHotKeys(state);
    }

    private void PollHotKeys(InputState state)
    {
        if (_hotKeyDown is { } down)
        {
            state.AddTouch(new Touch(HotKeyFinger, TouchPhase.Ended, down, Vector2.Zero));
            _hotKeyDown = null;
            return;
        }

        foreach (var (key, button) in Bindings.Buttons)
        {
            if (_devices.IsKeyPressed(key) && ButtonCentre(button) is { } centre)
            {
                state.AddTouch(new Touch(HotKeyFinger, TouchPhase.Began, centre, Vector2.Zero));
                _hotKeyDown = centre;
                return;
            }
        }
    }

    private void PollJoystick(InputState state, int width, int height)
    {
        var direction = Vector2.Zero;
        if (Down(KeyboardKey.W, KeyboardKey.Up))
        {
            direction.Y += 1f;
        }

        if (Down(KeyboardKey.S, KeyboardKey.Down))
        {
            direction.Y -= 1f;
        }

        if (Down(KeyboardKey.D, KeyboardKey.Right))
        {
            direction.X += 1f;
        }

        if (Down(KeyboardKey.A, KeyboardKey.Left))
        {
            direction.X -= 1f;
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

        var run = Down(KeyboardKey.LeftShift, KeyboardKey.RightShift);
        if (run && direction.Y > 0f)
        {
            // The game runs only when the stick points within about 25 degrees of forward:
            // a running strafe leans mostly forward, so Shift with W and D still runs.
            direction.X *= 0.4f;
        }

        var reach = MathF.Max(_joystickRadius, 1f) * (run ? RunDeflection : WalkDeflection);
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
            return;
        }

        // The game turns by the finger's movement times the frame time, as a thumb that keeps
        // sliding would. A mouse's movement is already all of it: divided by the frame time
        // (in 60ths of a second), the view turns as far for the same hand movement at any frame rate.
        var frames = Math.Clamp(frameSeconds * 60f, 0.25f, 6f);
        var delta = _devices.MouseDelta * (MouseLookScale / frames);
        if (_ignoreMouseFrames > 0)
        {
            // Capturing the cursor moves it to the window's centre: that jump is not a look.
            _ignoreMouseFrames--;
            delta = Vector2.Zero;
        }

        var moved = new Vector2(delta.X, -delta.Y);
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
        else if (_devices.IsMousePressed(MouseButton.Left) || _devices.IsKeyPressed(KeyboardKey.E))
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

    private bool Down(KeyboardKey a, KeyboardKey b) => _devices.IsKeyDown(a) || _devices.IsKeyDown(b);
}
