using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.Animation;

/// <summary>
/// The animation state machine of a scene object: it plays its controller's states,
/// moved along by named bool, int, float and trigger parameters, writes the clips' poses
/// on the object and its children, and calls the clips' events by name. The
/// <see cref="AnimatorSystem"/> advances it once a frame, after the frame callbacks and
/// delayed calls, while it is enabled on an active object; a disabled animator keeps
/// its state and pose and goes on from there when enabled again.
/// </summary>
public sealed partial class Animator : Component, IContentChecked
{
    private AnimatorController? _controller;
    private float[] _values = [];
    private HashSet<string>? _reported;

    /// <summary>The controller it runs, named in content. Setting another one starts it afresh from its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value))
            {
                return;
            }

            _controller = value;
            _values = value?.Parameters.Select(p => p.Kind == ParameterKind.Trigger ? 0f : p.Default).ToArray() ?? [];
            ResetPlayback();
        }
    }

    /// <summary>Multiplies the playback rate of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing now, or null before the animator's first frame.</summary>
    public AnimatorState? CurrentState => _state;

    public bool IsInState(string stateName) => _state?.Name == stateName;

    public bool HasParameter(string name) => _controller?.IndexOfParameter(name) >= 0;

    // ---- Parameters --------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, ParameterKind.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name, ParameterKind.Bool) != 0f;

    public void SetInteger(string name, int value) => Set(name, ParameterKind.Int, value);

    public int GetInteger(string name) => (int)Get(name, ParameterKind.Int);

    public void SetFloat(string name, float value) => Set(name, ParameterKind.Float, value);

    public float GetFloat(string name) => Get(name, ParameterKind.Float);

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => Set(name, ParameterKind.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, ParameterKind.Trigger, 0f);

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => Get(name, ParameterKind.Trigger) != 0f;

    private void Set(string name, ParameterKind kind, float value)
    {
        var index = Find(name, kind);
        if (index >= 0)
        {
            _values[index] = value;
        }
    }

    private float Get(string name, ParameterKind kind)
    {
        var index = Find(name, kind);
        return index >= 0 ? _values[index] : 0f;
    }

    /// <summary>The parameter's position, or -1 after a warning (once per name) naming the object and the parameter.</summary>
    private int Find(string name, ParameterKind kind)
    {
        if (_controller is null)
        {
            if (FirstReport(""))
            {
                Engine.Log.Warning($"Animator on \"{GameObject.Path}\" has no controller: its parameter \"{name}\" is not there");
            }

            return -1;
        }

        var index = _controller.IndexOfParameter(name);
        if (index < 0)
        {
            if (FirstReport(name))
            {
                Engine.Log.Warning($"Animator on \"{GameObject.Path}\" (controller \"{_controller.Name}\") has no parameter \"{name}\"");
            }

            return -1;
        }

        var actual = _controller.Parameters[index].Kind;
        if (actual != kind)
        {
            if (FirstReport(name))
            {
                Engine.Log.Warning($"Animator on \"{GameObject.Path}\" (controller \"{_controller.Name}\"): the parameter \"{name}\" is {Article(actual)}, not {Article(kind)}");
            }

            return -1;
        }

        return index;
    }

    /// <summary>True the first time a key is reported: each mistake is logged once per animator, so a value set every frame does not flood the log.</summary>
    private bool FirstReport(string key)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        return _reported.Add(key);
    }

    private static string Article(ParameterKind kind) => kind == ParameterKind.Int ? "an int" : "a " + kind.ToString().ToLowerInvariant();

    /// <summary>For the content check: every track of the controller that finds nothing to animate.</summary>
    public IEnumerable<string> CheckContent()
    {
        if (_controller is null)
        {
            // No controller, or a name the loader has already reported.
            yield break;
        }

        foreach (var track in _controller.Bindings)
        {
            TrackBinding.Resolve(GameObject, track, out var problem);
            if (problem is not null)
            {
                yield return $"the Animator's controller \"{_controller.Name}\" {problem}";
            }
        }
    }

    // ---- Frame -------------------------------------------------------------------------

    protected override void OnEnable() => Engine.GetSystem<AnimatorSystem>().Add(this);

    protected override void OnDisable() => Engine.GetSystem<AnimatorSystem>().Remove(this);
}
