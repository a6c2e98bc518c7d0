/*
 * Connects an animation track to the object, and where needed the component member, that it
 * drives. Resolve looks up the target once and returns a binding in every case, unbound with a
 * problem text when the lookup fails. After that, FromTrack turns a track's value into the kept
 * form, Blend mixes two values in that form, and Write puts the result on the object. ReadCurrent
 * gives the object's present value in the same form, so it can be one side of a blend. Only Write
 * checks IsBound for itself; ReadCurrent needs a target to be there.
 */
using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Animation;

/// <summary>
/// One place an animator writes to, found once: the object under the animator a track
/// path leads to, and the component member when the track animates one. Values are kept
/// as four floats; a rotation as its quaternion, so blends turn the short way. The value
/// found when binding is the rest value that relative tracks add to.
/// </summary>
internal sealed class TrackBinding
{
    private readonly GameObject? _target;
    /// <summary>
    /// Null when the track animates the transform or the active flag; IsBound lets a null component
    /// pass and turns false only when one that was found is destroyed.
    /// </summary>
    private readonly Component? _component;
    private readonly ComponentMember? _member;
    /// <summary>
    /// Read once in the constructor and never refreshed, so a relative track adds to the same base
    /// each time instead of piling up on its own earlier output.
    /// </summary>
    private readonly Vector4 _rest;
    private readonly Quaternion _restRotation = Quaternion.Identity;
    /// <summary>
    /// Compared with the next value in Write. It holds what this binding last sent, not what the
    /// object holds, so a change made elsewhere stays until the animated value differs.
    /// </summary>
    private Vector4 _lastWritten;
    private bool _hasWritten;

    private TrackBinding(AnimationTrack track, GameObject? target, Component? component, ComponentMember? member)
    {
        Property = track.Property;
        Shape = track.Shape;
        _target = target;
        _component = component;
        _member = member;
        if (target is not null)
        {
            // ReadCurrent uses Property, the target, the component and the member, so all of them
            // must be assigned before this call.
            _rest = ReadCurrent();
            _restRotation = target.Transform.LocalRotation;
        }
    }

    public TrackProperty Property { get; }

    public ValueShape Shape { get; }

    /// <summary>False when the track's object or member was not found; the track is then skipped.</summary>
    public bool IsBound => _target is not null && !_target.IsDestroyed && _component?.IsDestroyed != true;

    /// <summary>
    /// Finds what a track animates below <paramref name="root"/>. When it is not there, the
    /// binding is unbound (the track is skipped) and <paramref name="problem"/> says why.
    /// </summary>
    public static TrackBinding Resolve(GameObject root, AnimationTrack track, out string? problem)
    {
        problem = null;
        // An empty path means the root itself.
        var target = track.Path.Length == 0 ? root : root.Transform.Find(track.Path)?.GameObject;
        if (target is null)
        {
            problem = $"animates \"{track.Path}\", which is not there";
            return new TrackBinding(track, null, null, null);
        }

        if (track.Property != TrackProperty.Member)
        {
            return new TrackBinding(track, target, null, null);
        }

        // The first match in component order wins when the object has several of the named type.
        var component = target.Components.FirstOrDefault(c => !c.IsDestroyed && IsOfTypeNamed(c.GetType(), track.ComponentType!));
        if (component is null)
        {
            problem = $"animates {track.ComponentType}.{track.Member} on \"{target.Path}\", which has no {track.ComponentType}";
            // The target was found, but null is passed so that IsBound is false and the
            // constructor does not try to read a member that is missing.
            return new TrackBinding(track, null, null, null);
        }

        var member = ComponentMembers.Find(component.GetType(), track.Member!);
        if (member is null || !Fits(member.Type, track.Shape))
        {
            var why = member is null ? "which it does not have" : $"which holds {TypeName(member.Type)} and cannot take {ShapeName(track.Shape)}";
            problem = $"animates {track.ComponentType}.{track.Member} on \"{target.Path}\", {why}";
            return new TrackBinding(track, null, null, null);
        }

        return new TrackBinding(track, target, component, member);
    }

    /// <summary>A track's value in the form the binding keeps: Euler degrees become a quaternion, relative values meet the rest value.</summary>
    public Vector4 FromTrack(AnimationTrack track, Vector4 value)
    {
        if (Property == TrackProperty.LocalRotation)
        {
            var q = Rotations.FromEuler(value.X, value.Y, value.Z);
            if (track.Relative)
            {
                // The rest rotation stands on the left, so the track's turn happens first, in the
                // object's own resting axes, and the rest rotation is applied on top.
                q = AsQuaternion(_rest) * q;
            }

            return new Vector4(q.X, q.Y, q.Z, q.W);
        }

        if (!track.Relative)
        {
            return value;
        }

        // A position offset is turned by the rest rotation, so it follows the way the object faced
        // when bound: at rest (1, 0, 0), turned 90° about Y, an offset of (0, 0, 1) gives (2, 0,
        // 0). Scale multiplies, so 1 leaves it alone and 1.5 on a rest of 2 gives 3. Other values
        // are added.
        return Property switch
        {
            TrackProperty.LocalPosition => new Vector4(new Vector3(_rest.X, _rest.Y, _rest.Z) + Vector3.Transform(new Vector3(value.X, value.Y, value.Z), _restRotation), 0f),
            TrackProperty.LocalScale => _rest * value,
            _ => _rest + value,
        };
    }

