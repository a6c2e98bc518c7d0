/*
 * Checks what the player's profile holds after starts, finished games, settings changes and
 * failures of the disk. Each test builds a ProfileRig, whose constructor runs one frame, so the
 * profile is already read or written when the first assertion runs. Changes go through the rig's
 * App, and Stored() then parses the file again, which tells a value that was saved from one that
 * only sits in memory. A second rig over the first one's data folder plays the part of a restart.
 */
using Throk.Game.Persistence;

namespace Throk.Game.Tests.Profile;

public sealed class ProfileTests
{
    [Fact]
    public void A_first_start_writes_the_defaults_and_shows_the_terms_and_a_second_start_reads_them_back()
    {
        var first = new ProfileRig();
        var stored = first.Stored();
        Assert.Equal(15000, stored.coins);
        Assert.False(stored.accepted);
        Assert.Equal("", stored.timeLG);
        Assert.Equal("AA", stored.difficultyLG);
        Assert.All(stored.achievements, Assert.False);
        Assert.Equal((2, 60, 150, 25, -17), (stored.presetQuality, stored.presetFps, stored.joystickSens, stored.camXsens, stored.camYsens));
        Assert.Equal((0.5f, 0.8f), (stored.volumeTheme, stored.volumeFX));
        Assert.True(first.Terms.ActiveSelf);
        Assert.Equal(15000, first.Ui.coins);
        Assert.Equal(1, first.Host.Log.Entries.Count(e => e.Message.StartsWith("/!| Pas de save à : ", StringComparison.Ordinal)));

        first.App.AcceptTermsPrivacy();
        // Takes 15000 - 20000 = -5000: the balance is not held at zero, and the negative number
        // must survive the restart too.
        first.App.AddMoney(-20000, adSeen: false);
        // Set on the manager, not on App, so the save has to carry the manager's value into the
        // file for the second start to find 0.3 and not the default 0.8.
        first.Manager.volumeFX = 0.3f;
        first.App.SaveIapp();

        var second = new ProfileRig(first.Device.DataFolder);
        Assert.False(second.Terms.ActiveSelf);
        Assert.Equal(-5000, second.App.coins);
        Assert.Equal(-5000, second.Ui.coins);
        Assert.Equal(0.3f, second.Manager.volumeFX);
        Assert.DoesNotContain(second.Host.Log.Messages, m => m.StartsWith("/!| Pas de save", StringComparison.Ordinal));

        // The terms are accepted by now, so only forceOpen can bring the panel back.
        second.App.CheckAccepted(forceOpen: true);
        Assert.True(second.Terms.ActiveSelf);
    }

    /// <summary>
    /// toBest is the record before the game minus the score: 500 - 800 = -300 for a new record, 500
    /// - 200 = 300 below it. The record then becomes the larger of the two.
    /// </summary>
    [Theory]
    [InlineData(500, 500, 0, 500)]     // equal to the record
    [InlineData(500, 800, -300, 800)]  // a new record
    [InlineData(500, 200, 300, 500)]   // below it
    public void A_finished_game_records_its_score_against_the_best(int best, int score, int toBest, int newBest)
    {
        var rig = new ProfileRig();
        rig.App.bestScore = best;
        rig.App.NewScore("12:34", score, 250, 2, new bool[14]);

        var stored = rig.Stored();
        Assert.Equal(("12:34", score, toBest, 250, "nightmare", newBest), (stored.timeLG, stored.scoreLG, stored.toBestScoreLG, stored.earnedLG, stored.difficultyLG, stored.bestScore));
    }

    [Fact]
    public void The_difficulty_name_follows_the_number_and_an_unknown_one_keeps_the_last()
    {
        var rig = new ProfileRig();
        var names = new List<string>();
        // The order matters: 7 comes right after 3, so keeping the last name gives "exploration"
        // again, where a fallback to a fixed first name would show.
        foreach (var difficulty in new[] { 0, 1, 2, 3, 7 })
        {
            rig.App.NewScore("0:10", 10, 0, difficulty, new bool[14]);
            names.Add(rig.Stored().difficultyLG);
        }

        Assert.Equal(["easy", "normal", "nightmare", "exploration", "exploration"], names);
        Assert.Equal(0, rig.Stored().earnedLG);
    }

