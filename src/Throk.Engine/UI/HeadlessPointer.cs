using System.Numerics;
using Throk.Engine.Hosting;
using Throk.Engine.Input;

namespace Throk.Engine.UI;

/// <summary>
/// Presses interface widgets in a headless game the way a player's finger does: a touch
/// goes down at a point in one frame and comes up there in the next, through the same hit
/// test, capture and click as on the desktop. A covered or disabled widget therefore does
/// not fire, exactly as on screen.
/// </summary>
public static class HeadlessPointer
{
    /// <summary>Fingers of scripted presses; far above the fingers a test scripts by hand.</summary>
    public const int PressFinger = 9000;

    /// <summary>
    /// Presses the middle of the active scene object of that exact name and releases it a
    /// frame later (two frames run). Returns the control that took the click, or null when
    /// none did. Throws when no active object bears the name or it has no rectangle.
    /// </summary>
    public static Selectable? Press(this HeadlessHost host, string name)
    {
        var target = host.Get(name);
        var rect = target.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"\"{target.Path}\" has no interface rectangle to press");

        // The next frame polls the scripted window size; resolve the rectangle with it.
        host.Engine.Input.ScreenWidth = host.Input.ScreenWidth;
        host.Engine.Input.ScreenHeight = host.Input.ScreenHeight;
        return host.Click(rect.ScreenRect.Center);
    }

    /// <summary>A finger down and up at a window point (pixels, origin bottom-left); returns the control that took the click.</summary>
    public static Selectable? Click(this HeadlessHost host, Vector2 windowPoint)
    {
        var system = host.Engine.GetSystem<UiSystem>();
        system.ForgetLastClick();
        host.Input.AddTouch(new Touch(PressFinger, TouchPhase.Began, windowPoint, Vector2.Zero));
        host.Step();
        host.Input.AddTouch(new Touch(PressFinger, TouchPhase.Ended, windowPoint, Vector2.Zero));
        host.Step();
        return system.LastClicked;
    }
}
