/*
 * Starts the level from the menu with each of its two buttons and checks that the loading screen
 * shows the briefing that fits, and not the other.
 */
using Throk.Game.Persistence;

namespace Throk.Game.Tests.Flow;

public sealed class BriefingTests
{
    [Theory]
    [InlineData("NewGameButton", false)]
    [InlineData("LoadGameButton", true)]
    public void The_loading_screen_briefs_a_new_night_from_the_cell_and_a_continued_one_as_going_on(string button, bool continued)
    {
        // Both rows have a saved game, so the choice must follow the button pressed and not the
        // presence of a save.
        var rig = new MenuRig(beforeLoad: saves =>
        {
            MenuRig.AcceptedProfile(saves);
            Assert.True(saves.SavePlayer(new PlayerData { position = [-90f, 0.92f, 52f], throkPosition = [6f, -3.5f, -20f], throkSpeed = 1f, timePassedSinceBegginning = 60 }));
        });
        rig.Press("PlayButton");
        rig.Press(button);
        rig.Host.StepUntil("the level to be ready behind the loading screen", 15f, () => !rig.IsShown("LoadingBar") && rig.ActiveScene == GameManager.GameScene);

        Assert.True(rig.Ui.GameTuto!.ActiveInHierarchy);
        Assert.Equal(!continued, rig.Ui.newNightBriefing!.ActiveInHierarchy);
        Assert.Equal(continued, rig.Ui.continuedNightBriefing!.ActiveInHierarchy);
    }
}
