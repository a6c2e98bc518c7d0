/*
 * Checks the figures and answers a GameManager derives from a game's state. The score and
 * achievement tests set its fields by hand on a bare manager, with no scene loaded, and then
 * compare what the calculation returns. The time text is static and needs no manager. The energium
 * check can put a message on the screen, so it runs on the real menu scene through MenuRig. A row
 * that needs a manager builds its own host, so flags set for one row do not reach the next.
 */
using Throk.Engine.Hosting;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Tests.Flow;

namespace Throk.Game.Tests.Endings;

/// <summary>The score, the achievements of a game, the time text and the energium needed to leave.</summary>
public sealed class ScoreTests
{
    /// <summary>
    /// Either death leaves an eighth of the score (100001 becomes 12500) and exploration a quarter
    /// (25000). The two multiply, so both together leave a thirty-second, 3125. In the last row 30
    /// supplies left behind cost 15000 of the 10000 that remain, and an eighth of -5000 is -625.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5, "", 100001)]
    [InlineData(30, 5, 5, "", 100001)]
    [InlineData(40, 5, 5, "", 99946)] // 40^1.4 = 174.9: 54 for the time
    [InlineData(100000, 5, 5, "", 10000)] // the time part at its clamp of 90000
    [InlineData(30, 2, 5, "", 98501)] // 500 for each supply left behind
    [InlineData(30, 5, 5, "killed", 12500)]
    [InlineData(30, 5, 5, "jumped", 12500)]
    [InlineData(30, 5, 5, "exploration", 25000)]
    [InlineData(30, 5, 5, "killed exploration", 3125)]
    [InlineData(100000, 0, 30, "killed", -625)] // truncated toward zero, below zero too
    public void The_score_takes_time_supplies_deaths_and_exploration_into_account(int seconds, int collected, int placed, string state, int score)
    {
        var manager = Bare();
        manager.collectedSupply = collected;
        manager.numberSupplies = placed;
        manager.endsPossibilities[GameManager.FlagKilled] = state.Contains("killed", StringComparison.Ordinal);
        manager.endsPossibilities[GameManager.FlagJumped] = state.Contains("jumped", StringComparison.Ordinal);
        manager.exploration = state.Contains("exploration", StringComparison.Ordinal);
        Assert.Equal(score, manager.CalculScore(seconds));
    }

    // Flags: L launch, E energium, T truck key, P plane, B boat, J jumped, K killed, R revived.
    [Theory]
    [InlineData("P", 2, "", "0 9")]
    [InlineData("B", 1, "", "1")]
    [InlineData("PB", 1, "", "0")]
    [InlineData("LETP", 1, "", "4")]
    [InlineData("LETB", 1, "", "5")]
    [InlineData("LET", 1, "", "2")]
    [InlineData("LT", 1, "", "6")]
    [InlineData("LTP", 1, "", "6")]
    [InlineData("LK", 0, "", "3 8")] // a death after the launch, without the truck key
    [InlineData("LEP", 1, "", "3")]
    [InlineData("J", 2, "", "7 9")]
    [InlineData("LJ", 1, "", "3")]
    [InlineData("", 1, "", "")]
    [InlineData("KR", 2, "", "10")]
    [InlineData("", 1, "runFaster", "11")]
    [InlineData("", 1, "noClip", "11 12")]
    public void The_achievements_of_a_game_come_from_its_flags_difficulty_and_cheats(string flags, int difficulty, string cheat, string earned)
    {
        var manager = Bare();
        manager.difficulty = difficulty;
        // Positions in endsPossibilities, which is indexed by flag and not by achievement. A
        // letter that is not in this map makes the row throw instead of being ignored.
        var map = new Dictionary<char, int> { ['L'] = 0, ['E'] = 1, ['T'] = 2, ['P'] = 4, ['B'] = 6, ['J'] = 7, ['K'] = 8, ['R'] = 9 };
        foreach (var flag in flags)
        {
            manager.endsPossibilities[map[flag]] = true;
        }

        manager.runFaster = cheat == "runFaster";
        manager.noClip = cheat == "noClip";
        var achievements = manager.CalculAchievement();
        Assert.Equal(14, achievements.Length);
        // Lists the earned indices in ascending order, so a row fails on an achievement too many
        // as well as on one too few. A game that earns nothing gives the empty text.
        var indices = string.Join(" ", Enumerable.Range(0, achievements.Length).Where(i => achievements[i]));
        Assert.Equal(earned, indices);
    }

    /// <summary>
    /// Once a larger unit is shown the smaller ones stay, even at zero, as 3600 shows. Hours do not
    /// roll over into days: 90061 is 25 * 3600 + 60 + 1.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(5, "5 s")]
    [InlineData(60, "1 m  0 s")]
    [InlineData(125, "2 m  5 s")]
    [InlineData(3600, "1 H  0 m  0 s")]
    [InlineData(3725, "1 H  2 m  5 s")]
    [InlineData(90061, "25 H  1 m  1 s")]
    public void The_time_text_leaves_out_empty_leading_parts(int seconds, string text) =>
        Assert.Equal(text, GameManager.SecondsToHMS(seconds));

    /// <summary>
    /// Half is rounded down: of 5 placed, 2 are enough in a normal game. In the row with difficulty
    /// 7 even 9 of 5 are refused, and without a message.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, true)]
    [InlineData(3, 0, 5, true)]
    [InlineData(1, 1, 5, false)]
    [InlineData(1, 2, 5, true)]
    [InlineData(2, 4, 5, false)]
    [InlineData(2, 5, 5, true)]
    [InlineData(7, 9, 5, false)]
    public void Leaving_needs_half_the_energium_in_a_normal_game_and_all_in_a_nightmare(int difficulty, int collected, int placed, bool enough)
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var manager = rig.Manager;
        manager.difficulty = difficulty;
        manager.collectedSupply = collected;
        manager.numberSupplies = placed;
        Assert.Equal(enough, manager.CheckEnergiumExit());
        rig.Host.Step();

        // Only a normal or nightmare game that lacks energium says so.
        var said = rig.IsShown("displayMessage");
        Assert.Equal(!enough && difficulty is 1 or 2, said);
        if (said)
        {
            Assert.Equal("I should find more energium before I escape", rig.Host.Get("displayMessage").GetComponentInChildren<TextLabel>()!.Text);
        }
    }

    private static GameManager Bare() =>
        new HeadlessHost().Engine.Scenes.Persistent.CreateObject("GameManager").AddComponent<GameManager>();
}
