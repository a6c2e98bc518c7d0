using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.UI;

/// <summary>
/// The root of an interface: its object and everything under it are laid out in canvas
/// units and drawn over the view. The canvas scales with the window by the smaller of the
/// two ratios to the reference resolution, so the content keeps its aspect and a window
/// wider or taller than 16:9 shows more canvas on that side instead of stretching.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>Canvases draw in ascending order (later ones on top); equal orders keep creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var (width, height) = WindowSize;
            var reference = Vector2.Max(ReferenceResolution, Vector2.One);
            return MathF.Min(width / reference.X, height / reference.Y);
        }
    }

    /// <summary>The canvas in canvas units: the reference resolution, widened or heightened to the window's aspect.</summary>
    public Vector2 Size
    {
        get
        {
            var (width, height) = WindowSize;
            var scale = ScaleFactor;
            return new Vector2(width / scale, height / scale);
        }
    }

    internal UiNode Node
    {
        get
        {
            var size = Size;
            return new UiNode(new UiRect(0f, 0f, size.X, size.Y), UiMapping.Uniform(ScaleFactor), this);
        }
    }

    internal long Order => Serial;

    /// <summary>A canvas inside another canvas is laid out and drawn as part of the outer one.</summary>
    internal bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    private (float Width, float Height) WindowSize => (MathF.Max(1f, Engine.Input.ScreenWidth), MathF.Max(1f, Engine.Input.ScreenHeight));

    protected override void OnEnable() => Engine.GetSystem<UiSystem>().Add(this);

    protected override void OnDisable() => Engine.FindSystem<UiSystem>()?.Remove(this);
}
