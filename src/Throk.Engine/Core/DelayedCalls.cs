/*
 * Keeps calls waiting on the scaled frame clock and runs them from the frame loop. Add resolves
 * the name and stores an entry, Cancel just flags entries, and FireDue runs what is due and then
 * sweeps out the flagged ones. Because removal happens there alone, after the walk, an operation
 * may add or cancel calls while it runs.
 */
namespace Throk.Engine.Core;

/// <summary>
/// Operations called by name after a delay. They belong to their component: disabling or
/// destroying it cancels them. An unknown name is reported when the call is asked for.
/// </summary>
internal sealed class DelayedCalls(EngineContext engine)
{
    private readonly List<Entry> _entries = [];

    /// <summary>
    /// Cancelled entries still count until FireDue next sweeps them out.
    /// </summary>
    public int Count => _entries.Count;

    public void Add(Component owner, string name, float delay, float repeat)
    {
        var operation = Operations.Find(owner.GetType(), name);
        if (operation is null)
        {
            engine.Log.Warning($"Trying to call {owner.GetType().Name}.{name} on \"{owner.GameObject.Path}\" by name: it offers no such operation");
            return;
        }

        if (operation.ParameterType is not null)
        {
            engine.Log.Warning($"{owner.GetType().Name}.{name} takes an argument and cannot be called after a delay");
            return;
        }

        if (!owner.IsActiveAndEnabled)
        {
            engine.Log.Warning($"{owner} is not active: {name} will not be called");
            return;
        }

        // A negative delay counts as zero. The frame number makes FireDue hold the call for a
        // later frame: asked in frame 10 with no delay, it runs in frame 11 at the earliest.
        _entries.Add(new Entry(owner, operation, engine.FrameTime + MathF.Max(0f, delay), repeat, engine.Time.FrameCount));
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var entry in _entries)
        {
            if (entry.Owner == owner && (name is null || entry.Operation.Name == name))
            {
                entry.Cancelled = true;
            }
        }
    }

    public bool IsPending(Component owner, string? name)
    {
        foreach (var entry in _entries)
        {
            if (!entry.Cancelled && entry.Owner == owner && (name is null || entry.Operation.Name == name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves every call by the clock's jump (see <see cref="EngineContext.RestoreClock"/>).</summary>
    public void Shift(long frames, float seconds)
    {
        // Both values move with the clock, so the wait left is unchanged: when the clock goes from
        // 10 to 4, a call due at 12 becomes due at 6, still 2 seconds away.
        foreach (var entry in _entries)
        {
            entry.Due += seconds;
            entry.AskedFrame += frames;
        }
    }

    /// <summary>Fires the calls that are due, in the order they were asked for.</summary>
    public void FireDue()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        var now = engine.FrameTime;
        var frame = engine.Time.FrameCount;
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = _entries[i];
            if (entry.Cancelled || now < entry.Due || frame <= entry.AskedFrame)
            {
                continue;
            }

            // Settled before the call, so a one-shot is no longer pending inside its own
            // operation. A repeat counts from the due time, not from now: due at 1.0 with repeat
            // 0.5 and run at 1.2, it is next due at 1.5. After a long frame it catches up by one
            // call a frame.
            if (entry.Repeat > 0f)
            {
                entry.Due += entry.Repeat;
            }
            else
            {
                entry.Cancelled = true;
            }

            entry.Operation.Call(entry.Owner);
        }

        _entries.RemoveAll(e => e.Cancelled);
    }

    private sealed class Entry(Component owner, Operation operation, float due, float repeat, long askedFrame)
    {
        public Component Owner { get; } = owner;

        public Operation Operation { get; } = operation;

        public float Due { get; set; } = due;

        public float Repeat { get; } = repeat;

        public long AskedFrame { get; set; } = askedFrame;

        public bool Cancelled { get; set; }
    }
}
