using Throk.Game.Game;
using Throk.Game.Replay;
using Throk.TestSupport.Bot;

namespace Throk.Game.Tests.Bot;

/// <summary>
/// A sample of the player bot's sweep: new nights played from the menu through the bot's
/// fingers alone to the endings the level has today, and the endings it cannot reach
/// reported as not reached, with why.
/// </summary>
public sealed class BotTests
{
    [Theory]
    [InlineData(BotEnding.Jump, 1, 0)]
    [InlineData(BotEnding.Jump, 57, 2)]
    [InlineData(BotEnding.LockedIn, 2, 3)]
    [InlineData(BotEnding.LockedIn, 101, 1)]
    [InlineData(BotEnding.Caught, 3, 2)]
    [InlineData(BotEnding.Boat, 0, 0)]
    [InlineData(BotEnding.Plane, 12, 3)]
    // A nightmare night lost to the catch limit until the bot took the shotgun and used it.
    [InlineData(BotEnding.Plane, 79, 2)]
    public void The_bot_plays_a_new_night_to_the_ending(BotEnding ending, int seed, int difficulty)
    {
        var result = new BotPlayer(GameContent.Shared).Play(seed, difficulty, ending);

        Assert.True(result.Reached, result.Line);
        Assert.StartsWith($"{ending.Name()} reached on seed {seed} difficulty {difficulty} in ", result.Line);
        Assert.EndsWith($" s of play, {result.Inputs} inputs", result.Line);
        Assert.True(result.PlaySeconds > 10f && result.Inputs > 100, result.Line);
    }

    /// <summary>
    /// Meaning to be caught, the bot goes where the Throk was last seen or heard (where the
    /// level starts it, at first) and round the haunts nearest there, and walks at it once it
    /// is in view or earshot: a few minutes of play, where wandering the haunts took a quarter
    /// of an hour.
    /// </summary>
    [Theory]
    [InlineData(15, 0)]
    [InlineData(105, 1)]
    [InlineData(105, 2)]
    public void Meaning_to_be_caught_the_bot_goes_to_the_Throk_and_is_caught_within_minutes(int seed, int difficulty)
    {
        var result = new BotPlayer(GameContent.Shared).Play(seed, difficulty, BotEnding.Caught);

        Assert.True(result.Reached, result.Line);
        Assert.True(result.PlaySeconds < 240f, result.Line);
    }

    [Theory]
    [InlineData(BotEnding.Caught, 5, 3, "an exploration night has no Throk to be caught by")]
    [InlineData(BotEnding.Jump, GameManager.NewGameSeeds, 0, "seeds are 0 to 122 and difficulties 0 to 3")]
    [InlineData(BotEnding.Jump, 5, 4, "seeds are 0 to 122 and difficulties 0 to 3")]
    public void An_ending_out_of_reach_is_reported_not_reached_with_its_reason(BotEnding ending, int seed, int difficulty, string reason)
    {
        var result = new BotPlayer(GameContent.Shared).Play(seed, difficulty, ending);

        Assert.False(result.Reached);
        Assert.Equal($"{ending.Name()} not reached on seed {seed} difficulty {difficulty}: {reason}", result.Line);
    }

    [Fact]
    public void A_recorded_bot_night_replays_to_the_same_digests_and_the_same_line()
    {
        var played = new BotPlayer(GameContent.Shared) { Records = true }.Play(1, 0, BotEnding.Jump);
        Assert.True(played.Reached, played.Line);
        var record = RunRecordFile.Read(RunRecordFile.Write(played.Run!));
        Assert.Equal(record.Frames.Count / RunRecorder.DigestEvery, record.Digests.Count);

        var lines = new List<string>();
        var replayed = BotReplay.Play(record, lines.Add);

        Assert.True(replayed.Replay.Matched, replayed.Replay.Line);
        Assert.Equal(record.Digests.Select(d => d.ToString()), lines);
        Assert.Equal(played.Line, replayed.BotLine);
        Assert.StartsWith($"the record ends {ReplayCommand.Clock(record.PlaySeconds)} into the night: the player at (", replayed.Moment);
    }

    [Fact]
    public void A_chosen_night_is_the_seed_of_every_new_game_and_only_seeds_a_new_game_can_draw_are_taken()
    {
        var rig = new Flow.MenuRig(beforeLoad: Flow.MenuRig.AcceptedProfile);
        var chosen = rig.Host.Engine.GetSystem<ChosenNight>();
        Assert.Throws<ArgumentOutOfRangeException>(() => chosen.Seed = GameManager.NewGameSeeds);
        Assert.Throws<ArgumentOutOfRangeException>(() => chosen.Seed = -1);

        chosen.Seed = 77;
        rig.Manager.NewGameCalled();
        Assert.Equal(77, rig.Manager.seed);
    }
}
