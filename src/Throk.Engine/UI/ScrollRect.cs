using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.UI;

/// <summary>
/// A viewport onto content taller or wider than it (the inventory, the achievements, the
/// credits): a finger dragged over it, or the mouse wheel over it, moves the content, which
/// always covers the viewport where it can and starts at its top-left where it is smaller.
/// A press on a button inside becomes a scroll, without a click, once the finger has moved
/// further than <see cref="UiSystem.DragThresholdPixels"/>; sliders keep their own drags.
/// Put a <see cref="RectMask"/> on the same object to hide what lies outside.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved by one notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 80f;

    /// <summary>Where the content is along the vertical axis: 1 at its top, 0 at its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (viewport, content) = Rects();
            var travel = content.Height - viewport.Height;
            return travel <= 0f ? 1f : Math.Clamp((viewport.Y - content.Y) / travel, 0f, 1f);
        }

        set
        {
            var (viewport, content) = Rects();
            var travel = content.Height - viewport.Height;
            if (travel > 0f)
            {
                ScrollBy(new Vector2(0f, viewport.Y - (Math.Clamp(value, 0f, 1f) * travel) - content.Y));
            }
        }
    }

    /// <summary>Moves the content by a distance in canvas units, along the axes that scroll, and keeps it over the viewport.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }

        Content.AnchoredPosition += new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        KeepInView();
    }

    /// <summary>Pulls the content back so it covers the viewport, or sits at its top-left when it is smaller.</summary>
    public void KeepInView()
    {
        if (Content is null)
        {
            return;
        }

        var (viewport, content) = Rects();
        var shift = Vector2.Zero;
        if (content.Width <= viewport.Width)
        {
            shift.X = viewport.X - content.X;
        }
        else if (content.X > viewport.X)
        {
            shift.X = viewport.X - content.X;
        }
        else if (content.Max.X < viewport.Max.X)
        {
            shift.X = viewport.Max.X - content.Max.X;
        }

        if (content.Height <= viewport.Height)
        {
            shift.Y = viewport.Max.Y - content.Max.Y;
        }
        else if (content.Max.Y < viewport.Max.Y)
        {
            shift.Y = viewport.Max.Y - content.Max.Y;
        }
        else if (content.Y > viewport.Y)
        {
            shift.Y = viewport.Y - content.Y;
        }

        if (shift != Vector2.Zero)
        {
            Content.AnchoredPosition += shift;
        }
    }

    private (UiRect Viewport, UiRect Content) Rects() =>
        (UiSpace.Resolve(GameObject).Rect, Content is null ? default : Content.Rect);
}
