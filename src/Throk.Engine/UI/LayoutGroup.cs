using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.UI;

/// <summary>
/// Sizes a child of a layout group other than by its own rectangle, or keeps it out of the
/// layout. A negative size means "not set": the child's current size is used.
/// </summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Share of the room left over that the child takes, against its siblings' shares.</summary>
    public float FlexibleWidth { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>
/// Places the children of a panel. Every frame, before drawing, the interface runs each
/// active group's four steps in order, parents before children:
/// <see cref="CalculateLayoutInputHorizontal"/> (collects the laid-out children: active,
/// with a rectangle, not ignoring layout), <see cref="CalculateLayoutInputVertical"/>,
/// <see cref="SetLayoutHorizontal"/> and <see cref="SetLayoutVertical"/>. Positions are
/// measured from the panel's top-left corner inwards, inside the padding.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> _rectChildren = [];

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Where the block of children sits when they do not fill the panel.</summary>
    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    /// <summary>After placing its children the group takes the height they need (with its padding), as a list inside a scroll view does.</summary>
    public bool FitHeight { get; set; }

    /// <summary>After placing its children the group takes the width they need (with its padding).</summary>
    public bool FitWidth { get; set; }

    /// <summary>The laid-out children, in order, as the horizontal input step collected them.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => _rectChildren;

    /// <summary>The panel's rectangle in canvas units.</summary>
    protected UiRect PanelRect => GameObject.GetComponent<RectTransform>()?.Rect ?? default;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var obj = children[i].GameObject;
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }

            var rect = obj.GetComponent<RectTransform>();
            var element = obj.GetComponent<LayoutElement>();
            if (rect is not null && !(element is not null && element.Enabled && element.IgnoreLayout))
            {
                _rectChildren.Add(rect);
            }
        }
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>
    /// Puts a child at <paramref name="position"/> from the panel's left (axis 0) or top
    /// (axis 1) edge with the given size along that axis; anchors move to the top-left corner.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        if (axis == 0)
        {
            sizeDelta.X = size;
            anchored.X = position + (size * child.Pivot.X);
        }
        else
        {
            sizeDelta.Y = size;
            anchored.Y = -(position + (size * (1f - child.Pivot.Y)));
        }

        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
    }

    /// <summary>The child's size along an axis before layout: its preferred size when set, else its rectangle.</summary>
    protected static float ChildSize(RectTransform child, int axis)
    {
        var element = child.GameObject.GetComponent<LayoutElement>();
        var preferred = element is null || !element.Enabled ? -1f : axis == 0 ? element.PreferredWidth : element.PreferredHeight;
        if (preferred >= 0f)
        {
            return preferred;
        }

        // Anchors that meet make the size delta the size, without resolving the parents.
        var anchorsMeet = axis == 0 ? child.AnchorMin.X == child.AnchorMax.X : child.AnchorMin.Y == child.AnchorMax.Y;
        return anchorsMeet ? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y) : axis == 0 ? child.Rect.Width : child.Rect.Height;
    }

    protected static float ChildFlexible(RectTransform child, int axis)
    {
        var element = child.GameObject.GetComponent<LayoutElement>();
        var flexible = element is null || !element.Enabled ? -1f : axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
        return MathF.Max(0f, flexible);
    }

    /// <summary>The offset that places a block of <paramref name="used"/> in <paramref name="room"/> by the child alignment.</summary>
    protected float AlignedOffset(int axis, float room, float used)
    {
        var fraction = axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();
        return (room - used) * fraction;
    }

    internal void RunLayout()
    {
        CalculateLayoutInputHorizontal();
        CalculateLayoutInputVertical();
        SetLayoutHorizontal();
        SetLayoutVertical();
        if (FitWidth || FitHeight)
        {
            FitToChildren();
        }
    }

    /// <summary>Sizes the panel to the far edges of its laid-out children, keeping its top-left corner where it is.</summary>
    private void FitToChildren()
    {
        var own = GameObject.GetComponent<RectTransform>();
        if (own is null)
        {
            return;
        }

        var panel = own.Rect;
        var right = PaddingLeft + PaddingRight;
        var bottom = PaddingTop + PaddingBottom;
        for (var i = 0; i < _rectChildren.Count; i++)
        {
            var child = _rectChildren[i].Rect;
            right = MathF.Max(right, child.Max.X - panel.X + PaddingRight);
            bottom = MathF.Max(bottom, panel.Max.Y - child.Y + PaddingBottom);
        }

        var grow = new Vector2(FitWidth ? right - panel.Width : 0f, FitHeight ? bottom - panel.Height : 0f);
        if (grow == Vector2.Zero)
        {
            return;
        }

        // Growing around the pivot would move the top-left corner; move it back.
        own.SizeDelta += grow;
        own.AnchoredPosition += new Vector2(grow.X * own.Pivot.X, -grow.Y * (1f - own.Pivot.Y));
    }
}

