using System.Globalization;
using Throk.Game.Game;
using Throk.Game.Persistence;

namespace Throk.Game.Replay;

/// <summary>
/// The command-line side of runs, for the tools: "--replay FILE" plays a run file back
/// headless, printing a digest of the state every 60 frames and a last line that says
/// whether every digest matched the recording's; "--record FILE" writes a night's record.
/// </summary>
public static class ReplayCommand
{
    public const string ReplayOption = "--replay";
    public const string RecordOption = "--record";

    /// <summary>Exit codes: the replay matched, it differed, the file could not be replayed.</summary>
    public const int Matched = 0;
    public const int Differed = 1;
    public const int Unreadable = 2;

    /// <summary>Replays the run file at <paramref name="path"/>, writing its lines to <paramref name="output"/>; returns the exit code.</summary>
    public static int Replay(string path, TextWriter output)
    {
        RunRecord record;
        try
        {
            record = RunRecordFile.ReadFile(path);
        }
        catch (RunRecordException ex)
        {
            output.WriteLine($"cannot replay {ex.Message}");
            return Unreadable;
        }

        var start = record.Start;
        if (start.GameVersion != GameVersion.Text)
        {
            output.WriteLine($"note: the run was recorded by version {start.GameVersion}, this is {GameVersion.Text}; it may not play the same");
        }

        if (start.FromRestartPoint)
        {
            output.WriteLine($"note: the run begins at a restart point {Clock(start.NightSecondsBefore)} into a longer night: it is played from what a save there would hold, near the night as played but not exactly it, so its digests are not held against the recording's");
        }

        ReplayOutcome outcome;
        try
        {
            outcome = Replay(record, output.WriteLine);
            outcome.Night?.Dispose();
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException)
        {
            // The file reads, but what it holds does not begin a night here (its saved game or
            // profile is damaged, or the game has changed too much since).
            output.WriteLine($"cannot replay {path}: the night did not begin headless: {ex.Message}");
            return Unreadable;
        }

        output.WriteLine(outcome.Line);
        return outcome.Matched ? Matched : Differed;
    }

    /// <summary>Replays a record; each digest line goes to <paramref name="line"/> as it is taken.</summary>
    public static ReplayOutcome Replay(RunRecord record, Action<string>? line = null)
    {
        var night = HeadlessNight.Replay(record);
        var recorded = record.Digests.ToDictionary(d => d.Frame, d => d.Value);
        RunDigest? firstDifference = null;
        night.Recorder.Digested += digest =>
        {
            var compared = !record.Start.FromRestartPoint && recorded.ContainsKey(digest.Frame);
            var same = recorded.TryGetValue(digest.Frame, out var expected) && expected == digest.Value;
            line?.Invoke(digest + (compared && !same ? $" (recorded {expected:x16})" : ""));
            if (compared && !same && firstDifference is null)
            {
                firstDifference = digest;
            }
        };
        night.PlayBack(record);
        var replayed = night.Recorder.Record!;
        var missing = record.Start.FromRestartPoint ? 0 : record.Digests.Count - replayed.Digests.Count;
        return new ReplayOutcome(record, replayed, firstDifference, missing, Describe(night.Manager)) { Night = night };
    }

    /// <summary>Writes a record to a run file (replacing it whole, never half); returns the line that says so.</summary>
    public static string Save(RunRecord record, string path)
    {
        var bytes = RunRecordFile.Write(record);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        AtomicFile.Write(path, bytes);
        return $"recorded {record.Frames.Count} frames ({Seconds(record.PlaySeconds)} s of play) to {path}";
    }

    internal static string Seconds(double seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture);

    public static string Clock(double seconds) => TimeSpan.FromSeconds(Math.Floor(seconds)).ToString(seconds >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture);

    private static string Describe(GameManager game) =>
        game.won ? "won" : game.killed ? "caught" : game.gotAnEnd ? "at an ending" : "still playing";
}

/// <summary>What a replay came to: the replayed record and the first digest that differed, if one did.</summary>
public sealed record ReplayOutcome(RunRecord Recorded, RunRecord Replayed, RunDigest? FirstDifference, int MissingDigests, string State)
{
    /// <summary>The replayed game as the last frame left it, for a tool that reports on it (the ending reached, say).</summary>
    public HeadlessNight? Night { get; init; }

    public bool Matched => FirstDifference is null && MissingDigests <= 0;

    public string Line
    {
        get
        {
            var start = Recorded.Start;
            var what = $"seed {start.Seed} difficulty {start.Difficulty}{(start.FromRestartPoint ? $" from {ReplayCommand.Clock(start.NightSecondsBefore)} into the night" : start.Continued ? " (a continued night)" : "")}";
            var played = $"{Replayed.Frames.Count} frames, {ReplayCommand.Seconds(Replayed.PlaySeconds)} s of play, {State}";
            if (FirstDifference is { } diff)
            {
                return $"replay of {what} differs from the recording at frame {diff.Frame}: {played}";
            }

            if (start.FromRestartPoint)
            {
                return $"replay of {what} played from its restart point: {played}";
            }

            return MissingDigests > 0
                ? $"replay of {what} ended {MissingDigests} digests early (the night ended sooner): {played}"
                : $"replay of {what} matches the recording: {played}, {Replayed.Digests.Count} digests identical";
        }
    }
}
