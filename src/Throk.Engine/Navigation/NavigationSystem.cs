using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Geometry;

namespace Throk.Engine.Navigation;

/// <summary>
/// The running game's navigation: the mesh of the scene in play (the scene loader sets it)
/// and the agents walking on it, moved once a frame, in the animation stage, in the order
/// they were enabled.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavMeshAgent> _agents = [];
    private NavMesh? _mesh;
    private (Task<NavMesh> Build, string Scene)? _building;

    public NavigationSystem(EngineContext engine)
        : base(engine, SystemOrder.Navigation)
    {
    }

    /// <summary>
    /// The mesh agents walk on; null until a scene with walkable ground has loaded. A scene's
    /// mesh is built on a worker as the scene comes into play; the first to ask for it waits
    /// for the rest of that build.
    /// </summary>
    public NavMesh? Mesh
    {
        get
        {
            if (_building is { } pending)
            {
                _building = null;
                try
                {
                    _mesh = Built(pending.Build.GetAwaiter().GetResult(), pending.Scene);
                }
                catch (Exception ex)
                {
                    Engine.ReportException($"building the navigation mesh of \"{pending.Scene}\"", ex);
                }
            }

            return _mesh;
        }

        set
        {
            _building = null;
            _mesh = value;
        }
    }

    /// <summary>The enabled agents.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>
    /// Builds the mesh of a scene from its level shapes and door openings (<see cref="NavDoor"/>,
    /// and the openings of its walls, <see cref="LevelDoorway"/>, which get theirs) on objects
    /// active in the scene, and any further doorways given; makes it the mesh agents walk on,
    /// and logs what the build found wrong with the content as warnings.
    /// </summary>
    public NavMesh BuildMesh(Scene scene, NavBuildSettings settings, IEnumerable<NavDoorway>? doorways = null)
    {
        var (shapes, doors) = ReadScene(scene, doorways);
        return Mesh = Built(NavMeshBuilder.Build(shapes, settings, doors), scene.Name);
    }

    /// <summary>
    /// As <see cref="BuildMesh"/>, but the scene's shapes and doorways are read here and the
    /// mesh is built from them on a worker, while the scene starts; <see cref="Mesh"/> waits
    /// for it.
    /// </summary>
    public void BuildMeshInBackground(Scene scene, NavBuildSettings settings)
    {
        var (shapes, doors) = ReadScene(scene, null);
        _mesh = null;
        _building = (Task.Run(() => NavMeshBuilder.Build(shapes, settings, doors)), scene.Name);
    }

    private static (List<NavShape> Shapes, List<NavDoorway> Doors) ReadScene(Scene scene, IEnumerable<NavDoorway>? doorways)
    {
        var active = scene.AllObjects().Where(o => o.ActiveInHierarchy).ToList();
        GiveOpeningsTheirDoors(active);
        var shapes = active.SelectMany(o => o.GetComponents<LevelShape>()).Select(NavShape.From).ToList();
        var doors = active.SelectMany(o => o.GetComponents<NavDoor>()).Select(d => d.ToDoorway()).Concat(doorways ?? []).ToList();
        return (shapes, doors);
    }

    /// <summary>A built mesh, what its build found wrong with the content logged as warnings.</summary>
    private NavMesh Built(NavMesh mesh, string scene)
    {
        foreach (var problem in mesh.Problems)
        {
            Engine.Log.Warning($"Navigation mesh of \"{scene}\": {problem}");
        }

        Engine.Log.Info($"Navigation mesh of \"{scene}\": {mesh.Polygons.Count} polygons, {mesh.IslandCount} islands, {mesh.DoorwayCount} doorways");
        return mesh;
    }

    /// <summary>
    /// A scene that carries a <see cref="NavMeshSurface"/> gets its mesh as it comes into play;
    /// one without keeps none, so agents of the last scene never walk on a stale mesh.
    /// </summary>
    public override void SceneActivated(Scene scene)
    {
        var surface = scene.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<NavMeshSurface>()).FirstOrDefault(s => s is not null);
        if (surface is null)
        {
            Mesh = null;
            return;
        }

        BuildMeshInBackground(scene, surface.Settings);
    }

    /// <summary>
    /// Each opening a door closes in the level's walls gets its switchable way through, once:
    /// a <see cref="NavDoor"/> on the opening's object, whose box is the opening's.
    /// </summary>
    private static void GiveOpeningsTheirDoors(List<GameObject> active)
    {
        foreach (var obj in active)
        {
            if (obj.GetComponent<LevelDoorway>() is { } opening && obj.GetComponent<NavDoor>() is null)
            {
                obj.AddComponent(new NavDoor { Center = Vector3.Zero, Size = opening.Size, StartsOpen = opening.StartsOpen });
            }
        }
    }

    /// <summary>Opens or closes a doorway of the mesh by name; false without a mesh or such a doorway.</summary>
    public bool SetDoorwayOpen(string doorway, bool open) => Mesh?.SetDoorwayOpen(doorway, open) ?? false;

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
