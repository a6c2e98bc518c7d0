using System.Numerics;

namespace Throk.Engine.Input;

/// <summary>
/// Everything a frame's input brought, as the game reads it: the touches, the back key, the
/// window's size, the free pointer and the wheel, whether the touch controls are drawn, with
/// the frame's real time and time scale.
/// A run's record is a list of these; feeding them back plays the run again.
/// </summary>
public sealed record InputFrame(
    float DeltaSeconds,
    float TimeScale,
    int ScreenWidth,
    int ScreenHeight,
    bool BackKeyPressed,
    Vector2? PointerPosition,
    Vector2 ScrollDelta,
    IReadOnlyList<Touch> Touches,
    bool TouchControlsShown = true)
{
    /// <summary>The input of this frame, after the input source has filled it.</summary>
    public static InputFrame Capture(InputState state, float deltaSeconds, float timeScale)
    {
        var touches = new Touch[state.TouchCount];
        for (var i = 0; i < touches.Length; i++)
        {
            touches[i] = state.GetTouch(i);
        }

        return new InputFrame(deltaSeconds, timeScale, state.ScreenWidth, state.ScreenHeight, state.BackKeyPressed, state.PointerPosition, state.ScrollDelta, touches, state.TouchControlsShown);
    }

    /// <summary>Fills a frame's input with this one (the state was cleared for the frame).</summary>
    public void ApplyTo(InputState state)
    {
        state.ScreenWidth = ScreenWidth;
        state.ScreenHeight = ScreenHeight;
        state.BackKeyPressed = BackKeyPressed;
        state.PointerPosition = PointerPosition;
        state.ScrollDelta = ScrollDelta;
        state.TouchControlsShown = TouchControlsShown;
        foreach (var touch in Touches)
        {
            state.AddTouch(touch);
        }
    }

    public bool Equals(InputFrame? other) =>
        other is not null
        && DeltaSeconds.Equals(other.DeltaSeconds)
        && TimeScale.Equals(other.TimeScale)
        && ScreenWidth == other.ScreenWidth
        && ScreenHeight == other.ScreenHeight
        && BackKeyPressed == other.BackKeyPressed
        && PointerPosition.Equals(other.PointerPosition)
        && ScrollDelta.Equals(other.ScrollDelta)
        && TouchControlsShown == other.TouchControlsShown
        && Touches.SequenceEqual(other.Touches);

    public override int GetHashCode() => HashCode.Combine(DeltaSeconds, ScreenWidth, ScreenHeight, Touches.Count);
}
