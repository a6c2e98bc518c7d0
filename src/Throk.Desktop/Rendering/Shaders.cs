namespace Throk.Desktop.Rendering;

/// <summary>The GLSL 330 sources of the game's shaders.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    // Lighting of a surface point: ambient, the lamp's cone, the nearest point lights. The
    // number of point lights is fixed in each program: a loop with a known count costs a
    // software rasteriser far less than one counted by a uniform, so each draw picks the
    // program for the lights that reach it.
    private const string Lighting = """
        uniform vec3 ambient;
        uniform int lampOn;
        uniform vec3 lampPos;
        uniform vec3 lampDir;
        uniform vec3 lampColor;
        uniform float lampRange;
        uniform float lampCosOuter;
        uniform float lampCosInner;
        #if POINT_LIGHTS > 0
        uniform vec3 pointPos[POINT_LIGHTS];
        uniform vec3 pointColor[POINT_LIGHTS];
        uniform float pointRange[POINT_LIGHTS];
        #endif
        uniform int highlights;
        uniform vec3 eyePos;

        // Falls smoothly to nothing at the range, brighter close by.
        float falloff(float d, float range)
        {
            float x = clamp(1.0 - (d * d) / (range * range), 0.0, 1.0);
            return x * x;
        }

        vec3 lightAt(vec3 p, vec3 n)
        {
            vec3 sum = ambient;
            if (lampOn == 1)
            {
                vec3 l = lampPos - p;
                float d = length(l);
                l /= max(d, 0.0001);
                float cone = smoothstep(lampCosOuter, lampCosInner, dot(-l, lampDir));
                vec3 lamp = lampColor * cone * falloff(d, lampRange);
                sum += lamp * max(dot(n, l), 0.0);
                if (highlights == 1)
                {
                    // A glossy sheen where the lamp's light bounces towards the eye.
                    vec3 v = normalize(eyePos - p);
                    sum += lamp * 0.35 * pow(max(dot(reflect(-l, n), v), 0.0), 24.0);
                }
            }
            #if POINT_LIGHTS > 0
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 l = pointPos[i] - p;
                float d = length(l);
                l /= max(d, 0.0001);
                sum += pointColor[i] * max(dot(n, l), 0.0) * falloff(d, pointRange[i]);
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

    /// <summary>The forward fragment program for exactly <paramref name="pointLights"/> point lights.</summary>
    public static string ForwardFragment(int pointLights) => "#version 330\n#define POINT_LIGHTS " + pointLights + "\n" + Lighting + ForwardFragmentBody;

    private const string ForwardFragmentBody = """

        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 mapPosition;
        in vec3 mapNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float tiling;
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform float fogDensity;
        uniform vec3 fogColor;
        out vec4 finalColor;

        void main()
        {
            // Box mapping: each face takes the texture on the plane it faces, in metres.
            vec3 a = abs(mapNormal);
            vec2 uv = a.x >= a.y && a.x >= a.z ? mapPosition.zy : (a.y >= a.z ? mapPosition.xz : mapPosition.xy);
            vec4 texel = texture(texture0, uv / tiling);
            vec4 albedo = texel * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 light = lightAt(fragPosition, n);
            // A glowing texture glows with its own colours (the digits of a screen); a plain one's texel is white.
            vec3 color = albedo.rgb * light + emission * texel.rgb;
            if (fogOn == 1)
            {
                float depth = fogDensity * length(fragPosition - viewPos);
                color = mix(fogColor, color, exp(-depth * depth));
            }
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

    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform float exposure;
        uniform float bloomStrength;
        out vec4 finalColor;

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * exposure;
            c += texture(bloomTexture, fragTexCoord).rgb * bloomStrength;
            finalColor = vec4(c, 1.0);
        }
        """;
}
