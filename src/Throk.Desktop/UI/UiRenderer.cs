using System.Numerics;
using Raylib_cs;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Color = Throk.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Throk.Desktop.UI;

/// <summary>
/// Draws the interface's draw list over the view with raylib: plain rectangles, pictures
/// (cut to their fill), radial fills as fans, text lines with the interface font, each
/// turned about its centre when its object is turned and clipped by the masks above it.
/// Call <see cref="Draw"/> between BeginDrawing and EndDrawing, after the 3D view.
/// </summary>
public sealed class UiRenderer
{
    private readonly UiFont _font;
    private readonly Func<string, Texture2D?> _textures;
    private readonly Log _log;
    private readonly HashSet<string> _missing = [];
    private readonly List<Vector2> _outline = [];
    private UiRect? _clip;

    /// <param name="font">The interface font (also the system's text measurer).</param>
    /// <param name="textures">The texture of a picture's asset name, or null when there is none by that name.</param>
    /// <param name="log">Where a picture that cannot be found is reported, once per name.</param>
    public UiRenderer(UiFont font, Func<string, Texture2D?> textures, Log log)
    {
        _font = font;
        _textures = textures;
        _log = log;
    }

    /// <summary>Draws the items in order, the first at the bottom. The window height turns the list's y-up pixels into raylib's y-down ones.</summary>
    public void Draw(IReadOnlyList<UiDrawItem> items, int windowHeight)
    {
        _clip = null;
        foreach (var item in items)
        {
            Clip(item.Clip, windowHeight);
            if (item.Kind == UiKind.Text)
            {
                DrawText(item, windowHeight);
            }
            else
            {
                DrawImage(item, windowHeight);
            }
        }

        Clip(null, windowHeight);
    }

    private void Clip(UiRect? clip, int windowHeight)
    {
        if (clip == _clip)
        {
            return;
        }

        if (_clip is not null)
        {
            Raylib.EndScissorMode();
        }

        _clip = clip;
        if (clip is { } r)
        {
            var left = (int)MathF.Floor(r.X);
            var top = (int)MathF.Floor(windowHeight - r.Max.Y);
            Raylib.BeginScissorMode(left, top, (int)MathF.Ceiling(r.Max.X) - left, (int)MathF.Ceiling(windowHeight - r.Y) - top);
        }
    }

    private void DrawImage(in UiDrawItem item, int windowHeight)
    {
        var texture = Texture(item.Sprite);
        var tint = ToRaylib(item.Color);
        if (item.Radial)
        {
            DrawRadial(item, texture, tint, windowHeight);
            return;
        }

        var whole = item.UvMin == Vector2.Zero && item.UvMax == Vector2.One;
        var rect = item.PreserveAspect && whole && texture is { } picture ? Fitted(item.Rect, picture) : item.Rect;
        var dest = Centered(rect, windowHeight);
        var origin = new Vector2(dest.Width / 2f, dest.Height / 2f);
        if (texture is not { } t)
        {
            Raylib.DrawRectanglePro(dest, origin, -item.RotationDegrees, tint);
            return;
        }

        // Pictures have their first row at the top; the list's picture coordinates have y up.
        var source = new Rectangle(
            item.UvMin.X * t.Width,
            (1f - item.UvMax.Y) * t.Height,
            (item.UvMax.X - item.UvMin.X) * t.Width,
            (item.UvMax.Y - item.UvMin.Y) * t.Height);
        Raylib.DrawTexturePro(t, source, dest, origin, -item.RotationDegrees, tint);
    }

    private void DrawRadial(in UiDrawItem item, Texture2D? texture, RlColor tint, int windowHeight)
    {
        item.RadialOutline(_outline);
        if (_outline.Count < 3)
        {
            return;
        }

        var rect = item.Rect;
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 1; i < _outline.Count - 1; i++)
        {
            var a = _outline[0];
            var b = _outline[i];
            var c = _outline[i + 1];

            // Raylib keeps triangles that turn counter-clockwise on screen (y down).
            var ab = new Vector2(b.X - a.X, a.Y - b.Y);
            var ac = new Vector2(c.X - a.X, a.Y - c.Y);
            if ((ab.X * ac.Y) - (ab.Y * ac.X) > 0f)
            {
                (b, c) = (c, b);
            }

            Vertex(a, rect, item, windowHeight);
            Vertex(b, rect, item, windowHeight);
            Vertex(c, rect, item, windowHeight);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 point, UiRect rect, in UiDrawItem item, int windowHeight)
    {
        var u = rect.Width <= 0f ? 0f : (point.X - rect.X) / rect.Width;
        var v = rect.Height <= 0f ? 0f : (point.Y - rect.Y) / rect.Height;
        var uv = item.UvMin + ((item.UvMax - item.UvMin) * new Vector2(u, v));
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(point.X, windowHeight - point.Y);
    }

    private void DrawText(in UiDrawItem item, int windowHeight)
    {
        var layout = item.Text;
        if (layout is null || item.FontSize <= 0f)
        {
            return;
        }

        var size = item.FontSize;
        var font = _font.At(size);
        var spacing = _font.Spacing(size);
        var tint = ToRaylib(item.Color);
        var center = new Vector2(item.Rect.Center.X, windowHeight - item.Rect.Center.Y);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Text.Length == 0)
            {
                continue;
            }

            // The glyphs are as high as the size; centre them in the line's height.
            var box = item.LineRect(i);
            var topLeft = new Vector2(box.X, windowHeight - box.Max.Y + ((box.Height - size) / 2f));
            Raylib.DrawTextPro(font, line.Text, center, center - topLeft, -item.RotationDegrees, size, spacing, tint);
        }
    }

    private Texture2D? Texture(string sprite)
    {
        if (sprite.Length == 0)
        {
            return null;
        }

        var texture = _textures(sprite);
        if (texture is null && _missing.Add(sprite))
        {
            _log.Warning($"The interface has no picture named \"{sprite}\"; it draws a plain rectangle instead");
        }

        return texture;
    }

    /// <summary>The largest rectangle of the picture's proportions inside a rectangle, centred in it.</summary>
    private static UiRect Fitted(UiRect rect, Texture2D picture)
    {
        if (picture.Width <= 0 || picture.Height <= 0 || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }

        var scale = MathF.Min(rect.Width / picture.Width, rect.Height / picture.Height);
        var size = new Vector2(picture.Width * scale, picture.Height * scale);
        return new UiRect(rect.Center.X - (size.X / 2f), rect.Center.Y - (size.Y / 2f), size.X, size.Y);
    }

    /// <summary>A y-up rectangle as raylib's y-down one placed by its centre, which the rotation turns about.</summary>
    private static Rectangle Centered(UiRect rect, int windowHeight) =>
        new(rect.Center.X, windowHeight - rect.Center.Y, rect.Width, rect.Height);

    private static RlColor ToRaylib(Color color)
    {
        static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new RlColor(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));
    }
}
