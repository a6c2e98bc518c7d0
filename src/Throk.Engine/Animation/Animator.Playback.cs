using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Animation;

/// <summary>How an animator moves through its states and writes its pose each frame.</summary>
public sealed partial class Animator
{
    /// <summary>At most this many passes of a looping clip fire their events in one frame.</summary>
    private const int MaximumLoopsPerFrame = 4;

    private readonly List<AnimationEvent> _dueEvents = [];
    private TrackBinding[]? _bindings;
    private AnimatorState? _state;

    // Seconds into the state's clip; for a looping clip, within the current pass, and the passes done.
    private float _time;
    private int _loops;
    private bool _justEntered;

    // The pose when the last transition began, blended into the new state over the duration.
    private Vector4[] _blendFrom = [];
    private float _blendElapsed;
    private float _blendDuration;

    // The pose written last is the state's pose at this time, with no blend going on: a held
    // clip costs nothing until its time or state changes.
    private bool _settled;

    /// <summary>True while the pose is blending from the last state into the current one.</summary>
    public bool IsInTransition => _blendElapsed < _blendDuration;

    /// <summary>The fraction of the current state's clip that has played: 0 at its start, 1 at its end (a state without a clip is at 1).</summary>
    /// <remarks>A looping state goes on counting: 2.5 is half-way through its third pass.</remarks>
    public float NormalizedTime => _state is null ? 0f : _state.Length > 0f ? _loops + (_time / _state.Length) : 1f;

    /// <summary>Jumps to a state at once, without a blend; for example to restore a saved pose.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            if (FirstReport("state:" + stateName))
            {
                Engine.Log.Warning($"Animator on \"{GameObject.Path}\" (controller \"{_controller?.Name}\") has no state \"{stateName}\"");
            }

