using System.Buffers;
using System.Numerics;

namespace Throk.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and components.
/// Created through the engine (<see cref="EngineContext.CreateObject"/>) or from a template.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _name;

    internal GameObject(EngineContext engine, string name, Scene? scene)
    {
        Engine = engine;
        _name = name;
        Serial = engine.NextSerial();
        Transform = new Transform(this);
        Scene = scene;
    }

    public EngineContext Engine { get; }

    /// <summary>The exact name; lookups compare it case-sensitively.</summary>
    public string Name
    {
        get => _name;
        set
        {
            if (ActiveInHierarchy)
            {
                Engine.ActiveNames.Remove(_name);
                Engine.ActiveNames.Add(value);
            }

            _name = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creation order, used wherever the engine needs a stable order.</summary>
    internal long Serial { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active, in a scene that is running.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Destroyed, or marked to be destroyed at the end of this frame: lookups skip it.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while the object can be used: not destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    public override string ToString() => Path;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (IsDestroyed)
        {
            Engine.ReportDestroyedUse(this, nameof(SetActive));
            return;
        }

        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }

        return AddComponent(ComponentFactory.Create(type));
    }

    /// <summary>Attaches a new component; it wakes at once when the object is active in a running scene.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            Engine.ReportDestroyedUse(this, nameof(AddComponent));
            return component;
        }

        Attach(component);
        if (ActiveInHierarchy)
        {
            component.Wake();
        }

        return component;
    }

    internal void Attach(Component component)
    {
        if (component.GameObjectOrNull is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already on \"{component.GameObjectOrNull.Path}\"");
        }

        component.Bind(this);
        _components.Add(component);
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>The first component of a type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delaySeconds"/>.</summary>
    public void Destroy(float delaySeconds = 0f) => Engine.Destroy(this, delaySeconds);

    /// <summary>Destroys the object now: callbacks run and it leaves its scene before this returns.</summary>
    public void DestroyNow() => Engine.DestroyNow(this);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var component in _components)
        {
            component.ObjectDestroyed = true;
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.MarkDestroyed();
        }
    }

    internal void SetScene(Scene? scene) => Scene = scene;

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetSceneRecursive(scene);
        }
    }

    internal void SetPose(Vector3 position, Quaternion rotation)
    {
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this object and its children and sends the callbacks that follow.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? (Scene?.IsRunning ?? false);
        var now = _activeSelf && parentActive && !IsDestroyedForGood;
        if (now == ActiveInHierarchy)
        {
            // Children may still differ when they moved between scenes.
            RefreshChildren();
            return;
        }

        ActiveInHierarchy = now;
        if (now)
        {
            Engine.ActiveNames.Add(_name);
        }
        else
        {
            Engine.ActiveNames.Remove(_name);
        }

        if (now)
        {
            // Wake and enable this object's components first, then the children's.
            TellComponents(wake: true);
            TellComponents(wake: false);
            RefreshChildren();
        }
        else
        {
            RefreshChildren();
            TellComponents(wake: false);
        }
    }

    // The callbacks below may add or remove children and components, so each walk goes over a
    // copy taken first; the copies are pooled, as an object shown or hidden during play must
    // not make garbage.
    private void RefreshChildren()
    {
        var children = Transform.Children;
        var count = children.Count;
        if (count == 0)
        {
            return;
        }

        var copy = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                copy[i] = children[i];
            }

            for (var i = 0; i < count; i++)
            {
                copy[i].GameObject.RefreshActiveInHierarchy();
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    private void TellComponents(bool wake)
    {
        var count = _components.Count;
        if (count == 0)
        {
            return;
        }

        var copy = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            _components.CopyTo(copy);
            for (var i = 0; i < count; i++)
            {
                if (wake)
                {
                    copy[i].Wake();
                }
                else
                {
                    copy[i].RefreshEnabledState();
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }

    /// <summary>Set while the object is being torn down, so nothing re-enables it.</summary>
    internal bool IsDestroyedForGood { get; set; }

    private void CollectInChildren<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(found, includeInactive);
        }
    }
}
