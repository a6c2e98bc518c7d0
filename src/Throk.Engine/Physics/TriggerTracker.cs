using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Throk.Engine.Core;

namespace Throk.Engine.Physics;

/// <summary>
/// Which colliders are inside which trigger volumes, found by testing shapes against each
/// other after every step, so a body that sleeps in a volume stays in it. A pair counts when
/// the collider or the trigger moves with a rigid body (as a static prop standing in a zone
/// is no visitor). Leaving is noticed the same way for a collider that was disabled or
/// removed, since it is no longer among the tested ones. Events go to the components of both
/// objects (and of the body's object when a collider sits below it): leaves first, then
/// entries, each in the order the triggers and colliders joined the world.
/// </summary>
internal sealed class TriggerTracker(PhysicsWorld world)
{
    private static readonly Action<Component, Collider> Enter = (component, other) => ((ITriggerListener)component).OnTriggerEnter(other);
    private static readonly Action<Component, Collider> Exit = (component, other) => ((ITriggerListener)component).OnTriggerExit(other);

    private List<(Collider Trigger, Collider Other)> _current = [];
    private List<(Collider Trigger, Collider Other)> _previous = [];
    private HashSet<(Collider, Collider)> _currentSet = [];
    private HashSet<(Collider, Collider)> _previousSet = [];
    private readonly List<Component> _receivers = [];

    /// <summary>The pairs found at the last step, trigger first.</summary>
    public IReadOnlyList<(Collider Trigger, Collider Other)> Pairs => _current;

    public void Update()
    {
        (_previous, _current) = (_current, _previous);
        (_previousSet, _currentSet) = (_currentSet, _previousSet);
        _current.Clear();
        _currentSet.Clear();
        Collect();

        foreach (var pair in _previous)
        {
            if (!_currentSet.Contains(pair))
            {
                Send(enter: false, pair.Trigger, pair.Other);
            }
        }

        foreach (var pair in _current)
        {
            if (!_previousSet.Contains(pair))
            {
                Send(enter: true, pair.Trigger, pair.Other);
            }
        }
    }

    private void Collect()
    {
        foreach (var trigger in world.Triggers)
        {
            if (trigger.Shape is not { } shape || !trigger.IsActiveAndEnabled || trigger.GameObject.IsDestroyed)
            {
                continue;
            }

            var transform = trigger.Transform;
            if (transform.Version != trigger.SyncedVersion && transform.LossyScale != trigger.SyncedScale)
            {
                world.MarkPending(trigger);
                continue;
            }

            trigger.SyncedVersion = transform.Version;
            var position = transform.Position.ToJ();
            var orientation = transform.Rotation.ToJ();
            shape.CalculateBoundingBox(orientation, position, out var box);

            foreach (var rb in world.Bodies)
            {
                foreach (var other in rb.Colliders)
                {
                    Test(trigger, shape, orientation, position, box, other, rb.JBody!);
                }
            }

            if (trigger.Body is not null)
            {
                foreach (var other in world.StaticColliders)
                {
                    Test(trigger, shape, orientation, position, box, other, other.StaticBody!);
                }
            }
        }
    }

    private void Test(Collider trigger, ColliderShape shape, JQuaternion orientation, JVector position, JBoundingBox box, Collider other, Jitter2.Dynamics.RigidBody body)
    {
        if (other.Shape is not { } otherShape
            || (other.Body == trigger.Body && trigger.Body is not null)
            || other.GameObject.IsDestroyed
            || world.LayersIgnore(trigger.GameObject.Layer, other.GameObject.Layer))
        {
            return;
        }

        var otherBox = otherShape.WorldBoundingBox;
        if (JBoundingBox.Disjoint(box, otherBox))
        {
            return;
        }

        var bodyOrientation = body.Orientation;
        var bodyPosition = body.Position;
        if (NarrowPhase.Overlap(shape, (RigidBodyShape)otherShape, orientation, bodyOrientation, position, bodyPosition))
        {
            _current.Add((trigger, other));
            _currentSet.Add((trigger, other));
        }
    }

    private void Send(bool enter, Collider trigger, Collider other)
    {
        // The trigger's side hears about the other collider, the other side about the trigger.
        Deliver(enter, trigger.GameObjectOrNull, other);
        if (trigger.Body is { } triggerBody && triggerBody.GameObjectOrNull != trigger.GameObjectOrNull)
        {
            Deliver(enter, triggerBody.GameObjectOrNull, other);
        }

        Deliver(enter, other.GameObjectOrNull, trigger);
        if (other.Body is { } otherBody && otherBody.GameObjectOrNull != other.GameObjectOrNull)
        {
            Deliver(enter, otherBody.GameObjectOrNull, trigger);
        }
    }

    private void Deliver(bool enter, GameObject? target, Collider other)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        _receivers.Clear();
        _receivers.AddRange(target.Components);
        foreach (var component in _receivers)
        {
            if (component is ITriggerListener)
            {
                component.Deliver(enter ? nameof(ITriggerListener.OnTriggerEnter) : nameof(ITriggerListener.OnTriggerExit), other, enter ? Enter : Exit);
            }
        }

        _receivers.Clear();
    }
}
