/*
 * Command line front end of the bot. Main has Options.Parse turn the arguments into either a sweep
 * or a single night, runs it through BotSweep or BotPlayer, and prints the result. The exit code
 * tells scripts the outcome: 0 when all that was played reached its ending, 1 when something did
 * not, 2 when the arguments could not be used.
 */
using System.Globalization;
using Throk.Game;
using Throk.Game.Game;
using Throk.TestSupport.Bot;

namespace Throk.Bot;

/// <summary>
/// The player bot: plays a new night headless to the ending asked for, or every night and
/// ending the rules allow (--all), and says how it went.
/// </summary>
public static class Program
{
    private const string Usage = "usage: throk-bot --seed S --difficulty D --ending NAME [--trace] | --all [--seeds N] [--ending NAME]... [--cores N]\n"
        + "  S 0..122, D 0 easy, 1 normal, 2 nightmare, 3 exploration, NAME one of: ";

    public static int Main(string[] args)
    {
        // Set for new threads as well as this one, since a sweep plays on several; numbers then
        // read the same on any machine.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage + string.Join(", ", BotEndings.All.Select(e => e.Name())));
            return 2;
        }

        if (options.All)
        {
            // Progress goes to the error stream, so the table alone can be piped from standard
            // output. No ending named becomes null, which the sweep takes as all of them.
            var sweep = BotSweep.Run(GameContent.Load(), options.Seeds, options.Cores, Console.Error.WriteLine, options.Endings.Count == 0 ? null : options.Endings);
            Console.Write(sweep.Table());
            return sweep.Softlocks.Count == 0 && sweep.Reached == sweep.Runs.Count ? 0 : 1;
        }

        var result = new BotPlayer(GameContent.Load()).Play(options.Seed, options.Difficulty, options.Ending);
        Console.WriteLine(result.Line);
        return result.Reached ? 0 : 1;
    }

    /// <summary>
    /// With All set, the seed, difficulty and ending are only placeholders; without it, Main does
    /// not read Seeds, Endings or Cores.
    /// </summary>
    private sealed record Options(bool All, int Seed, int Difficulty, BotEnding Ending, int Seeds, IReadOnlyList<BotEnding> Endings, int Cores)
    {
        /// <summary>
        /// Returns null exactly when the arguments cannot be used, with the reason in error;
        /// otherwise error is empty.
        /// </summary>
        public static Options? Parse(string[] args, out string error)
        {
            // Nullable because 0 is a valid seed and difficulty and must be told apart from one
            // not given.
            int? seed = null, difficulty = null;
            var seeds = GameManager.NewGameSeeds;
            BotEnding? ending = null;
            var endings = new List<BotEnding>();
            var cores = Environment.ProcessorCount;
            var all = false;
            for (var i = 0; i < args.Length; i++)
            {
                // The argument after the current one, or null at the end. Options with a value
                // leave the switch by break and reach the i++ that steps over it; plain flags
                // continue past it.
                var value = i + 1 < args.Length ? args[i + 1] : null;
                switch (args[i])
                {
                    case "--all":
                        all = true;
                        continue;
                    case "--trace":
                        // Takes effect during parsing, so the trace is on before any play starts.
                        BotTrace.Sink = Console.Error.WriteLine;
                        continue;
                    // NumberStyles.None accepts digits only, so "-1" or a missing value fails the
                    // condition and ends in the default case as unreadable.
                    case "--seed" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s):
                        seed = s;
                        break;
                    case "--seeds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= GameManager.NewGameSeeds:
                        seeds = n;
                        break;
                    case "--difficulty" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var d):
                        difficulty = d;
                        break;
                    case "--ending" when value is not null && BotEndings.TryParse(value, out var e):
                        // A single night uses the last ending given, while a sweep plays all those
                        // collected.
                        ending = e;
                        endings.Add(e);
                        break;
                    case "--cores" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0:
                        cores = c;
                        break;
                    default:
                        error = $"cannot read \"{args[i]}\"{(value is null ? "" : $" \"{value}\"")}";
                        return null;
                }

                i++;
            }

            // Decided before the check for missing options, so --all needs none of them and
            // ignores a seed or difficulty given with it.
            if (all)
            {
                error = "";
                return new Options(true, 0, 0, default, seeds, endings, cores);
            }

            if (seed is not { } night || difficulty is not { } level || ending is not { } end)
            {
                error = "--seed, --difficulty and --ending are all needed";
                return null;
            }

            // Only the upper bounds need a test, as the digits-only parsing has already refused
            // negative numbers.
            if (night >= GameManager.NewGameSeeds || level > 3)
            {
                error = $"the seed is 0 to {GameManager.NewGameSeeds - 1} and the difficulty 0 to 3";
                return null;
            }

            error = "";
            return new Options(false, night, level, end, seeds, endings, cores);
        }
    }
}
