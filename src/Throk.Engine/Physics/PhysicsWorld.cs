using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Throk.Engine.Physics;

/// <summary>
/// The physics of one running game, on a Jitter2 world: colliders, rigid bodies, hinges and
/// level geometry, stepped at each physics step of the frame on the main thread, always in
/// the same order, so the same inputs give the same result every run. After each step it
/// sends trigger enter and leave events. Ray casts go through <see cref="Raycast"/>.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>The steepest floor a walker stands on, in degrees.</summary>
    public const float MaximumWalkableSlope = 50f;

    private static readonly float MinimumGroundNormalY = MathF.Cos(MaximumWalkableSlope * MathF.PI / 180f);

    private readonly World _world;
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _pending = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<Collider> _staticColliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Rigidbody> _massDirty = [];
    private readonly List<HingeJoint> _hinges = [];
    private readonly List<HingeJoint> _pendingHinges = [];
    private readonly List<StaticBatch> _geometry = [];
    private readonly TriggerTracker _tracker;

    public PhysicsWorld(EngineContext engine)
        : base(engine, SystemOrder.Physics)
    {
        _world = new World
        {
            // Two substeps keep a 0.02 s step as steady as Jitter's recommended 1/60 s.
            SubstepCount = 2,
            AllowDeactivation = true,
        };
        _tracker = new TriggerTracker(this);
        InitialiseQueries();

        // Made after a level was loaded: that level's geometry comes in now.
        foreach (var scene in engine.Scenes.LoadedScenes.ToArray())
        {
            if (scene.IsRunning && scene.AllObjects().Any(o => o.GetComponent<LevelShape>() is not null))
            {
                AddLevelShapes(scene);
            }
        }
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Bodies in the world, level geometry and static colliders included (for diagnostics).</summary>
    public int JitterBodyCount => _world.RigidBodies.Count;

    internal World Jitter => _world;

    // Concrete lists, so the walks over them each step allocate nothing.
    internal List<Collider> Triggers => _triggers;

    internal List<Collider> StaticColliders => _staticColliders;

    internal List<Rigidbody> Bodies => _bodies;

    /// <summary>The colliders inside trigger volumes at the last step, trigger first.</summary>
    public IReadOnlyList<(Collider Trigger, Collider Other)> TriggerPairs => _tracker.Pairs;

    // ---- Level geometry ---------------------------------------------------------------

    /// <summary>
    /// Adds level shapes as static geometry in one batch: one static body, walkable floors
    /// merged, no per-step cost. Non-solid shapes are left out. The batch leaves the world
    /// with its scene, or through <see cref="RemoveStaticGeometry"/>.
    /// </summary>
    public StaticBatch AddStaticGeometry(IEnumerable<LevelShape> shapes, bool mergeWalkable = true)
    {
        var solid = shapes.Where(s => s.Solid && !s.GameObject.IsDestroyed).ToList();
        var pieces = LevelShapeMerger.Build(solid, mergeWalkable, message => Engine.Log.Error(message));
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Friction = 0f;
        var jshapes = new List<RigidBodyShape>(pieces.Count);
        foreach (var piece in pieces)
        {
            RigidBodyShape inner = piece.Kind == ShapeKind.Ramp ? RampShape(piece.Size) : new BoxShape(piece.Size.ToJ());
            jshapes.Add(new ColliderShape(inner, piece.Center.ToJ(), JMatrix.CreateFromQuaternion(piece.Rotation.ToJ()), null, piece));
        }

        body.AddShapes(jshapes, MassInertiaUpdateMode.Preserve);
        var scene = solid.Count > 0 ? solid[0].GameObject.Scene : null;
        var geometry = new StaticBatch(scene, body, pieces, solid.Count);
        _geometry.Add(geometry);
        return geometry;
    }

    /// <summary>
    /// The level geometry of a scene: every solid level shape of its active objects, in scene
    /// order, added once. A loaded scene's shapes are added when it becomes active, so this
    /// only matters for a scene built by code.
    /// </summary>
    public StaticBatch AddLevelShapes(Scene scene)
    {
        foreach (var existing in _geometry)
        {
            if (existing.Scene == scene && existing.IsWholeScene)
            {
                return existing;
            }
        }

        var geometry = AddStaticGeometry(scene.AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<LevelShape>()));
        geometry.Scene = scene;
        geometry.IsWholeScene = true;
        return geometry;
    }

    public void RemoveStaticGeometry(StaticBatch geometry)
    {
        if (geometry.IsRemoved)
        {
            return;
        }

        geometry.IsRemoved = true;
        _world.Remove(geometry.Body);
        _geometry.Remove(geometry);
    }

    /// <summary>A wedge in a box of <paramref name="size"/>: its top rises from the bottom at −Z to the full height at +Z.</summary>
    private static PointCloudShape RampShape(Vector3 size)
    {
        var h = size / 2f;
        return new PointCloudShape(
        [
            new JVector(-h.X, -h.Y, -h.Z), new JVector(h.X, -h.Y, -h.Z),
            new JVector(-h.X, -h.Y, h.Z), new JVector(h.X, -h.Y, h.Z),
            new JVector(-h.X, h.Y, h.Z), new JVector(h.X, h.Y, h.Z),
        ]);
    }

    // ---- Registration -----------------------------------------------------------------

    internal void Register(Collider collider)
    {
        _colliders.Add(collider);
        MarkPending(collider);
    }

    internal void Unregister(Collider collider)
    {
        Detach(collider);
        _colliders.Remove(collider);
        if (collider.IsPending)
        {
            _pending.Remove(collider);
            collider.IsPending = false;
        }

        collider.World = null;
    }

    internal void MarkPending(Collider collider)
    {
        if (collider.World == this && !collider.IsPending)
        {
            collider.IsPending = true;
            _pending.Add(collider);
        }
    }

    internal void Register(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Position = rb.Transform.Position.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        rb.JBody = body;
        rb.SyncedPosition = rb.Transform.Position;
        rb.SyncedRotation = rb.Transform.Rotation;
        ApplySettings(rb);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            var velocity = rb.Velocity;
            var angular = rb.AngularVelocity;
            body.Velocity = velocity.ToJ();
            body.AngularVelocity = angular.ToJ();
        }

        _bodies.Add(rb);
        _massDirty.Add(rb);
        RehomeCollidersUnder(rb.Transform);
        foreach (var hinge in _hinges)
        {
            if (hinge.GameObject == rb.GameObject || hinge.ConnectedBody == rb)
            {
                MarkPending(hinge);
            }
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        foreach (var hinge in _hinges)
        {
            if (hinge.JointBody == rb || hinge.ConnectedBody == rb)
            {
                DropJoint(hinge);
                MarkPending(hinge);
            }
        }

        var body = rb.JBody;
        // Keep what the body was doing for when it comes back.
        if (body is not null)
        {
            rb.Velocity = body.Velocity.ToV();
            rb.AngularVelocity = body.AngularVelocity.ToV();
        }

        foreach (var collider in rb.Colliders.ToArray())
        {
            Detach(collider);
            MarkPending(collider);
        }

        if (body is not null)
        {
            _world.Remove(body);
        }

        rb.JBody = null;
        _bodies.Remove(rb);
        _massDirty.Remove(rb);
        rb.World = null;
    }

    internal void Register(HingeJoint hinge)
    {
        _hinges.Add(hinge);
        MarkPending(hinge);
    }

    internal void Unregister(HingeJoint hinge)
    {
        DropJoint(hinge);
        _hinges.Remove(hinge);
        _pendingHinges.Remove(hinge);
        hinge.World = null;
    }

    internal void MarkMassDirty(Rigidbody rb)
    {
        if (rb.JBody is not null && !_massDirty.Contains(rb))
        {
            _massDirty.Add(rb);
        }
    }

    internal void ApplySettings(Rigidbody rb)
    {
        var body = rb.JBody;
        if (body is null)
        {
            return;
        }

        body.AffectedByGravity = rb.UseGravity;
        body.Friction = rb.Character ? 0f : rb.Friction;
        body.AllowedMotion = rb.FreezeRotation || rb.Character ? MotionAxes.Linear : MotionAxes.All;
        body.EnableCcd = rb.Character;
        // No air drag on straight motion (a thrown or pushed body keeps its speed); a little on spin.
        body.Damping = rb.Character ? (0f, 0f) : (0f, 0.005f);
        var hinged = _hinges.Any(h => h.GameObject == rb.GameObject);
        body.DeactivationTime = rb.CanSleep && !rb.Character && !hinged ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        body.SetActivationState(true);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.JBody;
        if (body is null)
        {
            return;
        }

        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

        // Either way the body starts from rest where it is.
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(true);
        if (!rb.IsKinematic)
        {
            _massDirty.Add(rb);
        }
    }

    private void MarkPending(HingeJoint hinge)
    {
        if (hinge.World == this && !_pendingHinges.Contains(hinge))
        {
            _pendingHinges.Add(hinge);
        }
    }

    private void RehomeCollidersUnder(Transform root)
    {
        foreach (var collider in _colliders)
        {
            if (collider.Transform.IsChildOf(root))
            {
                MarkPending(collider);
            }
        }
    }

    // ---- Building shapes and joints ---------------------------------------------------

    /// <summary>Brings the Jitter world up to date with colliders, bodies and hinges added or changed since the last step.</summary>
    internal void Flush()
    {
        if (_pending.Count > 0)
        {
            // Attaching may queue nothing new, but a copy keeps the walk safe.
            var pending = _pending.ToArray();
            _pending.Clear();
            foreach (var collider in pending)
            {
                collider.IsPending = false;
                if (collider.World != this)
                {
                    continue;
                }

                Detach(collider);
                Attach(collider);
            }
        }

        if (_massDirty.Count > 0)
        {
            foreach (var rb in _massDirty)
            {
                if (rb.JBody is { } body && body.MotionType == MotionType.Dynamic)
                {
                    body.SetMassInertia(rb.Mass);
                }
            }

            _massDirty.Clear();
        }

        if (_pendingHinges.Count > 0)
        {
            var pending = _pendingHinges.ToArray();
            _pendingHinges.Clear();
            foreach (var hinge in pending)
            {
                BuildJoint(hinge);
            }
        }
    }

    private void Attach(Collider collider)
    {
        var transform = collider.Transform;
        var scale = transform.LossyScale;
        var inner = collider.BuildShape(scale);
        collider.SyncedScale = scale;
        collider.SyncedVersion = transform.Version;
        var offset = collider.Center * scale;

        if (collider.IsTrigger)
        {
            collider.Shape = new ColliderShape(inner, offset.ToJ(), JMatrix.Identity, collider, null);
            collider.Body = FindBody(collider);
            _triggers.Add(collider);
            return;
        }

        var rb = FindBody(collider);
        if (rb is not null)
        {
            var inverse = Quaternion.Inverse(rb.Transform.Rotation);
            var rotation = transform.Rotation;
            var centre = transform.Position + Vector3.Transform(offset, rotation);
            var translation = Vector3.Transform(centre - rb.Transform.Position, inverse);
            var relative = Quaternion.Normalize(inverse * rotation);
            var shape = new ColliderShape(inner, translation.ToJ(), JMatrix.CreateFromQuaternion(relative.ToJ()), collider, null);
            rb.JBody!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Add(collider);
            collider.Body = rb;
            collider.Shape = shape;
            MarkMassDirty(rb);
            return;
        }

        var body = _world.CreateRigidBody();
        body.Tag = collider;
        body.Position = transform.Position.ToJ();
        body.Orientation = transform.Rotation.ToJ();
        var own = new ColliderShape(inner, offset.ToJ(), JMatrix.Identity, collider, null);
        body.AddShape(own, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        body.Friction = 0f;
        collider.StaticBody = body;
        collider.Shape = own;
        _staticColliders.Add(collider);
    }

    private void Detach(Collider collider)
    {
        // Undo what Attach did, going by where the shape is rather than by the collider's
        // settings, which may have changed since (a solid collider made a trigger).
        if (collider.StaticBody is not null)
        {
            _world.Remove(collider.StaticBody);
            collider.StaticBody = null;
            _staticColliders.Remove(collider);
        }
        else if (collider.Shape?.RigidBody is { } holder)
        {
            holder.RemoveShape(collider.Shape, MassInertiaUpdateMode.Preserve);
        }

        if (collider.Body is { } rb && rb.Colliders.Remove(collider))
        {
            MarkMassDirty(rb);
        }

        _triggers.Remove(collider);
        collider.Body = null;
        collider.Shape = null;
    }

    /// <summary>The nearest enabled rigid body on the collider's object or above it.</summary>
    private static Rigidbody? FindBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is Rigidbody { JBody: not null } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void BuildJoint(HingeJoint hinge)
    {
        if (hinge.World != this)
        {
            return;
        }

        DropJoint(hinge);
        var rb = hinge.GameObject.GetComponent<Rigidbody>();
        if (rb?.JBody is null)
        {
            // Waits for its body: the hinge is made when the body comes.
            return;
        }

        if (hinge.ConnectedBody is { JBody: null })
        {
            // Waits for the body it hangs on, too.
            return;
        }

        var other = hinge.ConnectedBody?.JBody ?? _world.NullBody;
        if (other == rb.JBody)
        {
            Engine.Log.Error($"The hinge on \"{hinge.GameObject.Path}\" is connected to its own body");
            return;
        }

        // Angles count from the pose the body had when its hinge was first made; a hinge made
        // again (the door was switched off and on) is made in that pose, then let go.
        var body = rb.JBody;
        var otherRotation = other.Orientation.ToQ();
        var otherPosition = other.Position.ToV();
        var position = body.Position.ToV();
        var rotation = body.Orientation.ToQ();
        if (hinge.Rest is not { } rest)
        {
            var inverse = Quaternion.Inverse(otherRotation);
            rest = (Vector3.Transform(position - otherPosition, inverse), Quaternion.Normalize(inverse * rotation));
            hinge.Rest = rest;
        }

        var restRotation = Quaternion.Normalize(otherRotation * rest.Rotation);
        var restPosition = otherPosition + Vector3.Transform(rest.Position, otherRotation);
        var restored = restPosition != position || restRotation != rotation;
        if (restored)
        {
            body.Position = restPosition.ToJ();
            body.Orientation = restRotation.ToJ();
        }

        var scaledAnchor = hinge.Anchor * hinge.Transform.LossyScale;
        var anchor = restPosition + Vector3.Transform(scaledAnchor, restRotation);
        var localAxis = hinge.Axis.LengthSquared() > 0f ? Vector3.Normalize(hinge.Axis) : Vector3.UnitY;
        var axis = Vector3.Transform(localAxis, restRotation);
        var limit = hinge.UseLimits ? AngularLimit.FromDegree(hinge.MinAngle, hinge.MaxAngle) : AngularLimit.Full;
        hinge.Joint = new JHinge(_world, other, body, anchor.ToJ(), axis.ToJ(), limit, JointDrive.None);
        if (restored)
        {
            body.Position = position.ToJ();
            body.Orientation = rotation.ToJ();
        }

        // Stiff joints: a heavy door held on one side must not sag.
        hinge.Joint.HingeAngle.Softness = 1e-5f;
        hinge.Joint.BallSocket.Softness = 1e-5f;
        hinge.JointBody = rb;
        ApplySettings(rb);
    }

    private static void DropJoint(HingeJoint hinge)
    {
        if (hinge.Joint is not null && hinge.JointBody?.JBody is not null)
        {
            hinge.Joint.Remove();
        }

        hinge.Joint = null;
        hinge.JointBody = null;
    }

    internal void ApplyLimits(HingeJoint hinge)
    {
        if (hinge.Joint is null)
        {
            return;
        }

        hinge.Joint.HingeAngle.Limit = hinge.UseLimits ? AngularLimit.FromDegree(hinge.MinAngle, hinge.MaxAngle) : AngularLimit.Full;
        hinge.JointBody?.JBody?.SetActivationState(true);
    }

    // ---- The step ---------------------------------------------------------------------

    public override void PhysicsStep(float step)
    {
        Flush();
        SyncStaticColliders();
        foreach (var rb in _bodies)
        {
            BeforeStep(rb, step);
        }

        foreach (var hinge in _hinges)
        {
            ApplySpring(hinge, step);
        }

        _world.Step(step, false);

        foreach (var rb in _bodies)
        {
            AfterStep(rb);
        }

        _tracker.Update();
    }

    public override void EndFrame() => DropUnloadedGeometry();

    public override void SceneActivated(Scene scene)
    {
        DropUnloadedGeometry();
        if (scene.AllObjects().Any(o => o.GetComponent<LevelShape>() is not null))
        {
            AddLevelShapes(scene);
        }
    }

    /// <summary>Level geometry leaves with its scene.</summary>
    private void DropUnloadedGeometry()
    {
        for (var i = _geometry.Count - 1; i >= 0; i--)
        {
            var geometry = _geometry[i];
            if (geometry.Scene is { } scene && !Engine.Scenes.LoadedScenes.Contains(scene) && scene != Engine.Scenes.Persistent)
            {
                RemoveStaticGeometry(geometry);
            }
        }
    }

    /// <summary>Static colliders follow their objects when code or an animation moved them.</summary>
    private void SyncStaticColliders()
    {
        for (var i = 0; i < _staticColliders.Count; i++)
        {
            var collider = _staticColliders[i];
            var transform = collider.Transform;
            if (transform.Version == collider.SyncedVersion)
            {
                continue;
            }

            collider.SyncedVersion = transform.Version;
            if (transform.LossyScale != collider.SyncedScale)
            {
                MarkPending(collider);
                continue;
            }

            var body = collider.StaticBody!;
            body.Position = transform.Position.ToJ();
            body.Orientation = transform.Rotation.ToJ();
        }

        // Rebuilt shapes of rescaled colliders.
        Flush();
    }

    private void BeforeStep(Rigidbody rb, float step)
    {
        var body = rb.JBody!;
        var transform = rb.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var delta = position - rb.SyncedPosition;
        // Exact comparisons: the synced pose was read back from the transform, and even the
        // smallest turn by code must reach the body, or writing the body back would undo it.
        var moved = delta != Vector3.Zero;
        var turned = rotation != rb.SyncedRotation;
        var teleport = delta.Length() > Rigidbody.TeleportDistance;
        rb.MovedThisStep = false;
        rb.MoveVelocity = Vector3.Zero;

        if (teleport)
        {
            body.Position = position.ToJ();
            moved = false;
        }

        if (body.MotionType == MotionType.Kinematic)
        {
            if (moved)
            {
                rb.MoveVelocity = delta / step;
                body.Velocity = rb.MoveVelocity.ToJ();
                rb.MovedThisStep = true;
            }

            if (turned)
            {
                TurnKinematic(rb, body, rotation, step);
            }

            return;
        }

        if (turned)
        {
            body.Orientation = rotation.ToJ();
        }

        var move = moved ? delta / step : Vector3.Zero;
        if (rb.Character)
        {
            MoveCharacter(rb, body, move, step);
            return;
        }

        if (moved)
        {
            rb.MoveVelocity = move;
            body.Velocity += move.ToJ();
            body.SetActivationState(true);
            rb.MovedThisStep = true;
        }
    }

    private static void TurnKinematic(Rigidbody rb, RigidBody body, Quaternion rotation, float step)
    {
        var turn = Quaternion.Normalize(rotation * Quaternion.Inverse(rb.SyncedRotation));
        if (turn.W < 0f)
        {
            turn = -turn;
        }

        var angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - (turn.W * turn.W)));
        if (angle > MathF.PI / 2f || sin < 1e-6f || rb.FreezeRotation || rb.Character)
        {
            // A large turn in one step is a jump, not a sweep; so is any turn of a body whose
            // rotation is frozen (a walker is always upright), which no angular velocity can turn.
            body.Orientation = rotation.ToJ();
            return;
        }

        var axis = new Vector3(turn.X, turn.Y, turn.Z) / sin;
        body.AngularVelocity = (axis * (angle / step)).ToJ();
        rb.MovedThisStep = true;
    }

    /// <summary>
    /// A walker's step: the move by code becomes its horizontal velocity; on the ground it
    /// follows the floor's slope and does not fall or slide, in the air it falls.
    /// </summary>
    private void MoveCharacter(Rigidbody rb, RigidBody body, Vector3 move, float step)
    {
        var grounded = ProbeGround(rb, out var normal, out var gap);
        rb.IsGrounded = grounded;
        var velocity = body.Velocity.ToV();
        if (grounded)
        {
            // Along the floor's slope, and down onto it when just above it.
            var follow = (-((normal.X * move.X) + (normal.Z * move.Z)) / normal.Y) - (gap / step);
            body.Velocity = new JVector(move.X, follow + move.Y, move.Z);
            body.AffectedByGravity = false;
        }
        else
        {
            body.Velocity = new JVector(move.X, velocity.Y + move.Y, move.Z);
            body.AffectedByGravity = rb.UseGravity;
        }

        rb.MoveVelocity = move;
        rb.MovedThisStep = true;
    }

    /// <summary>Whether a walker stands on a floor, the floor's normal, and how far above it the walker hovers.</summary>
    private bool ProbeGround(Rigidbody rb, out Vector3 normal, out float gap)
    {
        var transform = rb.Transform;
        // From the centre of the capsule's lower hemisphere straight down: resting on a floor
        // of slope a, the floor is radius / cos(a) below it.
        const float Skin = 0.05f;
        const float SnapTolerance = 0.01f;
        Vector3 origin;
        float radius;
        CapsuleCollider? capsule = null;
        foreach (var collider in rb.Colliders)
        {
            if (collider is CapsuleCollider found)
            {
                capsule = found;
                break;
            }
        }

        if (capsule is not null)
        {
            var (scaledRadius, height) = capsule.Scaled(capsule.Transform.LossyScale);
            var centre = capsule.Transform.TransformPoint(capsule.Center);
            origin = centre - (Vector3.UnitY * ((height / 2f) - scaledRadius));
            radius = scaledRadius;
        }
        else
        {
            origin = transform.Position;
            radius = 0f;
        }

        var reach = (radius / MinimumGroundNormalY) + Skin;
        if (CastExcluding(origin, -Vector3.UnitY, reach, rb.JBody!, out var hit)
            && hit.Normal.Y >= MinimumGroundNormalY
            && hit.Distance <= (radius / hit.Normal.Y) + Skin)
        {
            normal = hit.Normal;
            gap = MathF.Max(0f, hit.Distance - (radius / hit.Normal.Y) - SnapTolerance);
            return true;
        }

        normal = Vector3.UnitY;
        gap = 0f;
        return false;
    }

    private static void AfterStep(Rigidbody rb)
    {
        var body = rb.JBody!;
        if (rb.MovedThisStep)
        {
            var velocity = body.Velocity.ToV();
            if (body.MotionType == MotionType.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else if (rb.Character)
            {
                // The move is done; only a fall carries over to the next step.
                body.Velocity = rb.IsGrounded ? JVector.Zero : new JVector(0f, velocity.Y - rb.MoveVelocity.Y, 0f);
            }
            else
            {
                // Take the move back out, but never turn a blocked move into a rebound.
                var rest = velocity - rb.MoveVelocity;
                var direction = Vector3.Normalize(rb.MoveVelocity);
                var along = Vector3.Dot(rest, direction);
                if (along < 0f)
                {
                    rest -= direction * along;
                }

                body.Velocity = rest.ToJ();
            }
        }

        var transform = rb.Transform;
        if (body.IsActive || rb.MovedThisStep)
        {
            transform.SetPositionAndRotation(body.Position.ToV(), body.Orientation.ToQ());
        }

        rb.SyncedPosition = transform.Position;
        rb.SyncedRotation = transform.Rotation;
    }

    /// <summary>
    /// The hinge spring, integrated implicitly on the hinged body's spin about the axis, so
    /// a stiff spring on a light door stays steady.
    /// </summary>
    private static void ApplySpring(HingeJoint hinge, float step)
    {
        if (!hinge.UseSpring || hinge.Joint is null || hinge.JointBody?.JBody is not { } body || body.MotionType != MotionType.Dynamic)
        {
            return;
        }

        var localAxis = hinge.Axis.LengthSquared() > 0f ? Vector3.Normalize(hinge.Axis) : Vector3.UnitY;
        var jAxis = localAxis.ToJ();
        var inverseInertia = JVector.Dot(jAxis, JVector.Transform(jAxis, body.InverseInertia));
        if (!(inverseInertia > 0f))
        {
            return;
        }

        // The door turns about the hinge, not its centre: its inertia there is larger by
        // m d². A spin added about the centre comes out scaled by (own / hinge) inertia once
        // the joint has its way, so the change is sized for the hinge and added scaled up.
        var own = 1f / inverseInertia;
        var offset = hinge.Anchor * hinge.Transform.LossyScale;
        var across = offset - (localAxis * Vector3.Dot(offset, localAxis));
        var inertia = hinge.ConnectedBody is null ? own + (body.Mass * across.LengthSquared()) : own;
        var worldAxis = JVector.Transform(jAxis, body.Orientation);
        var otherSpin = hinge.ConnectedBody?.JBody is { } other ? other.AngularVelocity : JVector.Zero;
        var spin = JVector.Dot(body.AngularVelocity - otherSpin, worldAxis);
        var angle = (float)hinge.Joint.HingeAngle.Angle.Radian;
        var error = (hinge.TargetAngle * MathF.PI / 180f) - angle;
        var k = MathF.Max(0f, hinge.Spring);
        var c = MathF.Max(0f, hinge.Damper);
        var change = step * ((k * error) - ((c + (step * k)) * spin)) / (inertia + (step * c) + (step * step * k));
        change *= inertia / own;
        if (change != 0f)
        {
            body.AngularVelocity += worldAxis * change;
            body.SetActivationState(true);
        }
    }
}
