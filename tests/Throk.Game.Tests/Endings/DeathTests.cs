using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Player;

namespace Throk.Game.Tests.Endings;

/// <summary>The Throk's catch on the real level: the death sequence, the death screen, the menu and the revive.</summary>
public sealed class DeathTests
{
    [Fact]
    public void Caught_by_the_Throk_the_player_dies_sees_the_death_screen_and_goes_back_to_the_menu()
    {
        var rig = new GameRig(m => m.difficulty = 0);
        var manager = rig.Manager;
        var camera = manager.playerCamera!.GameObject;
        var cameraPlace = camera.Transform.LocalPosition;
        var saves = rig.Menu.Saves;
        Assert.True(saves.SaveIApp(rig.Menu.App.ToRecord()));

        Assert.True(rig.LetTheThrokCatch(), "the Throk never caught the player");
        Assert.True(rig.Pursuit.killing);
        Assert.True(manager.endsPossibilities[GameManager.FlagKilled]);
        Assert.False(rig.Player.GetComponent<PlayerController>()!.Enabled);

        // The view is taken to the monster's face while the screen bleeds out.
        rig.Host.StepSeconds(1f);
        Assert.Same(rig.Host.Get("cameraHolderThrok").Transform, camera.Transform.Parent);
        Assert.False(rig.Menu.IsShown("finalScreen"));
        rig.Host.StepUntil("the end screen", 6.667f, () => rig.Menu.IsShown("finalScreen"));

        // The death screen of the Throk: revivable, no text, its colour, the time of the game.
        Assert.True(manager.gotAnEnd);
        Assert.True(rig.Menu.IsShown("ReviveButton"));
        Assert.Equal(rig.Menu.Ui.finalScreenColors[0], rig.Host.Get("finalScreen").GetComponent<Image>()!.Color);
        Assert.Equal(GameManager.SecondsToHMS(manager.timePassedSinceBegginning), rig.Menu.Text("deathTime"));
        Assert.InRange(manager.timePassedSinceBegginning, 11, 60);
        Assert.Same(rig.Player.Transform, camera.Transform.Parent);
        Assert.Equal(cameraPlace, camera.Transform.LocalPosition);
        Assert.False(rig.Pursuit.Enabled);

        // The profile has the game: its time, an eighth of the score, no coins, achievement 8.
        var profile = saves.LoadIApp()!;
        Assert.Equal(GameManager.SecondsToHMS(manager.timePassedSinceBegginning), profile.timeLG);
        Assert.Equal(manager.CalculScore(manager.timePassedSinceBegginning), profile.scoreLG);
        Assert.InRange(profile.scoreLG, 1, 100001 / 8);
        Assert.Equal(0, profile.earnedLG);
        Assert.Equal("easy", profile.difficultyLG);
        Assert.True(profile.achievements[8]);
        Assert.True(profile.lastAchievements[8]);

        // The menu button deletes the saved game and brings a fresh menu.
        rig.Menu.Press("DeathMenuButton");
        rig.Host.Step(2);
        Assert.Equal(GameManager.MenuScene, rig.Menu.ActiveScene);
        Assert.NotSame(manager, rig.Menu.Manager);
        Assert.False(saves.CheckSave());
        Assert.True(rig.Menu.IsShown("PlayButton"));
    }

    [Fact]
    public void A_revived_player_plays_on_and_a_second_death_counts_the_time_once()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        Assert.True(rig.LetTheThrokCatch());
        rig.Host.StepUntil("the game to end", 10f, () => manager.gotAnEnd);
        var firstDeath = manager.timePassedSinceBegginning;

        rig.Menu.Press("ReviveButton");
        Assert.False(manager.killed);
        Assert.False(manager.gotAnEnd);
        Assert.False(rig.Menu.IsShown("finalScreen"));
        Assert.False(rig.Menu.IsShown("whiteScreen"));
        Assert.True(rig.Menu.IsShown("continueAd"));
        Assert.True(manager.endsPossibilities[GameManager.FlagRevived]);

        // The monster has died meanwhile and come back at its spawn point; "go on" frees both.
        rig.Host.StepSeconds(4f);
        Assert.False(rig.Pursuit.killing);
        rig.Menu.Press("ContinueAdButton");
        Assert.False(rig.Menu.IsShown("continueAd"));
        Assert.True(rig.Player.GetComponent<PlayerController>()!.Enabled);
        Assert.True(rig.Pursuit.Enabled);
        Assert.True(rig.Pursuit.throkNavMesh!.Enabled);

