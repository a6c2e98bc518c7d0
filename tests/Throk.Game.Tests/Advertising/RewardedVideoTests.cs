/*
 * Plays the menu's coin videos frame by frame on a headless host and checks what the player sees,
 * what is paid and when listeners hear of it. Each test starts from the open coins panel and must
 * wait until the video button becomes interactable, because the video loads over several frames.
 * Pressing the button opens the sponsor card, which ends by itself or through Skip. The result
 * arrives some frames after the card is gone, so the tests step the host again before reading
 * coins or results.
 */
using Throk.Engine.Ads;
using Throk.Engine.UI;
using Throk.Game.Tests.Flow;

namespace Throk.Game.Tests.Advertising;

/// <summary>The coin videos of the menu on the local rewarded-video service: the sponsor card, its countdown, its skip button and the pay.</summary>
public sealed class RewardedVideoTests
{
    /// <summary>
    /// Frames last 0.02 s here, so one Step is a fiftieth of a second. The balance label is
    /// compared with the profile's coins before any video, giving the later comparisons a checked
    /// starting point.
    /// </summary>
    private static MenuRig MenuWithCoinsPanel()
    {
        var menu = new MenuRig(beforeLoad: MenuRig.AcceptedProfile, frameSeconds: 1f / 50f);
        menu.Press("CoinButton");
        Assert.True(menu.IsShown("coinsPanel"));
        Assert.Equal(menu.App.coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins", menu.Text("CoinsBalance"));
        return menu;
    }

    private static Button VideoButton(MenuRig menu) => menu.Host.Get("CoinsVideoButton").GetComponent<Button>()!;

    [Fact]
    public void A_coin_video_loads_shows_a_sponsor_card_that_counts_down_and_pays_200_coins_watched_to_the_end()
    {
        var menu = MenuWithCoinsPanel();
        var coins = menu.App.coins;

        // The button waits for the service to load its video; pressing it meanwhile shows nothing.
        Assert.False(VideoButton(menu).Interactable);
        Assert.True(menu.Host.TryStepUntil(3f, () => VideoButton(menu).Interactable), "the coin video never became ready");
        menu.Press("CoinsVideoButton");
        Assert.True(menu.IsShown("Sponsor Card"));
        var product = menu.Host.Get("ProductName").GetComponent<TextLabel>()!.Text;
        Assert.False(string.IsNullOrEmpty(product));
        Assert.Equal("10", menu.Text("Countdown"));

        // The card counts down; it cannot be skipped in its first 3 s.
        menu.Host.StepSeconds(2f);
        // Two of the ten seconds have passed, so the label reads 10 - 2 = 8, still inside the 3 s
        // in which Skip is disabled.
        Assert.Equal("8", menu.Text("Countdown"));
        Assert.False(menu.Host.Get("Skip").GetComponent<Button>()!.Interactable);
        Assert.Equal(coins, menu.App.coins);

        // Watched to the end: 200 coins, none of them counted as the gallery's earnings.
        menu.Host.StepUntil("the sponsor card to end", 9f, () => !menu.IsShown("Sponsor Card"));
        menu.Host.Step(2);
        Assert.Equal(coins + 200, menu.App.coins);
        Assert.Equal(0, menu.App.coinsEarned);
        // Reads the profile back from the saves, proving that the pay was stored and not only
        // added in memory.
        Assert.Equal(coins + 200, menu.Saves.LoadIApp()!.coins);
        Assert.Equal((coins + 200).ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins", menu.Text("CoinsBalance"));
        Assert.True(menu.Host.Log.ContainsText("The ad was successfully shown."));

        // The button cooled down meanwhile; the next video is ready 2 s after the last.
        Assert.True(menu.Host.TryStepUntil(3f, () => VideoButton(menu).Interactable));
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_the_service_answers_on_a_later_frame_never_inside_the_call()
    {
        var menu = MenuWithCoinsPanel();
        var coins = menu.App.coins;
        var heard = new Heard();
        menu.Host.Engine.GetSystem<RewardedVideoSystem>().Service.AddListener(heard);
        menu.Host.StepUntil("the coin video to be ready", 3f, () => VideoButton(menu).Interactable);

        menu.Press("CoinsVideoButton");
        // No frame has run since the press, so a start reported inside the call would already be
        // in the list.
        Assert.Empty(heard.Started);
        menu.Host.Step();
        Assert.Equal(["rewardedVideo"], heard.Started);

        // Skip is still disabled one frame into the video, and the host's Press returns null when
        // the press takes no effect.
        Assert.Null(menu.Host.Press("Skip"));
        // The extra 0.1 s is five frames of margin past the 3 s limit.
        menu.Host.StepSeconds(3.1f);
        menu.Press("Skip");
        Assert.False(menu.IsShown("Sponsor Card"));
        // The card closes within the press itself, while the listener has heard nothing yet; the
        // result comes during the next two frames.
        Assert.Empty(heard.Finished);
        menu.Host.Step(2);
        Assert.Equal([ShowResult.Skipped], heard.Finished);
        Assert.Equal(coins, menu.App.coins);
    }

    [Fact]
    public void The_video_buttons_cool_down_filling_their_image_and_a_cool_down_of_nought_ends_at_once()
    {
        var menu = MenuWithCoinsPanel();
        menu.Host.StepUntil("the coin video to be ready", 3f, () => VideoButton(menu).Interactable);
        menu.Press("CoinsVideoButton");
        Assert.False(VideoButton(menu).Interactable);
        var image = menu.Host.Get("CoinsVideoButton").GetComponent<Image>()!;
        menu.Host.StepSeconds(6f);
        // Half filled after 6 s fits a cool-down of about 12 s: 6 / 12 = 0.5.
        Assert.InRange(image.FillAmount, 0.45f, 0.55f);
        Assert.False(VideoButton(menu).Interactable);

        // The hint panel's button, with a cool-down of nought.
        var cooled = menu.Host.Engine.Scenes.FindComponents<Throk.Game.UI.ButtonTimerActivation>(includeInactive: true).Single(c => c.GameObject.Name == "HintVideoButton");
        cooled.GameObject.GetComponent<Button>()!.Interactable = true;
        cooled.GameObject.SetActive(true);
        cooled.DisableButtonFor(0);
        // No frame is stepped after the call, so a cool-down of zero has to leave the button
        // usable before DisableButtonFor returns.
        Assert.True(cooled.GameObject.GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// Records starts and results in the order they arrive. The ready and error callbacks stay
    /// empty because the tests learn of readiness from the button instead.
    /// </summary>
    private sealed class Heard : IRewardedVideoListener
    {
        public List<string> Started { get; } = [];

        public List<ShowResult> Finished { get; } = [];

        public void OnVideoReady(string placementId)
        {
        }

        public void OnVideoError(string message)
        {
        }

        public void OnVideoStarted(string placementId) => Started.Add(placementId);

        public void OnVideoFinished(string placementId, ShowResult result) => Finished.Add(result);
    }
}
