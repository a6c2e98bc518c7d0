using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.UI;

/// <summary>
/// Canvas units to window pixels: the canvas scale, then every turn and scale of the
/// objects above, each about its own pivot (a 2D affine transform).
/// </summary>
public readonly record struct UiMapping(Matrix3x2 Matrix)
{
    public static UiMapping Uniform(float scale) => new(Matrix3x2.CreateScale(scale));

    /// <summary>Nothing above is turned: rectangles map to rectangles (the common case, kept cheap).</summary>
    public bool IsAxisAligned => Matrix.M12 == 0f && Matrix.M21 == 0f;

    public Vector2 Apply(Vector2 point) => Vector2.Transform(point, Matrix);

    /// <summary>The window rectangle that holds the mapped rectangle (the rectangle itself when nothing above is turned).</summary>
    public UiRect Apply(UiRect rect)
    {
        if (IsAxisAligned)
        {
            var min = Apply(rect.Min);
            var max = Apply(rect.Max);
            return UiRect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        }

        var a = Apply(rect.Min);
        var b = Apply(rect.Max);
        var c = Apply(new Vector2(rect.X, rect.Max.Y));
        var d = Apply(new Vector2(rect.Max.X, rect.Y));
        return UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Window pixels back to canvas units; a mapping squashed to nothing maps every point to infinity.</summary>
    public Vector2 Inverse(Vector2 windowPoint) =>
        Matrix3x2.Invert(Matrix, out var inverse) ? Vector2.Transform(windowPoint, inverse) : new Vector2(float.PositiveInfinity);

    /// <summary>Window pixels per canvas unit along the local x and y axes.</summary>
    public Vector2 Scale => IsAxisAligned
        ? new Vector2(MathF.Abs(Matrix.M11), MathF.Abs(Matrix.M22))
        : new Vector2(new Vector2(Matrix.M11, Matrix.M12).Length(), new Vector2(Matrix.M21, Matrix.M22).Length());

    /// <summary>How far the local x axis is turned on screen, counter-clockwise, in degrees.</summary>
    public float RotationDegrees => IsAxisAligned && Matrix.M11 >= 0f ? 0f : MathF.Atan2(Matrix.M12, Matrix.M11) * (180f / MathF.PI);

    /// <summary>This mapping after a local turn and scale about a point of the local space.</summary>
    public UiMapping TransformedAround(Vector2 center, Vector2 scale, float degrees)
    {
        if (scale == Vector2.One && degrees == 0f)
        {
            return this;
        }

        var local = Matrix3x2.CreateTranslation(-center)
            * Matrix3x2.CreateScale(scale)
            * Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(center);
        return new UiMapping(local * Matrix);
    }
}

/// <summary>An object's resolved place: its rectangle in canvas units and the mapping to the window.</summary>
public readonly record struct UiNode(UiRect Rect, UiMapping Map, Canvas? Canvas)
{
    /// <summary>The rectangle in window pixels (the box around it when it is turned).</summary>
    public UiRect ScreenRect => Map.Apply(Rect);

    /// <summary>Whether a window point lies on the rectangle, turned and scaled as it is drawn.</summary>
    public bool Contains(Vector2 windowPoint) => Map.IsAxisAligned ? ScreenRect.Contains(windowPoint) : Rect.Contains(Map.Inverse(windowPoint));

    /// <summary>
    /// The rectangle as drawn before its turn: centred where it is drawn, as large as it is
    /// drawn; <see cref="UiMapping.RotationDegrees"/> turns it about its centre.
    /// </summary>
    public UiRect DrawnRect
    {
        get
        {
            if (Map.IsAxisAligned)
            {
                return ScreenRect;
            }

            var center = Map.Apply(Rect.Center);
            var size = Rect.Size * Map.Scale;
            return new UiRect(center.X - (size.X / 2f), center.Y - (size.Y / 2f), size.X, size.Y);
        }
    }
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

    /// <summary>A rectangle placed inside its parent's node, with its own scale and turn about z applied to what it maps.</summary>
    public static UiNode Child(UiNode parent, RectTransform rect)
    {
        var placed = rect.PlaceIn(parent.Rect);
        var transform = rect.Transform;
        var scale = transform.LocalScale;
        var degrees = transform.LocalRotation == Quaternion.Identity ? 0f : transform.LocalEulerAngles.Z;
        var map = parent.Map.TransformedAround(rect.PivotPoint(placed), new Vector2(scale.X, scale.Y), degrees);
        return new UiNode(placed, map, parent.Canvas);
    }
}
