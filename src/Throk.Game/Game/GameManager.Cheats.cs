using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Game;

/// <summary>The help panel's cheat toggles: each switch flips one cheat of the coming game.</summary>
public sealed partial class GameManager
{
    /// <summary>Palette entries of the no-clip label: off and on.</summary>
    public const int NoClipOffColour = 8;
    public const int NoClipOnColour = 9;

    /// <summary>
    /// Flips the cheat of that name ("exploration", "invincible", "runfaster",
    /// "emfunlimited", "noclip"); the no-clip label shows the new state. Another name does nothing.
    /// </summary>
    [Operation]
    public void EnablingCheat(string cheat)
    {
        switch (cheat)
        {
            case "exploration":
                exploration = !exploration;
                break;
            case "invincible":
                invincible = !invincible;
                break;
            case "runfaster":
                runFaster = !runFaster;
                break;
            case "emfunlimited":
                emfUnlimited = !emfUnlimited;
                break;
            case "noclip":
                noClip = !noClip;
                ColourNoClipLabel();
                break;
        }
    }

    private void ColourNoClipLabel()
    {
        var label = Canvas?.noClipUnlocked;
        var palette = Canvas?.enabledDisabledColors;
        var entry = noClip ? NoClipOnColour : NoClipOffColour;
        if (label is null || palette is null || entry >= palette.Count)
        {
            return;
        }

        label.Color = palette[entry];
        var image = label.GameObject.GetComponent<Image>() ?? label.GameObject.GetComponentInParent<Image>();
        if (image is not null)
        {
            image.Color = palette[entry];
        }
    }
}
