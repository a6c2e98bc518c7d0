using Throk.Engine.Core;

namespace Throk.Engine.Navigation;

/// <summary>
/// The running game's navigation: the mesh of the scene in play (the scene loader sets it)
/// and the agents walking on it, moved once a frame, in the animation stage, in the order
/// they were enabled.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavMeshAgent> _agents = [];

    public NavigationSystem(EngineContext engine)
        : base(engine)
    {
    }

    /// <summary>The mesh agents walk on; null until a scene with walkable ground has loaded.</summary>
    public NavMesh? Mesh { get; set; }

    /// <summary>The enabled agents.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    public override void Animate(float deltaTime)
    {
        var mesh = Mesh;
        if (mesh is null || deltaTime <= 0f)
        {
            return;
        }

        for (var i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            try
            {
                agent.Step(mesh, deltaTime);
            }
            catch (Exception ex)
            {
                Engine.ReportException($"{nameof(NavMeshAgent)} step on \"{agent.GameObject.Path}\"", ex);
            }
        }
    }

    internal void Add(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }
    }

    internal void Remove(NavMeshAgent agent) => _agents.Remove(agent);
}
