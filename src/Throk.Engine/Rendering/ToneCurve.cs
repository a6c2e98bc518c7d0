using System.Globalization;

namespace Throk.Engine.Rendering;

/// <summary>
/// The view's filmic tone curve, from the scene's light (any brightness, after exposure) to
/// the screen's 0 to 1. A slight toe deepens the blacks; dark and middle tones pass as they
/// are (so the brightness calibration's mark at the edge of black keeps its meaning); above
/// <see cref="ShoulderStart"/> a shoulder bends the rest towards white without reaching it,
/// so a wall a hand's breadth from the lamp is bright but still shows its texture. The
/// post pass runs the same curve on the graphics card (<see cref="Glsl"/>).
/// </summary>
public static class ToneCurve
{
    /// <summary>How much the toe pulls the deepest tones down (x² / (x + toe)).</summary>
    public const float Toe = 0.004f;

    /// <summary>Where the shoulder begins; below it the curve is the toe alone.</summary>
    public const float ShoulderStart = 0.55f;

    /// <summary>One channel through the curve.</summary>
    public static float Apply(float x)
    {
        x = MathF.Max(x, 0f);
        x = x * x / (x + Toe);
        if (x <= ShoulderStart)
        {
            return x;
        }

        // Rises with slope 1 out of the straight part and tends to 1 as the light grows.
        var y = (x - ShoulderStart) / (1f - ShoulderStart);
        return ShoulderStart + ((1f - ShoulderStart) * y / (1f + y));
    }

    /// <summary>The curve as a GLSL function <c>vec3 toneCurve(vec3)</c>, with the same constants.</summary>
    public static string Glsl { get; } = string.Format(
        CultureInfo.InvariantCulture,
        """
        vec3 toneCurve(vec3 x)
        {{
            x = max(x, vec3(0.0));
            x = x * x / (x + {0:R});
            vec3 y = max(x - {1:R}, vec3(0.0)) / {2:R};
            return min(x, vec3({1:R})) + {2:R} * y / (1.0 + y);
        }}

        """,
        Toe,
        ShoulderStart,
        1f - ShoulderStart);
}
