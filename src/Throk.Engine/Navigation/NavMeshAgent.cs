using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached: the path goes to the nearest point that can.</summary>
    Partial,

    /// <summary>No path: no destination, or no walkable ground near it or near the agent.</summary>
    Invalid,
}

/// <summary>
/// Walks its scene object over the navigation mesh to a destination: it follows the straight
/// path's corners at up to <see cref="Speed"/>, changes its velocity by at most
/// <see cref="Acceleration"/> a second (so it rounds corners in arcs), turns to face where it
/// goes at up to <see cref="AngularSpeed"/> degrees a second, and brakes to stop on the
/// destination without overshooting. Distances are measured on the ground plane, since
/// stairs make straight-line distances lie. Moving the object by hand puts the agent back
/// onto the mesh where it was put; a disabled agent stands still and takes no destination.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>A move longer than this, not made by the agent, is a teleport: the agent starts again from rest.</summary>
    private const float TeleportDistance = 0.5f;

    private const float Epsilon = 1e-4f;

    private readonly NavPath _path = new();
    private readonly List<int> _visited = [];
    private NavigationSystem? _system;
    private NavMesh? _mesh;
    private NavLocation _location = NavLocation.None;
    private Vector3 _placedAt;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _needsPath;
    private bool _arrived;
    private int _doorVersion;

    /// <summary>Top speed, in metres a second.</summary>
    public float Speed = 3.5f;

    /// <summary>The most the velocity changes in a second, in metres a second squared.</summary>
    public float Acceleration = 8f;

    /// <summary>The fastest it turns, in degrees a second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>It stops this far (on the ground plane) before the destination.</summary>
    public float StoppingDistance;

    /// <summary>Slows down on the way in so it stops on the destination rather than running past it.</summary>
    public bool AutoBraking = true;

    /// <summary>Height of the object's origin over the surface it stands on.</summary>
    public float BaseOffset;

    /// <summary>Whether the agent turns its object to face where it goes.</summary>
    public bool UpdateRotation = true;

    /// <summary>
    /// Where the agent goes: the point asked for, brought onto the mesh once a path is
    /// found. Setting it is <see cref="SetDestination"/>.
    /// </summary>
    [NotInContent]
    public Vector3 Destination
    {
        get => _hasDestination && _path.Requested.IsValid ? _path.Requested.Point : _destination;
        set => SetDestination(value);
    }

    /// <summary>While set, the agent brakes to a stop and waits, keeping its path.</summary>
    [NotInContent]
    public bool IsStopped { get; set; }

    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>Whether it has a path it is still walking.</summary>
    public bool HasPath => _hasDestination && !_arrived && !_path.IsEmpty;

    /// <summary>Distance left along the path, on the ground plane; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>The velocity of its last move, in metres a second.</summary>
    public Vector3 Velocity { get; private set; }

    public bool IsOnNavMesh => _location.IsValid;

    /// <summary>Where it stands on the mesh.</summary>
    public NavLocation Location => _location;

    /// <summary>The path it follows; its corners start from where the agent stood at its last move.</summary>
    public NavPath Path => _path;

    /// <summary>
    /// Sends the agent toward <paramref name="target"/> (the nearest point on the mesh). A
    /// disabled agent takes no destination: false, and the old one stays.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(target.X + target.Y + target.Z))
        {
            return false;
        }

        _destination = target;
        _hasDestination = true;
        _needsPath = true;
        if (Locate())
        {
            Plan();
        }

        return true;
    }

    /// <summary>Forgets the destination; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _needsPath = false;
        _path.Clear();
        RemainingDistance = 0f;
        PathStatus = NavPathStatus.Invalid;
    }

    /// <summary>Puts the agent at the point of the mesh nearest <paramref name="position"/>, at rest.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        return Locate() && _location.IsValid;
    }

    protected override void OnEnable()
    {
        _system = Engine.GetSystem<NavigationSystem>();
        _system.Add(this);
        _needsPath = _hasDestination;
    }

    protected override void OnDisable()
    {
        _system?.Remove(this);
        Velocity = Vector3.Zero;
    }

    /// <summary>One frame's move, called by the navigation system.</summary>
    internal void Step(NavMesh mesh, float deltaTime)
    {
        if (!Locate(mesh))
        {
            return;
        }

        if (_doorVersion != mesh.DoorVersion && !mesh.IsPassable(_location.Polygon))
        {
            // A door shut on the agent in its doorway: it is pushed out to the nearer side.
            _location = mesh.FindNearest(_location.Point);
            if (!_location.IsValid)
            {
                return;
            }

            Place(_location.Point);
            _needsPath = _hasDestination;
        }

        if (_hasDestination && (_needsPath || _doorVersion != mesh.DoorVersion))
        {
            Plan();
        }

        _doorVersion = mesh.DoorVersion;
        Move(mesh, deltaTime);
    }

    /// <summary>
    /// Finds where the agent stands. After a mesh change, on its first frame or when its
    /// object was moved by something else, it is put onto the mesh's nearest point.
    /// </summary>
    private bool Locate(NavMesh? mesh = null)
    {
        mesh ??= _system?.Mesh ?? Engine.FindSystem<NavigationSystem>()?.Mesh;
        if (mesh is null)
        {
            return false;
        }

        var position = Transform.Position;
        if (mesh == _mesh && _location.IsValid && Vector3.DistanceSquared(position, _placedAt) <= Epsilon * Epsilon)
        {
            return true;
        }

        var jump = _location.IsValid && mesh == _mesh ? position - _placedAt : new Vector3(float.MaxValue);
        if (MathF.Sqrt((jump.X * jump.X) + (jump.Z * jump.Z)) > TeleportDistance || MathF.Abs(jump.Y) > mesh.Settings.ClimbHeight)
        {
            Velocity = Vector3.Zero;
        }

        _mesh = mesh;
        _location = mesh.FindNearest(position - new Vector3(0f, BaseOffset, 0f));
        if (!_location.IsValid)
        {
            PathStatus = NavPathStatus.Invalid;
            return false;
        }

        Place(_location.Point);
        _needsPath = _hasDestination;
        return true;
    }

    private void Plan()
    {
        var mesh = _mesh!;
        _needsPath = false;
        _arrived = false;
        _doorVersion = mesh.DoorVersion;
        var to = mesh.FindNearest(_destination);
        if (!to.IsValid || !mesh.FindPath(_location, to, _path))
        {
            _path.Clear();
            PathStatus = NavPathStatus.Invalid;
            RemainingDistance = 0f;
            return;
        }

        PathStatus = _path.IsPartial ? NavPathStatus.Partial : NavPathStatus.Complete;
        RemainingDistance = _path.HorizontalLength;
    }

    private void Move(NavMesh mesh, float dt)
    {
        var position = _location.Point;
        if (_hasDestination && _arrived)
        {
            // Standing on the destination.
            Velocity = Vector3.Zero;
            return;
        }

        var walking = HasPath && !IsStopped;
        var desired = Vector3.Zero;
        var remaining = 0f;
        var corner = position;
        if (HasPath)
        {
            NavStringPuller.Pull(mesh, position, _path.End.Point, _path.Corridor, 0, _path.Corners);
            _path.Start = position;
            remaining = _path.HorizontalLength;
            RemainingDistance = remaining;
            corner = NextCorner(position);
        }

        if (walking)
        {
            var toCorner = Flat(corner - position);
            var length = toCorner.Length();
            if (length > Epsilon)
            {
                var speed = Speed;
                if (AutoBraking)
                {
                    speed = MathF.Min(speed, BrakingSpeed(remaining - StoppingDistance, dt));
                }

                desired = toCorner / length * MathF.Max(speed, 0f);
            }
        }

        var velocity = Velocity + ClampLength(desired - Velocity, MathF.Max(Acceleration, 0f) * dt);
        var step = velocity * dt;
        var stepLength = step.Length();
        if (walking && remaining - StoppingDistance <= stepLength + Epsilon && _path.Corners.Count == 1)
        {
            // The last stretch: land on the stopping point and stand.
            var end = _path.End.Point;
            var toEnd = Flat(end - position);
            var distance = toEnd.Length();
            var stop = distance > StoppingDistance ? position + (toEnd * ((distance - StoppingDistance) / distance)) : position;
            MoveTo(mesh, stop);
            Velocity = Flat(_location.Point - position) / dt;
            _arrived = true;
            RemainingDistance = 0f;
            return;
        }

        if (stepLength > 0f)
        {
            var before = position;
            MoveTo(mesh, position + step);
            var moved = Flat(_location.Point - before);

            // Slid along a wall or an edge: the velocity is what was actually made good.
            velocity = moved.Length() < stepLength - Epsilon ? moved / dt : velocity;
        }

        Velocity = velocity;
        Turn(velocity, dt);
    }

    private Vector3 NextCorner(Vector3 position)
    {
        foreach (var corner in _path.Corners)
        {
            if (Flat(corner - position).LengthSquared() > Epsilon * Epsilon)
            {
                return corner;
            }
        }

        return _path.End.Point;
    }

    /// <summary>
    /// The fastest speed from which braking at <see cref="Acceleration"/>, one frame at a
    /// time, still stops within <paramref name="distance"/>; never above √(2·a·d).
    /// </summary>
    private float BrakingSpeed(float distance, float dt)
    {
        if (distance <= 0f)
        {
            return 0f;
        }

        var a = MathF.Max(Acceleration, Epsilon);
        var half = a * dt * 0.5f;
        return -half + MathF.Sqrt((half * half) + (2f * a * distance));
    }

    private void MoveTo(NavMesh mesh, Vector3 target)
    {
        _visited.Clear();
        _location = mesh.MoveAlongSurface(_location, target, _visited);
        FollowCorridor();
        Place(_location.Point);
    }

    /// <summary>
    /// Keeps the corridor starting at the polygon the agent stands in: polygons passed are
    /// dropped, and a detour through polygons off the corridor is put in front of it.
    /// </summary>
    private void FollowCorridor()
    {
        var corridor = _path.Corridor;
        if (corridor.Count == 0 || corridor[0] == _location.Polygon)
        {
            return;
        }

        for (var i = _visited.Count - 1; i >= 0; i--)
        {
            var at = corridor.IndexOf(_visited[i]);
            if (at < 0)
            {
                continue;
            }

            corridor.RemoveRange(0, at);
            for (var k = i + 1; k < _visited.Count; k++)
            {
                corridor.Insert(0, _visited[k]);
            }

            return;
        }

        // Lost the corridor altogether (it cannot happen through links): plan again.
        _needsPath = true;
    }

    private void Place(Vector3 surfacePoint)
    {
        Transform.Position = surfacePoint + new Vector3(0f, BaseOffset, 0f);
        _placedAt = Transform.Position;
    }

    private void Turn(Vector3 velocity, float dt)
    {
        if (!UpdateRotation || Flat(velocity).LengthSquared() < 1e-4f)
        {
            return;
        }

        var forward = Transform.Forward;
        var current = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        var wanted = MathF.Atan2(velocity.X, velocity.Z) * 180f / MathF.PI;
        var delta = wanted - current;
        delta -= 360f * MathF.Round(delta / 360f);
        var most = MathF.Max(AngularSpeed, 0f) * dt;
        var yaw = current + Math.Clamp(delta, -most, most);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 ClampLength(Vector3 v, float most)
    {
        var length = v.Length();
        return length > most && length > 0f ? v * (most / length) : v;
    }
}
