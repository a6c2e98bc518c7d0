namespace Throk.Engine.Animation;

public enum ParameterKind
{
    Bool,
    Int,
    Float,

    /// <summary>A bool that the transition using it clears when it fires.</summary>
    Trigger,
}

/// <summary>A named parameter of a controller and the value an animator starts with.</summary>
public sealed record AnimatorParameter(string Name, ParameterKind Kind, float Default = 0f);

/// <summary>
/// The state machine an animator runs, read from content: parameters, states playing
/// clips, and transitions between them. One layer. It is an asset, shared by every
/// animator that uses it; nothing in it changes at run time.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _statesByName = new(StringComparer.Ordinal);

    public AnimatorController(
        string name,
        IReadOnlyList<AnimatorParameter> parameters,
        IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorTransition> anyStateTransitions,
        AnimatorState defaultState)
    {
        Name = name;
        Parameters = parameters;
        States = states;
        AnyStateTransitions = anyStateTransitions;
        DefaultState = defaultState;
        for (var i = 0; i < parameters.Count; i++)
        {
            _parameterIndex.Add(parameters[i].Name, i);
        }

        foreach (var state in states)
        {
            _statesByName.Add(state.Name, state);
        }

        // Every place any clip writes to gets one binding, shared by the tracks that write there.
        var bindings = new List<AnimationTrack>();
        foreach (var track in states.Select(s => s.Clip).OfType<AnimationClip>().Distinct().SelectMany(c => c.Tracks))
        {
            var index = bindings.FindIndex(b => b.Target == track.Target);
            if (index < 0)
            {
                index = bindings.Count;
                bindings.Add(track);
            }

            track.BindingIndex = index;
        }

        Bindings = bindings;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>Transitions that may leave whatever state is playing; they are tried first.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    public AnimatorState DefaultState { get; }

    /// <summary>One track for each place the clips write to, in binding order (the first track found for it).</summary>
    internal IReadOnlyList<AnimationTrack> Bindings { get; }

    /// <summary>The position of a parameter, or -1 when the controller has none of that name.</summary>
    public int IndexOfParameter(string name) => _parameterIndex.GetValueOrDefault(name, -1);

    public AnimatorState? FindState(string name) => _statesByName.GetValueOrDefault(name);

    public override string ToString() => Name;
}

/// <summary>A state: a clip played at a speed, looping or holding its last pose, and the ways out of it.</summary>
public sealed class AnimatorState
{
    private IReadOnlyList<AnimatorTransition> _transitions = [];

    public AnimatorState(string name, AnimationClip? clip, float speed = 1f, int speedParameter = -1)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        SpeedParameter = speedParameter;
    }

    public string Name { get; }

    /// <summary>The clip it plays; a state without one holds whatever pose it finds.</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; }

    /// <summary>The float parameter that multiplies <see cref="Speed"/>, or -1.</summary>
    public int SpeedParameter { get; }

    public bool Loop => Clip?.Loop ?? false;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Seconds of one pass; a state without a clip (or with an empty one) is over at once.</summary>
    public float Length => Clip?.Length ?? 0f;

    internal void SetTransitions(IReadOnlyList<AnimatorTransition> transitions) => _transitions = transitions;

    public override string ToString() => Name;
}

/// <summary>
/// A way from one state (or from any state) to another: all conditions must hold, and
/// when there is an exit time the state must have played that fraction of its clip (1 is
/// its end; 2 is the end of a second loop). The pose blends from where it was to the new
/// state over <see cref="Duration"/> seconds. The new state starts at <see cref="StartAt"/>
/// (a fraction of its clip), or, with <see cref="Mirror"/>, at one minus the fraction the
/// old state had played: a door reversed half-way starts closing from half-way.
/// An any-state transition does not restart the state it leads to unless <see cref="ToSelf"/>.
/// </summary>
public sealed record AnimatorTransition(
    AnimatorState To,
    IReadOnlyList<TransitionCondition> Conditions,
    float? ExitTime = null,
    float Duration = 0f,
    bool ToSelf = false,
    float StartAt = 0f,
    bool Mirror = false);

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEquals,
}

/// <summary>One test of a parameter's value.</summary>
public readonly record struct TransitionCondition(int Parameter, ConditionMode Mode, float Threshold = 0f);
