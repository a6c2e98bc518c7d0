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
    private const int ScrollFinger = 3;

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
    /// Drags a finger over a scroll view until the button named <paramref name="name"/> lies
    /// inside it, as a player swipes the inventory to what they look for; false when it
    /// does not come into view.
    /// </summary>
    public bool ScrollTo(string name, string view)
    {
        if (host.Find(name)?.GetComponent<RectTransform>() is not { } item || host.Find(view)?.GetComponent<RectTransform>() is not { } viewport)
        {
            return false;
        }

        for (var swipe = 0; swipe < 20; swipe++)
        {
            var shown = viewport.ScreenRect;
            var at = item.ScreenRect.Center;
            if (shown.Contains(at) && at.Y > shown.Y + 4f && at.Y < shown.Max.Y - 4f)
            {
                return true;
            }

            // The content follows the finger: up brings what lies below into view.
            var up = at.Y < shown.Center.Y ? 1f : -1f;
            var from = shown.Center - new Vector2(0f, up * shown.Height / 4f);
            var length = MathF.Min(shown.Height / 2f, MathF.Abs(shown.Center.Y - at.Y) + (item.ScreenRect.Height / 2f));
            Feed(ScrollFinger, TouchPhase.Began, from, default);
            host.Step();
            const int steps = 8;
            for (var i = 1; i <= steps; i++)
            {
                var delta = new Vector2(0f, up * length / steps);
                Feed(ScrollFinger, TouchPhase.Moved, from + (delta * i), delta);
                host.Step();
            }

            Feed(ScrollFinger, TouchPhase.Ended, from + new Vector2(0f, up * length), default);
            host.Step();
        }

        return false;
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
