using System.Numerics;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.UI;

namespace Throk.TestSupport.Bot;

/// <summary>
/// The bot's two thumbs and its taps, fed to the input layer as a phone's fingers are: the
/// joystick finger on the left half, the look finger on the right, short taps on the look
/// side and presses of interface buttons. Nothing else reaches the game. Each touch event
/// of a frame and each press counts as one input.
/// </summary>
public sealed class BotHands(HeadlessHost host)
{
    private const int StickFinger = 1;
    private const int LookFinger = 2;
    private const int DragFinger = 3;
    private const int DragFrames = 8;
    private const int ListDragsAllowed = 30;

    /// <summary>A look finger held for less than this is a click when it lifts; the bot's own turns are held longer.</summary>
    private const float HeldLongerThanATap = 0.3f;

    private static readonly Vector2[] ThumbSpots = [new(400f, 300f), new(300f, 600f), new(600f, 150f), new(250f, 850f)];
    private static readonly Vector2[] LookSpots = [new(1400f, 500f), new(1500f, 650f), new(1250f, 350f), new(1600f, 800f)];

    private Vector2? _thumb;
    private Vector2? _eye;
    private float _lookHeldSeconds;

    public int Inputs { get; private set; }

    /// <summary>
    /// One frame of play: the joystick held <paramref name="push"/> pixels from where it landed
    /// (null lifts it), the look finger moved by <paramref name="look"/> pixels (null lifts it,
    /// once held long enough not to click), then the frame runs.
    /// </summary>
    public void Frame(Vector2? push, Vector2? look)
    {
        if (push is { } offset)
        {
            if (_thumb is null)
            {
                _thumb = FreeSpot(ThumbSpots, "walking");
                Feed(StickFinger, TouchPhase.Began, _thumb.Value, default);
            }
            else
            {
                Feed(StickFinger, TouchPhase.Moved, _thumb.Value + offset, default);
            }
        }
        else if (_thumb is { } thumb)
        {
            Feed(StickFinger, TouchPhase.Ended, thumb, default);
            _thumb = null;
        }

        if (look is { } movement)
        {
            if (_eye is null)
            {
                _eye = FreeSpot(LookSpots, "looking");
                _lookHeldSeconds = 0f;
                Feed(LookFinger, TouchPhase.Began, _eye.Value, default);
            }
            else
            {
                Feed(LookFinger, movement == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _eye.Value, movement);
                _lookHeldSeconds += host.FrameSeconds;
            }
        }
        else if (_eye is { } eye)
        {
            if (_lookHeldSeconds <= HeldLongerThanATap)
            {
                // Lifted now it would be a click: keep it still a little longer.
                Feed(LookFinger, TouchPhase.Stationary, eye, default);
                _lookHeldSeconds += host.FrameSeconds;
            }
            else
            {
                Feed(LookFinger, TouchPhase.Ended, eye, default);
                _eye = null;
            }
        }

        host.Step();
    }

    /// <summary>Lifts both fingers (the look finger once it cannot click) and lets a frame pass.</summary>
    public void Lift()
    {
        do
        {
            Frame(null, null);
        }
        while (_eye is not null);
    }

    /// <summary>A short tap on the look side: it uses what the aiming dot points at.</summary>
    public void Tap()
    {
        Lift();
        var spot = FreeSpot(LookSpots, "tapping");
        Feed(LookFinger, TouchPhase.Began, spot, default);
        host.Step();
        Feed(LookFinger, TouchPhase.Ended, spot, default);
        host.Step();
    }

    /// <summary>Presses an interface button that is on screen; false when it is not or nothing took the press.</summary>
    public bool Press(string name)
    {
        if (host.Find(name) is null)
        {
            return false;
        }

        Inputs += 2;
        return host.Press(name) is not null;
    }

    /// <summary>
    /// Presses a button of the scrolling list on a panel (the inventory's), first dragging the
    /// list with a finger, as a player scrolls it, until the button shows in its view; false
    /// when it never shows or nothing took the press.
    /// </summary>
    public bool PressInList(string name, string panel)
    {
        var ui = host.Engine.GetSystem<UiSystem>();
        for (var drags = 0; drags < ListDragsAllowed; drags++)
        {
            var button = host.Find(name)?.GetComponent<RectTransform>();
            var view = host.Find(panel)?.GetComponentInChildren<ScrollRect>()?.GameObject.GetComponent<RectTransform>();
            if (button is null || view is null)
            {
                return false;
            }

            var centre = button.ScreenRect.Center;
            var viewRect = view.ScreenRect;
            if (ui.HitTest(centre) is { Control: { } control } && control.GameObject == button.GameObject)
            {
                return Press(name);
            }

            // Below the view the list is dragged up to bring it in, above it down; a third of the view at a time.
            var step = viewRect.Height / 3f * (centre.Y < viewRect.Y + (viewRect.Height / 2f) ? 1f : -1f);
            var from = viewRect.Center - new Vector2(0f, step / 2f);
            Drag(from, from + new Vector2(0f, step));
        }

        return false;
    }

    /// <summary>A finger put down, drawn to another point over a few frames, and lifted: how a list is scrolled.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Lift();
        Feed(DragFinger, TouchPhase.Began, from, default);
        host.Step();
        var last = from;
        for (var i = 1; i <= DragFrames; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)DragFrames);
            Feed(DragFinger, TouchPhase.Moved, at, at - last);
            last = at;
            host.Step();
        }

        Feed(DragFinger, TouchPhase.Ended, to, default);
        host.Step();
    }

    /// <summary>The back key (Escape on a desktop).</summary>
    public void Back()
    {
        Inputs++;
        host.Input.BackKeyNextFrame = true;
        host.Step();
    }

    private void Feed(int finger, TouchPhase phase, Vector2 at, Vector2 delta)
    {
        host.Input.AddTouch(new Touch(finger, phase, at, delta));
        Inputs++;
    }

    /// <summary>Where a finger lands on its half: a spot no button of the interface covers.</summary>
    private Vector2 FreeSpot(Vector2[] spots, string what)
    {
        var ui = host.Engine.GetSystem<UiSystem>();
        foreach (var spot in spots)
        {
            if (ui.HitTest(spot) is null)
            {
                return spot;
            }
        }

        throw new BotStuckException($"the interface covers every spot of the screen the bot's thumb tries for {what}");
    }
}

/// <summary>The bot cannot go on: what it met, as the run's reason.</summary>
public sealed class BotStuckException(string reason) : Exception(reason);
