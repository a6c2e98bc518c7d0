using Raylib_cs;
using Throk.Engine.Content;

namespace Throk.Desktop.UI;

/// <summary>
/// The textures of the interface's pictures, made from their pixels the first time one is
/// drawn and kept while the picture lives. Pixel art stays crisp: the textures are sampled
/// without smoothing. Main thread only, after the window is open.
/// </summary>
public sealed class PictureTextures : IDisposable
{
    private readonly Dictionary<Picture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public int Count => _textures.Count;

    public Texture2D? Get(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var texture))
        {
            return texture;
        }

        if (picture.Width <= 0 || picture.Height <= 0)
        {
            return null;
        }

        var image = Raylib.GenImageColor(picture.Width, picture.Height, new Color(0, 0, 0, 0));
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture[x, y];
                Raylib.ImageDrawPixel(ref image, x, y, new Color(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)));
            }
        }

        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        _textures[picture] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
