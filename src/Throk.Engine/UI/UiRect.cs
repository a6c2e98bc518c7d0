using System.Numerics;

namespace Throk.Engine.UI;

/// <summary>
/// An axis-aligned rectangle with its origin at the bottom-left corner and y up, the way
/// the window reports touches. Used in canvas units and in window pixels.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>Distance from the window's top edge to this rectangle's top edge, for drawing code whose y goes down.</summary>
    public float TopFromWindowTop(float windowHeight) => windowHeight - (Y + Height);

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones, so two neighbours never both own a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.Y >= Y && point.X < X + Width && point.Y < Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>Where a layout sits inside a rectangle: the nine anchor points.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class AlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this Alignment alignment) => ((int)alignment % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom: measured downwards, as layouts place from the top.</summary>
    public static float FromTop(this Alignment alignment) => ((int)alignment / 3) * 0.5f;
}
