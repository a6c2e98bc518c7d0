using System.Globalization;
using Throk.Game;
using Throk.Game.Game;
using Throk.TestSupport.Bot;

namespace Throk.Bench;

/// <summary>
/// The player bot's whole sweep: every new-game seed on every difficulty, played to every
/// ending its rules allow, on all cores. The share of those reached, and the time the sweep
/// takes on this machine. THROK_BOT_SEEDS plays the first N seeds only.
/// </summary>
public sealed class BotBench : IBenchmark
{
    public string Name => "bot";

    public IEnumerable<Figure> Run()
    {
        var seeds = int.TryParse(Environment.GetEnvironmentVariable("THROK_BOT_SEEDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? Math.Clamp(n, 1, GameManager.NewGameSeeds)
            : GameManager.NewGameSeeds;
        var sweep = BotSweep.Run(GameContent.Load(), seeds, Environment.ProcessorCount);
        Console.Write(sweep.Table());
        var share = sweep.Runs.Count == 0 ? 0 : sweep.Reached * 100.0 / sweep.Runs.Count;
        yield return new Figure("bot.endings_reached_share", share, "% of the allowed", 100, HigherIsBetter: true);
        yield return new Figure("bot.sweep_minutes", sweep.Took.TotalMinutes, "min", double.PositiveInfinity);
    }
}
