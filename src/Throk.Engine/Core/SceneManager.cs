using System.Diagnostics;

namespace Throk.Engine.Core;

/// <summary>
/// Scenes by name: registering them, loading one at once or in the background, keeping
/// objects across loads, and the notification after each load.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineContext _engine;
    private readonly Dictionary<string, ISceneSource> _sources = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private SceneLoad? _current;

    internal SceneManager(EngineContext engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, "DontDestroyOnLoad", SceneRole.Persistent) { IsRunning = true };
        Templates = new Scene(engine, "Templates", SceneRole.Templates);
        ActiveScene = new Scene(engine, "Untitled", SceneRole.Loaded) { IsRunning = true };
        _loaded.Add(ActiveScene);
    }

    /// <summary>Raised after every load, once the new scene's objects are awake.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Where templates live: never running, never searched.</summary>
    public Scene Templates { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public IEnumerable<string> RegisteredNames => _sources.Keys;

    /// <summary>
    /// Real seconds a background load may spend building per frame; 0 builds one step per
    /// frame, which keeps headless runs exact.
    /// </summary>
    public float BackgroundBudgetSeconds { get; set; }

    public bool IsLoading => _current is not null;

    public void Register(string name, ISceneSource source) => _sources[name] = source;

    public bool IsRegistered(string name) => _sources.ContainsKey(name);

    /// <summary>Loads a scene in this frame: it replaces the active scene at the end of the frame.</summary>
    public SceneLoad? LoadScene(string name) => BeginLoad(name, background: false);

    /// <summary>Loads a scene over several frames; watch <see cref="SceneLoad.Progress"/> and <see cref="SceneLoad.IsDone"/>.</summary>
    public SceneLoad? LoadSceneAsync(string name) => BeginLoad(name, background: true);

    /// <summary>The load in progress, if any.</summary>
    public SceneLoad? Loading => _current;

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj) => MoveToScene(obj.Transform.Root.GameObject, Persistent);

    /// <summary>Moves a root object into another loaded scene, for example back into the active scene before a load.</summary>
    public void MoveToScene(GameObject obj, Scene scene)
    {
        if (obj.IsDestroyed)
        {
            _engine.ReportDestroyedUse(obj, nameof(MoveToScene));
            return;
        }

        if (obj.Transform.Parent is not null)
        {
            _engine.Log.Warning($"Only a root object can change scene: \"{obj.Path}\" stays where it is");
            return;
        }

        if (obj.Scene == scene)
        {
            return;
        }

        obj.Scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(scene);
        scene.AddRoot(obj);
        obj.RefreshActiveInHierarchy();
    }

    /// <summary>The first active object with this exact name, in the active scene first, then the kept objects.</summary>
    public GameObject? Find(string name)
    {
        if (!_engine.ActiveNames.Any(name))
        {
            return null;
        }

        foreach (var scene in SearchOrder())
        {
            var found = scene.FindFirst(o => o.ActiveInHierarchy && o.Name == name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var scene in SearchOrder())
        {
            var found = scene.FindFirst(o => o.ActiveInHierarchy && o.Tag == tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every active object with this exact tag, in hierarchy order.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var scene in SearchOrder())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (!obj.IsDestroyed && obj.ActiveInHierarchy && obj.Tag == tag)
                {
                    found.Add(obj);
                }
            }
        }

        return found;
    }

    /// <summary>Every live component of a type on active objects, in hierarchy order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        foreach (var scene in SearchOrder())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
                {
                    continue;
                }

                foreach (var component in obj.Components)
                {
                    if (component is T match && !component.IsDestroyed && (includeInactive || component.Enabled))
                    {
                        found.Add(match);
                    }
                }
            }
        }

        return found;
    }

    public T? FindComponent<T>()
        where T : class
    {
        var all = FindComponents<T>();
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every object in every running scene, kept objects last.</summary>
    public IEnumerable<GameObject> AllObjects() => SearchOrder().SelectMany(s => s.AllObjects());

    internal IEnumerable<Scene> SearchOrder()
    {
        foreach (var scene in _loaded)
        {
            yield return scene;
        }

        yield return Persistent;
    }

    /// <summary>Advances a load at the end of the frame; a built scene replaces the active one.</summary>
    internal void EndOfFrame()
    {
        var load = _current;
        if (load is null)
        {
            return;
        }

        var builder = load.Builder!;
        var budget = load.Background ? BackgroundBudgetSeconds : float.PositiveInfinity;
        var clock = Stopwatch.StartNew();
        var finished = false;
        try
        {
            do
            {
                if (!builder.MoveNext())
                {
                    finished = true;
                    break;
                }

                load.Progress = Math.Clamp(builder.Current, 0f, 1f) * 0.9f;
            }
            while (clock.Elapsed.TotalSeconds < budget);
        }
        catch (Exception ex)
        {
            _engine.ReportException($"building scene \"{load.SceneName}\"", ex);
            finished = true;
        }

        if (finished)
        {
            builder.Dispose();
            Activate(load);
        }
    }

    private SceneLoad? BeginLoad(string name, bool background)
    {
        if (!_sources.TryGetValue(name, out var source))
        {
            _engine.Log.Error($"Scene \"{name}\" cannot be loaded: it is not registered (known scenes: {string.Join(", ", _sources.Keys)})");
            return null;
        }

        if (_current is not null)
        {
            _engine.Log.Warning($"Scene \"{name}\" is asked for while \"{_current.SceneName}\" is still loading; the newer load wins");
            _current.Builder?.Dispose();
            DestroyBuilt(_current.Scene!);
        }

        var scene = new Scene(_engine, name, SceneRole.Building);
        var load = new SceneLoad(name) { Background = background, Scene = scene };
        load.Builder = source.Build(scene).GetEnumerator();
        _current = load;
        return load;
    }

    private void Activate(SceneLoad load)
    {
        _current = null;
        var incoming = load.Scene!;

        foreach (var old in _loaded.ToArray())
        {
            foreach (var root in old.Roots.ToArray())
            {
                _engine.DestroyNow(root);
            }
        }

        _loaded.Clear();
        var scene = new Scene(_engine, incoming.Name, SceneRole.Loaded);
        foreach (var root in incoming.Roots.ToArray())
        {
            incoming.RemoveRoot(root);
            root.SetSceneRecursive(scene);
            scene.AddRoot(root);
        }

        _loaded.Add(scene);
        ActiveScene = scene;
        scene.IsRunning = true;
        foreach (var root in scene.Roots.ToArray())
        {
            root.RefreshActiveInHierarchy();
        }

        load.Progress = 1f;
        load.IsDone = true;
        _engine.Log.Info($"Scene \"{scene.Name}\" loaded");
        _engine.NotifySceneActivated(scene);

        var handlers = SceneLoaded?.GetInvocationList() ?? [];
        foreach (var handler in handlers)
        {
            try
            {
                ((Action<Scene, LoadSceneMode>)handler)(scene, LoadSceneMode.Single);
            }
            catch (Exception ex)
            {
                _engine.ReportException($"the scene-loaded handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name}", ex);
            }
        }
    }

    private void DestroyBuilt(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            _engine.DestroyNow(root);
        }
    }
}
