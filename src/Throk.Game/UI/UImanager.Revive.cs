using Throk.Engine.Core;

namespace Throk.Game;

/// <summary>The two buttons of a revive: the death screen's, and the continue panel's after it.</summary>
public sealed partial class UImanager
{
    /// <summary>The death screen's revive button: the player comes back at once.</summary>
    [Operation]
    public void ReviveButton()
    {
        if (manager is null)
        {
            Engine.Log.Warning($"{this}: there is no game controller to revive the player");
            return;
        }

        manager.AdRevive();
    }

    /// <summary>The continue panel's button: the panel goes and play goes on.</summary>
    [Operation]
    public void ContinueAd()
    {
        Show(continueAd, false);
        manager?.ContinueGame(GameManager.ContinueAfterAd);
    }
}
