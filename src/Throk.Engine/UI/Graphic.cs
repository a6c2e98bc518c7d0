using Throk.Engine.Core;

namespace Throk.Engine.UI;

/// <summary>Something drawn in a canvas rectangle: an image or a text label.</summary>
public abstract class Graphic : Component
{
    /// <summary>Tint and opacity; a button's state colour multiplies it when drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at this graphic (and reaches the button or panel it belongs to).</summary>
    public abstract bool RaycastTarget { get; set; }

    /// <summary>The colour of the state of the button, toggle or slider this graphic shows.</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>Adds what this graphic draws to the list; nothing when it would be invisible.</summary>
    internal abstract void AddTo(List<UiDrawItem> items, in UiEntry entry, UiSystem system);

    private protected UiDrawItem BaseItem(UiKind kind, in UiEntry entry)
    {
        var tint = Color * StateTint;
        return new UiDrawItem
        {
            Kind = kind,
            Source = GameObject,
            Rect = entry.Node.DrawnRect,
            Clip = entry.Clip,
            Color = tint.WithAlpha(tint.A * entry.Alpha),
            RotationDegrees = entry.Node.Map.RotationDegrees,
            Sprite = "",
        };
    }
}

/// <summary>
/// Fades, and switches the pointer off or on for, a panel and everything under it. The
/// alphas of nested groups multiply; a group that is not interactable disables its controls.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When false, the graphics under the group let the pointer through.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// Clips everything under its object to its rectangle, in drawing and for the pointer: the
/// visible window of a list that is longer than its panel.
/// </summary>
public sealed class RectMask : Component
{
}

/// <summary>A graphic as one frame's walk found it: where it is, how faded, clipped and whether the pointer may stop at it.</summary>
internal readonly record struct UiEntry(Graphic Graphic, UiNode Node, float Alpha, UiRect? Clip, bool BlocksPointer);
