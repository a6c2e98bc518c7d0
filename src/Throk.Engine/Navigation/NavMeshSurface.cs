using Throk.Engine.Core;

namespace Throk.Engine.Navigation;

/// <summary>
/// Asks for a navigation mesh for the scene it is in, built for an agent of this size when
/// the scene becomes the one in play. A scene without one (the menu) has no mesh.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public float AgentRadius { get; set; } = 0.4f;

    public float AgentHeight { get; set; } = 2f;

    /// <summary>The highest step an agent walks up without a ramp or stair flight.</summary>
    public float ClimbHeight { get; set; } = 0.4f;

    public float MaxSlopeDegrees { get; set; } = 50f;

    public NavBuildSettings Settings => new()
    {
        AgentRadius = AgentRadius,
        AgentHeight = AgentHeight,
        ClimbHeight = ClimbHeight,
        MaxSlopeDegrees = MaxSlopeDegrees,
    };

    // The navigation is there when the scene comes into play, to build the mesh asked for.
    protected override void Awake() => Engine.GetSystem<NavigationSystem>();
}
