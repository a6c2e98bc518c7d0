using System.Globalization;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Interaction;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>The advertising rooms: the way in from the menu and the hidden passage to the secret room.</summary>
public sealed partial class GameManager
{
    /// <summary>The place <see cref="GoToMenu"/> is told the player leaves from: the advertising rooms.</summary>
    public const string LeaveAdRoom = "adRoom";

    /// <summary>The secret room the hidden passage leads to.</summary>
    public const string HiddenAdRoom = "AdRoom HP";

    /// <summary>The hidden passage's volumes are named this followed by 0 to <see cref="PassageCount"/> − 1.</summary>
    public const string PassagePrefix = "HPcollider";

    public const int PassageCount = 316;

    /// <summary>The sign in "AdRoom 3" that shows the passage's number.</summary>
    public const string PassageSign = "PrintCollider";

    /// <summary>The menu's way into the advertising rooms: the first room loads behind the bar.</summary>
    [Operation]
    public void adRoom()
    {
        StartRoutine(LoadAsyncScene(FirstAdRoom));
        Canvas?.ShowUI(false, PanelOption.Reset, PanelOption.NoText);
    }

    /// <summary>
    /// Prepares the hidden passage: one of the numbered volumes, drawn once and kept in the
    /// profile until the player leaves the rooms, leads to the secret room; the room that
    /// shows the number (<paramref name="print"/>) writes it on its sign.
    /// </summary>
    private void HpSpawner(bool print)
    {
        var app = AppManager;
        if (app is null)
        {
            Engine.Log.Warning($"{this}: there is no profile, so the rooms have no hidden passage");
            return;
        }

        if (app.HpCollider is null)
        {
            app.HpCollider = PassagePrefix + Engine.Random.Range(0, PassageCount).ToString(CultureInfo.InvariantCulture);
            app.SaveIapp();
        }

        if (app.HpCollider is not { } chosen)
        {
            return;
        }

        if (Engine.Scenes.Find(chosen) is { } passage)
        {
            passage.AddComponent<LevelsSceneChange>().sceneToLoad = HiddenAdRoom;
        }

        if (print)
        {
            var number = chosen.Replace(PassagePrefix, "", StringComparison.Ordinal);
            var sign = Engine.Scenes.Find(PassageSign);
            if (sign?.GetComponentInChildren<WorldText>() is { } painted)
            {
                painted.Text = number;
            }
            else if (sign?.GetComponentInChildren<TextLabel>() is { } label)
            {
                label.Text = number;
            }
            else
            {
                Engine.Log.Warning($"{this}: there is no sign \"{PassageSign}\" with a text to show the passage's number on");
            }
        }
    }
}
