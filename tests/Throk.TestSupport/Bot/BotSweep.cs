using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Throk.Engine.Content;

namespace Throk.TestSupport.Bot;

/// <summary>
/// Every night (seed and difficulty) played to every ending its rules allow, one run per
/// core at a time, and what came of it: reached, caught and play time for each difficulty
/// and ending, and each night where an ending was not reached, with its reason.
/// </summary>
public sealed class BotSweep
{
    private BotSweep(List<BotResult> runs, TimeSpan took)
    {
        Runs = runs;
        Took = took;
    }

    public IReadOnlyList<BotResult> Runs { get; }

    public TimeSpan Took { get; }

    public int Reached => Runs.Count(r => r.Reached);

    /// <summary>Runs the rules allow but no play reached because the night itself leaves no way (not for want of the game's pieces).</summary>
    public IReadOnlyList<BotResult> Softlocks => Runs.Where(r => !r.Reached && r.Reason.StartsWith("softlock", StringComparison.Ordinal)).ToList();

    /// <param name="seeds">The seeds to play (0 to 122 for the whole sweep).</param>
    /// <param name="endings">The endings to play (all when null).</param>
    /// <param name="progress">Told each run's line as it ends.</param>
    public static BotSweep Run(ContentLibrary library, IEnumerable<int> seeds, int cores, Action<string>? progress = null, IReadOnlyList<BotEnding>? endings = null, IReadOnlyList<int>? difficulties = null)
    {
        var jobs = (from seed in seeds
                    from difficulty in difficulties ?? [0, 1, 2, 3]
                    from ending in endings ?? BotEndings.All
                    where ending.AllowedOn(difficulty)
                    select (seed, difficulty, ending)).ToList();
        var results = new ConcurrentBag<BotResult>();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, cores) }, job =>
        {
            var result = new BotPlayer(library).Play(job.seed, job.difficulty, job.ending);
            results.Add(result);
            progress?.Invoke(result.Line);
        });
        var ordered = results.OrderBy(r => r.Difficulty).ThenBy(r => r.Ending).ThenBy(r => r.Seed).ToList();
        return new BotSweep(ordered, clock.Elapsed);
    }

    /// <summary>The sweep as a table of reached runs, catches and mean play time, then the totals and the nights not won.</summary>
    public string Table()
    {
        var text = new StringBuilder();
        var line = (string s) => text.Append(s).Append('\n');
        line($"{"difficulty",-12}{"ending",-19}{"reached",12}{"caught",8}{"mean play",11}");
        foreach (var group in Runs.GroupBy(r => (r.Difficulty, r.Ending)))
        {
            var reached = group.Where(r => r.Reached).ToList();
            var mean = reached.Count == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{reached.Average(r => r.PlaySeconds):0} s");
            line($"{group.Key.Difficulty,-12}{group.Key.Ending.Name(),-19}{$"{reached.Count}/{group.Count()}",12}{group.Sum(r => r.Caught),8}{mean,11}");
        }

        foreach (var difficulty in Runs.GroupBy(r => r.Difficulty))
        {
            line($"difficulty {difficulty.Key}: {difficulty.Count(r => r.Reached)}/{difficulty.Count()} reached, caught {difficulty.Sum(r => r.Caught)} times");
        }

        var share = Runs.Count == 0 ? 0 : Reached * 100.0 / Runs.Count;
        line(string.Create(CultureInfo.InvariantCulture, $"total: {Reached}/{Runs.Count} reached ({share:0.#}%), caught {Runs.Sum(r => r.Caught)} times, in {Took.TotalMinutes:0.#} min"));
        foreach (var reason in Runs.Where(r => !r.Reached).GroupBy(r => (r.Ending, r.Reason)).OrderBy(g => g.Key.Ending))
        {
            var nights = string.Join(" ", reason.Select(r => $"{r.Seed}/{r.Difficulty}"));
            line($"not reached {reason.Key.Ending.Name()} (seed/difficulty {nights}): {reason.Key.Reason}");
        }

        return text.ToString();
    }
}
