using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Game;

/// <summary>The menu's button column: its highlighting.</summary>
public sealed partial class UImanager
{
    /// <summary>Every menu button back to idle, and <paramref name="buttonSel"/> highlighted when <paramref name="show"/> is set.</summary>
    public void ColorButtonMenu(bool show, Button? buttonSel)
    {
        foreach (var button in new[] { playButton, optionButton, helpButton, achievementsButton })
        {
            Tint(button, Palette(3));
        }

        if (show)
        {
            Tint(buttonSel, Palette(2));
        }

        var playLabel = LabelIn(playButton);
        if (playLabel is not null)
        {
            playLabel.Color = show && buttonSel is not null && buttonSel == playButton ? Color.Black : Color.White;
        }
    }

    private static void Tint(Component? widget, Color colour)
    {
        var image = widget?.GameObject.GetComponent<Image>();
        if (image is not null)
        {
            image.Color = colour;
        }
    }
}