            return;
        }

        Bind();
        Enter(state, normalizedTime);
        _blendDuration = 0f;
        _blendElapsed = 0f;
    }

    private void ResetPlayback()
    {
        _bindings = null;
        _state = null;
        _time = 0f;
        _loops = 0;
        _blendDuration = 0f;
        _blendElapsed = 0f;
        _settled = false;
    }

    /// <summary>One frame: take at most one transition, move the clip on, write the pose, fire the events passed.</summary>
    internal void Advance(float deltaTime)
    {
        // An object destroyed this frame is gone at its end: its limbs are already gone to
        // lookups, so binding now would only report each of them missing.
        if (_controller is null || GameObject.IsDestroyed)
        {
            return;
        }

        Bind();
        if (FindTransition() is { } transition)
        {
            Take(transition);
        }

        var state = _state!;
        var from = _time;
        var to = _time + (deltaTime * Rate(state));
        var length = state.Length;
        if (state.Loop)
        {
            CollectEvents(state.Clip!, from, to, looping: true);
            var passes = MathF.Floor(to / length);
            _loops += (int)passes;
            _time = to - (passes * length);
        }
        else
        {
            to = Math.Clamp(to, 0f, length);
            CollectEvents(state.Clip, from, to, looping: false);
            _time = to;
        }

        _justEntered = false;
        if (_blendElapsed < _blendDuration)
        {
            _blendElapsed += deltaTime;
        }

        if (!_settled || _time != from)
        {
            WritePose(state);
            _settled = !IsInTransition;
        }

        FireEvents();
    }

    private void Bind()
    {
        if (_bindings is not null)
        {
            return;
        }

        // A plain loop: a lambda here would allocate its closure on every call, bound or not.
        var controller = _controller!;
        _bindings = new TrackBinding[controller.Bindings.Count];
        for (var i = 0; i < _bindings.Length; i++)
        {
            _bindings[i] = TrackBinding.Resolve(GameObject, controller.Bindings[i], out var problem);
            if (problem is not null)
            {
                Engine.Log.Warning($"Animator on \"{GameObject.Path}\" (controller \"{controller.Name}\") {problem}");
            }
        }

        _blendFrom = new Vector4[_bindings.Length];
        Enter(controller.DefaultState, 0f);
    }

    private float Rate(AnimatorState state)
    {
        var rate = state.Speed * Speed;
        return state.SpeedParameter >= 0 ? rate * _values[state.SpeedParameter] : rate;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _time = Math.Clamp(normalizedTime, 0f, 1f) * state.Length;
        _loops = 0;
        _justEntered = true;
        _settled = false;
    }

    // ---- Transitions ---------------------------------------------------------------------

    private AnimatorTransition? FindTransition()
    {
        // Indexed loops: the lists are read every frame and must not allocate enumerators.
        var anyState = _controller!.AnyStateTransitions;
        for (var i = 0; i < anyState.Count; i++)
        {
            var transition = anyState[i];
            if ((transition.ToSelf || transition.To != _state) && Holds(transition))
            {
                return transition;
            }
        }

        var own = _state!.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var transition = own[i];
            if (Holds(transition))
            {
                return transition;
            }
        }

        return null;
    }

    private bool Holds(AnimatorTransition transition)
    {
        if (transition.ExitTime is { } exitTime && NormalizedTime < exitTime)
        {
            return false;
        }

        var conditions = transition.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var condition = conditions[i];
            var value = _values[condition.Parameter];
            var holds = condition.Mode switch
            {
                ConditionMode.If => value != 0f,
                ConditionMode.IfNot => value == 0f,
                ConditionMode.Greater => value > condition.Threshold,
                ConditionMode.Less => value < condition.Threshold,
                ConditionMode.Equals => value == condition.Threshold,
                _ => value != condition.Threshold,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void Take(AnimatorTransition transition)
    {
        // The triggers it tested are used up.
        foreach (var condition in transition.Conditions)
        {
            if (_controller!.Parameters[condition.Parameter].Kind == ParameterKind.Trigger)
            {
                _values[condition.Parameter] = 0f;
            }
        }

        var played = Math.Clamp(NormalizedTime, 0f, 1f);
        if (transition.Duration > 0f)
        {
            var bindings = _bindings!;
            for (var i = 0; i < bindings.Length; i++)
            {
                if (bindings[i].IsBound)
                {
                    _blendFrom[i] = bindings[i].ReadCurrent();
                }
            }

            _blendElapsed = 0f;
            _blendDuration = transition.Duration;
        }
        else
        {
            _blendElapsed = 0f;
            _blendDuration = 0f;
        }

        Enter(transition.To, transition.Mirror ? 1f - played : transition.StartAt);
    }

    // ---- Pose ------------------------------------------------------------------------------

    private void WritePose(AnimatorState state)
    {
        if (state.Clip is not { } clip)
        {
            return;
        }

        var bindings = _bindings!;
        var weight = _blendDuration > 0f ? Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f) : 1f;
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var binding = bindings[track.BindingIndex];
            if (!binding.IsBound)
            {
                continue;
            }

            var value = binding.FromTrack(track, track.Evaluate(_time));
            if (weight < 1f)
            {
                value = binding.Blend(_blendFrom[track.BindingIndex], value, weight);
            }

            binding.Write(value);
        }
    }

    // ---- Events ----------------------------------------------------------------------------

    /// <summary>The events whose time the clip passed this frame, forward only.</summary>
    private void CollectEvents(AnimationClip? clip, float from, float to, bool looping)
    {
        if (clip is null || clip.Events.Count == 0 || to < from || (to == from && !_justEntered))
        {
            return;
        }

        var length = clip.Length;
        var firstPass = looping ? (int)MathF.Floor(from / length) : 0;
        var lastPass = looping ? Math.Min((int)MathF.Floor(to / length), firstPass + MaximumLoopsPerFrame - 1) : 0;
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var i = 0; i < clip.Events.Count; i++)
            {
                var e = clip.Events[i];
                var at = (pass * length) + e.Time;
                if ((at > from || (_justEntered && at == from)) && at <= to)
                {
                    _dueEvents.Add(e);
                }
            }
        }
    }

    private void FireEvents()
    {
        if (_dueEvents.Count == 0)
        {
            return;
        }

        // Copied first: an event may set parameters, deactivate the object or destroy it.
        var due = _dueEvents.ToArray();
        _dueEvents.Clear();
        var clipName = _state?.Clip?.Name;
        foreach (var e in due)
        {
            if (GameObject.IsDestroyed)
            {
                return;
            }

            if (!CallOperation(e) && FirstReport("event:" + e.Operation))
            {
                Engine.Log.Warning($"Animator on \"{GameObject.Path}\": clip \"{clipName}\" calls {e.Operation} at {e.Time} s, but no component of the object offers that operation");
            }
        }
    }

    private bool CallOperation(AnimationEvent e)
    {
        foreach (var component in GameObject.Components)
        {
            if (component.IsDestroyed || Operations.Find(component.GetType(), e.Operation) is not { } operation)
            {
                continue;
            }

            operation.Call(component, e.Argument);
            return true;
        }

        return false;
    }
}
