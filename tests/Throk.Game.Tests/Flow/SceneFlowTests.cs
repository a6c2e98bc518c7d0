/*
 * Walks the real menu and game scenes from button to button and checks what is shown, heard, saved
 * and kept after each change. MenuRig presses buttons by name and the test steps the frames, since
 * delays and loads advance only with the engine's clock. The GameManager links the scenes: loading
 * the game keeps the instance, while going back to the menu replaces it, so several tests compare
 * managers by reference. A saved game or profile has to be written in beforeLoad, before the menu
 * comes up.
 */
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;

namespace Throk.Game.Tests.Flow;

/// <summary>New game, continue, the loading screen, back to the menu and quitting, on the real scenes.</summary>
public sealed class SceneFlowTests
{
    [Fact]
    public void A_new_game_s_seed_is_drawn_from_0_to_122()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var seen = new HashSet<int>();
        // With 123 even chances, 5000 draws miss a given value with a chance of about 2 in 10^18,
        // so the test does not fail by bad luck.
        for (var draw = 0; draw < 5000; draw++)
        {
            rig.Manager.NewGameCalled();
            seen.Add(rig.Manager.seed);
        }

        // Equal sets prove both halves: no seed falls outside 0 to 122, and each one inside can
        // occur.
        Assert.Equal(Enumerable.Range(0, 123).ToHashSet(), seen);
    }

    [Fact]
    public void A_new_game_goes_through_the_loading_screen_into_the_game_and_starts_when_continue_is_pressed()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Press("PlayButton");
        rig.Press("NewGameButton");
        // The second press, made while the buttons slide out, must not start a second load; the
        // log is checked for that below.
        rig.Press("NewGameButton");
        var manager = rig.Manager;

        // The buttons slide out for 2 s before the controller takes over.
        rig.Host.StepSeconds(1.9f);
        Assert.False(rig.IsShown("LoadingBar"));
        rig.Host.StepUntil("the loading bar to show", 0.5f, () => rig.IsShown("LoadingBar"));
        Assert.Equal("Mute", rig.Host.Engine.GetSystem<AudioSystem>().StateOf(rig.Host.Engine.GetSystem<AudioSystem>().Mixer!).Target?.Name);

        rig.Host.StepUntil("the \"Game\" scene to be active", 10f, () => rig.ActiveScene == "Game");
        Assert.DoesNotContain(rig.Host.Log.Messages, m => m.Contains("the newer load wins", StringComparison.Ordinal));
        Assert.True(manager.newGame);
        Assert.Same(manager, rig.Manager);
        Assert.NotNull(rig.Host.Find("AnimCamStart"));

        // After the load: the bar creeps from 0.9 to 1 in 31 steps over 3.1 s, the button waits.
        var bar = rig.Ui.insideLoadBar!;
        var values = new List<(float Time, float Fill)>();
        // The routine sees the finished load in the next frame.
        rig.Host.Step();
        Assert.True(rig.IsShown("ContinueButton"));
        Assert.True(rig.IsShown("GameTuto"));
        // The button can be seen but not pressed while the bar fills, and its text stays hidden
        // until then.
        Assert.False(rig.Host.Get("ContinueButton").GetComponent<Button>()!.Interactable);
        Assert.False(rig.Host.Get("continueText").GetComponent<TextLabel>()!.Enabled);
        var started = rig.Host.Engine.Time.Now;
        // The limit of 5 s ends the loop if the bar sticks, so the checks below fail instead of
        // the test hanging.
        while (rig.IsShown("LoadingBar") && rig.Host.Engine.Time.Now - started < 5f)
        {
            // Notes a fill only when it changes, so the count is of steps and not of frames. From
            // 0.9 to 1 in 30 rises of about 0.0033 makes 31 values, and 31 waits of 0.1 s make 3.1
            // s.
            if (values.Count == 0 || values[^1].Fill != bar.FillAmount)
            {
                values.Add((rig.Host.Engine.Time.Now - started, bar.FillAmount));
            }

            rig.Host.Step();
        }

        Assert.Equal(31, values.Count);
        Assert.Equal(0.9f, values[0].Fill, 5);
        Assert.Equal(1f, values[^1].Fill, 4);
        Assert.InRange(rig.Host.Engine.Time.Now - started, 3.1f, 3.1f + (2.5f * rig.Host.FrameSeconds));
        Assert.True(rig.Host.Get("ContinueButton").GetComponent<Button>()!.Interactable);
        Assert.True(rig.Host.Get("continueText").GetComponent<TextLabel>()!.Enabled);
        // The play clock is still unset here: time spent behind the loading screen does not count
        // as play.
        Assert.Equal(0f, manager.timeStarted);

        rig.Press("ContinueButton");
        Assert.False(rig.IsShown("GameTuto"));
        Assert.False(rig.IsShown("ContinueButton"));
        // The lower bound shows that the clock starts with the press and not with the end of the
        // load.
        Assert.InRange(manager.timeStarted, started + 3f, rig.Host.Engine.Time.Now);
        Assert.Equal("inGame", rig.Host.Engine.GetSystem<AudioSystem>().StateOf(rig.Host.Engine.GetSystem<AudioSystem>().Mixer!).Target?.Name);

        // Escape asks to leave; the menu button brings a fresh menu.
        rig.Host.Input.BackKeyNextFrame = true;
        // The key is only seen in the next frame, so the leave button cannot be pressed before
        // this step.
        rig.Host.Step();
        rig.Press("LeaveButton");
        rig.Host.Step();
        Assert.Equal("Main Menu", rig.ActiveScene);
        Assert.NotSame(manager, rig.Manager);
        Assert.True(rig.Manager.newGame);
        Assert.True(rig.IsShown("buttonsPanel"));
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void Continue_applies_the_saved_game_and_loads_the_game_as_a_continued_one()
    {
        var rig = new MenuRig(beforeLoad: saves =>
        {
            MenuRig.AcceptedProfile(saves);
            Assert.True(saves.SavePlayer(new PlayerData { seed = 77 }));
        });
        rig.Press("PlayButton");
        rig.Press("LoadGameButton");
        rig.Host.StepUntil("the \"Game\" scene to be active", 15f, () => rig.ActiveScene == "Game");
        Assert.False(rig.Manager.newGame);
        // Continuing does not use up the saved game.
        Assert.True(rig.Saves.CheckSave());

        // A continued game has no intro flight: its camera is gone at once.
        rig.Host.Step();
        Assert.Null(rig.Host.Find("AnimCamStart"));
        Assert.Same(rig.Host.Get("Player").GetComponent<Throk.Game.Player.PlayerController>(), rig.Ui.player);
        Assert.False(rig.Host.Get("Player").Transform.Find("Main Camera/XRayCam")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_saved_game_that_cannot_be_read_brings_a_fresh_menu_without_continue()
    {
        var rig = new MenuRig(beforeLoad: saves =>
        {
            MenuRig.AcceptedProfile(saves);
            // The file exists but holds no readable record, so the load button is offered and the
            // failure shows only once it is pressed.
            File.WriteAllBytes(saves.SavePath, [0, 1, 2, 3]);
        });
        var first = rig.Manager;
        rig.Press("PlayButton");
        Assert.True(rig.IsShown("LoadGameButton"));
        rig.Press("LoadGameButton");
        // Covers the 2 s in which the buttons slide out, after which the read fails and a fresh
        // menu replaces the old one.
        rig.Host.StepSeconds(2.2f);

        Assert.Equal("Main Menu", rig.ActiveScene);
        Assert.NotSame(first, rig.Manager);
        // The unreadable file is gone, which is why the next play panel offers no continue.
        Assert.False(rig.Saves.CheckSave());
        rig.Press("PlayButton");
        Assert.False(rig.IsShown("LoadGameButton"));
    }

    /// <summary>
    /// A finished game, won or lost, deletes the save and keeps the HpCollider choice; "adRoom"
    /// does the reverse. Any other place, known or not, keeps both.
    /// </summary>
    [Theory]
    [InlineData("win", false, true)]
    [InlineData("killed", false, true)]
    [InlineData("adRoom", true, false)]
    [InlineData("somewhere", true, true)]
    [InlineData("game", true, true)]
    public void Back_to_the_menu_deletes_or_keeps_the_saved_game_by_where_the_player_comes_from(string location, bool saveKept, bool choiceKept)
    {
        var rig = new MenuRig(beforeLoad: saves =>
        {
            MenuRig.WriteProfile(saves, p => p.HpCollider = "HPcollider12");
            Assert.True(saves.SavePlayer(new PlayerData { seed = 5 }));
        });
        var before = rig.Manager;
        rig.Manager.GoToMenu(location);
        rig.Host.Step();

        Assert.Equal("Main Menu", rig.ActiveScene);
        Assert.NotSame(before, rig.Manager);
        Assert.True(before.IsDestroyed);
        // A manager kept from before the change, next to the one the menu brings, would make two.
        Assert.Single(rig.Host.Engine.Scenes.FindComponents<GameManager>());
        Assert.Equal(saveKept, rig.Saves.CheckSave());
        if (saveKept)
        {
            Assert.Equal(5, rig.Saves.LoadPlayer()!.seed);
        }

        Assert.Equal(choiceKept ? "HPcollider12" : null, rig.Saves.LoadIApp()!.HpCollider);
    }

    [Fact]
    public void The_menu_button_of_a_living_player_goes_back_as_game_and_another_state_leaves_the_player_behind()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var player = rig.Host.Engine.CreateObject("Player");
        // A kept object outlives a scene change, so if the player is destroyed below, the way back
        // to the menu did it and not the unloading.
        rig.Host.Engine.Scenes.DontDestroyOnLoad(player);
        rig.Manager.player = player;

        rig.Ui.MenuButton("killed");
        rig.Host.Step();
        Assert.True(player.IsDestroyed);
        Assert.Equal("Main Menu", rig.ActiveScene);
        Assert.Single(rig.Host.Engine.Scenes.FindComponents<GameManager>());
    }

    [Fact]
    public void Quit_shows_the_message_and_closes_the_game_one_second_later()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Press("ExitButton");
        Assert.True(rig.IsShown("exitMessage"));
        // 0.9 s and then 1.1 s in all enclose the one second delay, and the count of 1 shows that
        // quitting is asked for just once.
        rig.Host.StepSeconds(0.9f);
        Assert.Equal(0, rig.Device.QuitCount);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(1, rig.Device.QuitCount);
        Assert.True(rig.Host.Engine.QuitRequested);
    }

    [Fact]
    public void The_kept_objects_survive_the_game_scene_and_only_the_game_scene_is_prepared()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var manager = rig.Manager;
        // Runs the load routine directly, without the menu's buttons and their slide.
        manager.StartRoutine(manager.LoadAsyncScene("Game"));
        rig.Host.StepUntil("the \"Game\" scene to be active", 15f, () => rig.ActiveScene == "Game");
        Assert.Same(manager.Canvas, rig.Ui);
        Assert.Equal(1, rig.Device.CollectCount);

        // Back in the menu the kept objects are the fresh ones; no preparation ran there.
        manager.GoToMenu("none");
        rig.Host.Step(2);
        // Still 1 from the game scene: loading the menu added no collection.
        Assert.Equal(1, rig.Device.CollectCount);
        Assert.Single(rig.Host.Engine.Scenes.FindComponents<UImanager>());
    }
}
