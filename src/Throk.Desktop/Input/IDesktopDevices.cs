using System.Numerics;
using Raylib_cs;

namespace Throk.Desktop.Input;

/// <summary>The desktop's keyboard, mouse and window as the input reads them: raylib's, or a script in tests.</summary>
public interface IDesktopDevices
{
    /// <summary>The window's size in screen pixels.</summary>
    int Width { get; }

    int Height { get; }

    bool IsKeyDown(KeyboardKey key);

    /// <summary>The key went down since the last frame.</summary>
    bool IsKeyPressed(KeyboardKey key);

    /// <summary>The next key pressed since the last frame, from the queue of presses; Null when none is left.</summary>
    KeyboardKey PressedKey();

    bool IsMouseDown(MouseButton button);

    bool IsMousePressed(MouseButton button);

    /// <summary>The mouse in window pixels, origin at the top-left corner.</summary>
    Vector2 MousePosition { get; }

    /// <summary>How far the mouse moved since the last frame, y down.</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Wheel notches this frame, y away from the player.</summary>
    Vector2 MouseWheel { get; }

    bool CursorCaptured { get; }

    /// <summary>The first gamepad's left or right stick, -1 to 1 each way, y down; zero without a pad.</summary>
    Vector2 GamepadStick(bool right);

    bool IsGamepadDown(GamepadButton button);

    /// <summary>The pad's button went down since the last frame.</summary>
    bool IsGamepadPressed(GamepadButton button);

    /// <summary>The window has the keyboard's focus.</summary>
    bool WindowFocused { get; }

    /// <summary>Hides and holds the cursor for mouse look, or frees it.</summary>
    void CaptureCursor(bool capture);
}

/// <summary>The devices of the raylib window.</summary>
public sealed class RaylibDevices : IDesktopDevices
{
    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public Vector2 MouseDelta => Raylib.GetMouseDelta();

    public Vector2 MouseWheel => Raylib.GetMouseWheelMoveV();

    public bool CursorCaptured { get; private set; }

    public bool WindowFocused => Raylib.IsWindowFocused();

    public Vector2 GamepadStick(bool right) => !Raylib.IsGamepadAvailable(0) ? Vector2.Zero : new Vector2(
        Raylib.GetGamepadAxisMovement(0, right ? GamepadAxis.RightX : GamepadAxis.LeftX),
        Raylib.GetGamepadAxisMovement(0, right ? GamepadAxis.RightY : GamepadAxis.LeftY));

    public bool IsGamepadDown(GamepadButton button) => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, button);

    public bool IsGamepadPressed(GamepadButton button) => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, button);

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);

    public KeyboardKey PressedKey() => (KeyboardKey)Raylib.GetKeyPressed();

    public bool IsMouseDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    public bool IsMousePressed(MouseButton button) => Raylib.IsMouseButtonPressed(button);

    public void CaptureCursor(bool capture)
    {
        if (capture == CursorCaptured)
        {
            return;
        }

        if (capture)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }

        CursorCaptured = capture;
    }
}
