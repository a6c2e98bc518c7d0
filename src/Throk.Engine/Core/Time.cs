namespace Throk.Engine.Core;

/// <summary>
/// The engine's clock. Everything that needs time reads it here; the headless host drives
/// it with a fixed frame time, the desktop host with the real clock.
/// </summary>
public sealed class Time
{
    /// <summary>The physics step, 0.02 s.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>A slow frame never counts for more than this, so physics never spirals.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Scaled seconds since start. Inside a physics step, the time of that step.</summary>
    public float Now { get; internal set; }

    /// <summary>Real seconds since start, unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledNow { get; internal set; }

    /// <summary>Scaled seconds of this frame; inside a physics step, <see cref="FixedStep"/>.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run since start.</summary>
    public long PhysicsStepCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled time of the last physics step.</summary>
    public float FixedTime { get; internal set; }
}
