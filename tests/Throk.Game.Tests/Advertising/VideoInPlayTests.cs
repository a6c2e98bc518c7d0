using Throk.Engine.Ads;
using Throk.Engine.UI;

namespace Throk.Game.Tests.Advertising;

/// <summary>A coin video from the hint panel during play: the Throk waits while it plays and runs again however it ends.</summary>
public sealed class VideoInPlayTests
{
    [Fact]
    public void The_Throk_stops_only_while_a_video_plays_and_runs_again_when_it_ends_finished_skipped_or_failed()
    {
        var rig = new GameRig();
        var app = rig.Menu.App;
        var pursuit = rig.Pursuit;
        var videos = (LocalRewardedVideos)rig.Engine.GetSystem<RewardedVideoSystem>().Service;
        Assert.True(pursuit.Enabled);
        rig.Menu.Press("HintButton");
        var button = rig.Host.Get("HintVideoButton").GetComponent<Button>()!;
        Assert.True(button.Interactable, "the coin video, loaded in the menu, is not offered in the hint panel");

        // Watched to the end: the Throk waits the whole video, then 200 coins and it runs again.
        var coins = app.coins;
        rig.Menu.Press("HintVideoButton");
        Assert.False(pursuit.Enabled);
        Assert.False(pursuit.throkNavMesh!.Enabled);
        rig.Host.StepSeconds(9f);
        Assert.False(pursuit.Enabled);
        rig.Host.StepUntil("the video to end", 2f, () => !rig.Menu.IsShown("Sponsor Card"));
        rig.Host.Step(2);
        Assert.Equal(coins + 200, app.coins);
        Assert.Equal((coins + 200).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Engine.Scenes.FindComponents<TextLabel>(includeInactive: true).Single(l => l.GameObject.Name == "coinsHint").Text);
        Assert.True(pursuit.Enabled);
        Assert.True(pursuit.throkNavMesh.Enabled);

        // Asked for while the next video still loads: nothing is shown, so nothing stops the Throk.
        button.Interactable = true;
        rig.Menu.Press("HintVideoButton");
        rig.Host.Step(2);
        Assert.False(rig.Menu.IsShown("Sponsor Card"));
        Assert.True(pursuit.Enabled);

        // A video torn down before its end fails: no coins, and the Throk runs again.
        rig.Host.StepUntil("the next video to load", 3f, () => videos.IsReady("rewardedVideo"));
        button.Interactable = true;
        rig.Menu.Press("HintVideoButton");
        Assert.False(pursuit.Enabled);
        rig.Host.StepSeconds(1f);
        rig.Host.Get("Sponsor Card").Destroy();
        rig.Host.Step(3);
        Assert.Equal(coins + 200, app.coins);
        Assert.True(rig.Host.Log.ContainsText("The ad did not finish due to an error."));
        Assert.True(pursuit.Enabled);
    }
}
