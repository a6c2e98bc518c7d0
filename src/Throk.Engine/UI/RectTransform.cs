using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.UI;

/// <summary>
/// The rectangle of an interface object, placed in its parent's rectangle by anchors, a
/// pivot, an anchored position and a size delta. The anchors are fractions of the parent
/// (0,0 bottom-left, 1,1 top-right); where they meet, the size delta is the size, and where
/// they spread apart, it is added to the stretched size. The anchored position moves the
/// pivot away from its place between the anchors. Units are canvas units (1920 x 1080 at the
/// reference resolution). The object's transform scale (x and y) scales the rectangle and
/// everything under it around the pivot, and its rotation about z turns them, for drawing
/// and for the pointer alike.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle in canvas units, before any scale of this object or its parents.</summary>
    public UiRect Rect => UiSpace.Resolve(GameObject).Rect;

    /// <summary>The rectangle in window pixels (origin bottom-left, y up), scales included.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var node = UiSpace.Resolve(GameObject);
            return node.Map.Apply(node.Rect);
        }
    }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The pivot's position relative to the parent's pivot, in canvas units; setting it moves the anchored position.</summary>
    [NotInContent]
    public Vector2 LocalPosition
    {
        get => PivotPoint(Rect) - ParentPivotPoint();
        set => AnchoredPosition += value - LocalPosition;
    }

    /// <summary>
    /// Moves the rectangle so its pivot lands on a window point (pixels, origin bottom-left,
    /// like a touch): how an image follows a finger, such as the on-screen joystick.
    /// </summary>
    public void MovePivotTo(Vector2 windowPoint)
    {
        var parentObject = GameObject.Transform.Parent?.GameObject;
        var parent = parentObject is null ? default : UiSpace.Resolve(parentObject);
        if (parent.Map.Scale.X == 0f || parent.Map.Scale.Y == 0f)
        {
            return;
        }

        var target = parent.Map.Inverse(windowPoint);
        AnchoredPosition += target - PivotPoint(PlaceIn(parent.Rect));
    }

    /// <summary>Places this rectangle in a parent rectangle.</summary>
    public UiRect PlaceIn(UiRect parent)
    {
        var anchorMin = parent.Min + (AnchorMin * parent.Size);
        var anchorMax = parent.Min + (AnchorMax * parent.Size);
        var size = anchorMax - anchorMin + SizeDelta;
        var pivotPoint = anchorMin + ((anchorMax - anchorMin) * Pivot) + AnchoredPosition;
        var min = pivotPoint - (size * Pivot);
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Sets anchors, position and size so the rectangle fills its parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    internal Vector2 PivotPoint(UiRect rect) => rect.Min + (rect.Size * Pivot);

    private Vector2 ParentPivotPoint()
    {
        var parentObject = GameObject.Transform.Parent?.GameObject;
        if (parentObject is null)
        {
            return Vector2.Zero;
        }

        var parent = UiSpace.Resolve(parentObject);
        var pivot = parentObject.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        return parent.Rect.Min + (parent.Rect.Size * pivot);
    }
}
