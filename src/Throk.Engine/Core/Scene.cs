namespace Throk.Engine.Core;

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(EngineContext engine, string name, SceneRole role)
    {
        Engine = engine;
        Name = name;
        Role = role;
    }

    public EngineContext Engine { get; }

    public string Name { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Objects of a running scene get callbacks; a scene being built, or the template store, does not.</summary>
    public bool IsRunning { get; internal set; }

    internal SceneRole Role { get; }

    public override string ToString() => Name;

    /// <summary>Creates an object at the root of this scene (or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(Engine, name, this);
        if (parent is null)
        {
            _roots.Add(obj);
        }
        else
        {
            parent.AddChildDirect(obj.Transform);
        }

        obj.RefreshActiveInHierarchy();
        return obj;
    }

    /// <summary>Every object of the scene, parents before children, in order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i].Transform);
        }

        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }
    }

    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    /// <summary>Depth-first search for the first object that matches, parents before children.</summary>
    internal GameObject? FindFirst(Func<GameObject, bool> match)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindIn(GameObject obj, Func<GameObject, bool> match)
    {
        if (obj.IsDestroyed)
        {
            return null;
        }

        if (match(obj))
        {
            return obj;
        }

        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.GameObject, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

internal enum SceneRole
{
    Loaded,
    Persistent,
    Templates,
    Building,
}

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>What builds a scene: its objects, created step by step so a load can spread over frames.</summary>
public interface ISceneSource
{
    /// <summary>Creates the scene's objects in <paramref name="scene"/>; each yielded value is the progress so far, 0 to 1.</summary>
    IEnumerable<float> Build(Scene scene);
}

/// <summary>A scene source from a delegate, for code-built scenes and tests.</summary>
public sealed class DelegateSceneSource(Action<Scene> build) : ISceneSource
{
    public IEnumerable<float> Build(Scene scene)
    {
        build(scene);
        yield return 1f;
    }
}

/// <summary>A background scene load, observed through its progress and done flag.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>When the load was asked for, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp: for the host's own timing of how long a player waits.</summary>
    public long StartTimestamp { get; } = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>0 to 0.9 while the scene is built, 1 once it is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    internal IEnumerator<float>? Builder { get; set; }

    internal Scene? Scene { get; set; }

    internal bool Background { get; init; }
}
