namespace Throk.Game.Game;

/// <summary>
/// The play time of one game: the whole seconds of the runs before (a continued game's saved
/// time) and the seconds this run has been played. It runs from the loading screen's continue
/// button to an ending and again after a revive, so the loading screen, the death sequence and
/// the end screens add nothing; the figure shown, saved and scored is read here and only grows.
/// </summary>
public sealed class PlayClock
{
    private float _played;
    private float? _runningSince;

    /// <summary>Whole seconds played in the runs before this one.</summary>
    public int Before { get; private set; }

    public bool IsRunning => _runningSince is not null;

    /// <summary>A game that has been played for <paramref name="seconds"/> already (none for a new game).</summary>
    public void Reset(int seconds)
    {
        Before = Math.Max(0, seconds);
        _played = 0f;
        _runningSince = null;
    }

    /// <summary>Play (re)starts; a clock already running keeps its stretch.</summary>
    public void Run(float now) => _runningSince ??= now;

    /// <summary>Play stops (an ending): the stretch is banked.</summary>
    public void Stop(float now)
    {
        if (_runningSince is { } since)
        {
            _played += Math.Max(0f, now - since);
            _runningSince = null;
        }
    }

    /// <summary>Whole seconds of play of the game at <paramref name="now"/>.</summary>
    public int Seconds(float now)
    {
        var running = _runningSince is { } since ? Math.Max(0f, now - since) : 0f;
        return Before + (int)(_played + running);
    }
}
