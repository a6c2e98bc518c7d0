/*
 * Checks the state of a game just after its scene is prepared. Most tests build a GameRig whose
 * callback sets the difficulty and cheats on the manager first, and then read the prepared level.
 * The codes are checked by replaying a SharedRandom with the manager's seed, so the order of the
 * draws is part of what is tested. The last two tests step the host by hand to separate the new
 * game's camera flight from the direct start of a continued game.
 */
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.Player;
using Throk.Game.Tests.Flow;

namespace Throk.Game.Tests.Endings;

/// <summary>What every game gets when its scene is prepared: codes, difficulty, cheats, the intro.</summary>
public sealed class SetupTests
{
    [Fact]
    public void Every_seed_gives_two_codes_from_1000_to_9998_the_airport_s_first()
    {
        var manager = new HeadlessHost().Engine.Scenes.Persistent.CreateObject("GameManager").AddComponent<GameManager>();
        for (var seed = 0; seed <= 122; seed++)
        {
            manager.seed = seed;
            manager.DrawPasswords();
            // A second generator with the same seed repeats the manager's draws. The airport's
            // code must be drawn first, or each code would be compared with the other's number.
            // Range leaves out its upper bound, so 9998 is the highest code, while both bounds of
            // InRange count.
            var draws = new SharedRandom(seed);
            Assert.Equal(draws.Range(1000, 9999), manager.airportPassword);
            Assert.Equal(draws.Range(1000, 9999), manager.nukeRoomPassword);
            Assert.InRange(manager.airportPassword, 1000, 9998);
            Assert.InRange(manager.nukeRoomPassword, 1000, 9998);
        }
    }

    [Theory]
    [InlineData(0, 0.8f, 1.5f)]
    [InlineData(1, 1f, 3f)]
    [InlineData(2, 2.5f, 5f)]
    [InlineData(7, 1f, 2f)] // any other value leaves the level's speeds
    public void The_difficulty_sets_the_monster_s_speeds(int difficulty, float walk, float run)
    {
        var rig = new GameRig(m => m.difficulty = difficulty, playIntro: false);
        Assert.Equal(walk, rig.Pursuit.normSpeed);
        Assert.Equal(run, rig.Pursuit.runSpeed);
        // An unknown difficulty such as 7 is kept as it is, not replaced by a known one.
        Assert.Equal(difficulty, rig.Manager.difficulty);

        // Placement ran before the codes were drawn, and did not change them.
        var draws = new SharedRandom(rig.Manager.seed);
        Assert.Equal(draws.Range(1000, 9999), rig.Manager.airportPassword);
        Assert.Equal(draws.Range(1000, 9999), rig.Manager.nukeRoomPassword);
    }

    [Fact]
    public void Exploration_removes_the_monster_and_the_EMF_reader_and_makes_the_difficulty_3()
    {
        var rig = new GameRig(m =>
        {
            // Both settings are here to be overruled: the 2 turns into 3, and the EMF object is
            // gone although its cheat is on.
            m.difficulty = 2;
            m.EnablingCheat("exploration");
            m.EnablingCheat("emfunlimited");
        });
        Assert.Equal(3, rig.Manager.difficulty);
        Assert.Null(rig.Host.Find("Throk"));
        Assert.Null(rig.Host.Find("NavMeshControl"));
        Assert.Null(rig.Host.Find("EMF"));

        // Stopping a monster that is not there only says so.
        rig.Manager.StopThrok(true);
        Assert.Contains("NO THROK", rig.Host.Log.Messages);

        // A plane escape pays the flat 15 and a quarter of the score.
        rig.Manager.WinGame("plane");
        Assert.Equal(15, rig.Menu.App.earnedLG);
        Assert.Equal("exploration", rig.Menu.App.difficultyLG);
    }

    [Fact]
    public void Run_faster_walks_four_times_as_fast_and_no_clip_gets_its_button_after_the_intro()
    {
        var rig = new GameRig(m =>
        {
            m.EnablingCheat("runfaster");
            m.EnablingCheat("noclip");
        }, playIntro: false);
        Assert.Equal(1.4f * 4f, rig.Player.GetComponent<PlayerController>()!.speed, 4);

        // The new game's intro: the camera flies for 8 s while the player waits.
        var door = rig.Host.Get("PrisonMainDoor").GetComponent<Animator>()!;
        Assert.False(rig.Player.GetComponent<PlayerController>()!.Enabled);
        Assert.False(rig.Menu.IsShown("noClipButton"));
        // The rig was told not to play the intro, so the test steps through it: 0.05 s past the 8
        // s of the flight, the camera object is gone and the controls are back. The cell door is
        // still closed then and opens within the next 2 s.
        rig.Host.StepSeconds(8.05f);
        Assert.Null(rig.Host.Find("AnimCamStart"));
        Assert.True(rig.Player.GetComponent<PlayerController>()!.Enabled);
        Assert.True(rig.Menu.IsShown("CenterPoint"));
        Assert.True(rig.Menu.IsShown("noClipButton"));
        Assert.False(door.GetBool("Open"));
        rig.Host.StepSeconds(2f);
        Assert.True(door.GetBool("Open"));
    }

    [Fact]
    public void A_continued_game_opens_the_cell_door_a_frame_after_the_scene_is_prepared_without_the_flight()
    {
        // The profile and the saved game must be on disk before the menu loads, and LoadSave then
        // continues that game without a button being pressed.
        var menu = new MenuRig(beforeLoad: saves =>
        {
            MenuRig.AcceptedProfile(saves);
            Assert.True(saves.SavePlayer(new PlayerData()));
        });
        menu.Manager.LoadSave();
        menu.Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 10f, () => menu.ActiveScene == GameManager.GameScene);
        Assert.False(menu.Manager.newGame);
        Assert.Null(menu.Host.Find("AnimCamStart"));
        var door = menu.Host.Get("PrisonMainDoor").GetComponent<Animator>()!;
        // Read in the very frame in which the scene became active. One more step before this line
        // would find the door already open.
        Assert.False(door.GetBool("Open"));
        menu.Host.Step();
        Assert.True(door.GetBool("Open"));
        Assert.True(menu.IsShown("CenterPoint"));
    }
}
