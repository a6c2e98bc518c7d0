using System.Numerics;
using Raylib_cs;
using Throk.Desktop.Audio;
using Throk.Engine.Audio;

namespace Throk.Desktop.UI;

/// <summary>
/// Draws the captions over the view: each line centred near the bottom of the screen on a
/// dark band, the newest lowest, sized with the window.
/// </summary>
public sealed class CaptionsView
{
    /// <summary>The share of the screen's height left below the lowest line.</summary>
    public const float BottomMargin = 0.08f;

    private static readonly Color Band = new(0, 0, 0, 170);
    private static readonly Color Ink = new(235, 228, 212, 255);

    private readonly DesktopHost _host;
    private readonly SoundCaptions _captions;

    private CaptionsView(DesktopHost host, SoundCaptions captions)
    {
        _host = host;
        _captions = captions;
    }

    /// <summary>Reads the captions' table from the content, listens to the game's sounds, and draws the lines each frame.</summary>
    public static SoundCaptions Attach(DesktopHost host, string contentFolder)
    {
        var captions = new SoundCaptions(host.Engine.GetSystem<AudioSystem>(), CaptionTable.LoadContent(contentFolder));
        var view = new CaptionsView(host, captions);
        host.AddOverlay(view.Draw);
        return captions;
    }

    private void Draw()
    {
        var lines = _captions.Current;
        if (lines.Count == 0)
        {
            return;
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var size = MathF.Max(18f, height / 28f);
        var font = _host.Font;
        var face = font.At(size);
        var spacing = font.Spacing(size);
        var lineHeight = size * 1.35f;
        var bottom = height * (1f - BottomMargin);
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i].ToString();
            var measured = Raylib.MeasureTextEx(face, text, size, spacing);
            var top = bottom - ((lines.Count - i) * lineHeight);
            var left = (width - measured.X) / 2f;
            Raylib.DrawRectangleRec(new Rectangle(left - (size * 0.4f), top, measured.X + (size * 0.8f), lineHeight - 2f), Band);
            Raylib.DrawTextEx(face, text, new Vector2(left, top + ((lineHeight - measured.Y) / 2f)), size, spacing, Ink);
        }
    }
}
