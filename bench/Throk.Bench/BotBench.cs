using System.Globalization;
using Throk.Game;
using Throk.Game.Game;
using Throk.TestSupport.Bot;

namespace Throk.Bench;

/// <summary>
/// The player bot's sweep: new-game seeds on every difficulty, played to every ending its
/// rules allow, and the share of those reached with the time it took on this machine. The
/// whole sweep (every seed, THROK_BOT_SWEEP=all) takes hours, so by default it plays a named
/// sample, every fifteenth seed (0, 15 ... 120), and says so in the figure's name.
/// THROK_BOT_CORES bounds the nights played at once (every core unless set: the machine may
/// be shared).
/// </summary>
public sealed class BotBench : IBenchmark
{
    private const int SampleEvery = 15;

    public string Name => "bot";

    public IEnumerable<Figure> Run()
    {
        var whole = Environment.GetEnvironmentVariable("THROK_BOT_SWEEP") == "all";
        var cores = int.TryParse(Environment.GetEnvironmentVariable("THROK_BOT_CORES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : Environment.ProcessorCount;
        var seeds = Enumerable.Range(0, GameManager.NewGameSeeds).Where(s => whole || s % SampleEvery == 0).ToList();
        // Each night's line as it ends, on the error stream: the whole sweep is long to watch.
        var sweep = BotSweep.Run(GameContent.Load(), seeds, cores, progress: line => Console.Error.WriteLine(line));
        Console.Write(sweep.Table());
        var share = sweep.Runs.Count == 0 ? 0 : sweep.Reached * 100.0 / sweep.Runs.Count;
        var which = whole ? "" : $".every_{SampleEvery}th_seed";
        yield return new Figure($"bot.endings_reached_share{which}", share, "% of the allowed", 100, HigherIsBetter: true);
        yield return new Figure($"bot.sweep_minutes{which}", sweep.Took.TotalMinutes, "min", double.PositiveInfinity);
    }
}
