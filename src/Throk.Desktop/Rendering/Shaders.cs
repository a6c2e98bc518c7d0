using Throk.Engine.Rendering;

namespace Throk.Desktop.Rendering;

/// <summary>The GLSL 330 sources of the game's shaders.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    // Lighting of a surface point: ambient, the lamp's cone, the nearest point lights. What a
    // draw does not need is left out when its program is built, never skipped by a uniform
    // flag: a software rasteriser (llvmpipe) runs both sides of every branch for each pixel,
    // and a loop with a known count costs it far less than one counted by a uniform, so each
    // draw picks the program for the lights that reach it (see ForwardVariant).
    private const string Lighting = """
        uniform vec3 ambient;
        uniform vec3 viewPos;
        #if LAMP
        uniform vec3 lampPos;
        uniform vec3 lampDir;
        uniform vec3 lampColor;
        uniform float lampInvRange2;
        uniform float lampCosOuter;
        uniform float lampCosInner;
        #endif
        #if POINT_LIGHTS > 0
        uniform vec3 pointPos[POINT_LIGHTS];
        uniform vec3 pointColor[POINT_LIGHTS];
        uniform float pointInvRange2[POINT_LIGHTS];
        #endif

        // Both falloffs take the squared distance over the squared range (d² / range²), so
        // no square root is needed for them.
        #if CLASSIC
        // Falls smoothly to nothing at the range, brighter close by.
        float falloff(float r2)
        {
            float x = clamp(1.0 - r2, 0.0, 1.0);
            return x * x;
        }
        #else
        // The inverse square of the distance, as light spreads: the light's own colour at a
        // quarter of its range, brighter nearer; softened within a tenth of the range (a lamp
        // has a size, no point is infinitely bright) and windowed to nothing at the range, so
        // a light that does not reach a draw can be left out of it.
        float falloff(float r2)
        {
            float window = clamp(1.0 - r2 * r2, 0.0, 1.0);
            return 0.0725 / (r2 + 0.01) * window * window;
        }
        #endif

        // The lamp's light arriving at the point (before the surface's angle to it), kept for
        // the eyes that throw it back.
        vec3 lampHere = vec3(0.0);

        vec3 lightAt(vec3 p, vec3 n)
        {
            vec3 sum = ambient;
            #if LAMP
            vec3 l = lampPos - p;
            float d2 = dot(l, l);
            l *= inversesqrt(max(d2, 1e-8));
            #if CLASSIC
            float cone = smoothstep(lampCosOuter, lampCosInner, dot(-l, lampDir));
            #else
            // A soft hot spot: brightest on the beam's axis, fading all the way to its edge.
            float off = clamp((1.0 - dot(-l, lampDir)) / (1.0 - lampCosOuter), 0.0, 1.0);
            float cone = smoothstep(0.0, 1.0, 1.0 - off);
            #endif
            lampHere = lampColor * (cone * falloff(d2 * lampInvRange2));
            sum += lampHere * max(dot(n, l), 0.0);
            #if HIGHLIGHTS
            // A glossy sheen where the lamp's light bounces towards the eye (the 24th power,
            // by squaring).
            vec3 v = normalize(viewPos - p);
            float s = max(dot(reflect(-l, n), v), 0.0);
            float s2 = s * s;
            float s4 = s2 * s2;
            float s8 = s4 * s4;
            float s16 = s8 * s8;
            sum += lampHere * (0.35 * s16 * s8);
            #if !CLASSIC
            // And a rim where a surface turns away from the eye, so shapes in the beam stand
            // out from what lies behind them.
            float rim = 1.0 - max(dot(n, v), 0.0);
            sum += lampHere * (0.6 * rim * rim * rim);
            #endif
            #endif
            #endif
            #if POINT_LIGHTS > 0
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 l = pointPos[i] - p;
                float d2 = dot(l, l);
                float facing = max(dot(n, l), 0.0) * inversesqrt(max(d2, 1e-8));
                sum += pointColor[i] * (facing * falloff(d2 * pointInvRange2[i]));
            }
            #endif
            return sum;
        }
        """;

    public const string ForwardVertex = """
        #version 330

        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 mapMatrix;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 mapPosition;
        out vec3 mapNormal;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            mapPosition = (mapMatrix * vec4(vertexPosition, 1.0)).xyz;
            mapNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The forward fragment program of one variant: its lights and what the pass adds.</summary>
    public static string ForwardFragment(ForwardVariant variant) =>
        "#version 330\n" + variant.Defines() + Lighting + ToneCurve.Glsl + Atmosphere + ForwardFragmentBody;

    // What the air adds, in the full look only: fog that slowly thickens and thins as it
    // drifts, a faint glow of the lamp's beam in the air and motes of dust caught in it.
    private const string Atmosphere = """
        #if ATMOSPHERE
        uniform float time;

        float hash13(vec3 p)
        {
            p = fract(p * 0.1031);
            p += dot(p, p.zyx + 31.32);
            return fract((p.x + p.y) * p.z);
        }

        // sin(x) from parabolas, within a thousandth of it at a fraction of the cost of the
        // rasteriser's own sine (which reduces the angle with full precision).
        float wave(float x)
        {
            float s = 2.0 * fract(x * 0.15915494) - 1.0;
            float y = -4.0 * s * (1.0 - abs(s));
            return y + 0.225 * (y * abs(y) - y);
        }

        // The fog's density here and now: within a fifth of the scene's, in slow waves.
        float breathingFog(float density, vec3 p)
        {
            float w = wave(time * 0.31 + p.x * 0.13 + p.z * 0.07) + wave(time * 0.17 - p.z * 0.11 + p.y * 0.5);
            return density * (1.0 + 0.1 * w);
        }

        #if LAMP
        // The lamp's beam between the eye and the surface: a haze brightest on its axis and
        // motes of dust drifting through a shell of air a metre and a half ahead.
        vec3 beamAir(vec3 eye, vec3 toSurface)
        {
            float dist = length(toSurface);
            vec3 v = toSurface / max(dist, 0.0001);
            float off = clamp((1.0 - dot(v, lampDir)) / (1.0 - lampCosOuter), 0.0, 1.0);
            float cone = (1.0 - off) * (1.0 - off);
            float haze = 0.035 * cone * (1.0 - exp(-dist * 0.35));
            float moteAt = 1.5;
            vec3 q = (eye + v * moteAt) * 24.0 + vec3(time * 0.7, time * -0.4, time * 0.3);
            vec3 cell = floor(q);
            float mote = step(0.985, hash13(cell)) * smoothstep(0.35, 0.05, length(fract(q) - 0.5));
            mote *= step(moteAt, dist) * cone;
            return lampColor * (haze + mote * 0.25);
        }
        #endif
        #endif

        """;

    private const string ForwardFragmentBody = """

        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 mapPosition;
        in vec3 mapNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float tiling;
        uniform float fogDensity;
        uniform vec3 fogColor;
        uniform float shine;
        out vec4 finalColor;

        void main()
        {
            // Box mapping: each face takes the texture on the plane it faces, in metres.
            vec3 a = abs(mapNormal);
            vec2 uv = a.x >= a.y && a.x >= a.z ? mapPosition.zy : (a.y >= a.z ? mapPosition.xz : mapPosition.xy);
            vec4 texel = texture(texture0, uv / tiling);
            vec4 albedo = texel * colDiffuse;
            vec3 n = normalize(fragNormal);
            #if ATMOSPHERE
            {
                // Relief: the texture's dark lines and pits (grout, grain, cracks) read as
                // lower than its light faces, tilting the normal along the slope of its
                // brightness on screen; then grime in slow blotches over the world, so no two
                // walls of one material look stamped from one mould.
                float height = dot(albedo.rgb, vec3(0.333));
                vec3 dpdx = dFdx(fragPosition);
                vec3 dpdy = dFdy(fragPosition);
                vec3 r1 = cross(dpdy, n);
                vec3 r2 = cross(n, dpdx);
                float det = dot(dpdx, r1);
                vec3 slope = sign(det) * (dFdx(height) * r1 + dFdy(height) * r2);
                // Gentle, and never more than a slight tilt: a steep one would speckle a
                // wall seen close up or at a glance.
                vec3 tilt = slope / max(abs(det), 1e-8);
                n = normalize(n - 0.02 * tilt / max(1.0, length(0.02 * tilt) / 0.35));
                vec3 w = fragPosition;
                float grime = wave(w.x * 0.9 + wave(w.z * 0.6) * 2.0) * wave(w.z * 0.8 + w.y * 0.7 + wave(w.x * 0.4) * 2.0);
                grime += 0.5 * wave(w.x * 2.7 - w.y * 1.9 + w.z * 2.3);
                albedo.rgb *= 0.86 + 0.14 * clamp(grime, -1.0, 1.0) - 0.08 * smoothstep(0.6, 0.0, fract(w.y / 3.5) * 3.5);
            }
            #endif
            vec3 light = lightAt(fragPosition, n);
            #if CLASSIC
            vec3 color = albedo.rgb * light + emission * texel.rgb;
            #else
            // A see-through surface scatters light in proportion to what it stops: a pane
            // by the lamp tints what lies behind it rather than glowing.
            // A glowing texture glows with its own colours (the digits of a screen); a plain one's texel is white.
            vec3 color = albedo.rgb * light * albedo.a + emission * texel.rgb;
            // Eyes in the dark: the lamp's light thrown straight back, bright wherever the
            // beam finds them, whichever way they face (nothing for a surface without shine).
            color += albedo.rgb * lampHere * shine;
            #endif
            vec3 toSurface = fragPosition - viewPos;
            #if FOG
            #if ATMOSPHERE
            float density = breathingFog(fogDensity, fragPosition);
            #else
            float density = fogDensity;
            #endif
            float depth = density * length(toSurface);
            color = mix(fogColor, color, exp(-depth * depth));
            #endif
            #if ATMOSPHERE && LAMP
            color += beamAir(viewPos, toSurface);
            #endif
            #if TONE_HERE
            // Straight to an eight-bit picture (no post pass): the tone curve here, per surface.
            color = toneCurve(color);
            #endif
            finalColor = vec4(color, albedo.a);
        }
        """;

    public const string XRayVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The goggles' view: every surface a faint cold glass, brighter where it turns away from
    // the eye and along a one-metre grid traced on it, so walls, floors and stairs read as
    // shapes through each other; it fades out towards the end of the view. Surfaces are
    // added together, so each gives little and a stack of floors does not burn to white.
    // A flat colour draws the outlines.
    public const string XRayFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec3 viewPos;
        uniform vec4 xrayColor;
        uniform int flatColor;
        uniform float reach;
        out vec4 finalColor;

        void main()
        {
            if (flatColor == 1)
            {
                finalColor = xrayColor;
                return;
            }
            vec3 toEye = viewPos - fragPosition;
            float distance = length(toEye);
            float fade = clamp(1.0 - distance / reach, 0.0, 1.0);
            vec3 n = normalize(fragNormal);
            float rim = 1.0 - abs(dot(n, toEye / max(distance, 0.001)));

            // The grid, in the two axes along the surface.
            vec3 an = abs(n);
            vec2 uv = an.x > max(an.y, an.z) ? fragPosition.zy : (an.y > an.z ? fragPosition.xz : fragPosition.xy);
            vec2 cell = abs(fract(uv - 0.5) - 0.5) / max(fwidth(uv), vec2(0.0001));
            float line = 1.0 - clamp(min(cell.x, cell.y), 0.0, 1.0);

            float glow = 0.05 + (rim * rim * 0.35) + (line * 0.25);
            finalColor = vec4(xrayColor.rgb * glow * fade * fade, 1.0);
        }
        """;

    // The full-screen passes draw a textured quad through raylib's 2D batch.
    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BrightPassFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float exposure;
        uniform float threshold;
        out vec4 finalColor;

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * exposure;
            float l = max(c.r, max(c.g, c.b));
            finalColor = vec4(c * smoothstep(threshold, threshold + 0.25, l), 1.0);
        }
        """;

    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;

        void main()
        {
            // Nine taps of a Gaussian, folded into five bilinear reads.
            vec3 sum = texture(texture0, fragTexCoord).rgb * 0.2270270;
            sum += texture(texture0, fragTexCoord + direction * 1.3846154).rgb * 0.3162162;
            sum += texture(texture0, fragTexCoord - direction * 1.3846154).rgb * 0.3162162;
            sum += texture(texture0, fragTexCoord + direction * 3.2307692).rgb * 0.0702703;
            sum += texture(texture0, fragTexCoord - direction * 3.2307692).rgb * 0.0702703;
            finalColor = vec4(sum, 1.0);
        }
        """;

    // Exposure and bloom on the scene's light, then the tone curve, the vignette that closes
    // the view in and the film's grain (strongest in the dark, never pushing a pixel to white);
    // the classic look stops after the bloom.
    public static readonly string CompositeFragment = "#version 330\n" + ToneCurve.Glsl + """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform float exposure;
        uniform float bloomStrength;
        uniform int toneCurveOn;
        uniform float vignette;
        uniform float grain;
        uniform float time;
        out vec4 finalColor;

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * exposure;
            c += texture(bloomTexture, fragTexCoord).rgb * bloomStrength;
            if (toneCurveOn == 1)
            {
                c = toneCurve(c);
                vec2 q = fragTexCoord - 0.5;
                c *= 1.0 - vignette * smoothstep(0.1, 0.5, dot(q, q) * 1.6);
                vec2 g = floor(gl_FragCoord.xy) + fract(time * 7.31) * vec2(97.0, 61.0);
                float noise = fract(sin(dot(g, vec2(12.9898, 78.233))) * 43758.5453) - 0.5;
                c += noise * grain * (1.0 - c);
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
