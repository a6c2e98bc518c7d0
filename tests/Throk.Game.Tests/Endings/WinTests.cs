/*
 * Follows a game to its end: by a win, by the jump and by the cage. The tests call WinGame or
 * wantExit on the manager directly, as the level's gates would lead to them, and then look at the
 * end screen, the flags and the profile. Tests that need the player, the monster or passing time
 * use the full level of GameRig, while the table of payments runs on the menu alone. Coins are
 * compared with the amount held before the win, so the starting sum does not matter.
 */
using Throk.Engine.Core;
using Throk.Game.Game;
using Throk.Game.Player;

namespace Throk.Game.Tests.Endings;

/// <summary>Wins, the other deaths and the level's special gates, on the real level.</summary>
public sealed class WinTests
{
    [Fact]
    public void An_escape_by_plane_pays_its_coins_into_the_profile_and_the_menu_button_leads_back()
    {
        var rig = new GameRig(m => m.difficulty = 2, playIntro: false);
        var manager = rig.Manager;
        var saves = rig.Menu.Saves;
        var coinsBefore = rig.Menu.App.coins;
        // The 0.05 s beyond 12 keeps the clock clear of the boundary, so the whole seconds read
        // 12.
        rig.Host.StepSeconds(12.05f);
        manager.collectedSupply = 3;
        manager.endsPossibilities[GameManager.FlagPlane] = true;

        // Called twice on purpose: a second win must change nothing, so the profile gains 45 coins
        // (3 supplies at 15) and not 90.
        manager.WinGame("plane");
        manager.WinGame("plane");

        Assert.True(manager.won);
        Assert.False(manager.gotAnEnd);
        Assert.False(rig.Player.GetComponent<PlayerController>()!.Enabled);
        Assert.False(rig.Pursuit.Enabled);
        Assert.True(rig.Menu.IsShown("winPanel"));
        Assert.Equal(12, manager.timePassedSinceBegginning);

        // Paid once: 15 a supply, in the file as much as in memory.
        var profile = saves.LoadIApp()!;
        Assert.Equal(coinsBefore + 45, profile.coins);
        Assert.Equal(45, profile.earnedLG);
        Assert.Equal(0, rig.Menu.App.coinsEarned);
        Assert.Equal("12 s", profile.timeLG);
        Assert.Equal(manager.CalculScore(12), profile.scoreLG);
        Assert.Equal("nightmare", profile.difficultyLG);
        // 0 comes from the plane flag and 9 from escaping by plane in a nightmare game, as in the
        // "P" row of ScoreTests.
        Assert.Equal([0, 9], Indices(profile.achievements));

        rig.Menu.Press("WinMenuButton");
        rig.Host.Step(2);
        Assert.Equal(GameManager.MenuScene, rig.Menu.ActiveScene);
        // Going back to the menu after a win leaves no saved game to continue, and it does not pay
        // the coins again.
        Assert.False(saves.CheckSave());
        Assert.Equal(coinsBefore + 45, rig.Menu.App.coins);
    }

    /// <summary>
    /// The rate depends on the gate: nukeBlank pays 12 a supply (3 give 36) and nukeExplosion 20 (4
    /// give 80). No supplies, or a gate that is not known, still pay 10. Under exploration the
    /// supplies do not count.
    /// </summary>
    [Theory]
    [InlineData("plane", 0, false, 10)]
    [InlineData("nukeBlank", 3, false, 36)]
    [InlineData("nukeExplosion", 4, false, 80)]
    [InlineData("watchNukeExplosion", 100, false, 2500)]
    [InlineData("watchNukeBlank", 7, true, 15)]
    [InlineData("boat", 9, true, 15)]
    [InlineData("nowhere", 9, false, 10)]
    public void A_win_pays_by_the_supplies_within_10_to_2500_and_a_flat_sum_under_exploration(string gate, int supplies, bool exploration, int coins)
    {
        var (manager, app) = Bare();
        manager.collectedSupply = supplies;
        manager.exploration = exploration;
        var before = app.coins;
        manager.WinGame(gate);
        Assert.Equal(before + coins, app.coins);
        Assert.Equal(coins, app.earnedLG);
    }

    [Fact]
    public void The_jump_and_the_cage_end_in_their_death_screens_without_a_revive()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        manager.wantExit("suicide");
        Assert.True(manager.gotAnEnd);
        Assert.True(manager.endsPossibilities[GameManager.FlagJumped]);
        Assert.True(rig.Menu.IsShown("finalScreen"));
        Assert.False(rig.Menu.IsShown("ReviveButton"));
        Assert.Equal("I better had to stay on ground...", rig.Menu.Text("deathText"));
        Assert.Equal(rig.Menu.Ui.finalScreenColors[2], rig.Host.Get("finalScreen").GetComponent<Throk.Engine.UI.Image>()!.Color);
        Assert.True(rig.Menu.App.achievements[7]);

        var cage = new GameRig();
        cage.Manager.endsPossibilities[GameManager.FlagCageOpened] = true;
        cage.Manager.wantExit("lockedInCage");
        // Longer than the 3 s the cage takes to kill, so an opened cage is shown to do nothing,
        // not just to be slow.
        cage.Host.StepSeconds(4f);
        Assert.False(cage.Manager.gotAnEnd);

        cage.Manager.endsPossibilities[GameManager.FlagCageOpened] = false;
        cage.Manager.wantExit("lockedInCage");
        cage.Host.Step();
        Assert.Equal("Did I just lock myself ?", cage.Host.Get("displayMessage").GetComponentInChildren<Throk.Engine.UI.TextLabel>()!.Text);
        Assert.False(cage.Menu.IsShown("InventoryButton"));
        // With the frame above this stays just short of 3 s, and the 0.2 s that follow pass it.
        cage.Host.StepSeconds(2.9f);
        Assert.False(cage.Manager.gotAnEnd);
        cage.Host.StepSeconds(0.2f);
        Assert.True(cage.Manager.gotAnEnd);
        Assert.Equal("I should have open the door before going into...", cage.Menu.Text("deathText"));
    }

    private static (GameManager Manager, Throk.Game.Profile.IAppManager App) Bare()
    {
        var menu = new Flow.MenuRig(beforeLoad: Flow.MenuRig.AcceptedProfile);
        return (menu.Manager, menu.App);
    }

    private static int[] Indices(bool[] flags) => [.. Enumerable.Range(0, flags.Length).Where(i => flags[i])];
}
