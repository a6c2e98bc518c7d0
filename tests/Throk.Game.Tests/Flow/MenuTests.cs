/*
 * Drives the main menu by pressing its widgets by name and reading back the panels, the colours,
 * the manager's fields and the stored profile. MenuRig loads the scene and steps one frame, so
 * each test begins with a menu that is already set up. What the profile should hold has to be
 * written in the beforeLoad callback, before the menu reads it. Tests of what outlives a session
 * build a second rig on the first one's data folder, which stands for starting the game again.
 */
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Persistence;

namespace Throk.Game.Tests.Flow;

/// <summary>The menu on the real scene: the first start, the play, help and achievements panels, difficulty and cheats.</summary>
public sealed class MenuTests
{
    [Fact]
    public void The_first_start_writes_the_profile_shows_the_terms_and_a_second_start_reads_it_back()
    {
        var first = new MenuRig();
        var stored = first.Saves.LoadIApp();
        Assert.NotNull(stored);
        Assert.Equal((15000, false, ""), (stored.coins, stored.accepted, stored.timeLG));
        Assert.True(first.IsShown("TermsPrivacy"));
        // The first profile gives the game controller its own sensitivities back.
        Assert.Equal((120, 17), (stored.joystickSens, stored.camYsens));
        Assert.Equal((150f, 25f, -17f), (first.Manager.sensJoystick, first.Manager.sensX, first.Manager.sensY));
        var graphics = first.Host.Engine.GetSystem<Graphics>();
        Assert.Equal((3, 60), (graphics.QualityLevel, graphics.TargetFrameRate));
        Assert.Empty(first.Host.Log.Errors);
        var videos = first.Host.Engine.GetSystem<Throk.Engine.Ads.RewardedVideoSystem>().Service;
        Assert.True(videos.IsInitialized);
        Assert.False(videos.IsReady("rewardedVideo"));
        Assert.True(first.Host.Log.ContainsText("Rewarded videos: the local service is in use (game \"throk-desktop\", test mode on)"));

        // The terms cover the menu until they are accepted.
        Assert.Null(first.Host.Press("PlayButton"));
        first.Press("AcceptTerms");
        Assert.False(first.IsShown("TermsPrivacy"));
        first.Press("PlayButton");
        var second = new MenuRig(first.Device.DataFolder);
        Assert.False(second.IsShown("TermsPrivacy"));
        Assert.True(second.App.accepted);
        // Only the line about the profile's file is ruled out. No game has been saved, so the same
        // message about another file would be no fault.
        Assert.DoesNotContain(second.Host.Log.Messages, m => m.StartsWith("/!| Pas de save à : ", StringComparison.Ordinal) && m.EndsWith("click.wav", StringComparison.Ordinal));
    }

    [Fact]
    public void The_play_panel_shows_the_best_score_and_offers_continue_exactly_when_a_game_is_saved()
    {
        var rig = new MenuRig(beforeLoad: saves => MenuRig.WriteProfile(saves, p => p.bestScore = 4321));
        rig.Press("PlayButton");
        Assert.Equal(3, rig.PanelToDisplay);
        Assert.True(rig.IsShown("settingsPanel"));
        Assert.Equal("4321", rig.Text("BestScore"));
        Assert.False(rig.IsShown("LoadGameButton"));

        // Pressing it again goes home; a saved game then shows the continue button.
        rig.Press("PlayButton");
        Assert.Equal(0, rig.PanelToDisplay);
        // Saved while the menu is open: the continue button appears at the next opening of the
        // panel, without the scene being loaded again.
        Assert.True(rig.Saves.SavePlayer(new PlayerData()));
        rig.Press("PlayButton");
        Assert.True(rig.IsShown("LoadGameButton"));
    }

