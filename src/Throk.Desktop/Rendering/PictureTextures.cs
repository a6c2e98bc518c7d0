using Raylib_cs;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Desktop.Rendering;

/// <summary>The content's pictures (icons, small images) as textures, made on first use by name.</summary>
public sealed unsafe class PictureTextures(EngineContext engine) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Texture2D? Find(string name)
    {
        if (_textures.TryGetValue(name, out var known))
        {
            return known;
        }

        Texture2D? made = null;
        var catalog = engine.FindSystem<ContentSystem>()?.Library.Assets.Find<PictureCatalog>();
        if (catalog is not null && catalog.TryGet(name, out var asset) && asset is Picture picture)
        {
            var bytes = new byte[picture.Width * picture.Height * 4];
            for (var i = 0; i < picture.Pixels.Count; i++)
            {
                var c = picture.Pixels[i].ToRaylib();
                (bytes[i * 4], bytes[(i * 4) + 1], bytes[(i * 4) + 2], bytes[(i * 4) + 3]) = (c.R, c.G, c.B, c.A);
            }

            fixed (byte* pixels = bytes)
            {
                var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var texture = Raylib.LoadTextureFromImage(image);
                // Pixel art stays crisp when scaled up.
                Raylib.SetTextureFilter(texture, TextureFilter.Point);
                made = texture;
            }
        }

        _textures[name] = made;
        return made;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
    }
}
