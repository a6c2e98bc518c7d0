using Throk.Engine.Ads;
using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Game.Profile;

/// <summary>
/// Listens to the rewarded-video service on "Canvas": the coin buttons become usable once the
/// coin video is ready, a finished video pays 200 coins, and whatever way a video ends the
/// monster it stopped runs again.
/// </summary>
public sealed class RewardedAdsScript : Component, IRewardedVideoListener
{
    /// <summary>What a watched coin video pays.</summary>
    public const int CoinsPerVideo = 200;

    /// <summary>The game's identifier at the advertising service (a deployment setting).</summary>
    public string gameId = "";

    /// <summary>The coin video's placement at the service (a deployment setting).</summary>
    public string myPlacementId = "";

    public bool testMode;

    /// <summary>The two buttons that start a coin video.</summary>
    public Button? coinsA;
    public Button? coinsB;

    private IRewardedVideos Service => Engine.GetSystem<RewardedVideoSystem>().Service;

    private UImanager? Ui => GameObject.GetComponent<UImanager>();

    private IAppManager? App => GameObject.GetComponent<IAppManager>();

    protected override void Start()
    {
        Service.AddListener(this);
        Service.Initialize(gameId, testMode);
    }

    protected override void OnDestroy() => Service.RemoveListener(this);

    /// <summary>Whether the coin video can be shown now.</summary>
    public bool CoinVideoReady => Service.IsReady(myPlacementId);

    /// <summary>Shows the coin video if the service has it ready; otherwise nothing. True when it was asked for.</summary>
    public bool ShowRewardedVideo()
    {
        if (!CoinVideoReady)
        {
            return false;
        }

        Service.Show(myPlacementId);
        return true;
    }

    public void OnVideoReady(string placementId) => OnAdsReady(placementId);

    public void OnVideoError(string message) => OnAdsDidError(message);

    public void OnVideoStarted(string placementId) => OnAdsDidStart(placementId);

    public void OnVideoFinished(string placementId, ShowResult result) => OnAdsDidFinish(placementId, result);

    /// <summary>The coin video is ready: its buttons can be pressed. Other placements are ignored.</summary>
    public void OnAdsReady(string placementId)
    {
        if (placementId != myPlacementId)
        {
            return;
        }

        foreach (var button in new[] { coinsA, coinsB })
        {
            if (button is { IsDestroyed: false })
            {
                button.Interactable = true;
            }
        }
    }

    public void OnAdsDidError(string message) => Engine.Log.Info(message);

    public void OnAdsDidStart(string placementId)
    {
    }

    /// <summary>Any video that ends: a watched one pays, and the monster is released in every case.</summary>
    public void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        switch (showResult)
        {
            case ShowResult.Failed:
                Engine.Log.Warning("The ad did not finish due to an error.");
                break;
            case ShowResult.Finished:
                Engine.Log.Info("The ad was successfully shown.");
                if (App is { } app)
                {
                    app.AddMoney(CoinsPerVideo, false);
                    Ui?.UpdateUI("coinsHint", app.coins, 0, 0f, 0f, "");
                    Ui?.ShowCoinsBalance();
                }

                Ui?.UpdateCheats();
                break;
        }

        Ui?.manager?.StopThrok(false);
    }
}
