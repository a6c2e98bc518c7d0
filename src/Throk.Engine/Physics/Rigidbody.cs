using System.Numerics;
using Jitter2.Dynamics;
using Throk.Engine.Core;

namespace Throk.Engine.Physics;

/// <summary>
/// Makes its object a moving body: the colliders on it and below it move together, pushed by
/// gravity, contacts and joints. A kinematic body moves only where code or an animation puts
/// it, pushes dynamic bodies out of its way and is pushed by nothing; switching to kinematic
/// freezes the body where it is.
///
/// Code may move the object of a dynamic body by setting its position: the engine turns the
/// move into the body's velocity for the next physics step, so walls stop it instead of being
/// walked through. A move longer than <see cref="TeleportDistance"/> in one step is a jump to
/// the new place. A <see cref="Character"/> body is a walker: upright, frictionless against
/// walls, following floors, ramps and stairs, standing still on slopes when not moved.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>A move by code longer than this within one physics step puts the body there at once.</summary>
    public const float TeleportDistance = 1.5f;

    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private bool _character;
    private float _friction = 0.5f;
    private bool _canSleep = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Mass in kilograms; the colliders' shapes spread it out.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Rigidbody.Mass must be positive");
            }

            _mass = value;
            World?.MarkMassDirty(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (JBody is not null)
            {
                JBody.AffectedByGravity = value;
                JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>Kinematic: moved only by code and animations. Switching either way keeps the body where it is, at rest.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            World?.ApplyMotionType(this);
        }
    }

    /// <summary>The body never turns by itself (code may still turn it).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>A walking body (the player): see the class notes. Implies a frozen rotation and no sleep.</summary>
    public bool Character
    {
        get => _character;
        set
        {
            _character = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>Friction against other bodies; static geometry has none of its own, so this is the pair's friction.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Rigidbody.Friction cannot be negative");
            }

            _friction = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>Lets the body fall asleep when it comes to rest (not for doors, walkers and bodies in use).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>Linear velocity in metres per second, in world axes.</summary>
    public Vector3 Velocity
    {
        get => JBody is null ? _velocity : JBody.Velocity.ToV();
        set
        {
            _velocity = value;
            if (JBody is not null && JBody.MotionType != MotionType.Static)
            {
                JBody.Velocity = value.ToJ();
                JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => JBody is null ? _angularVelocity : JBody.AngularVelocity.ToV();
        set
        {
            _angularVelocity = value;
            if (JBody is not null && JBody.MotionType != MotionType.Static)
            {
                JBody.AngularVelocity = value.ToJ();
                JBody.SetActivationState(true);
            }
        }
    }

    /// <summary>Asleep: at rest and skipped by the solver until something touches it.</summary>
    public bool IsSleeping => JBody is not null && !JBody.IsActive;

    /// <summary>For a walker: standing on something at the last physics step.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Pushes the body with a force in newtons (world axes) during the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (JBody is null || _isKinematic)
        {
            return;
        }

        JBody.AddForce(force.ToJ(), true);
    }

    /// <summary>Changes the velocity at once by an impulse in newton-seconds (world axes).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (JBody is null || _isKinematic)
        {
            return;
        }

        var j = impulse.ToJ();
        JBody.ApplyImpulse(j, true);
    }

    public void WakeUp() => JBody?.SetActivationState(true);

    // ---- Engine side ------------------------------------------------------------------

    internal PhysicsWorld? World { get; set; }

    internal RigidBody? JBody { get; set; }

    /// <summary>The colliders whose shapes ride on this body, in attachment order.</summary>
    internal List<Collider> Colliders { get; } = [];

    /// <summary>Where the physics last saw or put the object: a difference is a move by code.</summary>
    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; } = Quaternion.Identity;

    /// <summary>The velocity added this step to carry out a move by code, taken out again after it.</summary>
    internal Vector3 MoveVelocity { get; set; }

    internal bool MovedThisStep { get; set; }

    internal int ListSlot { get; set; } = -1;

    protected override void OnEnable()
    {
        World = Engine.GetSystem<PhysicsWorld>();
        World.Register(this);
    }

    protected override void OnDisable() => World?.Unregister(this);
}
