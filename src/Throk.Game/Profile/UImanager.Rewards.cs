using Throk.Engine.Ads;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Profile;

namespace Throk.Game;

/// <summary>The coin videos, the coins paid by the game's buttons and the advertising room's "leave" button.</summary>
public sealed partial class UImanager
{
    /// <summary>The coin balance of the menu's coins panel.</summary>
    public TextLabel? coinsBalance;

    private RewardedAdsScript? Rewards => GameObject.GetComponent<RewardedAdsScript>();

    /// <summary>Opens the menu's coins panel with the player's balance.</summary>
    [Operation]
    public void OpenCoinsPanel(GameObject panel)
    {
        ShowCoinsBalance();
        panel.SetActive(true);
    }

    /// <summary>Writes the profile's coins into the coins panel's balance.</summary>
    public void ShowCoinsBalance() => SetText(coinsBalance, Number(Profile?.coins ?? coins) + " coins");

    /// <summary>The interface asks the rewarded-video service to start with the game's identifier, in test mode.</summary>
    private void StartRewardedVideos()
    {
        var gameId = Rewards?.gameId ?? manager?.store_id ?? "";
        Engine.GetSystem<RewardedVideoSystem>().Service.Initialize(gameId, testMode: true);
    }

    /// <summary>
    /// A coin video. The monster stops while the video plays and runs again when it ends; with
    /// no video ready nothing is shown, so it is not stopped at all (it would never be released).
    /// <paramref name="menu"/> tells the menu's button from the game's; it changes nothing.
    /// </summary>
    [Operation]
    public void AdCoins(bool menu)
    {
        var rewards = Rewards;
        if (rewards is null)
        {
            Engine.Log.Warning($"{this}: there is no {nameof(RewardedAdsScript)} on \"{GameObject.Name}\", so no video is shown");
            return;
        }

        if (!rewards.CoinVideoReady)
        {
            Engine.Log.Info("No coin video is ready yet");
            return;
        }

        manager?.StopThrok(true);
        rewards.ShowRewardedVideo();
    }

    /// <summary>Adds coins that are not advertising earnings.</summary>
    [Operation]
    public void AddMoney(int amount) => Profile?.AddMoney(amount, false);

    /// <summary>
    /// The advertising room's "leave" button: back to the menu. The rooms' player, kept from
    /// room to room, is handed back to the room first, so the menu's load takes it away with
    /// the room instead of letting it walk on unseen behind the menu.
    /// </summary>
    [Operation]
    public void ExitAdRoom()
    {
        if (manager is null)
        {
            return;
        }

        if (manager.player is { IsDestroyed: false } body && body.Transform.Parent is null)
        {
            Engine.Scenes.MoveToScene(body, Engine.Scenes.ActiveScene);
        }

        manager.GoToMenu(GameManager.LeaveAdRoom);
    }
}
