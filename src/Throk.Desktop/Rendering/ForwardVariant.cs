namespace Throk.Desktop.Rendering;

/// <summary>
/// What one forward program is built for: the lights that reach a draw (how many point
/// lights, whether the lamp's cone touches it) and what its pass adds (the look, the lamp's
/// highlights, fog, the air's atmosphere, the tone curve when no post pass follows). Each is
/// fixed when the program is built, since a software rasteriser pays for a branch on a
/// uniform in every pixel whichever way it goes.
/// </summary>
/// <param name="PointLights">Point lights lit, 0 to <see cref="Shaders.MaxPointLights"/>.</param>
/// <param name="Lamp">The lamp's light reaches the draw.</param>
/// <param name="Classic">The first look (old falloff and cone, no atmosphere, no tone curve).</param>
/// <param name="Atmosphere">Relief, grime, breathing fog and the beam in the air (the full look with a post pass).</param>
/// <param name="Highlights">The lamp's glossy sheen and rim.</param>
/// <param name="Fog">The scene's exp² fog.</param>
/// <param name="ToneHere">The tone curve applied per surface, for a picture no post pass follows.</param>
internal readonly record struct ForwardVariant(int PointLights, bool Lamp, bool Classic, bool Atmosphere, bool Highlights, bool Fog, bool ToneHere)
{
    /// <summary>The GLSL defines the forward program's #if lines read.</summary>
    public string Defines() =>
        $"""
        #define POINT_LIGHTS {PointLights}
        #define LAMP {Flag(Lamp)}
        #define CLASSIC {Flag(Classic)}
        #define ATMOSPHERE {Flag(Atmosphere && !Classic)}
        #define HIGHLIGHTS {Flag(Highlights)}
        #define FOG {Flag(Fog)}
        #define TONE_HERE {Flag(ToneHere && !Classic)}

        """;

    private static int Flag(bool on) => on ? 1 : 0;
}
