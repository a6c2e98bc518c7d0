/*
 * Runs each routine's iterator from one wait to the next. Start calls Advance, which steps the
 * iterator once, and Schedule then files the routine by what it yielded: in one of three lists, or
 * among the Waiters of another routine. Each Resume pass walks one list, advances the entries that
 * are due and keeps the rest. Completion, an exception and Stop all lead to Finish, which wakes
 * the waiters. A finished routine can stay in its list until the next pass drops it.
 */
using System.Collections;

namespace Throk.Engine.Core;

/// <summary>
/// Resumes timed routines at their points in the frame: frame and time waits after the
/// frame callbacks, physics waits after each physics step, end-of-frame waits last.
/// </summary>
internal sealed class RoutineScheduler(EngineContext engine)
{
    private readonly List<Routine> _frame = [];
    private readonly List<Routine> _physics = [];
    private readonly List<Routine> _endOfFrame = [];
    private bool _inEndOfFrame;

    /// <summary>
    /// Counts list entries, so a stopped routine counts until its list's next pass, while one that
    /// waits for another routine is in no list.
    /// </summary>
    public int Count => _frame.Count + _physics.Count + _endOfFrame.Count;

    /// <summary>
    /// The body runs at once, up to its first yield, before this returns.
    /// </summary>
    public void Start(Routine routine) => Advance(routine);

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        // The list entry is left for a later pass to drop: removing it here would shift entries
        // under a Resume loop that may be running.
        routine.Kind = WaitKind.None;
        Finish(routine);
    }

    /// <summary>Moves every wake-up by the clock's jump (see <see cref="EngineContext.RestoreClock"/>).</summary>
    public void Shift(long frames, long physicsSteps, float seconds, float realSeconds)
    {
        foreach (var routine in _frame.Concat(_endOfFrame))
        {
            routine.WakeFrame += frames;
            routine.WakeTime += routine.Kind == WaitKind.RealSeconds ? realSeconds : seconds;
        }

        foreach (var routine in _physics)
        {
            // In this list WakeFrame holds a physics step number, not a frame number.
            routine.WakeFrame += physicsSteps;
        }
    }

    public void ResumeFrameWaits() => Resume(_frame, WaitKind.Frame);

    public void ResumePhysicsWaits() => Resume(_physics, WaitKind.PhysicsStep);

    public void ResumeEndOfFrameWaits()
    {
        // While this is set, a new end-of-frame wait aims at the next frame. Without it, a routine
        // yielding that wait in a loop would be due again within the same pass, which would never
        // end.
        _inEndOfFrame = true;
        Resume(_endOfFrame, WaitKind.EndOfFrame);
        _inEndOfFrame = false;
    }

    /// <summary>
    /// Compacts the list in place while routines append to it. The loop rereads Count, so it also
    /// visits entries added during the pass. With A, B, C at frame 10 and only A due, A yields null
    /// and is appended for frame 11; B, C and A are kept in slots 0 to 2, and the fourth slot is
    /// cut.
    /// </summary>
    private void Resume(List<Routine> list, WaitKind family)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var routine = list[read];
            if (!routine.IsRunning || !InFamily(routine.Kind, family))
            {
                continue;
            }

            if (IsReady(routine))
            {
                routine.Kind = WaitKind.None;
                Advance(routine);
                continue;
            }

            list[write++] = routine;
        }

        list.RemoveRange(write, list.Count - write);
    }

    private static bool InFamily(WaitKind kind, WaitKind family) => family switch
    {
        WaitKind.Frame => kind is WaitKind.Frame or WaitKind.Seconds or WaitKind.RealSeconds or WaitKind.Condition,
        _ => kind == family,
    };

    private bool IsReady(Routine routine)
    {
        var time = engine.Time;
        switch (routine.Kind)
        {
            case WaitKind.Frame:
            case WaitKind.EndOfFrame:
                return time.FrameCount >= routine.WakeFrame;
            case WaitKind.PhysicsStep:
                return time.PhysicsStepCount >= routine.WakeFrame;
            case WaitKind.Seconds:
                // The frame check makes even a wait of zero seconds last until a later frame.
                return time.FrameCount >= routine.WakeFrame && engine.FrameTime >= routine.WakeTime;
            case WaitKind.RealSeconds:
                return time.FrameCount >= routine.WakeFrame && time.UnscaledNow >= routine.WakeTime;
            case WaitKind.Condition:
                if (time.FrameCount < routine.WakeFrame)
                {
                    return false;
                }

                try
                {
                    // Until wants true and While wants false, so one comparison serves both.
                    return routine.Condition!() == routine.ConditionWanted;
                }
                catch (Exception ex)
                {
                    engine.ReportException($"the wait condition of routine {routine}", ex);
                    Finish(routine);
                    // The pass keeps this entry although its routine has finished; the next pass
                    // drops it.
                    return false;
                }

            default:
                return false;
        }
    }

    private void Advance(Routine routine)
    {
        // A wait condition can stop its own routine just before this call.
        if (!routine.IsRunning)
        {
            return;
        }

        bool moved;
        try
        {
            moved = routine.Body.MoveNext();
        }
        catch (Exception ex)
        {
            engine.ReportException($"routine {routine.Name} of {routine.Owner}", ex);
            Finish(routine);
            return;
        }

        if (!routine.IsRunning)
        {
            // The routine stopped itself (or its owner) while it ran.
            return;
        }

        if (!moved)
        {
            Finish(routine);
            return;
        }

        Schedule(routine, routine.Body.Current);
    }

    private void Schedule(Routine routine, object? current)
    {
        var time = engine.Time;
        switch (current)
        {
            case null:
                routine.Kind = WaitKind.Frame;
                routine.WakeFrame = time.FrameCount + 1;
                _frame.Add(routine);
                break;
            case SecondsWait seconds:
                routine.Kind = seconds.Real ? WaitKind.RealSeconds : WaitKind.Seconds;
                routine.WakeFrame = time.FrameCount + 1;
                // A wait of 0.5 seconds asked for at 2.0 wakes at 2.5: of frames at 2.3 and 2.6,
                // the second resumes it.
                routine.WakeTime = (seconds.Real ? time.UnscaledNow : engine.FrameTime) + seconds.Seconds;
                _frame.Add(routine);
                break;
            case ConditionWait condition:
                routine.Kind = WaitKind.Condition;
                routine.Condition = condition.Condition;
                routine.ConditionWanted = condition.Until;
                // The current frame, not the next: a condition that already holds resumes the
                // routine in the same pass if that is still running.
                routine.WakeFrame = time.FrameCount;
                _frame.Add(routine);
                break;
            case EndOfFrameWait:
                routine.Kind = WaitKind.EndOfFrame;
                routine.WakeFrame = _inEndOfFrame ? time.FrameCount + 1 : time.FrameCount;
                _endOfFrame.Add(routine);
                break;
            case PhysicsStepWait:
                routine.Kind = WaitKind.PhysicsStep;
                routine.WakeFrame = time.PhysicsStepCount + 1;
                _physics.Add(routine);
                break;
            case Routine other:
                WaitFor(routine, other);
                break;
            case IEnumerator nested:
                // A routine that yields another iterator runs it as a routine of its own and waits for it.
                WaitFor(routine, routine.Owner.StartRoutine(nested));
                break;
            default:
                engine.Log.Warning($"Routine {routine} yielded {current.GetType().Name}, which is not a wait; it resumes next frame");
                Schedule(routine, null);
                break;
        }
    }

    private void WaitFor(Routine routine, Routine other)
    {
        // A finished routine will not call Finish again to wake anyone, so the wait becomes one
        // frame.
        if (!other.IsRunning)
        {
            Schedule(routine, null);
            return;
        }

        // From here only the other routine's Finish can resume this one.
        routine.Kind = WaitKind.Routine;
        (other.Waiters ??= []).Add(routine);
    }

    private void Finish(Routine routine)
    {
        routine.MarkFinished();
        routine.Owner.ForgetRoutine(routine);
        if (routine.Waiters is null)
        {
            return;
        }

        foreach (var waiter in routine.Waiters)
        {
            // Stopping a waiter does not take it out of this list, so it is skipped here.
            if (waiter.IsRunning && waiter.Kind == WaitKind.Routine)
            {
                // Resumes in this frame's pass if it is still to come, otherwise in the next.
                waiter.Kind = WaitKind.Frame;
                waiter.WakeFrame = engine.Time.FrameCount;
                _frame.Add(waiter);
            }
        }

        routine.Waiters = null;
    }
}