    /// <summary>What the object holds now, for blending from it.</summary>
    public Vector4 ReadCurrent()
    {
        var t = _target!.Transform;
        switch (Property)
        {
            case TrackProperty.LocalPosition: return new Vector4(t.LocalPosition, 0f);
            case TrackProperty.LocalScale: return new Vector4(t.LocalScale, 0f);
            case TrackProperty.LocalRotation:
                var q = t.LocalRotation;
                return new Vector4(q.X, q.Y, q.Z, q.W);
            case TrackProperty.Active: return new Vector4(_target.ActiveSelf ? 1f : 0f, 0f, 0f, 0f);
        }

        // Chosen by the runtime type of the value read; a type not listed, or null, reads as zero.
        return _member!.Get(_component!) switch
        {
            float f => new Vector4(f, 0f, 0f, 0f),
            double d => new Vector4((float)d, 0f, 0f, 0f),
            int i => new Vector4(i, 0f, 0f, 0f),
            bool b => new Vector4(b ? 1f : 0f, 0f, 0f, 0f),
            Vector2 v => new Vector4(v, 0f, 0f),
            Vector3 v => new Vector4(v, 0f),
            Color c => new Vector4(c.R, c.G, c.B, c.A),
            _ => Vector4.Zero,
        };
    }

    public Vector4 Blend(Vector4 from, Vector4 to, float weight)
    {
        if (Shape == ValueShape.Bool)
        {
            // True and false have no middle, so the value switches at half weight: 0.49 keeps the
            // first, 0.5 takes the second.
            return weight < 0.5f ? from : to;
        }

        if (Property == TrackProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(AsQuaternion(from), AsQuaternion(to), weight);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }

        return Vector4.Lerp(from, to, weight);
    }

    /// <summary>Writes a value; one the binding wrote last time is not written again, so a held pose costs nothing.</summary>
    public void Write(Vector4 value)
    {
        if (!IsBound || (_hasWritten && value == _lastWritten))
        {
            return;
        }

        // Stored before the member is set, so a setter that throws is reported once for a held
        // value and not at each call.
        _lastWritten = value;
        _hasWritten = true;
        var t = _target!.Transform;
        switch (Property)
        {
            case TrackProperty.LocalPosition: t.LocalPosition = new Vector3(value.X, value.Y, value.Z); return;
            case TrackProperty.LocalScale: t.LocalScale = new Vector3(value.X, value.Y, value.Z); return;
            case TrackProperty.LocalRotation: t.LocalRotation = Quaternion.Normalize(AsQuaternion(value)); return;
            case TrackProperty.Active: _target.SetActive(value.X >= 0.5f); return;
        }

        var type = _member!.Type;
        // Each arm is boxed as its own type, so the member receives exactly the type it holds.
        // Whole numbers are blended as floats and rounded only here: 2.6 becomes 3, and a tie goes
        // to the even number, 2.5 to 2. The last arm can assume a Color because Fits let no other
        // type through.
        object boxed = type == typeof(float) ? value.X
            : type == typeof(double) ? (double)value.X
            : type == typeof(int) ? (int)MathF.Round(value.X)
            : type == typeof(bool) ? value.X >= 0.5f
            : type == typeof(Vector2) ? new Vector2(value.X, value.Y)
            : type == typeof(Vector3) ? new Vector3(value.X, value.Y, value.Z)
            : new Color(value.X, value.Y, value.Z, value.W);
        try
        {
            _member.Set(_component!, boxed);
        }
        catch (Exception ex)
        {
            _component!.Engine.ReportException($"animating {_component.GetType().Name}.{_member.Name} on \"{_target.Path}\"", ex);
        }
    }

    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Compares the plain name, without namespace, against the type and its bases, so a track may
    /// name a base class. The walk stops before Component, so that name itself matches nothing.
    /// </summary>
    private static bool IsOfTypeNamed(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    private static string TypeName(Type type) =>
        type == typeof(float) ? "a float"
        : type == typeof(double) ? "a double"
        : type == typeof(int) ? "an int"
        : type == typeof(bool) ? "a bool"
        : "a " + type.Name;

    private static string ShapeName(ValueShape shape) => shape switch
    {
        ValueShape.Number => "numbers",
        ValueShape.Vector2 => "[x, y] vectors",
        ValueShape.Vector3 => "[x, y, z] vectors",
        ValueShape.Color => "colours",
        _ => "true or false",
    };

    /// <summary>
    /// Decides which member types can be bound. A type added here also needs an arm in ReadCurrent,
    /// which would otherwise give zero, and in Write, which would otherwise box a Color.
    /// </summary>
    private static bool Fits(Type memberType, ValueShape shape) => shape switch
    {
        ValueShape.Number => memberType == typeof(float) || memberType == typeof(double) || memberType == typeof(int),
        ValueShape.Bool => memberType == typeof(bool),
        ValueShape.Vector2 => memberType == typeof(Vector2),
        ValueShape.Vector3 => memberType == typeof(Vector3),
        _ => memberType == typeof(Color),
    };
}
