using System.Numerics;
using Raylib_cs;
using Throk.Engine.Rendering;

namespace Throk.Desktop.Rendering;

/// <summary>
/// The view's render textures and full-screen passes: the scene at render scale, a bright
/// pass and a ping-pong blur at half that size for bloom, and the composite with exposure
/// that puts it on the screen.
/// </summary>
internal sealed class PostProcessor : IDisposable
{
    private readonly ShaderProgram _bright = new(Shaders.PostVertex, Shaders.BrightPassFragment);
    private readonly ShaderProgram _blur = new(Shaders.PostVertex, Shaders.BlurFragment);
    private readonly ShaderProgram _composite = new(Shaders.PostVertex, Shaders.CompositeFragment);
    private RenderTexture2D _scene;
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

    public RenderTexture2D Scene => _scene;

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
        _scene = Raylib.LoadRenderTexture(width, height);
        _bloomA = Raylib.LoadRenderTexture(Math.Max(1, width / 2), Math.Max(1, height / 2));
        _bloomB = Raylib.LoadRenderTexture(Math.Max(1, width / 2), Math.Max(1, height / 2));
        foreach (var t in new[] { _scene.Texture, _bloomA.Texture, _bloomB.Texture })
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
    }

    /// <summary>Puts the scene on the screen with the volume's exposure and bloom (none without a volume).</summary>
    public void Present(PostProcessVolume? volume, int bloomPasses, int screenWidth, int screenHeight)
    {
        var exposure = volume is null ? 1f : MathF.Pow(2f, volume.PostExposure);
        var bloom = volume is { Bloom: true } && bloomPasses > 0;
        if (bloom)
        {
            _bright.Set("exposure", exposure);
            _bright.Set("threshold", volume!.BloomThreshold);
            Pass(_scene.Texture, _bloomA, _bright);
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
        Raylib.BeginShaderMode(_composite.Shader);
        Raylib.SetShaderValueTexture(_composite.Shader, _composite.Location("bloomTexture"), bloom ? _bloomA.Texture : _black.Texture);
        DrawFlipped(_scene.Texture, screenWidth, screenHeight);
        Raylib.EndShaderMode();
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
