using System.Collections;

namespace Throk.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Subclasses override the callbacks they need;
/// a callback that is not overridden costs nothing per frame. See the Core README for
/// the order in which the engine calls them.
///
/// Editor-set fields are public instance fields and public properties with a setter;
/// content binds them by name, and templates copy them. Property setters must work
/// before the component is attached (content sets them first).
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private EngineContext? _engine;
    private bool _enabled = true;
    private List<Routine>? _routines;
    private bool _hasStarted;
    private bool _objectDestroyed;
    private bool _activeAndEnabled;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal GameObject? GameObjectOrNull => _gameObject;

    public Transform Transform => GameObject.Transform;

    public EngineContext Engine => _engine ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>Whether the component wants its callbacks; it gets them only while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>Enabled, awake and on an object active in a running scene: the engine calls it.</summary>
    public bool IsActiveAndEnabled
    {
        get => _activeAndEnabled;
        private set
        {
            _activeAndEnabled = value;
            RefreshCallable();
        }
    }

    public bool IsDestroyed { get; private set; }

    internal bool IsAwake { get; private set; }

    internal bool HasStarted
    {
        get => _hasStarted;
        set
        {
            _hasStarted = value;
            RefreshCallable();
        }
    }

    internal int[] Slots { get; } = [-1, -1, -1];

    internal long Serial { get; private set; }

    internal ComponentType Type => ComponentType.Of(GetType());

    internal bool IsAttached => _gameObject is not null;

    public override string ToString() => _gameObject is null ? GetType().Name : $"{GetType().Name} on \"{_gameObject.Path}\"";

    // ---- Callbacks -------------------------------------------------------------------

    /// <summary>Once, when the component is created in a running scene (or its object first becomes active).</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>Once, just before the first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    // ---- Timed routines and delayed calls -------------------------------------------

    /// <summary>Starts a timed routine: it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var routine = new Routine(this, body);
        if (!IsActiveAndEnabled)
        {
            Engine.Log.Warning($"Routine {routine.Name} cannot start: {this} is not active");
            routine.MarkFinished();
            return routine;
        }

        _routines ??= [];
        routine.OwnerSlot = _routines.Count;
        _routines.Add(routine);
        Engine.Routines.Start(routine);
        return routine;
    }

    /// <summary>Stops a routine of this component; a finished or foreign routine is reported.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null)
        {
            return;
        }

        if (routine.Owner != this)
        {
            Engine.Log.Warning($"{this} cannot stop routine {routine.Name} of {routine.Owner}");
            return;
        }

        if (!routine.IsRunning)
        {
            Engine.Log.Warning($"Routine {routine.Name} of {this} has already finished");
            return;
        }

        Engine.Routines.Stop(routine);
    }

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        foreach (var routine in _routines.ToArray())
        {
            Engine.Routines.Stop(routine);
        }

        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine)
    {
        var slot = routine.OwnerSlot;
        if (_routines is null || slot < 0 || slot >= _routines.Count || _routines[slot] != routine)
        {
            return;
        }

        // Swap with the last one: order does not matter here, only membership.
        var last = _routines[^1];
        _routines[slot] = last;
        last.OwnerSlot = slot;
        _routines.RemoveAt(_routines.Count - 1);
        routine.OwnerSlot = -1;
    }

    /// <summary>Calls an operation of this component by name after a delay in seconds.</summary>
    public void Invoke(string operation, float delaySeconds) => Engine.DelayedCalls.Add(this, operation, delaySeconds, -1f);

    /// <summary>Calls an operation by name after a delay, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string operation, float delaySeconds, float repeatSeconds) =>
        Engine.DelayedCalls.Add(this, operation, delaySeconds, repeatSeconds);

    public void CancelInvoke(string? operation = null) => Engine.DelayedCalls.Cancel(this, operation);

    public bool IsInvoking(string? operation = null) => Engine.DelayedCalls.IsPending(this, operation);

    /// <summary>Destroys this component at the end of the frame (not its object).</summary>
    public void DestroySelf() => Engine.Destroy(this);

    // ---- Engine side ------------------------------------------------------------------

    internal void Bind(GameObject gameObject)
    {
        _gameObject = gameObject;
        _engine = gameObject.Engine;
        Serial = gameObject.Engine.NextSerial();
    }

    internal void Wake()
    {
        if (IsDestroyed || _gameObject is null || !_gameObject.ActiveInHierarchy)
        {
            return;
        }

        if (!IsAwake)
        {
            IsAwake = true;
            Run(Callback.Awake);
        }

        RefreshEnabledState();
    }

    internal void RefreshEnabledState()
    {
        var live = IsAwake && _enabled && !IsDestroyed && _gameObject is not null && _gameObject.ActiveInHierarchy;
        if (live == IsActiveAndEnabled)
        {
            return;
        }

        IsActiveAndEnabled = live;
        if (live)
        {
            Engine.Callbacks.Register(this);
            Run(Callback.OnEnable);
        }
        else
        {
            Engine.Callbacks.Unregister(this);
            StopAllRoutines();
            Engine.DelayedCalls.Cancel(this, null);
            Run(Callback.OnDisable);
        }
    }

    internal void TearDown()
    {
        if (IsDestroyed)
        {
            return;
        }

        var wasAwake = IsAwake;
        IsDestroyed = true;
        RefreshEnabledState();
        if (wasAwake)
        {
            Run(Callback.OnDestroy);
        }
    }

    /// <summary>True while frame, physics and late callbacks may reach the component.</summary>
    internal bool IsCallable;

    /// <summary>Set when the component's object is marked destroyed, so the frame skips it at once.</summary>
    internal bool ObjectDestroyed
    {
        get => _objectDestroyed;
        set
        {
            _objectDestroyed = value;
            RefreshCallable();
        }
    }

    private void RefreshCallable() => IsCallable = _hasStarted && _activeAndEnabled && !_objectDestroyed;

    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception ex)
        {
            ReportCallbackException(Callback.Update, ex);
        }
    }

    internal void RunFixedUpdate()
    {
        try
        {
            FixedUpdate();
        }
        catch (Exception ex)
        {
            ReportCallbackException(Callback.FixedUpdate, ex);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception ex)
        {
            ReportCallbackException(Callback.LateUpdate, ex);
        }
    }

    private void ReportCallbackException(Callback callback, Exception ex) => ReportCallbackException(callback.ToString(), ex);

    private void ReportCallbackException(string callback, Exception ex) =>
        _gameObject?.Engine.ReportException($"{GetType().Name}.{callback} on \"{_gameObject.Path}\"", ex);

    /// <summary>
    /// Calls a callback that a system delivers (the physics' trigger events) under the rules of
    /// the component's own: only while it is active and enabled, and an exception is logged
    /// with its owner, named <paramref name="callback"/>, while the frame goes on.
    /// </summary>
    internal void Deliver<T>(string callback, T argument, Action<Component, T> call)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        try
        {
            call(this, argument);
        }
        catch (Exception ex)
        {
            ReportCallbackException(callback, ex);
        }
    }

    /// <summary>Calls one callback; an exception is logged with its owner and the frame goes on.</summary>
    internal void Run(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: Awake(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.OnDisable: OnDisable(); break;
                case Callback.Start: Start(); break;
                case Callback.Update: Update(); break;
                case Callback.FixedUpdate: FixedUpdate(); break;
                case Callback.LateUpdate: LateUpdate(); break;
                case Callback.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            ReportCallbackException(callback, ex);
        }
    }
}

internal enum Callback
{
    Awake,
    OnEnable,
    OnDisable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDestroy,
}
