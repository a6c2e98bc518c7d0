using System.Globalization;
using System.Numerics;
using Throk.Game.Replay;

namespace Throk.TestSupport.Bot;

/// <summary>
/// A recorded night (the bot's, or a bug report's) played back headless to where its record
/// ends: the digests as they come, then the bot's own line when an ending is on screen there
/// (the same line the recording run printed), and the moment the record ends on.
/// </summary>
public static class BotReplay
{
    /// <summary>Replays <paramref name="record"/>; each digest line goes to <paramref name="line"/> as it is taken.</summary>
    public static BotReplayOutcome Play(RunRecord record, Action<string>? line = null)
    {
        var outcome = ReplayCommand.Replay(record, line);
        using var night = outcome.Night!;
        var host = night.Host;
        var start = record.Start;
        string? botLine = null;
        if (!start.FromRestartPoint && !start.Continued && BotScreen.Ending(host) is { } ending)
        {
            // Timed and counted as the bot times and counts its play: from the continue press
            // (the record's clock) and every touch and back key fed since.
            var seconds = host.Engine.Time.Now - start.Clock.Now;
            var inputs = record.Frames.Sum(f => f.Touches.Count + (f.BackKeyPressed ? 1 : 0));
            botLine = new BotResult(ending, start.Seed, start.Difficulty, true, seconds, inputs, 0, "").Line;
        }

        var manager = night.Manager;
        var player = manager.player?.Transform.Position;
        var monster = manager.throk is { IsDestroyed: false, ActiveInHierarchy: true } throk ? throk.Transform.Position : (Vector3?)null;
        var moment = string.Create(
            CultureInfo.InvariantCulture,
            $"the record ends {ReplayCommand.Clock(start.NightSecondsBefore + outcome.Replayed.PlaySeconds)} into the night: the player at {Place(player)}, the Throk at {Place(monster)}, {manager.objectsFound.Count(f => f)} of {manager.objectsFound.Count} key objects found, {manager.collectedSupply} supplies");
        return new BotReplayOutcome(outcome, botLine, moment);
    }

    private static string Place(Vector3? at) =>
        at is { } p ? string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})") : "nowhere (not in play)";
}

/// <summary>What a replay came to: the replay's own outcome, the bot's line when an ending was on screen, and where it ended.</summary>
public sealed record BotReplayOutcome(ReplayOutcome Replay, string? BotLine, string Moment);