    [Fact]
    public void An_achievement_won_twice_is_new_only_the_first_time_and_a_short_list_leaves_the_rest()
    {
        var rig = new ProfileRig();
        // The profile has 15 flags and a game reports 14, so index 14 lies past the game's list.
        // The mark put there shows that the merge leaves it alone.
        rig.App.lastAchievements[14] = true;
        var game = new bool[14];
        game[2] = true;
        game[7] = true;

        rig.App.NewScore("1:00", 100, 10, 1, game);
        var stored = rig.Stored();
        Assert.Equal([2, 7, 14], Indices(stored.lastAchievements));
        Assert.Equal([2, 7], Indices(stored.achievements));

        var again = new bool[14];
        again[7] = true;
        again[9] = true;
        // 7 is already owned, so only 9 counts as new. The 2 from the game before drops out of the
        // last list but stays in the full one, which only grows.
        rig.App.NewScore("1:00", 100, 10, 1, again);
        stored = rig.Stored();
        Assert.Equal([9, 14], Indices(stored.lastAchievements));
        Assert.Equal([2, 7, 9], Indices(stored.achievements));

        // A list longer than the profile's grants what fits and nothing more.
        rig.App.CalculLastAchievementsUnlocked(Enumerable.Repeat(true, 20).ToArray());
        Assert.Equal(15, rig.App.achievements.Length);
        Assert.All(rig.App.achievements, Assert.True);
    }

    [Fact]
    public void Erasing_the_score_keeps_everything_else()
    {
        var rig = new ProfileRig();
        // Gives the profile a score, an achievement and a slider value of its own, so that erasing
        // too much would show against them.
        rig.App.NewScore("3:21", 900, 400, 0, [true]);
        rig.App.ChangeSettingsSlider("camX", 40, 0f);
        var before = rig.Stored();

        rig.App.EraseScore();

        var after = rig.Stored();
        Assert.Equal(0, after.bestScore);
        // With the old record put back, the two profiles must match byte for byte, which covers
        // the other fields without naming them.
        after.bestScore = before.bestScore;
        Assert.Equal(RecordWriter.Write(IAppData.Schema, before), RecordWriter.Write(IAppData.Schema, after));
    }

    [Fact]
    public void Settings_keys_store_their_value_and_an_unknown_key_stores_nothing_but_still_writes()
    {
        var rig = new ProfileRig();
        rig.App.ChangeSettingsSlider("presetQuality", 3, 0f);
        // Both numbers are passed, but this key takes the float: 0.25 is stored and 99 is ignored.
        rig.App.ChangeSettingsSlider("volumeTheme", 99, 0.25f);
        rig.App.ChangeSettingsToggle("light", false);
        Assert.True(rig.Host.Log.Contains("Quality preset: 3"));

        var stored = rig.Stored();
        Assert.Equal((3, 0.25f, false), (stored.presetQuality, stored.volumeTheme, stored.lightPixel));

        // A change made in memory only reaches the file with the next write, known key or not.
        rig.App.coins = 42;
        // "quality" is a field of the profile but not a slider key, so it stays 1 and not 5, while
        // the 42 coins reach the file.
        rig.App.ChangeSettingsSlider("quality", 5, 0f);
        rig.App.ChangeSettingsToggle("nothing", true);
        stored = rig.Stored();
        Assert.Equal((42, 1), (stored.coins, stored.quality));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_leaves_the_profile_in_memory_and_says_so_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "throk-tests", Guid.NewGuid().ToString("N"));

        // The data folder's place is taken by a file: nothing can be written there.
        var rig = new ProfileRig(folder, device =>
        {
            // The device has made the folder but the host does not exist yet, so it is still
            // empty, as Directory.Delete requires.
            Directory.Delete(folder);
            File.WriteAllText(folder, "not a folder");
        });

        Assert.Equal(15000, rig.App.coins);
        Assert.True(rig.Terms.ActiveSelf);
        Assert.True(rig.App.InMemoryOnly);

        rig.App.AddMoney(500, adSeen: true);
        rig.App.AcceptTermsPrivacy();
        rig.App.ChangeSettingsSlider("fps", 30, 0f);
        Assert.True(rig.App.CheckLastGameSave() is false);
        rig.Host.Step(3);

        Assert.Equal((15500, 500, true, 30), (rig.App.coins, rig.App.coinsEarned, rig.App.accepted, rig.App.presetFps));
        Assert.Equal(15500, rig.Ui.coins);
        // One warning covers the start, three changes and four frames.
        Assert.Equal(1, rig.WarningsContaining("The profile is kept in memory only"));
        // The path is a file by now, so File.Delete removes it.
        File.Delete(folder);
    }

    [Fact]
    public void A_profile_that_cannot_be_read_is_set_aside_and_the_current_values_replace_it()
    {
        var first = new ProfileRig();
        File.WriteAllBytes(first.Saves.ProfilePath, [1, 2, 3]);

        var second = new ProfileRig(first.Device.DataFolder);
        Assert.Equal(15000, second.Stored().coins);
        // Unlike a folder that cannot be written, a damaged file does not stop later saves.
        Assert.False(second.App.InMemoryOnly);
        Assert.Single(Directory.GetFiles(first.Device.DataFolder, "click.wav.corrupt-*"));
    }

    /// <summary>
    /// Lists the positions of the set flags in rising order: false, true, false, true gives [1, 3].
    /// </summary>
    private static int[] Indices(bool[] flags) => Enumerable.Range(0, flags.Length).Where(i => flags[i]).ToArray();
}
