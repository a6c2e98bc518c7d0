/*
 * Turns the options into one of two jobs and runs it without a window. A replay is left wholly to
 * ReplayCommand, whose result becomes the exit code. A recording begins a HeadlessNight, steps it
 * for the wanted time, saves its record and returns 0. Bad or missing arguments print the usage to
 * standard error and return 2.
 */
using System.Globalization;
using Throk.Game.Replay;

// Plays a run file back headless, or records an untouched night (the player stands, the
// Throk hunts) to have one to replay. The player bot records real play the same way.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above reaches only threads started later; this line sets the thread already running.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

const string Usage = """
    usage: throk-replay --replay FILE
           throk-replay --record FILE [--seed S] [--difficulty D] [--seconds N]

      --replay FILE   plays the run file back headless: a digest of the game's state every
                      60 frames, then a line that says whether all match the recording
                      (exit 0), one differs (exit 1) or the file cannot be replayed (exit 2)
      --record FILE   plays a new night on seed S (0 to 122, default 0) and difficulty D
                      (0 easy to 3 exploration, default 1) for N seconds (default 30) without
                      touching anything, and writes its run file
    """;

string? replay = null, record = null;
int seed = 0, difficulty = 1;
var seconds = 30f;
for (var i = 0; i < args.Length; i++)
{
    // Takes the option's value and moves i onto it, so the loop does not read it as an option:
    // "--seed 5" at i = 0 leaves i at 1, and the loop goes on at 2. With no value left, i stays
    // put and the message names the option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case ReplayCommand.ReplayOption: replay = Value(); break;
            case ReplayCommand.RecordOption: record = Value(); break;
            case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--difficulty": difficulty = int.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--seconds": seconds = float.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--help" or "-h": Console.WriteLine(Usage); return 0;
            default: throw new ArgumentException($"unknown argument \"{args[i]}\"");
        }
    }
    catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"throk-replay: {ex.Message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

// A replay wins when both files are given, and the seed, difficulty and seconds then go unused.
if (replay is not null)
{
    return ReplayCommand.Replay(replay, Console.Out);
}

if (record is null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

using var night = HeadlessNight.BeginNew(seed, difficulty);
// Subscribed before the night is stepped, so that digests raised during the steps are printed.
night.Recorder.Digested += digest => Console.WriteLine(digest);
night.Host.ExceptionsFailSteps = false;
night.Host.StepSeconds(seconds);
Console.WriteLine(ReplayCommand.Save(night.Record, record));
return 0;
