using System.Globalization;
using Throk.Game;
using Throk.Game.Game;
using Throk.Game.Replay;
using Throk.TestSupport.Bot;

namespace Throk.Bot;

/// <summary>
/// The player bot: plays a new night headless to the ending asked for, or every night and
/// ending the rules allow (--all), and says how it went.
/// </summary>
public static class Program
{
    private const string Usage = "usage: throk-bot --seed S --difficulty D --ending NAME [--record FILE] [--trace] | --replay FILE | --all [--seeds N] [--every K] [--cores N] [--endings A,B] [--difficulties 0,2]\n"
        + "  S 0..122, D 0 easy, 1 normal, 2 nightmare, 3 exploration, NAME one of: ";

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage + string.Join(", ", BotEndings.All.Select(e => e.Name())));
            return 2;
        }

        if (options.Replay is { } replayed)
        {
            return Replay(replayed);
        }

        if (options.All)
        {
            var sweep = BotSweep.Run(GameContent.Load(), Enumerable.Range(0, options.Seeds).Where(s => s % options.Every == 0), options.Cores, Console.Error.WriteLine, options.Endings, options.Difficulties);
            Console.Write(sweep.Table());
            return sweep.Softlocks.Count == 0 && sweep.Reached == sweep.Runs.Count ? 0 : 1;
        }

        var result = new BotPlayer(GameContent.Load()) { Records = options.Record is not null }.Play(options.Seed, options.Difficulty, options.Ending);
        if (options.Record is { } path && result.Run is { } run)
        {
            // The recording's digests, as its replay prints them, then the file.
            foreach (var digest in run.Digests)
            {
                Console.WriteLine(digest);
            }

            Console.Error.WriteLine(ReplayCommand.Save(run, path));
        }

        Console.WriteLine(result.Line);
        return result.Reached ? 0 : 1;
    }

    /// <summary>Plays a run file (or a bug report's zip) back headless to where it ends; 0 when it matched and an ending is on screen.</summary>
    private static int Replay(string path)
    {
        RunRecord record;
        try
        {
            record = RunRecordFile.ReadFile(path);
        }
        catch (RunRecordException ex)
        {
            Console.Error.WriteLine($"cannot replay {ex.Message}");
            return ReplayCommand.Unreadable;
        }

        BotReplayOutcome outcome;
        try
        {
            outcome = BotReplay.Play(record, line => Console.WriteLine(line));
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine($"cannot replay {path}: the night did not begin headless: {ex.Message}");
            return ReplayCommand.Unreadable;
        }

        Console.Error.WriteLine(outcome.Replay.Line);
        Console.Error.WriteLine(outcome.Moment);
        if (outcome.BotLine is { } line)
        {
            Console.WriteLine(line);
        }

        return !outcome.Replay.Matched ? ReplayCommand.Differed : outcome.BotLine is null ? 1 : 0;
    }

    private sealed record Options(bool All, int Seed, int Difficulty, BotEnding Ending, int Seeds)
    {
        /// <summary>Nights played at once by --all (every core unless told; the machine may be shared).</summary>
        public int Cores { get; init; } = Environment.ProcessorCount;

        /// <summary>--all plays every this-many-th seed only (0, N, 2N...): a sample of the sweep.</summary>
        public int Every { get; init; } = 1;

        /// <summary>The endings --all plays (every one unless told).</summary>
        public IReadOnlyList<BotEnding>? Endings { get; init; }

        /// <summary>The difficulties --all plays (every one unless told).</summary>
        public IReadOnlyList<int>? Difficulties { get; init; }

        /// <summary>Where the played night's run file goes.</summary>
        public string? Record { get; init; }

        /// <summary>The run file (or bug report) to replay in place of playing.</summary>
        public string? Replay { get; init; }

        public static Options? Parse(string[] args, out string error)
        {
            var cores = Environment.ProcessorCount;
            var every = 1;
            string? record = null, replay = null;
            List<BotEnding>? endings = null;
            List<int>? difficulties = null;
            int? seed = null, difficulty = null;
            var seeds = GameManager.NewGameSeeds;
            BotEnding? ending = null;
            var all = false;
            for (var i = 0; i < args.Length; i++)
            {
                var value = i + 1 < args.Length ? args[i + 1] : null;
                switch (args[i])
                {
                    case "--all":
                        all = true;
                        continue;
                    case "--trace":
                        BotTrace.Sink = Console.Error.WriteLine;
                        continue;
                    case "--seed" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s):
                        seed = s;
                        break;
                    case "--seeds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= GameManager.NewGameSeeds:
                        seeds = n;
                        break;
                    case ReplayCommand.RecordOption when value is not null:
                        record = value;
                        break;
                    case ReplayCommand.ReplayOption when value is not null:
                        replay = value;
                        break;
                    case "--difficulties" when value is not null && ParseDifficulties(value) is { } levels:
                        difficulties = levels;
                        break;
                    case "--every" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0:
                        every = k;
                        break;
                    case "--cores" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0:
                        cores = c;
                        break;
                    case "--endings" when value is not null && ParseEndings(value) is { } list:
                        endings = list;
                        break;
                    case "--difficulty" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var d):
                        difficulty = d;
                        break;
                    case "--ending" when value is not null && BotEndings.TryParse(value, out var e):
                        ending = e;
                        break;
                    default:
                        error = $"cannot read \"{args[i]}\"{(value is null ? "" : $" \"{value}\"")}";
                        return null;
                }

                i++;
            }

            if (replay is not null)
            {
                error = "";
                return new Options(false, 0, 0, default, seeds) { Replay = replay };
            }

            if (all)
            {
                error = "";
                return new Options(true, 0, 0, default, seeds) { Cores = cores, Every = every, Endings = endings, Difficulties = difficulties };
            }

            if (seed is not { } night || difficulty is not { } level || ending is not { } end)
            {
                error = "--seed, --difficulty and --ending are all needed";
                return null;
            }

            if (night >= GameManager.NewGameSeeds || level > 3)
            {
                error = $"the seed is 0 to {GameManager.NewGameSeeds - 1} and the difficulty 0 to 3";
                return null;
            }

            error = "";
            return new Options(false, night, level, end, seeds) { Record = record };
        }

        /// <summary>A comma-separated list of difficulties ("0,2"); null when one is not 0 to 3.</summary>
        private static List<int>? ParseDifficulties(string values)
        {
            var list = new List<int>();
            foreach (var value in values.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level > 3)
                {
                    return null;
                }

                list.Add(level);
            }

            return list.Count == 0 ? null : list;
        }

        /// <summary>A comma-separated list of endings ("plane,boat"); null when a name is none of them.</summary>
        private static List<BotEnding>? ParseEndings(string names)
        {
            var list = new List<BotEnding>();
            foreach (var name in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!BotEndings.TryParse(name, out var ending))
                {
                    return null;
                }

                list.Add(ending);
            }

            return list.Count == 0 ? null : list;
        }
    }
}
