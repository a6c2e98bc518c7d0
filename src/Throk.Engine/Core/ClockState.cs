namespace Throk.Engine.Core;

/// <summary>
/// Everything the frame's clock holds at one moment: the frame and physics-step counts, the
/// scaled, unscaled and physics times, this frame's times and the physics time not yet
/// stepped. A replay puts it back where the recording took it, so every timer of the night
/// (float sums included) runs as it ran.
/// </summary>
public readonly record struct ClockState(
    long FrameCount,
    long PhysicsStepCount,
    float Now,
    float FrameTime,
    float UnscaledNow,
    float FixedTime,
    float DeltaTime,
    float UnscaledDeltaTime,
    float TimeScale,
    float PhysicsAccumulator);
