using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Input;

namespace Throk.Engine.UI;

/// <summary>What the pointer reaches at a point: the graphic it stops at and the control that graphic belongs to.</summary>
public readonly record struct UiHit(Graphic Graphic, Selectable? Control);

/// <summary>
/// The interface of one game: the canvases, the pointer, the layout and the draw list.
///
/// Stage 1 of the frame (after input): every touch that begins over a graphic that catches
/// the pointer is taken by the interface for its whole life and listed in
/// <see cref="InputState.FingersOverInterface"/>, so the game never also reads it as a tap or
/// a drag; it presses the control the graphic belongs to (the nearest one above it), which
/// fires when the finger comes up over that same control. Stage 6, before drawing: layout
/// groups place their children, controls show their states, and the draw list is rebuilt.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Selectable> _selectables = [];
    private readonly Dictionary<int, Capture> _captures = [];
    private readonly List<UiEntry> _entries = [];
    private readonly List<UiDrawItem> _drawList = [];
    private readonly HashSet<int> _seenFingers = [];
    private readonly List<Canvas> _roots = [];
    private readonly List<Touch> _pendingPresses = [];
    private readonly List<Touch> _pendingReleases = [];

    /// <summary>Fingers of <see cref="Press"/>, below any a device reports.</summary>
    private const int SyntheticFinger = -1000;
    private Selectable? _hovered;

    public UiSystem(EngineContext engine)
        : base(engine, SystemOrder.Interface)
    {
    }

    /// <summary>How far a finger moves, in window pixels, before a press inside a scroll view becomes a scroll.</summary>
    public float DragThresholdPixels { get; set; } = 12f;

    /// <summary>
    /// Fingers the desktop makes up from keys and the captured mouse (the joystick finger,
    /// the look finger, the tap at the aiming point): the interface never takes them, even
    /// where a widget lies under them.
    /// </summary>
    public ISet<int> VirtualFingers { get; } = new HashSet<int>();

    /// <summary>Measures text for wrapping and best fit; the desktop sets the measurer of the font it draws with.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>What to draw over the view this frame, bottom first, in window pixels.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _drawList;

    /// <summary>The control that took the last click (for tests and the hot keys).</summary>
    public Selectable? LastClicked { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void ForgetLastClick() => LastClicked = null;

    /// <summary>
    /// Presses the middle of the active widget of that exact scene-object name, as a finger
    /// would: down in the next frame, up in the one after, through the same hit test, so a
    /// covered or disabled widget does not fire. The game never sees this finger. For hot
    /// keys. False when no active object bears the name or it has no rectangle.
    /// </summary>
    public bool Press(string objectName)
    {
        var target = Engine.Scenes.Find(objectName)?.GetComponent<RectTransform>();
        if (target is null)
        {
            return false;
        }

        _pendingPresses.Add(new Touch(SyntheticFinger - _pendingPresses.Count, TouchPhase.Began, target.ScreenRect.Center, Vector2.Zero));
        return true;
    }

    /// <summary>The top-most graphic that catches the pointer at a window point (pixels, origin bottom-left), if any.</summary>
    public UiHit? HitTest(Vector2 windowPoint)
    {
        CollectEntries();
        return HitTestCollected(windowPoint);
    }

    private UiHit? HitTestCollected(Vector2 windowPoint)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (!entry.BlocksPointer || !entry.Graphic.RaycastTarget)
            {
                continue;
            }

            if (entry.Clip is { } clip && !clip.Contains(windowPoint))
            {
                continue;
            }

            if (entry.Node.Contains(windowPoint))
            {
                return new UiHit(entry.Graphic, ControlOf(entry.Graphic));
            }
        }

        return null;
    }

    /// <summary>Places the children of every active layout group now, as the frame does before drawing.</summary>
    public void LayoutNow()
    {
        // By index: a game's layout step may switch a canvas on or off.
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (_canvases[i].IsRoot)
            {
                Layout(_canvases[i].GameObject);
            }
        }
    }

    public override void BeforeFrame()
    {
        var input = Engine.Input;
        input.FingersOverInterface.Clear();
        _seenFingers.Clear();
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            _seenFingers.Add(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Begin(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(touch);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    End(touch);
                    break;
            }
        }

        PressSynthetic();

        // A finger the input stopped reporting without lifting it lets go without a click.
        if (_captures.Count > 0)
        {
            foreach (var finger in _captures.Keys.ToArray())
            {
                if (!_seenFingers.Contains(finger))
                {
                    Release(_captures[finger], click: false, default);
                }
            }
        }

        var hover = input.PointerPosition;
        _hovered = null;
        if (hover is { } point && HitTest(point) is { } over)
        {
            _hovered = over.Control;
            if (input.ScrollDelta != Vector2.Zero && ScrollOf(over.Graphic) is { } scroll)
            {
                scroll.ScrollBy(-input.ScrollDelta * scroll.WheelStep);
            }
        }
    }

    public override void AfterLateUpdate() => LayoutNow();

    /// <summary>The scroll view a graphic lies in: the nearest enabled one above it.</summary>
    private static ScrollRect? ScrollOf(Graphic graphic)
    {
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            var scroll = t.GameObject.GetComponent<ScrollRect>();
            if (scroll is not null && scroll.IsActiveAndEnabled)
            {
                return scroll;
            }
        }

        return null;
    }

    public override void Render()
    {
        CollectEntries();
        ShowStates();
        _drawList.Clear();
        foreach (var entry in _entries)
        {
            if (entry.Alpha > 0f)
            {
                entry.Graphic.AddTo(_drawList, entry, this);
            }
        }
    }

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    internal void Add(Selectable selectable)
    {
        if (!_selectables.Contains(selectable))
        {
            _selectables.Add(selectable);
        }
    }

    internal void Remove(Selectable selectable)
    {
        _selectables.Remove(selectable);
        foreach (var capture in _captures.Values)
        {
            if (capture.Control == selectable)
            {
                capture.Control = null;
            }
        }
    }

    /// <summary>Lifts last frame's presses by name, then puts down this frame's (handlers may ask for more).</summary>
    private void PressSynthetic()
    {
        if (_pendingReleases.Count > 0)
        {
            var releases = _pendingReleases.ToArray();
            _pendingReleases.Clear();
            foreach (var release in releases)
            {
                _seenFingers.Add(release.FingerId);
                End(release);
            }
        }

        if (_pendingPresses.Count > 0)
        {
            var presses = _pendingPresses.ToArray();
            _pendingPresses.Clear();
            foreach (var press in presses)
            {
                _seenFingers.Add(press.FingerId);
                _pendingReleases.Add(press with { Phase = TouchPhase.Ended });
                Begin(press);
            }
        }
    }

    private void Begin(Touch touch)
    {
        if (_captures.TryGetValue(touch.FingerId, out var stale))
        {
            Release(stale, click: false, touch.Position);
        }

        if (VirtualFingers.Contains(touch.FingerId))
        {
            return;
        }

        var hit = HitTest(touch.Position);
        if (hit is null)
        {
            return;
        }

        var control = hit.Value.Control;
        var capture = new Capture(touch.FingerId, control is not null && control.IsInteractable() ? control : null, touch.Position)
        {
            Scroll = ScrollOf(hit.Value.Graphic),
        };
        _captures[touch.FingerId] = capture;
        Engine.Input.FingersOverInterface.Add(touch.FingerId);
        if (capture.Control is { } pressed)
        {
            Guard(pressed, "pointer down", () => pressed.OnPointerDown(touch.Position));
        }
    }

    private void Move(Touch touch)
    {
        if (!_captures.TryGetValue(touch.FingerId, out var capture))
        {
            return;
        }

        Engine.Input.FingersOverInterface.Add(touch.FingerId);
        var previous = capture.Position;
        var moved = touch.Position != previous;
        capture.Position = touch.Position;
        if (moved && capture.Scroll is { } scroll && !capture.Scrolling && capture.Control is not Slider
            && Vector2.Distance(capture.Start, touch.Position) > DragThresholdPixels)
        {
            // The press turns into a scroll: the control lets go without a click.
            capture.Scrolling = true;
            previous = capture.Start;
            if (capture.Control is { } let)
            {
                capture.Control = null;
                Guard(let, "pointer up", let.OnPointerUp);
            }
        }

        if (moved && capture.Scrolling && capture.Scroll is { IsActiveAndEnabled: true } scrolled)
        {
            // The content moves in its parent's units, however that is scaled or turned.
            var parent = scrolled.Content?.Transform.Parent?.GameObject ?? scrolled.GameObject;
            var map = UiSpace.Resolve(parent).Map;
            scrolled.ScrollBy(map.Inverse(touch.Position) - map.Inverse(previous));
        }

        if (moved && capture.Control is { } pressed && pressed.IsInteractable())
        {
            Guard(pressed, "pointer drag", () => pressed.OnPointerDrag(touch.Position));
        }
    }

    private void End(Touch touch)
    {
        if (!_captures.TryGetValue(touch.FingerId, out var capture))
        {
            return;
        }

        Engine.Input.FingersOverInterface.Add(touch.FingerId);
        Release(capture, click: touch.Phase == TouchPhase.Ended, touch.Position);
    }

    private void Release(Capture capture, bool click, Vector2 position)
    {
        _captures.Remove(capture.FingerId);
        if (capture.Control is not { } pressed)
        {
            return;
        }

        Guard(pressed, "pointer up", pressed.OnPointerUp);
        if (click && pressed.IsInteractable() && HitTest(position)?.Control == pressed)
        {
            LastClicked = pressed;
            Guard(pressed, "click", pressed.OnPointerClick);
        }
    }

    private void Guard(Selectable control, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Engine.ReportException($"{control} ({what})", ex);
        }
    }

    private void ShowStates()
    {
        foreach (var selectable in _selectables)
        {
            SelectionState state;
            if (!selectable.IsInteractable())
            {
                state = SelectionState.Disabled;
            }
            else if (IsHeldOver(selectable))
            {
                state = SelectionState.Pressed;
            }
            else if (selectable == _hovered && !IsHeld(selectable))
            {
                state = SelectionState.Highlighted;
            }
            else
            {
                state = SelectionState.Normal;
            }

            selectable.ShowState(state);
        }
    }

    private bool IsHeld(Selectable selectable)
    {
        foreach (var capture in _captures.Values)
        {
            if (capture.Control == selectable)
            {
                return true;
            }
        }

        return false;
    }

    private bool IsHeldOver(Selectable selectable)
    {
        foreach (var capture in _captures.Values)
        {
            if (capture.Control == selectable && HitTestCollected(capture.Position)?.Control == selectable)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The control a graphic belongs to: the nearest enabled one on its object or above it, up to the canvas.</summary>
    private static Selectable? ControlOf(Graphic graphic)
    {
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is Selectable selectable && selectable.Enabled && !selectable.IsDestroyed)
                {
                    return selectable;
                }
            }

            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRoot)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>Every graphic to draw, in drawing order: canvases by sort order, then each tree depth first.</summary>
    private void CollectEntries()
    {
        _entries.Clear();
        var roots = _roots;
        roots.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
            {
                roots.Add(canvas);
            }
        }

        roots.Sort(CanvasOrder.Instance);
        foreach (var canvas in roots)
        {
            Walk(canvas.GameObject, canvas.Node, 1f, null, true);
        }
    }

    private void Walk(GameObject obj, UiNode node, float alpha, UiRect? clip, bool blocks)
    {
        // Index loops: this runs over every interface object each frame and must not allocate.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup group && group.Enabled && !group.IsDestroyed)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
        }

        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic graphic when graphic.IsActiveAndEnabled:
                    _entries.Add(new UiEntry(graphic, node, alpha, clip, blocks));
                    break;
                case RectMask mask when mask.Enabled && !mask.IsDestroyed:
                    masked = true;
                    break;
            }
        }

        if (masked)
        {
            var screen = node.ScreenRect;
            clip = clip is { } outer ? Intersect(outer, screen) : screen;
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var childObject = children[i].GameObject;
            if (!childObject.ActiveInHierarchy || childObject.IsDestroyed)
            {
                continue;
            }

            var rect = childObject.GetComponent<RectTransform>();
            Walk(childObject, rect is null ? node : UiSpace.Child(node, rect), alpha, clip, blocks);
        }
    }

    private static void Layout(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup group && group.IsActiveAndEnabled)
            {
                group.RunLayout();
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveInHierarchy && !child.IsDestroyed)
            {
                Layout(child);
            }
        }

        // A list that grew or shrank under its viewport is pulled back over it.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ScrollRect scroll && scroll.IsActiveAndEnabled)
            {
                scroll.KeepInView();
            }
        }
    }

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return UiRect.FromMinMax(min, max);
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();

        public int Compare(Canvas? a, Canvas? b) =>
            a!.SortOrder != b!.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Order.CompareTo(b.Order);
    }

    private sealed class Capture(int fingerId, Selectable? control, Vector2 position)
    {
        public int FingerId { get; } = fingerId;

        public Selectable? Control { get; set; } = control;

        public Vector2 Position { get; set; } = position;

        public Vector2 Start { get; } = position;

        public ScrollRect? Scroll { get; init; }

        public bool Scrolling { get; set; }
    }
}
