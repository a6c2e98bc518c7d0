/*
 * Plays the game headlessly with seeded random input on two difficulties and judges the run only
 * by the report that SoakPlay returns.
 */
using Throk.Game.Game;
using Throk.TestSupport.Soak;

namespace Throk.Game.Tests.Soak;

/// <summary>The soak's short form: a few minutes of seeded random play on each difficulty.</summary>
public sealed class SoakTests
{
    [Theory]
    [InlineData(0, 11)]
    [InlineData(2, 12)]
    public void A_few_minutes_of_random_play_throw_nothing_and_every_save_reads_back_equal(int difficulty, int seed)
    {
        var report = new SoakPlay(GameContent.Shared, difficulty, seed).Run(gameSeconds: 240f);

        Assert.True(report.Exceptions == 0, string.Join(Environment.NewLine, report.FirstExceptions));
        // Needed before the next check: with zero saves, SavesVerified would equal Saves and prove
        // nothing.
        Assert.True(report.Saves > 0, "the soak never left a night for the menu");
        Assert.True(report.SavesVerified == report.Saves, string.Join(Environment.NewLine, report.SaveMismatches));
        Assert.True(report.Games >= 2, $"{report.Games} game(s) played");
    }
}
