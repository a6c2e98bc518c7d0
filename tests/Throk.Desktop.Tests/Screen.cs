namespace Throk.Desktop.Tests;

/// <summary>A captured screen and the measures the tests take of it.</summary>
internal sealed class Screen(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Mean brightness (0 to 255) of a square around a point, y from the top.</summary>
    public double Brightness(int x, int y, int radius = 12)
    {
        double sum = 0;
        var count = 0;
        for (var py = Math.Max(0, y - radius); py <= Math.Min(Height - 1, y + radius); py++)
        {
            for (var px = Math.Max(0, x - radius); px <= Math.Min(Width - 1, x + radius); px++)
            {
                var i = ((py * Width) + px) * 4;
                sum += (0.2126 * rgba[i]) + (0.7152 * rgba[i + 1]) + (0.0722 * rgba[i + 2]);
                count++;
            }
        }

        return sum / count;
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Mean difference of the colour channels (0 to 255) from another screen of the same size.</summary>
    public double MeanDifference(Screen other)
    {
        long sum = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = Pixel(x, y);
                var (or, og, ob) = other.Pixel(x, y);
                sum += Math.Abs(r - or) + Math.Abs(g - og) + Math.Abs(b - ob);
            }
        }

        return sum / (Width * Height * 3.0);
    }

    public double MeanBrightness => Brightness(Width / 2, Height / 2, Math.Max(Width, Height));

    /// <summary>A screenshot file, as the player would see it.</summary>
    public static unsafe Screen Load(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Screen(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
