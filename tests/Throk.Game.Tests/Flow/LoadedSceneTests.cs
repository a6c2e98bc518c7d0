/*
 * Runs LoadAsyncScene on the manager with different kinds of scene names and checks what the game
 * does once the scene is active. The name decides: one that merely contains "Game" gets part of
 * the level's treatment, an advertising room gets a player and an achievement, and an unknown one
 * ends in the menu. Each test starts the load as a routine, steps the host until the scene is
 * active, and then reads the canvas, the profile or the manager.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Game.Game;

namespace Throk.Game.Tests.Flow;

/// <summary>What the scene-loaded handler and the continue button do in each kind of scene.</summary>
public sealed class LoadedSceneTests
{
    [Fact]
    public void A_scene_whose_name_only_contains_game_gets_the_tutorial_bar_but_no_preparation()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Host.Engine.Scenes.Register("Game Over Hall", new DelegateSceneSource(scene => scene.CreateObject("Floor")));
        var manager = rig.Manager;
        manager.StartRoutine(manager.LoadAsyncScene("Game Over Hall"));
        rig.Host.StepUntil("the \"Game Over Hall\" scene to be active", 1f, () => rig.ActiveScene == "Game Over Hall");
        rig.Host.Step();
        Assert.True(rig.IsShown("GameTuto"));
        // A collection and objects tagged "volume" are the traces of a prepared level, so their
        // absence shows that the preparation was skipped.
        Assert.Equal(0, rig.Device.CollectCount);
        Assert.Empty(rig.Host.Engine.Scenes.FindAllWithTag("volume"));

        // Its continue button starts the clock too, since the name contains "Game".
        rig.Host.StepUntil("the loading bar to go", 5f, () => !rig.IsShown("LoadingBar"));
        rig.Press("ContinueButton");
        Assert.True(manager.timeStarted > 0f);

        // Out of the menu the music volume is stored, and the menu's music is left alone.
        var music = rig.Ui.menuMusic!;
        // The new volume reaches the file and the manager, while the menu's music source stays at
        // 0.5.
        rig.Ui.SetAudioVolumeTheme(0.3f);
        Assert.Equal(0.3f, rig.Saves.LoadIApp()!.volumeTheme);
        Assert.Equal(0.3f, manager.volumeTheme);
        Assert.Equal(0.5f, music.Volume);
    }

    [Fact]
    public void The_first_advertising_room_creates_the_player_and_the_next_one_reuses_it()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var manager = rig.Manager;
        manager.playerPrefab = PlayerTemplate(rig);
        manager.fastMode = true;

        manager.StartRoutine(manager.LoadAsyncScene("AdRoom 1"));
        rig.Host.StepUntil("the \"AdRoom 1\" scene to be active", 10f, () => rig.ActiveScene == "AdRoom 1");
        var player = manager.player!;
        Assert.Equal("Player", player.Name);
        Assert.Equal(GameManager.AdRoomPlayerPosition, player.Transform.Position);
        Assert.Equal(130f, player.Transform.EulerAngles.Y, 3);
        Assert.Same(player, manager.soundController!.player);
        Assert.Equal(-1, rig.PanelToDisplay);
        // lastAchievements holds what was newly granted, achievements what was ever earned. The
        // second room therefore leaves the first empty and keeps index 13 set in the other.
        Assert.Equal([13], Indices(rig.App.lastAchievements));
        rig.Host.Step();
        Assert.True(rig.IsShown("MuseumTuto"));

        // Continue in the first room shows the room's coins and starts no clock.
        rig.Host.Step();
        rig.Press("ContinueButton");
        Assert.True(rig.IsShown("coinsWinPanel"));
        Assert.Equal(0f, manager.timeStarted);

        // Moves the player away from the room's starting position, so the checks below would
        // notice if the next room placed it again or made a new one.
        player.Transform.Position = new Vector3(1, 0, 2);
        manager.StartRoutine(manager.LoadAsyncScene("AdRoom 3"));
        rig.Host.StepUntil("the \"AdRoom 3\" scene to be active", 10f, () => rig.ActiveScene == "AdRoom 3");
        Assert.Same(player, manager.player);
        Assert.False(player.IsDestroyed);
        Assert.Equal(new Vector3(1, 0, 2), player.Transform.Position);

        // Granted again, it is no longer new.
        Assert.Empty(Indices(rig.App.lastAchievements));
        Assert.True(rig.App.achievements[13]);
    }

    [Fact]
    public void Without_a_connection_the_advertising_room_grants_nothing()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        // Must be set before the load, because the grant happens while the room is loaded. The
        // player is created all the same; the connection only matters for the achievement.
        rig.Device.IsNetworkReachable = false;
        var manager = rig.Manager;
        manager.playerPrefab = PlayerTemplate(rig);
        manager.StartRoutine(manager.LoadAsyncScene("AdRoom HP"));
        rig.Host.StepUntil("the \"AdRoom HP\" scene to be active", 10f, () => rig.ActiveScene == "AdRoom HP");
        Assert.False(rig.App.achievements[13]);
        Assert.NotNull(manager.player);
    }

    [Fact]
    public void Loading_a_scene_the_content_does_not_have_brings_the_menu_back()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var manager = rig.Manager;
        manager.StartRoutine(manager.LoadAsyncScene("Nowhere"));
        rig.Host.Step();
        Assert.Equal("Main Menu", rig.ActiveScene);
        // The menu was loaded afresh with a manager of its own. rig.Manager looks it up by name on
        // each use, while the local variable still holds the old one.
        Assert.NotSame(manager, rig.Manager);
        Assert.False(rig.IsShown("LoadingBar"));
        Assert.Single(rig.Host.Log.Errors);
    }

    private static GameObject PlayerTemplate(MenuRig rig)
    {
        // Named differently from the "Player" the test expects, so that name has to come from the
        // game. The template is kept in the Templates scene, apart from the menu that the load
        // replaces.
        var template = rig.Host.Engine.CreateObject("PlayerTemplate");
        rig.Host.Engine.Scenes.MoveToScene(template, rig.Host.Engine.Scenes.Templates);
        return template;
    }

    private static int[] Indices(bool[] flags) => Enumerable.Range(0, flags.Length).Where(i => flags[i]).ToArray();
}
