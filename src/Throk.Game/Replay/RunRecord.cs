using Throk.Engine.Core;
using Throk.Engine.Input;

namespace Throk.Game.Replay;

/// <summary>The cheat flags of a night, as the game controller holds them.</summary>
[Flags]
public enum RunCheats : byte
{
    None = 0,
    Exploration = 1,
    Invincible = 2,
    RunFaster = 4,
    EmfUnlimited = 8,
    NoClip = 16,
}

/// <summary>
/// Where a recorded night begins: the press of the loading screen's continue button, when
/// play starts. Everything the night's course depends on and the inputs do not bring is
/// here: the game's version, the seed, the difficulty and the cheats, the profile (its
/// settings and coins) and, for a continued night, the saved game it continued, and the
/// engine's clock and random generator at that moment.
/// </summary>
public sealed record RunStart
{
    public required string GameVersion { get; init; }

    public required int Seed { get; init; }

    public required int Difficulty { get; init; }

    public RunCheats Cheats { get; init; }

    /// <summary>The profile record as its file held it when the night began.</summary>
    public required byte[] Profile { get; init; }

    /// <summary>The saved game the night continued; null for a new night.</summary>
    public byte[]? SavedGame { get; init; }

    public bool Continued => SavedGame is not null;

    public required ClockState Clock { get; init; }

    public required RandomState Random { get; init; }

    /// <summary>The frame time of every frame when the run was played with a fixed one (headless); 0 when each frame has its own (the desktop).</summary>
    public float FixedFrameSeconds { get; init; }

    /// <summary>
    /// The record begins at a restart point of a long night, not at its start: the saved game
    /// is what a save would have written there, and a replay rebuilds that moment as a
    /// continued night, near what was played but not the same to the bit.
    /// </summary>
    public bool FromRestartPoint { get; init; }

    /// <summary>Seconds of the night played before this start (0 at the night's start).</summary>
    public float NightSecondsBefore { get; init; }

    /// <summary>The player's camera's field of view (a desktop setting the look ray goes through); 0 when not known.</summary>
    public float FieldOfView { get; init; }

    /// <summary>Fingers the interface lets through to the game (the desktop's keys and mouse make them up).</summary>
    public IReadOnlyList<int> VirtualFingers { get; init; } = [];
}

/// <summary>A state digest taken after the frame of that index (1 is the first frame after the night began).</summary>
public readonly record struct RunDigest(long Frame, ulong Value)
{
    public override string ToString() => $"digest {Frame} {Value:x16}";
}

/// <summary>A recorded night: where it began, the input of every frame since, and the digests the recording took.</summary>
public sealed record RunRecord(RunStart Start, IReadOnlyList<InputFrame> Frames, IReadOnlyList<RunDigest> Digests)
{
    /// <summary>Seconds of play the frames hold (their scaled time).</summary>
    public double PlaySeconds => Frames.Sum(f => (double)f.DeltaSeconds * f.TimeScale);
}

/// <summary>A run file that cannot be read: the message names what is wrong and where.</summary>
public sealed class RunRecordException(string message) : Exception(message);
