using System.Runtime.InteropServices;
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
    private readonly List<Candidate> _moving = [];
    private readonly List<Candidate> _statics = [];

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
        // Every trigger is tested against the same colliders: what each test needs of them is
        // read once a step, in the order they joined the world, so the pairs come in that order.
        _moving.Clear();
        foreach (var rb in world.Bodies)
        {
            foreach (var other in rb.Colliders)
            {
                Gather(_moving, other, rb.JBody);
            }
        }

        var staticsGathered = false;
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
            var test = new TriggerTest(trigger, shape, orientation, position, box);
            TestAll(test, _moving);

            if (trigger.Body is not null)
            {
                if (!staticsGathered)
                {
                    _statics.Clear();
                    foreach (var other in world.StaticColliders)
                    {
                        Gather(_statics, other, other.StaticBody);
                    }

                    staticsGathered = true;
                }

                TestAll(test, _statics);
            }
        }
    }

    private static void Gather(List<Candidate> into, Collider other, Jitter2.Dynamics.RigidBody? body)
    {
        if (other.Shape is { } otherShape && !other.GameObject.IsDestroyed)
        {
            into.Add(new Candidate(other, otherShape, body!, other.Body, other.GameObject.Layer, otherShape.WorldBoundingBox));
        }
    }

    private void TestAll(in TriggerTest trigger, List<Candidate> candidates)
    {
        var triggerBody = trigger.Collider.Body;
        var layer = trigger.Collider.GameObject.Layer;
        foreach (ref readonly var other in CollectionsMarshal.AsSpan(candidates))
        {
            if ((other.Owner == triggerBody && triggerBody is not null)
                || world.LayersIgnore(layer, other.Layer)
                || JBoundingBox.Disjoint(trigger.Box, other.Box))
            {
                continue;
            }

            if (NarrowPhase.Overlap(trigger.Shape, (RigidBodyShape)other.Shape, trigger.Orientation, other.Body.Orientation, trigger.Position, other.Body.Position))
            {
                _current.Add((trigger.Collider, other.Collider));
                _currentSet.Add((trigger.Collider, other.Collider));
            }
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

    /// <summary>A trigger as placed this step.</summary>
    private readonly record struct TriggerTest(Collider Collider, ColliderShape Shape, JQuaternion Orientation, JVector Position, JBoundingBox Box);

    /// <summary>A collider a trigger may hold: its physics body (<paramref name="Owner"/> is the rigid body it moves with, if any).</summary>
    private readonly record struct Candidate(Collider Collider, ColliderShape Shape, Jitter2.Dynamics.RigidBody Body, Rigidbody? Owner, int Layer, JBoundingBox Box);
}
