using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.UI;

public enum UiKind
{
    Image,
    Text,
}

/// <summary>
/// One thing to draw over the view, in draw order (later items on top). Rectangles are in
/// window pixels with the origin at the bottom-left and y up, like the input; use
/// <see cref="UiRect.TopFromWindowTop"/> for drawing code whose y goes down.
/// </summary>
public readonly record struct UiDrawItem
{
    public UiKind Kind { get; init; }

    /// <summary>The object the item comes from (for debugging and screenshots checks).</summary>
    public GameObject Source { get; init; }

    /// <summary>
    /// Where to draw, before the turn of <see cref="RotationDegrees"/> about its centre. For a
    /// linear fill this is already cut to the filled part (and placed where the turn puts it).
    /// </summary>
    public UiRect Rect { get; init; }

    /// <summary>When set, only the part of the item inside this window rectangle shows (a mask above it).</summary>
    public UiRect? Clip { get; init; }

    /// <summary>Final colour: the graphic's colour, its button state and the panels' fades.</summary>
    public Color Color { get; init; }

    /// <summary>Turn about the rectangle's centre in degrees, counter-clockwise on screen.</summary>
    public float RotationDegrees { get; init; }

    /// <summary>Image: the picture's asset name, empty for a plain rectangle.</summary>
    public string Sprite { get; init; }

    /// <summary>Image: the part of the picture to show, 0,0 its bottom-left and 1,1 its top-right.</summary>
    public Vector2 UvMin { get; init; }

    public Vector2 UvMax { get; init; }

    /// <summary>Image: fit the picture inside <see cref="Rect"/> at its own proportions (the drawing side knows its size).</summary>
    public bool PreserveAspect { get; init; }

    /// <summary>Image: draw only the pie slice from <see cref="RadialStartDegrees"/> sweeping <see cref="RadialSweepDegrees"/>.</summary>
    public bool Radial { get; init; }

    /// <summary>Counter-clockwise from the right (y up): 270 is the bottom, 90 the top.</summary>
    public float RadialStartDegrees { get; init; }

    /// <summary>Negative sweeps clockwise.</summary>
    public float RadialSweepDegrees { get; init; }

    /// <summary>Text: the laid-out lines, in canvas units from the label's top-left corner.</summary>
    public TextLayout? Text { get; init; }

    /// <summary>Text: window pixels per canvas unit.</summary>
    public float TextScale { get; init; }

    /// <summary>Text: the font size in window pixels.</summary>
    public float FontSize => Text is null ? 0f : Text.FontSize * TextScale;

    /// <summary>Text: the box of one line in window pixels (origin bottom-left, y up).</summary>
    public UiRect LineRect(int index)
    {
        var line = Text!.Lines[index];
        var height = Text.LineHeight * TextScale;
        var top = Rect.Y + Rect.Height - (line.Top * TextScale);
        return new UiRect(Rect.X + (line.Left * TextScale), top - height, line.Width * TextScale, height);
    }

    /// <summary>
    /// Image with <see cref="Radial"/>: the outline of the filled pie inside the rectangle,
    /// in window pixels (y up), starting at the centre, then along the edge from the start
    /// angle through every corner passed to the end angle. Draw it as a fan from point 0.
    /// </summary>
    public void RadialOutline(List<Vector2> points)
    {
        points.Clear();
        var center = Rect.Center;
        var half = Rect.Size * 0.5f;
        points.Add(center);
        var start = RadialStartDegrees;
        var end = start + RadialSweepDegrees;
        points.Add(Edge(center, half, start));

        // Corners sit at these angles; walk them in the direction of the sweep.
        var cornerAngle = MathF.Atan2(half.Y, half.X) * (180f / MathF.PI);
        var direction = MathF.Sign(RadialSweepDegrees);
        if (direction != 0f)
        {
            var corners = new[] { cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle };
            var passed = new List<float>();
            foreach (var corner in corners)
            {
                for (var turn = -720f; turn <= 720f; turn += 360f)
                {
                    var angle = corner + turn;
                    if ((angle - start) * direction > 1e-4f && (end - angle) * direction > 1e-4f)
                    {
                        passed.Add(angle);
                    }
                }
            }

            passed.Sort((a, b) => (a.CompareTo(b) * (int)direction));
            foreach (var angle in passed)
            {
                points.Add(Edge(center, half, angle));
            }
        }

        points.Add(Edge(center, half, end));

        // The pie was cut from the rectangle before its turn; turn it with the rectangle.
        if (RotationDegrees != 0f)
        {
            var turn = Matrix3x2.CreateRotation(RotationDegrees * (MathF.PI / 180f), center);
            for (var i = 1; i < points.Count; i++)
            {
                points[i] = Vector2.Transform(points[i], turn);
            }
        }
    }

    private static Vector2 Edge(Vector2 center, Vector2 half, float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var direction = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var tx = MathF.Abs(direction.X) < 1e-6f ? float.PositiveInfinity : half.X / MathF.Abs(direction.X);
        var ty = MathF.Abs(direction.Y) < 1e-6f ? float.PositiveInfinity : half.Y / MathF.Abs(direction.Y);
        return center + (direction * MathF.Min(tx, ty));
    }
}
