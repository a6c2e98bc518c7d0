using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.UI;

/// <summary>Canvas units to window pixels: an offset and a scale per axis (no rotation).</summary>
public readonly record struct UiMapping(Vector2 Offset, Vector2 Scale)
{
    public static UiMapping Uniform(float scale) => new(Vector2.Zero, new Vector2(scale, scale));

    public Vector2 Apply(Vector2 point) => Offset + (Scale * point);

    public UiRect Apply(UiRect rect) => UiRect.FromMinMax(Apply(rect.Min), Apply(rect.Max));

    /// <summary>Window pixels back to canvas units.</summary>
    public Vector2 Inverse(Vector2 windowPoint) => (windowPoint - Offset) / Scale;

    /// <summary>This mapping after a local scale around a point of the local space.</summary>
    public UiMapping ScaledAround(Vector2 center, Vector2 scale) =>
        scale == Vector2.One ? this : new UiMapping(Offset + (Scale * (center - (scale * center))), Scale * scale);
}

/// <summary>An object's resolved place: its rectangle in canvas units and the mapping to the window.</summary>
public readonly record struct UiNode(UiRect Rect, UiMapping Map, Canvas? Canvas)
{
    /// <summary>The rectangle in window pixels.</summary>
    public UiRect ScreenRect => Map.Apply(Rect);
}

/// <summary>Resolves rectangles up the object tree, on demand; the per-frame walks pass parents down instead.</summary>
internal static class UiSpace
{
    public static UiNode Resolve(GameObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRoot)
        {
            return canvas.Node;
        }

        var parentObject = obj.Transform.Parent?.GameObject;
        var parent = parentObject is null ? default : Resolve(parentObject);
        var rect = obj.GetComponent<RectTransform>();
        return rect is null ? parent : Child(parent, rect);
    }

    /// <summary>A rectangle placed inside its parent's node, with its own scale applied to what it maps.</summary>
    public static UiNode Child(UiNode parent, RectTransform rect)
    {
        var placed = rect.PlaceIn(parent.Rect);
        var scale = rect.Transform.LocalScale;
        var map = parent.Map.ScaledAround(rect.PivotPoint(placed), new Vector2(scale.X, scale.Y));
        return new UiNode(placed, map, parent.Canvas);
    }
}
