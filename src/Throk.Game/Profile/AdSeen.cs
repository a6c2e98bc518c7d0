using Throk.Engine.Core;

namespace Throk.Game.Profile;

/// <summary>
/// Pays for the room's placements as the display-ad service reports them seen: each once per
/// visit of the room, at the player's multiplier, which then falls to 60%; every placement
/// seen pays twice more.
/// </summary>
public sealed class AdSeen : Component
{
    private UImanager? canvasUi;
    private GameManager? manager;
    private IAppManager? canvasIApp;
    private adsSceneManage? multiplierData;
    private readonly List<GameObject> adsSeen = [];

    /// <summary>The placements paid for in this visit.</summary>
    public IReadOnlyList<GameObject> Paid => adsSeen;

    protected override void Start() => FindPartners();

    /// <summary>A placement was seen: it pays the multiplier times the profile's increment, once.</summary>
    [Operation]
    public void NewAdSeen(GameObject placement)
    {
        if (adsSeen.Contains(placement))
        {
            return;
        }

        FindPartners();
        manager?.PlaySimpleSound(109, 0.8f);
        if (canvasIApp is { } app)
        {
            var amount = (int)(Multiplier * app.increment);
            app.AddMoney(amount, true);
            canvasUi?.UpdateUI("adCoins", app.coinsEarned, amount, 0f, 0f, "");
        }

        multiplierData?.Multiplier(1f, true);
        adsSeen.Add(placement);
    }

    /// <summary>Every placement of the room was seen: twice the pay of one more.</summary>
    [Operation]
    public void AllAdsSeen()
    {
        FindPartners();
        if (canvasIApp is { } app)
        {
            var amount = 2 * (int)(Multiplier * app.increment);
            app.AddMoney(amount, true);
            canvasUi?.UpdateUI("adCoins", app.coinsEarned, amount, 0f, 0f, "");
        }
    }

    private float Multiplier => multiplierData?.multiplier ?? 1f;

    private void FindPartners()
    {
        var canvasObject = Engine.Scenes.Find(GameManager.InterfaceObject);
        canvasUi ??= canvasObject?.GetComponent<UImanager>();
        canvasIApp ??= canvasObject?.GetComponent<IAppManager>();
        manager ??= Engine.Scenes.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        if (multiplierData is null || multiplierData.IsDestroyed)
        {
            multiplierData = Engine.Scenes.Find(GameManager.PlayerObject)?.GetComponent<adsSceneManage>();
        }
    }
}
