using System.Collections;

namespace Throk.Engine.Core;

/// <summary>
/// A timed routine: an iterator that yields what it waits for (see <see cref="Wait"/>).
/// The handle stays valid after the routine ends; stopping it then is reported, never
/// harmful. A routine belongs to its component and stops with it.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    /// <summary>The method that wrote the routine, for the log.</summary>
    public string Name => NameOf(Body);

    /// <summary>Where the routine sits in its owner's list, so it leaves in constant time.</summary>
    internal int OwnerSlot { get; set; } = -1;

    public bool IsRunning { get; private set; } = true;

    public bool IsDone => !IsRunning;

    internal IEnumerator Body { get; }

    internal WaitKind Kind { get; set; }

    internal long WakeFrame { get; set; }

    internal float WakeTime { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal bool ConditionWanted { get; set; }

    internal List<Routine>? Waiters { get; set; }

    public override string ToString() => $"{Name} of {Owner}";

    internal void MarkFinished() => IsRunning = false;

    private static string NameOf(IEnumerator body)
    {
        // The compiler names iterator classes "<Method>d__N", and those of local functions
        // "<<Outer>g__Local|N_M>d".
        var typeName = body.GetType().Name;
        var local = typeName.IndexOf("g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var bar = typeName.IndexOf('|', local);
            return bar > local ? typeName[(local + 3)..bar] : typeName;
        }

        var open = typeName.IndexOf('<', StringComparison.Ordinal);
        var close = typeName.IndexOf('>', StringComparison.Ordinal);
        return open >= 0 && close > open ? typeName[(open + 1)..close] : typeName;
    }
}

internal enum WaitKind
{
    None,
    Frame,
    Seconds,
    RealSeconds,
    Condition,
    EndOfFrame,
    PhysicsStep,
    Routine,
}

/// <summary>What a routine can wait for. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    /// <summary>Resumes after the end of this frame's drawing.</summary>
    public static readonly WaitInstruction EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes after the next physics step.</summary>
    public static readonly WaitInstruction PhysicsStep = new PhysicsStepWait();

    /// <summary>Resumes in the first frame at least this many scaled seconds later.</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Like <see cref="Seconds"/>, in real time.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, true);

    /// <summary>Resumes in the first frame where the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, true);

    /// <summary>Resumes in the first frame where the condition no longer holds.</summary>
    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, false);
}

public abstract class WaitInstruction
{
}

internal sealed class EndOfFrameWait : WaitInstruction
{
}

internal sealed class PhysicsStepWait : WaitInstruction
{
}

internal sealed class SecondsWait(float seconds, bool real) : WaitInstruction
{
    public float Seconds { get; } = seconds;

    public bool Real { get; } = real;
}

internal sealed class ConditionWait(Func<bool> condition, bool until) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;

    public bool Until { get; } = until;
}