/// <summary>A row (horizontal) or a column (vertical) of children with spacing between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float[] _sizes = [];
    private float[] _flexibles = [];

    public float Spacing { get; set; }

    /// <summary>The group sets its children's width; otherwise each keeps its own.</summary>
    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Children share the room that is left over (along the row), or fill the row's height (across it).</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    private protected abstract int MainAxis { get; }

    public override void SetLayoutHorizontal() => LayAlong(0);

    public override void SetLayoutVertical() => LayAlong(1);

    private void LayAlong(int axis)
    {
        var panel = PanelRect;
        var room = axis == 0 ? panel.Width - PaddingLeft - PaddingRight : panel.Height - PaddingTop - PaddingBottom;
        var start = axis == 0 ? PaddingLeft : PaddingTop;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var children = RectChildren;
        if (children.Count == 0)
        {
            return;
        }

        if (axis != MainAxis)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var own = ChildSize(child, axis);
                var size = control ? (expand || ChildFlexible(child, axis) > 0f ? room : MathF.Min(own, room)) : own;
                SetChildAlongAxis(child, axis, start + AlignedOffset(axis, room, size), size);
            }

            return;
        }

        if (_sizes.Length < children.Count)
        {
            _sizes = new float[children.Count * 2];
            _flexibles = new float[children.Count * 2];
        }

        var sizes = _sizes;
        var flexibles = _flexibles;
        var used = Spacing * (children.Count - 1);
        var totalFlexible = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], axis);
            flexibles[i] = MathF.Max(ChildFlexible(children[i], axis), expand ? 1f : 0f);
            used += sizes[i];
            totalFlexible += flexibles[i];
        }

        var left = MathF.Max(0f, room - used);
        var position = start + (totalFlexible > 0f ? 0f : AlignedOffset(axis, room, used));
        for (var i = 0; i < children.Count; i++)
        {
            var slot = sizes[i] + (totalFlexible > 0f ? left * flexibles[i] / totalFlexible : 0f);
            var size = control ? slot : sizes[i];
            var inSlot = control ? 0f : (slot - size) * (axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop());
            SetChildAlongAxis(children[i], axis, position + inSlot, size);
            position += slot + Spacing;
        }
    }
}

/// <summary>Children side by side from the left.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    private protected override int MainAxis => 0;
}

/// <summary>Children one under the other from the top.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    private protected override int MainAxis => 1;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the panel's width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    public override void SetLayoutHorizontal() => Lay(0);

    public override void SetLayoutVertical() => Lay(1);

    /// <summary>Columns and rows the current children take.</summary>
    public (int Columns, int Rows) GridSize()
    {
        var n = RectChildren.Count;
        if (n == 0)
        {
            return (0, 0);
        }

        int columns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                columns = (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount);
                break;
            default:
                var width = PanelRect.Width - PaddingLeft - PaddingRight;
                columns = Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / MathF.Max(1e-3f, CellSize.X + Spacing.X)));
                break;
        }

        columns = Math.Min(columns, n);
        return (columns, (n + columns - 1) / columns);
    }

    private void Lay(int axis)
    {
        var (columns, rows) = GridSize();
        if (columns == 0)
        {
            return;
        }

        var panel = PanelRect;
        var cell = axis == 0 ? CellSize.X : CellSize.Y;
        var gap = axis == 0 ? Spacing.X : Spacing.Y;
        var count = axis == 0 ? columns : rows;
        var room = axis == 0 ? panel.Width - PaddingLeft - PaddingRight : panel.Height - PaddingTop - PaddingBottom;
        var start = (axis == 0 ? PaddingLeft : PaddingTop) + AlignedOffset(axis, room, (count * cell) + ((count - 1) * gap));
        for (var i = 0; i < RectChildren.Count; i++)
        {
            var index = axis == 0 ? i % columns : i / columns;
            SetChildAlongAxis(RectChildren[i], axis, start + (index * (cell + gap)), cell);
        }
    }
}
