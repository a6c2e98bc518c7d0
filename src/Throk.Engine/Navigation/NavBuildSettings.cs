namespace Throk.Engine.Navigation;

/// <summary>
/// The walker the mesh is built for: how wide and tall it is and how high a step it takes.
/// Walkable tops are shrunk by <see cref="AgentRadius"/> from walls and drops, and a ceiling
/// lower than <see cref="AgentHeight"/> above a surface makes it a wall.
/// </summary>
public sealed record NavBuildSettings
{
    /// <summary>Distance kept from walls and edges, in metres.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    /// <summary>Head room the walker needs over the surface, in metres.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>The highest step it takes: surfaces meeting within this height are linked.</summary>
    public float ClimbHeight { get; init; } = 0.4f;

    /// <summary>Ramps and stair flights steeper than this are not walked.</summary>
    public float MaxSlopeDegrees { get; init; } = 50f;

    /// <summary>Checks the values; a fault names the setting.</summary>
    public void Validate()
    {
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius))
        {
            throw new ArgumentException($"Navigation agent radius must be zero or more, not {AgentRadius}");
        }

        if (!(AgentHeight > 0f) || !float.IsFinite(AgentHeight))
        {
            throw new ArgumentException($"Navigation agent height must be more than zero, not {AgentHeight}");
        }

        if (!(ClimbHeight >= 0f) || ClimbHeight >= AgentHeight)
        {
            throw new ArgumentException($"Navigation climb height must be from zero to below the agent height, not {ClimbHeight}");
        }

        if (!(MaxSlopeDegrees > 0f) || MaxSlopeDegrees >= 90f)
        {
            throw new ArgumentException($"Navigation maximum slope must be between 0 and 90 degrees, not {MaxSlopeDegrees}");
        }
    }
}
