using System.Numerics;

namespace Throk.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// One finger this frame. Positions are in pixels of the window with the origin at the
/// bottom-left corner, y up, as a phone reports them.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// The touches of a frame, read only. Its own enumerator is a struct, so the game's
/// per-frame loops over the fingers make no garbage (the interface one would be boxed).
/// </summary>
public readonly struct TouchList(List<Touch> touches) : IReadOnlyList<Touch>
{
    public int Count => touches.Count;

    public Touch this[int index] => touches[index];

    public List<Touch>.Enumerator GetEnumerator() => touches.GetEnumerator();

    IEnumerator<Touch> IEnumerable<Touch>.GetEnumerator() => touches.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => touches.GetEnumerator();
}

/// <summary>What the player did this frame: touches, the back key, and the screen's size.</summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];

    /// <summary>This frame's touches; a foreach over them allocates nothing.</summary>
    public TouchList Touches => new(_touches);

    public int TouchCount => _touches.Count;

    /// <summary>The back key (Escape on a desktop) went down this frame.</summary>
    public bool BackKeyPressed { get; set; }

    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Fingers that the interface took this frame (they pressed a widget), so the game ignores them.</summary>
    public ISet<int> FingersOverInterface { get; } = new HashSet<int>();

    /// <summary>Where the mouse pointer is, when it is free and not pressing (it highlights the control under it); null otherwise.</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>Mouse wheel notches this frame, y up (away from the player); it scrolls the list under <see cref="PointerPosition"/>.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>
    /// Set by the game while the player walks and looks, with no panel, menu or end screen
    /// over the view. The desktop then captures the mouse and turns keys and mouse into the
    /// joystick and look fingers; otherwise the mouse is a free pointer. It lasts until changed.
    /// </summary>
    public bool PlayControlsActive { get; set; }

    /// <summary>
    /// Whether the game draws its touch controls (the joystick under the walking finger). The
    /// desktop clears it while keys drive that finger: nobody's thumb is on the screen then.
    /// </summary>
    public bool TouchControlsShown { get; set; } = true;

    public Touch GetTouch(int index) => _touches[index];

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public bool IsOverInterface(int fingerId) => FingersOverInterface.Contains(fingerId);

    internal void BeginFrame()
    {
        _touches.Clear();
        BackKeyPressed = false;
        PointerPosition = null;
        ScrollDelta = Vector2.Zero;
    }
}
