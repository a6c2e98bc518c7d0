using System.Numerics;
using Throk.Engine.Core;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Throk.Engine.Physics;

/// <summary>
/// Hangs the <see cref="Rigidbody"/> of its object on a hinge: about <see cref="Axis"/> through
/// <see cref="Anchor"/> (both in the object's own axes), to the world or to
/// <see cref="ConnectedBody"/>. Angles are measured from the pose the body had when the hinge
/// was made, in degrees.
///
/// With <see cref="UseSpring"/> the hinge pulls toward <see cref="TargetAngle"/> with a torque
/// of <see cref="Spring"/> newton-metres per radian of difference, slowed by
/// <see cref="Damper"/> newton-metre-seconds per radian; all three may change while the game
/// runs. A hinged body never sleeps, so a door pushed or sprung always answers.
/// </summary>
public sealed class HingeJoint : Component
{
    private bool _useLimits;
    private float _minAngle = -90f;
    private float _maxAngle = 90f;

    public Vector3 Anchor { get; set; }

    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>The body at the other end of the hinge; none hangs it on the world.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    public bool UseSpring { get; set; }

    /// <summary>Spring stiffness, newton-metres per radian.</summary>
    public float Spring { get; set; }

    /// <summary>Spring damping, newton-metre-seconds per radian.</summary>
    public float Damper { get; set; }

    /// <summary>The angle the spring pulls toward, in degrees.</summary>
    public float TargetAngle { get; set; }

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            World?.ApplyLimits(this);
        }
    }

    public float MinAngle
    {
        get => _minAngle;
        set
        {
            _minAngle = value;
            World?.ApplyLimits(this);
        }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set
        {
            _maxAngle = value;
            World?.ApplyLimits(this);
        }
    }

    /// <summary>The current angle from the rest pose, in degrees; 0 before the hinge exists.</summary>
    public float Angle => Joint is null ? 0f : (float)Joint.HingeAngle.Angle.Degree;

    // ---- Engine side ------------------------------------------------------------------

    internal PhysicsWorld? World { get; set; }

    internal JHinge? Joint { get; set; }

    /// <summary>The body the joint was made for; when it goes, the joint goes with it.</summary>
    internal Rigidbody? JointBody { get; set; }

    /// <summary>The body's pose when the hinge was first made, relative to what it hangs on.</summary>
    internal (Vector3 Position, Quaternion Rotation)? Rest { get; set; }

    protected override void OnEnable()
    {
        World = Engine.GetSystem<PhysicsWorld>();
        World.Register(this);
    }

    protected override void OnDisable() => World?.Unregister(this);
}
