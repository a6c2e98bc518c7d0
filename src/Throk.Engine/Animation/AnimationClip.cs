using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Animation;

/// <summary>Keyframed tracks and timed events, played by animator states. An asset: never changed at run time.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationTrack> tracks, IReadOnlyList<AnimationEvent> events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
        Events = events.OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>Starts again at its end; otherwise it holds its last pose.</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    public override string ToString() => Name;
}

/// <summary>At <see cref="Time"/> seconds into its clip, calls an operation by name on the animated object's components.</summary>
public sealed record AnimationEvent(float Time, string Operation, object? Argument = null);

/// <summary>What a track animates on its target object.</summary>
public enum TrackProperty
{
    LocalPosition,

    /// <summary>Local rotation written as Euler angles in degrees.</summary>
    LocalRotation,
    LocalScale,

    /// <summary>The object's own active flag.</summary>
    Active,

    /// <summary>A public field or property of one of its components, by type and member name.</summary>
    Member,
}

/// <summary>The kind of value every key of a track holds.</summary>
public enum ValueShape
{
    Number,
    Vector2,
    Vector3,
    Color,
    Bool,
}

public enum Interpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>A smooth curve through the keys that eases out of the first and into the last.</summary>
    Smooth,

    /// <summary>Each key's value holds until the next key.</summary>
    Step,
}

/// <summary>
/// One animated value: an object found by a path below the animated object ("" is the
/// object itself), what on it is animated, and its keys. Values travel as four floats:
/// a number in X, a vector in X, Y (and Z), a colour in R, G, B, A, a bool as 0 or 1.
/// A relative track adds to the value the object had when the animator first bound it
/// (a position moves along the object's own axes, a rotation turns about them, a scale
/// multiplies), so one controller serves every door however it is placed.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly Curve[]? _curves;

    public AnimationTrack(
        string path,
        TrackProperty property,
        ValueShape shape,
        Interpolation interpolation,
        IReadOnlyList<(float Time, Vector4 Value)> keys,
        bool relative = false,
        string? componentType = null,
        string? member = null)
    {
        if (keys.Count == 0)
        {
            throw new ArgumentException("A track needs at least one key", nameof(keys));
        }

        Path = path;
        Property = property;
        Shape = shape;
        Relative = relative;
        ComponentType = componentType;
        Member = member;
        Interpolation = shape == ValueShape.Bool ? Interpolation.Step : interpolation;
        var ordered = keys.OrderBy(k => k.Time).ToArray();
        _times = ordered.Select(k => k.Time).ToArray();
        _values = ordered.Select(k => k.Value).ToArray();
        if (Interpolation != Interpolation.Step)
        {
            _curves = new Curve[Channels(shape)];
            for (var channel = 0; channel < _curves.Length; channel++)
            {
                _curves[channel] = BuildCurve(channel);
            }
        }
    }

    public string Path { get; }

    public TrackProperty Property { get; }

    public ValueShape Shape { get; }

    public Interpolation Interpolation { get; }

    public bool Relative { get; }

    /// <summary>For a member track: the component's type name (or the name of one of its base types).</summary>
    public string? ComponentType { get; }

    /// <summary>For a member track: the field or property name.</summary>
    public string? Member { get; }

    public float FirstTime => _times[0];

    public float LastTime => _times[^1];

    /// <summary>What the track animates, the same for every track that writes to the same place.</summary>
    internal (string Path, TrackProperty Property, string? Component, string? Member) Target => (Path, Property, ComponentType, Member);

    /// <summary>The position of its binding in its controller's list (set by the controller).</summary>
    internal int BindingIndex { get; set; } = -1;

    public Vector4 Evaluate(float time)
    {
        if (_curves is null)
        {
            var index = 0;
            while (index + 1 < _times.Length && _times[index + 1] <= time)
            {
                index++;
            }

            return _values[index];
        }

        var result = Vector4.Zero;
        for (var channel = 0; channel < _curves.Length; channel++)
        {
            result = WithChannel(result, channel, _curves[channel].Evaluate(time));
        }

        return result;
    }

    public override string ToString() => Property == TrackProperty.Member ? $"{Path}:{ComponentType}.{Member}" : $"{Path}:{Property}";

    private static int Channels(ValueShape shape) => shape switch
    {
        ValueShape.Vector2 => 2,
        ValueShape.Vector3 => 3,
        ValueShape.Color => 4,
        _ => 1,
    };

    private Curve BuildCurve(int channel)
    {
        var count = _times.Length;
        var keys = new CurveKey[count];
        for (var i = 0; i < count; i++)
        {
            float inTangent, outTangent;
            if (Interpolation == Interpolation.Linear)
            {
                inTangent = i > 0 ? Slope(channel, i - 1, i) : 0f;
                outTangent = i + 1 < count ? Slope(channel, i, i + 1) : 0f;
            }
            else
            {
                // Catmull-Rom through the inner keys; flat at both ends so the motion eases in and out.
                inTangent = outTangent = i > 0 && i + 1 < count ? Slope(channel, i - 1, i + 1) : 0f;
            }

            keys[i] = new CurveKey(_times[i], Channel(_values[i], channel), inTangent, outTangent);
        }

        return new Curve(keys);
    }

    private float Slope(int channel, int from, int to)
    {
        var span = _times[to] - _times[from];
        return span <= 0f ? 0f : (Channel(_values[to], channel) - Channel(_values[from], channel)) / span;
    }

    private static float Channel(Vector4 value, int channel) => channel switch
    {
        0 => value.X,
        1 => value.Y,
        2 => value.Z,
        _ => value.W,
    };

    private static Vector4 WithChannel(Vector4 value, int channel, float x)
    {
        switch (channel)
        {
            case 0: value.X = x; break;
            case 1: value.Y = x; break;
            case 2: value.Z = x; break;
            default: value.W = x; break;
        }

        return value;
    }
}
