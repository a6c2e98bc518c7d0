using System.Numerics;
using Throk.Engine.Device;
using Throk.Engine.Input;

namespace Throk.Engine.Core;

/// <summary>
/// One running game: its clock, log, random generator, scenes, device services, input and
/// systems, and the frame that drives them. Everything reaches these through its scene
/// object, never through statics, so two games can run side by side in one process.
/// </summary>
public sealed class EngineContext
{
    /// <summary>At most this many physics steps run in one frame; a slow frame never spirals.</summary>
    public const int MaximumPhysicsStepsPerFrame = 5;

    private EngineSystem[] _systems = [];
    private readonly Dictionary<Type, EngineSystem> _systemsByType = [];
    private readonly List<GameObject> _pendingDestroy = [];
    private readonly List<Component> _pendingComponentDestroy = [];
    private readonly List<(GameObject Target, float Due)> _timedDestroy = [];
    private long _serial;
    private float _physicsAccumulator;

    public EngineContext(IDevice device, int randomSeed = 0)
    {
        Time = new Time();
        Log = new Log(() => Time.FrameCount);
        Random = new SharedRandom(randomSeed);
        Device = device;
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Callbacks = new CallbackLists();
        Scenes = new SceneManager(this);
    }

    public Time Time { get; }

    public Log Log { get; }

    public SharedRandom Random { get; }

    public SceneManager Scenes { get; }

    public IDevice Device { get; }

    /// <summary>This frame's touches, back key and screen size.</summary>
    public InputState Input { get; }

    /// <summary>Where input comes from: the desktop's devices, or a script in tests.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Set by the quit operation; the host closes when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Called whenever an exception is caught in a callback, a routine or a handler.</summary>
    public event Action<string, Exception>? ExceptionCaught;

    internal RoutineScheduler Routines { get; }

    internal DelayedCalls DelayedCalls { get; }

    internal CallbackLists Callbacks { get; }

    /// <summary>Scaled time of this frame (not of the physics step in progress).</summary>
    internal float FrameTime { get; private set; }

