using System.Runtime.InteropServices;
using Raylib_cs;
using Throk.Engine.Content;
using Throk.Engine.Core;
using DrawnPictures = Throk.Engine.UI.DrawnPictures;

namespace Throk.Desktop.Rendering;

/// <summary>
/// The content's pictures (icons, small images, the maps drawn at load) as textures, made on
/// first use by name; a picture drawn again under its name gets a new texture.
/// </summary>
public sealed unsafe class PictureTextures(EngineContext engine) : IDisposable
{
    private readonly Dictionary<string, (Picture? Picture, Texture2D? Texture)> _textures = new(StringComparer.Ordinal);
    private PictureCatalog? _catalog;
    private DrawnPictures? _drawn;

    public Texture2D? Find(string name)
    {
        var catalog = _catalog ??= engine.FindSystem<ContentSystem>()?.Library.Assets.Find<PictureCatalog>();
        var drawn = _drawn ??= engine.FindSystem<DrawnPictures>();
        var picture = drawn is not null && drawn.TryGet(name, out var made) ? made
            : catalog is not null && catalog.TryGet(name, out var asset) ? asset as Picture : null;
        if (_textures.TryGetValue(name, out var known))
        {
            if (ReferenceEquals(known.Picture, picture))
            {
                return known.Texture;
            }

            if (known.Texture is { } stale)
            {
                Raylib.UnloadTexture(stale);
            }
        }

        Texture2D? texture = null;
        if (picture is not null)
        {
            // The upload copies the pixels, so a picture kept in another form is expanded only for it.
            var length = picture.Width * picture.Height * 4;
            var pixels = picture.Rgba is null ? (byte*)NativeMemory.Alloc((nuint)length) : null;
            try
            {
                fixed (byte* kept = picture.Rgba)
                {
                    if (pixels is not null)
                    {
                        picture.CopyRgbaTo(new Span<byte>(pixels, length));
                    }

                    var image = new Image { Data = pixels is not null ? pixels : kept, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var loaded = Raylib.LoadTextureFromImage(image);
                    // Pixel art stays crisp when scaled up.
                    Raylib.SetTextureFilter(loaded, TextureFilter.Point);
                    texture = loaded;
                }
            }
            finally
            {
                NativeMemory.Free(pixels);
            }
        }

        _textures[name] = (picture, texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (_, texture) in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
    }
}