    [Fact]
    public void The_achievements_button_opens_and_closes_its_panel_and_the_list_shows_the_profile()
    {
        var rig = new MenuRig(beforeLoad: saves => MenuRig.WriteProfile(saves, p => p.achievements[3] = true));
        var ui = rig.Ui;
        rig.Press("AchievementsButton");
        Assert.Equal(4, rig.PanelToDisplay);
        Assert.Equal(ui.enabledDisabledColors[2], Tint("AchievementsButton"));

        // Opening does not rebuild the list; a won entry reads its description, a locked one "Locked".
        var won = ui.achievementsContent[3].Transform.GetChild(2).GameObject.GetComponent<Engine.UI.TextLabel>()!;
        var locked = ui.achievementsContent[4].Transform.GetChild(2).GameObject.GetComponent<Engine.UI.TextLabel>()!;
        Assert.Equal(ui.descriptionAchievements[3], won.Text);
        Assert.Equal("Locked", locked.Text);
        Assert.Equal(ui.colorsAchievements[1], locked.Color);
        Assert.False(ui.achievementsContent[14].GetComponent<Engine.Animation.Animator>()!.Enabled);

        // Shows the descriptions of locked entries too. Their colour stays that of a locked entry,
        // so they can still be told from the won ones.
        rig.Press("ShowDescriptions");
        Assert.Equal(ui.descriptionAchievements[4], locked.Text);
        Assert.Equal(ui.colorsAchievements[1], locked.Color);

        // Asking for the panel with true leaves it open, whereas the button closes it when it is
        // already showing.
        ui.AchievementsButtonShow(true);
        Assert.Equal(4, rig.PanelToDisplay);

        rig.Press("AchievementsButton");
        Assert.Equal(0, rig.PanelToDisplay);
        // The animator's number is back at 0 at once, but the panel itself is only checked after
        // another frame.
        rig.Host.Step();
        Assert.False(rig.IsShown("achievementsPanel"));
        foreach (var button in new[] { "PlayButton", "OptionButton", "HelpButton", "AchievementsButton" })
        {
            Assert.Equal(ui.enabledDisabledColors[3], Tint(button));
        }

        Engine.Core.Color Tint(string name) => rig.Host.Get(name).GetComponent<Engine.UI.Image>()!.Color;
    }

    [Fact]
    public void Two_new_achievements_are_announced_one_after_the_other_and_only_once()
    {
        var rig = new MenuRig(beforeLoad: saves => MenuRig.WriteProfile(saves, p =>
        {
            // Both arrays are set, as for achievements just won: one marks them as earned, the
            // other as still to be announced.
            p.lastAchievements[2] = p.achievements[2] = true;
            p.lastAchievements[7] = p.achievements[7] = true;
        }));
        var ui = rig.Ui;
        var seen = new List<string>();
        for (var frame = 0; frame < 60 * 10; frame++)
        {
            // Runs for 600 frames, 10 s, and notes a text only when it differs from the last one
            // noted. An announcement that stays up for many frames is counted once, and the order
            // is kept.
            if (rig.IsShown("lastAchievementPanel") && (seen.Count == 0 || seen[^1] != ui.lastAchievementText!.Text))
            {
                seen.Add(ui.lastAchievementText!.Text);
            }

            rig.Host.Step();
        }

        Assert.Equal([ui.nameAchievements[2], ui.nameAchievements[7]], seen);
        Assert.False(rig.IsShown("lastAchievementPanel"));
        // The marks are cleared in the file as well as in memory, which is why the second start
        // below has nothing to announce.
        Assert.All(rig.Saves.LoadIApp()!.lastAchievements, Assert.False);

        var next = new MenuRig(rig.Device.DataFolder);
        next.Host.Step(60);
        Assert.False(next.IsShown("lastAchievementPanel"));
    }

    [Theory]
    [InlineData("EasyButton", 0)]
    [InlineData("MediumButton", 1)]
    [InlineData("HardButton", 2)]
    public void A_difficulty_button_is_highlighted_alone_and_sets_the_difficulty(string pressed, int difficulty)
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Press("PlayButton");
        // Normal is chosen and highlighted before anything is pressed. The MediumButton row
        // therefore also shows that pressing the chosen button does not switch it off.
        Assert.Equal(1, rig.Manager.difficulty);
        Assert.Equal(rig.Ui.enabledDisabledColors[2], rig.Host.Get("MediumButton").GetComponent<Engine.UI.Image>()!.Color);
        rig.Press(pressed);
        Assert.Equal(difficulty, rig.Manager.difficulty);
        foreach (var button in new[] { "EasyButton", "MediumButton", "HardButton" })
        {
            var colour = rig.Host.Get(button).GetComponent<Engine.UI.Image>()!.Color;
            Assert.Equal(rig.Ui.enabledDisabledColors[button == pressed ? 2 : 1], colour);
        }

