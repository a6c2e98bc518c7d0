/*
 * Converts engine colours to raylib's byte colours, or to float vectors for shader uniforms.
 */
using System.Numerics;
using EngineColor = Throk.Engine.Core.Color;

namespace Throk.Desktop.Rendering;

internal static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(this EngineColor c)
    {
        // Clamps before scaling, so 1.5 gives 255 instead of overflowing the byte.
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>
    /// Drops alpha and doesn't clamp.
    /// </summary>
    public static Vector3 Rgb(this EngineColor c) => new(c.R, c.G, c.B);
}