        // Caught again: the total is the play before the first death and the play since the
        // revive, not the first death's total added again, nor the time spent dead.
        var revivedAt = manager.timeStarted;
        Assert.True(rig.LetTheThrokCatch(60f), "the Throk never caught the revived player");
        var playedAgain = rig.Host.Engine.Time.Now - revivedAt;
        rig.Host.StepUntil("the game to end", 10f, () => manager.gotAnEnd);
        Assert.InRange(manager.timePassedSinceBegginning, firstDeath + (int)playedAgain - 1, firstDeath + (int)playedAgain + 1);
        Assert.True(manager.timePassedSinceBegginning > firstDeath);
        Assert.True(rig.Menu.App.achievements[10]);
    }

    [Fact]
    public void A_win_after_a_revive_counts_the_play_before_the_death_and_since_the_revive_once()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        Assert.True(rig.LetTheThrokCatch());
        rig.Host.StepUntil("the game to end", 10f, () => manager.gotAnEnd);
        var firstDeath = manager.timePassedSinceBegginning;

        // Some time on the death screen and the continue panel, which is no play.
        rig.Host.StepSeconds(6f);
        rig.Menu.Press("ReviveButton");
        rig.Host.StepSeconds(4f);
        rig.Menu.Press("ContinueAdButton");
        Assert.True(rig.Pursuit.Enabled);

        // Twenty seconds more of play, out of the Throk's reach, then out by boat.
        rig.Pursuit.Enabled = false;
        rig.Throk.GetComponent<Throk.Engine.Navigation.NavMeshAgent>()!.Enabled = false;
        rig.Host.StepSeconds(20.5f);
        manager.WinGame("boat");

        Assert.Equal(firstDeath + 20, manager.timePassedSinceBegginning);
        var profile = rig.Menu.Saves.LoadIApp()!;
        Assert.Equal(GameManager.SecondsToHMS(firstDeath + 20), profile.timeLG);
        Assert.Equal(manager.CalculScore(firstDeath + 20), profile.scoreLG);
        Assert.True(profile.achievements[10]);
    }

    [Fact]
    public void An_invincible_player_kills_the_Throk_that_catches_it_and_the_Throk_comes_back()
    {
        var rig = new GameRig(m => m.invincible = true);
        var manager = rig.Manager;
        rig.FaceTheThrok();
        rig.Host.StepUntil("the Throk to catch the player", 16.667f, () => !rig.Pursuit.Enabled);
        Assert.False(manager.killed);
        Assert.False(manager.endsPossibilities[GameManager.FlagKilled]);
        Assert.True(rig.Player.GetComponent<PlayerController>()!.Enabled);
        Assert.False(rig.Throk.GetComponent<Throk.Engine.Animation.Animator>()!.GetBool("Alive"));

        rig.Host.StepSeconds(3.2f);
        Assert.True(rig.Pursuit.Enabled);
        Assert.True(rig.Pursuit.throkNavMesh!.Enabled);
    }

    [Fact]
    public void A_continued_game_adds_the_time_played_before_it_once_and_time_spent_dead_is_no_play()
    {
        var menu = new Flow.MenuRig(beforeLoad: saves =>
        {
            Flow.MenuRig.AcceptedProfile(saves);
            // Saved in the cell where the game starts, the monster at its spawn, far from each other.
            Assert.True(saves.SavePlayer(new Throk.Game.Persistence.PlayerData
            {
                position = [-104f, 4.4f, 84.6f],
                rotation = [0f, 180f, 0f],
                throkPosition = [6f, -3.5f, -20f],
                throkSpeed = 1f,
                timePassedSinceBegginning = 100,
            }));
        });
        var manager = menu.Manager;
        manager.LoadSave();
        menu.Host.StepUntil("the level to be ready behind the loading screen", 15f, () => !menu.IsShown("LoadingBar") && menu.ActiveScene == GameManager.GameScene);
        menu.Press("ContinueButton");

        // Five seconds of play; the death sequence and the death screen add nothing.
        menu.Host.StepSeconds(5.05f);
        manager.Die();
        menu.Host.StepUntil("the game to end", 10f, () => manager.gotAnEnd);
        menu.Host.StepSeconds(30f);
        Assert.Equal(105, manager.timePassedSinceBegginning);

        manager.AdRevive();
        menu.Host.StepSeconds(10f);
        manager.ContinueGame("ad");
        menu.Host.StepSeconds(20f);
        manager.WinGame("boat");
        Assert.InRange(manager.timePassedSinceBegginning, 125, 126);
        Assert.Equal(GameManager.SecondsToHMS(manager.timePassedSinceBegginning), menu.App.timeLG);
    }
}