        // A value outside the buttons highlights none and is stored all the same.
        rig.Ui.SetDifficulty(3);
        Assert.Equal(3, rig.Manager.difficulty);
        Assert.Equal(rig.Ui.enabledDisabledColors[1], rig.Host.Get(pressed).GetComponent<Engine.UI.Image>()!.Color);
    }

    [Fact]
    public void The_cheat_toggles_flip_their_flags_and_no_clip_colours_its_label()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Press("HelpButton");
        Assert.Equal(2, rig.PanelToDisplay);
        var manager = rig.Manager;
        var label = rig.Ui.noClipUnlocked!;

        rig.Press("CheatNoClip");
        Assert.True(manager.noClip);
        Assert.Equal(rig.Ui.enabledDisabledColors[9], label.Color);
        rig.Press("CheatNoClip");
        Assert.False(manager.noClip);
        Assert.Equal(rig.Ui.enabledDisabledColors[8], label.Color);

        rig.Press("CheatInvincible");
        rig.Press("CheatRunFaster");
        rig.Press("CheatEmfUnlimited");
        rig.Press("CheatExploration");
        Assert.Equal((true, true, true, true), (manager.invincible, manager.runFaster, manager.emfUnlimited, manager.exploration));

        // Cheat names are matched with their case. "noclip" would switch the flag on, but "NoClip"
        // is not recognised and leaves it off.
        manager.EnablingCheat("NoClip");
        Assert.False(manager.noClip);
    }

    /// <summary>
    /// The best score before the game is 500. Equalling it is told apart from beating it, and a
    /// lower score shows the distance, 500 - 200 = 300. Only the 800 replaces the stored best.
    /// </summary>
    [Theory]
    [InlineData(500, "Actual Record !", 500)]
    [InlineData(800, "New Record !", 800)]
    [InlineData(200, "To best score: 300", 500)]
    public void The_last_game_panel_shows_the_finished_game_against_the_best_score(int score, string against, int best)
    {
        var first = new MenuRig(beforeLoad: saves => MenuRig.WriteProfile(saves, p => p.bestScore = 500));
        first.App.NewScore("07:42", score, 120, 1, new bool[14]);

        // A new rig on the same folder, because the panel is filled from the profile when the menu
        // loads.
        var rig = new MenuRig(first.Device.DataFolder);
        Assert.True(rig.IsShown("lastGamePanel"));
        Assert.Equal(against, rig.Text("toBestScoreLG"));
        Assert.Equal("Score: " + score, rig.Text("scoreLG"));
        Assert.Equal("Time: 07:42", rig.Text("timeLG"));
        Assert.Equal("normal", rig.Text("difficultyLG"));

        // The panel slides in over the button column first.
        rig.Host.StepSeconds(1f);
        rig.Press("PlayButton");
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Text("BestScore"));
    }

    [Fact]
    public void The_menu_buttons_fill_in_along_the_curve_within_a_second()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var fills = new[] { "PlayButton", "OptionButton", "HelpButton", "AchievementsButton", "CoinButton" }
            .Select(n => rig.Host.Get(n).GetComponent<Image>()!)
            .ToArray();
        // Read after the single frame the rig has stepped, so the fill has hardly begun. The five
        // images must have the same value, which shows that they move together.
        var first = fills[0].FillAmount;
        Assert.InRange(first, 0f, 0.2f);
        Assert.All(fills, f => Assert.Equal(first, f.FillAmount));
        rig.Host.StepSeconds(0.5f);
        Assert.InRange(fills[0].FillAmount, first + 0.1f, 0.99f);
        // Brings the total to 1.1 s, past the end of the curve, where the fill must rest at
        // exactly 1.
        rig.Host.StepSeconds(0.6f);
        Assert.All(fills, f => Assert.Equal(1f, f.FillAmount));
    }
}
