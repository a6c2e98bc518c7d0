using System.Numerics;
using Raylib_cs;
using Throk.Engine.Rendering;

namespace Throk.Desktop.Rendering;

/// <summary>
/// The view's render textures and full-screen passes: the scene's light at render scale (in
/// half floats, so what is brighter than white keeps its value for the tone curve), a bright
/// pass and a ping-pong blur at half that size for bloom, and the composite with exposure,
/// the tone curve, vignette and grain that puts it on the screen. The classic look (for
/// measuring against) draws into eight bits and stops after exposure and bloom.
/// </summary>
internal sealed class PostProcessor : IDisposable
{
    private readonly ShaderProgram _bright = new(Shaders.PostVertex, Shaders.BrightPassFragment);
    private readonly ShaderProgram _blur = new(Shaders.PostVertex, Shaders.BlurFragment);
    private readonly ShaderProgram _composite = new(Shaders.PostVertex, Shaders.CompositeFragment);
    private RenderTexture2D _scene;
    private RenderTexture2D _classicScene;
    private RenderTexture2D _bloomA;
    private RenderTexture2D _bloomB;
    private RenderTexture2D _black;

    public PostProcessor()
    {
        _black = Raylib.LoadRenderTexture(1, 1);
        Raylib.BeginTextureMode(_black);
        Raylib.ClearBackground(Color.Black);
        Raylib.EndTextureMode();
    }

    /// <summary>The first look: eight bits, no tone curve, no vignette or grain.</summary>
    public bool Classic { get; set; }

    public RenderTexture2D Scene => Classic ? ClassicScene() : _scene;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Release();
        Width = width;
        Height = height;
        _scene = LoadLightTexture(width, height);
        _bloomA = LoadColorTexture(Math.Max(1, width / 2), Math.Max(1, height / 2));
        _bloomB = LoadColorTexture(Math.Max(1, width / 2), Math.Max(1, height / 2));
        foreach (var t in new[] { _scene.Texture, _bloomA.Texture, _bloomB.Texture })
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
    }

    /// <summary>
    /// Puts the scene on the screen with the volume's exposure and bloom (none without a
    /// volume), through the tone curve; vignette and grain with a volume only (the fast mode
    /// has none). <paramref name="time"/> moves the grain.
    /// </summary>
    public void Present(PostProcessVolume? volume, int bloomPasses, int screenWidth, int screenHeight, float time)
    {
        var exposure = volume is null ? 1f : MathF.Pow(2f, volume.PostExposure);
        var bloom = volume is { Bloom: true } && bloomPasses > 0;
        var scene = Scene;
        var toneCurve = Classic ? 0 : 1;
        if (bloom)
        {
            _bright.Set("exposure", exposure);
            _bright.Set("threshold", volume!.BloomThreshold);
            Pass(scene.Texture, _bloomA, _bright);
            var texel = new Vector2(1f / _bloomA.Texture.Width, 1f / _bloomA.Texture.Height);
            for (var i = 0; i < bloomPasses; i++)
            {
                // Each pass reaches farther, so more passes give a wider, softer glow.
                var spread = 1f + i;
                _blur.Set("direction", new Vector2(texel.X * spread, 0f));
                Pass(_bloomA.Texture, _bloomB, _blur);
                _blur.Set("direction", new Vector2(0f, texel.Y * spread));
                Pass(_bloomB.Texture, _bloomA, _blur);
            }
        }

        _composite.Set("exposure", exposure);
        _composite.Set("bloomStrength", bloom ? volume!.BloomIntensity : 0f);
        _composite.Set("toneCurveOn", toneCurve);
        _composite.Set("vignette", volume is null ? 0f : Vignette);
        _composite.Set("grain", volume is null ? 0f : Grain);
        _composite.Set("time", time);
        Raylib.BeginShaderMode(_composite.Shader);
        Raylib.SetShaderValueTexture(_composite.Shader, _composite.Location("bloomTexture"), bloom ? _bloomA.Texture : _black.Texture);
        DrawFlipped(scene.Texture, screenWidth, screenHeight);
        Raylib.EndShaderMode();
    }

    // How much the corners darken, and the grain's strength in the dark.
    private const float Vignette = 0.45f;
    private const float Grain = 0.035f;

    private RenderTexture2D ClassicScene()
    {
        if (_classicScene.Id == 0 && Width > 0)
        {
            _classicScene = Raylib.LoadRenderTexture(Width, Height);
            Raylib.SetTextureFilter(_classicScene.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_classicScene.Texture, TextureWrap.Clamp);
        }

        return _classicScene;
    }

    /// <summary>
    /// A render texture of half-float colour with a depth buffer, made as raylib makes its
    /// eight-bit ones; where the driver cannot draw into half floats, an eight-bit one (the
    /// tone curve then only sees light up to white).
    /// </summary>
    private static RenderTexture2D LoadLightTexture(int width, int height) =>
        LoadTarget(width, height, PixelFormat.UncompressedR16G16B16A16, withDepth: true);

    /// <summary>
    /// An eight-bit render texture without a depth buffer, for the full-screen passes: they
    /// draw one quad with depth testing off, and under a software rasteriser a depth buffer is
    /// as many bytes of this process's memory as the colour. Where the driver will not draw
    /// into colour alone, raylib's own kind.
    /// </summary>
    private static RenderTexture2D LoadColorTexture(int width, int height) =>
        LoadTarget(width, height, PixelFormat.UncompressedR8G8B8A8, withDepth: false);

    /// <summary>A framebuffer of <paramref name="format"/> colour, with a depth buffer when asked; raylib's own eight-bit kind where the driver refuses it.</summary>
    private static unsafe RenderTexture2D LoadTarget(int width, int height, PixelFormat format, bool withDepth)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D { Id = Rlgl.LoadTexture(null, width, height, format, 1), Width = width, Height = height, Mipmaps = 1, Format = format };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (withDepth)
        {
            target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, true), Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
            Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }

        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete)
        {
            return target;
        }

        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    private static void Pass(Texture2D source, RenderTexture2D target, ShaderProgram shader)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(shader.Shader);
        DrawFlipped(source, target.Texture.Width, target.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    // Render textures are stored bottom row first; a negative source height turns them upright.
    private static void DrawFlipped(Texture2D source, int width, int height) =>
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);

    private void Release()
    {
        if (Width == 0)
        {
            return;
        }

        Raylib.UnloadRenderTexture(_scene);
        if (_classicScene.Id != 0)
        {
            Raylib.UnloadRenderTexture(_classicScene);
            _classicScene = default;
        }

        Raylib.UnloadRenderTexture(_bloomA);
        Raylib.UnloadRenderTexture(_bloomB);
        Width = 0;
        Height = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadRenderTexture(_black);
        _bright.Dispose();
        _blur.Dispose();
        _composite.Dispose();
    }
}
