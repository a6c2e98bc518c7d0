/*
 * Describes a drawing target by a name and a size fixed at construction; it holds no pixels
 * itself, and another size needs a new object.
 */
namespace Throk.Engine.Rendering;

/// <summary>An off-screen picture that a camera draws into instead of the screen.</summary>
public sealed class RenderTexture
{
    public RenderTexture(string name, int width, int height)
    {
        // One bad side is enough to throw, so 0 x 64 is refused; the name is not checked.
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture \"{name}\" needs a positive size, not {width} x {height}");
        }

        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