    /// <summary>The systems in the order they run in each stage of the frame (<see cref="SystemOrder"/>).</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>
    /// The system of a type, created on first use with its (EngineContext) constructor. It takes
    /// its place in the frame by its <see cref="EngineSystem.Order"/>, whenever it was made.
    /// </summary>
    public T GetSystem<T>()
        where T : EngineSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var created = (T)Activator.CreateInstance(typeof(T), this)!;
        AddSystem(created);
        return created;
    }

    public T? FindSystem<T>()
        where T : EngineSystem => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Adds a system after every one of its own or an earlier <see cref="EngineSystem.Order"/>.
    /// One added during a stage of the frame joins from the next stage on, so a walk is never
    /// disturbed.
    /// </summary>
    public void AddSystem(EngineSystem system)
    {
        _systemsByType[system.GetType()] = system;
        var at = Array.FindIndex(_systems, s => s.Order > system.Order);
        _systems = at < 0 ? [.. _systems, system] : [.. _systems[..at], system, .. _systems[at..]];
    }

    /// <summary>Opens an outside address: http and https only; anything else is refused with a log line.</summary>
    public bool OpenUrl(string address)
    {
        if (!WebAddress.IsAllowed(address, out _))
        {
            Log.Warning($"Refused to open \"{address}\": only http and https addresses are opened");
            return false;
        }

        return Device.OpenUrl(address);
    }

    public void RequestQuit()
    {
        QuitRequested = true;
        Device.Quit();
    }

    internal long NextSerial() => ++_serial;

    /// <summary>The names of the objects active in the hierarchy, for lookups by name.</summary>
    internal ActiveNames ActiveNames { get; } = new();

    // ---- The clock of a replay ---------------------------------------------------------

    /// <summary>The clock as it stands now (see <see cref="RestoreClock"/>).</summary>
    public ClockState CaptureClock() => new(
        Time.FrameCount,
        Time.PhysicsStepCount,
        Time.Now,
        FrameTime,
        Time.UnscaledNow,
        Time.FixedTime,
        Time.DeltaTime,
        Time.UnscaledDeltaTime,
        Time.TimeScale,
        _physicsAccumulator);

    /// <summary>
    /// Sets the clock to a captured state, from anywhere in a frame. What already waits on the
    /// clock (routines, delayed calls, timed destruction) keeps the time it still has to wait:
    /// its wake-up moves with the clock. A replay calls it where the recording captured the clock.
    /// </summary>
    public void RestoreClock(ClockState clock)
    {
        var frames = clock.FrameCount - Time.FrameCount;
        var steps = clock.PhysicsStepCount - Time.PhysicsStepCount;
        var seconds = clock.FrameTime - FrameTime;
        var realSeconds = clock.UnscaledNow - Time.UnscaledNow;
        Routines.Shift(frames, steps, seconds, realSeconds);
        DelayedCalls.Shift(frames, seconds);
        for (var i = 0; i < _timedDestroy.Count; i++)
        {
            _timedDestroy[i] = (_timedDestroy[i].Target, _timedDestroy[i].Due + seconds);
        }

        Time.FrameCount = clock.FrameCount;
        Time.PhysicsStepCount = clock.PhysicsStepCount;
        Time.Now = clock.Now;
        FrameTime = clock.FrameTime;
        Time.UnscaledNow = clock.UnscaledNow;
        Time.FixedTime = clock.FixedTime;
        Time.DeltaTime = clock.DeltaTime;
        Time.UnscaledDeltaTime = clock.UnscaledDeltaTime;
        Time.TimeScale = clock.TimeScale;
        _physicsAccumulator = clock.PhysicsAccumulator;
    }

    // ---- Objects ---------------------------------------------------------------------

    /// <summary>Creates a scene object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) =>
        (parent?.GameObject.Scene ?? Scenes.ActiveScene).CreateObject(name, parent);

    /// <summary>
    /// A deep copy of an object tree (a template or a scene object): its objects, components
    /// and their field values, with references inside the tree pointing into the copy.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null, Scene? scene = null)
    {
        var copy = ObjectCloner.CloneTree(this, original);
        var target = parent?.GameObject.Scene ?? scene ?? Scenes.ActiveScene;
        if (parent is not null)
        {
            parent.AddChildDirect(copy.Transform);
        }
        else
        {
            target.AddRoot(copy);
        }

        copy.SetSceneRecursive(target);
        if (position is not null)
        {
            copy.Transform.Position = position.Value;
        }

        if (rotation is not null)
        {
            copy.Transform.Rotation = rotation.Value;
        }

        copy.RefreshActiveInHierarchy();
        return copy;
    }

    /// <summary>Destroys an object at the end of this frame, or once <paramref name="delaySeconds"/> have passed.</summary>
    public void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj is null)
        {
            return;
        }

        if (obj.IsDestroyed)
        {
            Log.Warning($"\"{obj.Path}\" is destroyed twice");
            return;
        }

        if (delaySeconds > 0f)
        {
            _timedDestroy.Add((obj, FrameTime + delaySeconds));
            return;
        }

        obj.MarkDestroyed();
        _pendingDestroy.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component is null)
        {
            return;
        }

        if (component.IsDestroyed || _pendingComponentDestroy.Contains(component))
        {
            Log.Warning($"{component} is destroyed twice");
            return;
        }

        _pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys an object at once: its components get their callbacks and it leaves its scene.</summary>
    public void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyedForGood)
        {
            Log.Warning($"\"{obj.Path}\" is destroyed twice");
            return;
        }

        TearDown(obj);
    }

    internal void ReportDestroyedUse(GameObject obj, string operation) =>
        Log.Warning($"{operation} on \"{obj.Path}\", which is destroyed");

    /// <summary>The engine's error report for a call that threw: the frame goes on.</summary>
    internal void ReportException(string where, Exception ex)
    {
        Log.Error($"Exception in {where}: {ex.GetType().Name}: {ex.Message}", ex);
        ExceptionCaught?.Invoke(where, ex);
    }

    internal void NotifySceneActivated(Scene scene)
    {
        foreach (var system in _systems)
        {
            system.SceneActivated(scene);
        }
    }

    private void TearDown(GameObject obj)
    {
        MarkForGood(obj);
        obj.RefreshActiveInHierarchy();
        DestroyComponents(obj);
        obj.Transform.Detach();
        obj.SetSceneRecursive(null);
    }

    private static void MarkForGood(GameObject obj)
    {
        obj.IsDestroyedForGood = true;
        obj.MarkDestroyed();
        foreach (var child in obj.Transform.Children)
        {
            MarkForGood(child.GameObject);
        }
    }

    private static void DestroyComponents(GameObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyComponents(child.GameObject);
        }

        foreach (var component in obj.Components.ToArray())
        {
            component.TearDown();
        }
    }

    // ---- The frame ------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds (clamped).</summary>
    public void Tick(float deltaSeconds)
    {
        var dt = Math.Clamp(deltaSeconds, 0f, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.UnscaledNow += dt;
        FrameTime += dt * Time.TimeScale;
        Time.DeltaTime = dt * Time.TimeScale;
        Time.Now = FrameTime;

        // 1. Input.
        Input.BeginFrame();
        InputSource?.Poll(Input, Time);
        foreach (var system in _systems)
        {
            system.BeforeFrame();
        }

        // 2. Physics steps.
        RunPhysicsSteps();

        // 3. Start, then frame callbacks.
        Callbacks.RunStarts();
        Callbacks.RunUpdates();

        // 4. Routines, delayed calls, timed destruction.
        Routines.ResumeFrameWaits();
        DelayedCalls.FireDue();
        FireTimedDestroys();

        // 5. Animators.
        foreach (var system in _systems)
        {
            system.Animate(Time.DeltaTime);
        }

        // 6. Late callbacks, then drawing.
        Callbacks.RunLateUpdates();
        foreach (var system in _systems)
        {
            system.AfterLateUpdate();
        }

        foreach (var system in _systems)
        {
            system.Render();
        }

        // 7. End of frame.
        Routines.ResumeEndOfFrameWaits();
        foreach (var system in _systems)
        {
            system.EndFrame();
        }

        FlushDestroyed();
        Scenes.EndOfFrame();
    }

    private void RunPhysicsSteps()
    {
        _physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= Time.FixedStep - 1e-5f && steps < MaximumPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= Time.FixedStep;
            steps++;
            Time.PhysicsStepCount++;
            Time.FixedTime += Time.FixedStep;
            Time.InPhysicsStep = true;
            Time.Now = Time.FixedTime;
            Time.DeltaTime = Time.FixedStep;

            Callbacks.RunFixedUpdates();
            foreach (var system in _systems)
            {
                system.PhysicsStep(Time.FixedStep);
            }

            Routines.ResumePhysicsWaits();
            Time.InPhysicsStep = false;
        }

        if (steps == MaximumPhysicsStepsPerFrame)
        {
            _physicsAccumulator = MathF.Min(_physicsAccumulator, Time.FixedStep);
        }

        Time.Now = FrameTime;
        Time.DeltaTime = Time.UnscaledDeltaTime * Time.TimeScale;
    }

    private void FireTimedDestroys()
    {
        if (_timedDestroy.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _timedDestroy.Count; i++)
        {
            var (target, due) = _timedDestroy[i];
            if (FrameTime >= due && !target.IsDestroyed)
            {
                target.MarkDestroyed();
                _pendingDestroy.Add(target);
            }
        }

        _timedDestroy.RemoveAll(d => d.Target.IsDestroyed);
    }

    private void FlushDestroyed()
    {
        if (_pendingComponentDestroy.Count > 0)
        {
            foreach (var component in _pendingComponentDestroy.ToArray())
            {
                component.TearDown();
                component.GameObjectOrNull?.RemoveComponentEntry(component);
            }

            _pendingComponentDestroy.Clear();
        }

        if (_pendingDestroy.Count == 0)
        {
            return;
        }

        // Objects destroyed while others are torn down go in the same pass.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            if (!obj.IsDestroyedForGood)
            {
                TearDown(obj);
            }
        }

        _pendingDestroy.Clear();
    }
}
