using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Throk.Engine.Core;

namespace Throk.Engine.Physics;

/// <summary>
/// A collision shape on a scene object; a trigger volume when <see cref="IsTrigger"/> is set.
/// A solid collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or a
/// parent, or, without one, stands still as a static collider that follows its object when
/// code or an animation moves it. Triggers are never hit by ray casts and never push.
/// Disabling or removing the collider takes it out of the world at once; a trigger it was in
/// hears it leave at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The shape's centre in the object's own axes, before scaling.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center != value)
            {
                _center = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The rigid body this collider moves with, or none for a static collider or a trigger on no body.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    // ---- Engine side ------------------------------------------------------------------

    internal PhysicsWorld? World { get; set; }

    /// <summary>The body whose Jitter body carries <see cref="Shape"/>, if any.</summary>
    internal Rigidbody? Body { get; set; }

    /// <summary>The shape in the Jitter world (solid colliders), or the shape used for overlap tests (triggers).</summary>
    internal ColliderShape? Shape { get; set; }

    /// <summary>The collider's own static Jitter body, when it belongs to no rigid body.</summary>
    internal RigidBody? StaticBody { get; set; }

    internal int SyncedVersion { get; set; } = -1;

    /// <summary>Queued to be (re)built at the world's next flush.</summary>
    internal bool IsPending { get; set; }

    internal Vector3 SyncedScale { get; set; }

    /// <summary>Place in the world's list of triggers or static colliders; -1 when in none.</summary>
    internal int ListSlot { get; set; } = -1;

    /// <summary>Builds the Jitter shape in the collider's own axes, scaled by <paramref name="scale"/>, centred on the origin.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale);

    protected void ShapeChanged() => World?.MarkPending(this);

    protected override void OnEnable()
    {
        World = Engine.GetSystem<PhysicsWorld>();
        World.Register(this);
    }

    protected override void OnDisable() => World?.Unregister(this);

    /// <summary>A length that must be positive and finite, or a clear error naming the collider.</summary>
    protected float CheckLength(float value, string what)
    {
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(what, value, $"{GetType().Name}.{what} must be a positive length");
        }

        return value;
    }
}
