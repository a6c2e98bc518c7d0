using System.Numerics;
using Throk.Engine.Input;
using Throk.Game.UI;

namespace Throk.Game.Player;

/// <summary>What a controller of the two-thumb layout does with each thumb's touches.</summary>
public interface ITwoThumbs
{
    /// <summary>A finger landed on the joystick side: the joystick's centre.</summary>
    void JoystickDown(Vector2 position);

    /// <summary>The joystick finger is held, moving or not, at this position.</summary>
    void JoystickHeld(Vector2 position);

    /// <summary>The joystick finger lifted or was cancelled.</summary>
    void JoystickUp();

    /// <summary>A finger landed on the look side.</summary>
    void LookDown();

    /// <summary>The look finger is held; it moved this far since the last frame.</summary>
    void LookHeld(Vector2 movement);

    /// <summary>The look finger lifted or was cancelled.</summary>
    void LookUp();
}

/// <summary>
/// The two-thumb layout of the walking and the free-flight controllers: a touch whose x is
/// below the integer half of the screen's width is the joystick's, any other the look's.
/// A finger that pressed the interface (a button) is neither.
/// </summary>
public static class TwoThumbTouches
{
    /// <summary>Hands this frame's touches, in the order the platform lists them, to the thumbs.</summary>
    public static void Read(InputState input, ITwoThumbs thumbs)
    {
        var split = input.ScreenWidth / 2;
        foreach (var touch in input.Touches)
        {
            if (input.IsOverInterface(touch.FingerId))
            {
                continue;
            }

            var joystickSide = touch.Position.X < split;
            switch (touch.Phase)
            {
                case TouchPhase.Began when joystickSide:
                    thumbs.JoystickDown(touch.Position);
                    break;
                case TouchPhase.Began:
                    thumbs.LookDown();
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary when joystickSide:
                    thumbs.JoystickHeld(touch.Position);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    thumbs.LookHeld(touch.DeltaPosition);
                    break;
                default:
                    if (joystickSide)
                    {
                        thumbs.JoystickUp();
                    }
                    else
                    {
                        thumbs.LookUp();
                    }

                    break;
            }
        }
    }

    /// <summary>The joystick's push in pixels: from where the finger landed to where it is, held within the radius (z is 0).</summary>
    public static Vector3 Push(Vector2 pointA, Vector2 pointB, float radius)
    {
        var v = new Vector3(pointB.X - pointA.X, pointB.Y - pointA.Y, 0f);
        var length = v.Length();
        return length > radius && length > 0f ? v * (radius / length) : v;
    }

    /// <summary>
    /// The move of one step in the mover's own axes: sideways and forward by the push, where
    /// half the radius makes <paramref name="speed"/> metres a second, forward times
    /// <paramref name="forwardFactor"/> (the run).
    /// </summary>
    public static Vector3 Stride(Vector3 push, float radius, float speed, float forwardFactor, float dt)
    {
        var h = radius * 0.5f;
        return new Vector3(speed * push.X * dt / h, 0f, speed * push.Y * dt / h * forwardFactor);
    }

    /// <summary>A push forward beyond 90% of the radius runs.</summary>
    public static bool Runs(Vector3 push, float radius) => push.Y > radius - (0.1f * radius);

    /// <summary>
    /// Tells the interface whether to draw the joystick, with its base where the finger landed
    /// and its knob at the push; never while the desktop's keys hold the finger.
    /// </summary>
    public static void ShowJoystick(UImanager? ui, InputState input, bool show, Vector2 pointA, Vector2 knob)
    {
        if (ui is null)
        {
            return;
        }

        show &= input.TouchControlsShown;
        ui.joystickMove = show;
        if (show)
        {
            ui.pointA = pointA;
            ui.pointB = knob;
        }
    }
}
