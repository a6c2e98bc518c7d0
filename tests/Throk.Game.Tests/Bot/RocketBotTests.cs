using System.Globalization;
using Throk.Game.Game;
using Throk.TestSupport.Bot;

namespace Throk.Game.Tests.Bot;

/// <summary>
/// The rocket's endings in the bot's sample: the longest nights of the sweep (the whole level
/// searched for the truck's key, the energium and the codes), so they run beside the others.
/// </summary>
public sealed class RocketBotTests
{
    [Theory]
    [InlineData(BotEnding.Nuke, 0, 3)]
    [InlineData(BotEnding.WatchedExplosion, 11, 0)]
    [InlineData(BotEnding.BlankLaunch, 2, 3)]
    [InlineData(BotEnding.Silo, 4, 2)]
    public void The_bot_plays_a_new_night_to_a_rocket_ending(BotEnding ending, int seed, int difficulty)
    {
        var result = new BotPlayer(GameContent.Shared).Play(seed, difficulty, ending);

        Assert.True(result.Reached, result.Line);
        Assert.Equal(
            $"{ending.Name()} reached on seed {seed} difficulty {difficulty} in {result.PlaySeconds.ToString("0.0", CultureInfo.InvariantCulture)} s of play, {result.Inputs} inputs",
            result.Line);

        // The countdown alone is two minutes of play.
        Assert.True(result.PlaySeconds > 120f, result.Line);
    }

    /// <summary>
    /// A nightmare night to the rocket is twenty minutes of play with a Throk that outruns
    /// the player and grows faster with every catch: the bot keeps clear of it (breaks off
    /// when it sees or hears it, gets out of its sight, waits) instead of being caught on
    /// every crossing of its haunts.
    /// </summary>
    [Fact]
    public void On_a_nightmare_night_the_bot_keeps_clear_of_the_Throk_all_the_way_to_the_rocket()
    {
        var result = new BotPlayer(GameContent.Shared).Play(0, 2, BotEnding.Nuke);

        Assert.True(result.Reached, result.Line);
        Assert.True(result.Caught <= 3, $"caught {result.Caught} times: {result.Line}");
    }
}
