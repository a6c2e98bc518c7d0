using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game.Player;

namespace Throk.TestSupport.Bot;

/// <summary>
/// Walking and looking as a player does: the bot knows where it stands and where it looks
/// (its body and its eyes), plans a way over the navigation mesh, and steers with the look
/// finger while the joystick finger pushes it forward. It never moves or turns anything
/// itself: the player controller does, from the fingers.
/// </summary>
public sealed partial class BotLegs(HeadlessHost host, BotHands hands, Func<bool> interrupted)
{
    /// <summary>The most the bot turns its view in one frame, in degrees: a quick swipe.</summary>
    private const float TurnPerFrame = 20f;

    private const float TiltPerFrame = 6f;

    private readonly NavPath _path = new();
    private List<NavDoorway>? _doorways;

    // The flight whose foot the trace last named: the way is planned again and again on the way.
    private GameObject? _flightNote;

    // Where the bot crosses each doorway, off its middle: a wide gate's leaves may leave only part of it open.
    private readonly Dictionary<string, float> _shifts = new(StringComparer.Ordinal);
    private PlayerController? _controller;

    private PlayerController Controller => _controller ??= host.Get("Player").GetComponent<PlayerController>()!;

    private NavMesh Mesh => host.Engine.GetSystem<NavigationSystem>().Mesh ?? throw new BotStuckException("the level has no navigation mesh");

    public Vector3 Eyes => Controller.camMain!.GameObject.Transform.Position;

    /// <summary>Where the bot looks.</summary>
    public Vector3 Facing => Controller.camMain!.GameObject.Transform.Forward;

    public Vector3 Feet => Controller.player!.Transform.Position - new Vector3(0f, 0.9f, 0f);

    private float Yaw
    {
        get
        {
            var forward = Controller.player!.Transform.Forward;
            return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        }
    }

    /// <summary>How far the view looks down, in degrees (up is negative).</summary>
    private float Pitch => -MathF.Asin(Math.Clamp(Controller.camMain!.GameObject.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;

    public static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>The way from where the bot stands to <paramref name="to"/>, or null when the mesh knows none (a door is shut on it).</summary>
    public NavPath? WayTo(Vector3 to)
    {
        var path = Mesh.FindPath(Feet, to);
        return path.IsEmpty || path.IsPartial || FlatDistance(path.End.Point, to) > 1.5f || MathF.Abs(path.End.Point.Y - to.Y) > 2.2f ? null : path;
    }

    public float? WalkingDistance(Vector3 to) => WayTo(to) is { } path ? path.HorizontalLength : null;

    /// <summary>
    /// Walks the mesh's way to <paramref name="to"/> until within <paramref name="near"/> metres
    /// (or <paramref name="done"/> holds). False when it cannot get there in
    /// <paramref name="limitSeconds"/>; throws when something interrupts (an ending).
    /// </summary>
    public bool Walk(Vector3 to, float limitSeconds, float near = 0.45f, Func<bool>? done = null)
    {
        var frames = (int)(limitSeconds / host.FrameSeconds);
        var doors = -1;
        var corner = 0;
        var lastCheck = Feet;
        var checkEvery = (int)(2f / host.FrameSeconds);
        var stuck = 0;
        var fled = 0f;
        for (var frame = 0; frame < frames; frame++)
        {
            if (interrupted())
            {
                hands.Lift();
                return false;
            }

            if ((done?.Invoke() ?? false) || FlatDistance(Feet, to) < near && MathF.Abs(Feet.Y - to.Y) < 1.5f)
            {
                hands.Lift();
                return true;
            }

            // The Throk noticed on the way: get away from it first, then walk on from wherever that led.
            if (Wary && !Hurried && !_fleeing && fled < FleeingPerWalkSeconds && NoticeThrok() is { } throk)
            {
                fled += Flee(throk);
                doors = -1;
                lastCheck = Feet;
                stuck = 0;
                continue;
            }

            if (doors != Mesh.DoorVersion || frame % 25 == 0)
            {
                doors = Mesh.DoorVersion;
                if (!Mesh.FindPath(Mesh.FindNearest(Feet), Mesh.FindNearest(to), _path))
                {
                    hands.Lift();
                    return false;
                }

                corner = 0;
                ThroughDoorwaysSquarely(_path.Corners);
                OntoFlightsFromTheirFoot(_path.Corners);
            }

            while (corner < _path.Corners.Count - 1 && FlatDistance(Feet, _path.Corners[corner]) < 0.35f)
            {
                corner++;
            }

            var aim = corner < _path.Corners.Count ? _path.Corners[corner] : to;
            if (frame > 0 && frame % checkEvery == 0)
            {
                if (FlatDistance(Feet, lastCheck) < 0.3f)
                {
                    if (++stuck > 6)
                    {
                        BotTrace.Write(() => $"stuck at {Feet} on the way to {to}, aiming at {aim}");

                        hands.Lift();
                        return false;
                    }

                    CrossElsewhere();
                    Detour(aim, stuck);
                    doors = -1;
                }

                lastCheck = Feet;
            }

            Step(aim, WalkingPitch);
        }

        hands.Lift();
        return false;
    }

    /// <summary>
    /// A way that hugs a doorway's jamb can meet the open leaf that stands out from it: where
    /// the way crosses a doorway, it goes in square through the middle, from a step before
    /// the doorway to a step beyond, as a player does.
    /// </summary>
    private void ThroughDoorwaysSquarely(List<Vector3> corners)
    {
        _doorways ??= host.Engine.Scenes.FindComponents<NavDoor>(includeInactive: true).Select(d => d.ToDoorway()).ToList();
        var from = Feet;
        for (var i = 0; i < corners.Count; i++)
        {
            var to = corners[i];
            foreach (var doorway in _doorways)
            {
                var normal = Vector3.Transform(Vector3.UnitZ, doorway.Rotation);
                var across = Vector3.Transform(Vector3.UnitX, doorway.Rotation);
                var before = Vector3.Dot(from - doorway.Center, normal);
                var after = Vector3.Dot(to - doorway.Center, normal);
                if (MathF.Sign(before) == MathF.Sign(after) || MathF.Abs(before - after) < 1e-3f)
                {
                    continue;
                }

                var crossing = from + ((to - from) * (before / (before - after)));
                if (MathF.Abs(Vector3.Dot(crossing - doorway.Center, across)) > (doorway.Size.X / 2f) + 0.3f || MathF.Abs(crossing.Y - (doorway.Center.Y - (doorway.Size.Y / 2f))) > 1.2f)
                {
                    continue;
                }

                var side = MathF.Sign(before);
                var floor = new Vector3(doorway.Center.X, crossing.Y, doorway.Center.Z) + (across * _shifts.GetValueOrDefault(doorway.Name));
                // Square on from a leaf's length away: an open leaf lies along one jamb, clear of the middle.
                const float step = 1.5f;
                var beyond = MathF.Min(1.5f, MathF.Abs(after));

                // A corner hugging the jamb is where the leaf stands: the square way replaces it.
                // Whether the way is square from there is then judged from the corner before it.
                if (i > 0 && BotLegs.FlatDistance(corners[i - 1], floor) < (doorway.Size.X / 2f) + 0.6f)
                {
                    corners.RemoveAt(--i);
                    from = i > 0 ? corners[i - 1] : Feet;
                    before = Vector3.Dot(from - doorway.Center, normal);
                }

                // Already square in front of it (the cell's door as the night begins): straight through.
                if (MathF.Abs(Vector3.Dot(from - floor, across)) < 0.35f && MathF.Abs(before) < step)
                {
                    corners.Insert(i, floor - (normal * side * beyond));
                    i += 1;
                    break;
                }

                corners.Insert(i, floor + (normal * side * step));
                corners.Insert(i + 1, floor - (normal * side * beyond));
                i += 2;
                break;
            }

            from = corners[i];
        }
    }

    /// <summary>
    /// The mesh joins the floor to a flight of stairs (or a ramp) along its side wherever the
    /// side stands no higher than the climb of the Throk, but a body cannot step up that face
    /// nor walk off it cleanly: a way that goes onto or off a flight over its side goes along
    /// the face to where the side is low (the foot) and crosses there, as a player takes stairs.
    /// </summary>
    private void OntoFlightsFromTheirFoot(List<Vector3> corners)
    {
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        var from = Feet;
        for (var i = 0; i < corners.Count; i++)
        {
            var to = corners[i];
            var up = to.Y > from.Y;
            var (low, high) = up ? (from, to) : (to, from);
            var flat = new Vector3(high.X - low.X, 0f, high.Z - low.Z);
            var length = flat.Length();
            if (high.Y - low.Y > LowLedge && length > 0.05f
                && physics.Raycast(low + new Vector3(0f, LowLedge, 0f), flat / length, out var face, length + 0.3f)
                && MathF.Abs(face.Normal.Y) < 0.3f
                && FootAlong(face, low.Y) is { } foot)
            {
                // The face's normal points out to the floor's side.
                var outward = Vector3.Normalize(face.Normal with { Y = 0f }) * 0.7f;
                corners.Insert(i, up ? foot + outward : foot - outward);
                corners.Insert(i + 1, up ? foot - outward : foot + outward);
                if (_flightNote != face.GameObject)
                {
                    _flightNote = face.GameObject;
                    BotTrace.Write(() => $"{(up ? "onto" : "off")} {face.GameObject.Path} at its foot near {foot}, not over its side at {face.Point}");
                }

                i += 2;
            }

            from = corners[i];
        }
    }

    /// <summary>A face only a step high (the floor side of a flight's foot) is walked over; higher stops a body.</summary>
    private const float LowLedge = 0.12f;

    /// <summary>Where along a flight's side face, nearest the point it was met, the side is no higher than a step.</summary>
    private Vector3? FootAlong(RaycastHit face, float floor)
    {
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        var normal = Vector3.Normalize(face.Normal with { Y = 0f });
        var along = new Vector3(-normal.Z, 0f, normal.X);
        float? Top(Vector3 at) =>
            physics.Raycast(at with { Y = floor + 1f }, -Vector3.UnitY, out var down, 1.5f) ? floor + 1f - down.Distance : null;

        for (var distance = 0.25f; distance <= 8f; distance += 0.25f)
        {
            foreach (var sign in new[] { 1f, -1f })
            {
                var point = face.Point + (along * sign * distance);
                if (Top(point - (normal * 0.3f)) is { } top && top - floor < LowLedge
                    && Top(point + (normal * 0.5f)) is { } ground && MathF.Abs(ground - floor) < LowLedge)
                {
                    return point with { Y = floor };
                }
            }
        }

        return null;
    }

    /// <summary>Walks straight at <paramref name="toward"/>, off the mesh if need be (a drop, a jump), until <paramref name="done"/>.</summary>
    public bool WalkStraight(Vector3 toward, float limitSeconds, Func<bool> done)
    {
        var frames = (int)(limitSeconds / host.FrameSeconds);
        for (var frame = 0; frame < frames; frame++)
        {
            if (done())
            {
                hands.Lift();
                return true;
            }

            if (interrupted())
            {
                break;
            }

            Step(toward, 0f);
        }

        hands.Lift();
        return done();
    }

    /// <summary>Walks backwards for a moment, facing the same way, where the ground goes on behind.</summary>
    public void BackOff(float seconds)
    {
        var forward = Controller.player!.Transform.Forward;
        var behind = Feet - (Vector3.Normalize(forward with { Y = 0f }) * 0.8f);
        if (!OnGround(behind))
        {
            return;
        }

        for (var i = 0; i < (int)(seconds / host.FrameSeconds) && !interrupted(); i++)
        {
            hands.Frame(new Vector2(0f, -Controller.sensitivityJoystick), Vector2.Zero);
        }

        hands.Lift();
    }

    /// <summary>Turns the view onto <paramref name="point"/> and holds it there until <paramref name="done"/> or the time is up.</summary>
    public bool LookAt(Vector3 point, float limitSeconds, Func<bool> done)
    {
        var frames = (int)(limitSeconds / host.FrameSeconds);
        var fled = 0f;
        for (var frame = 0; frame < frames && !interrupted(); frame++)
        {
            // Looking for something to work, the bot still keeps an eye out: it gets away first,
            // comes back to where it stood (what it means to work is in reach from there) and looks again.
            if (Wary && !Hurried && !_fleeing && fled < FleeingPerWalkSeconds && NoticeThrok() is { } throk)
            {
                var stood = Feet;
                fled += Flee(throk);
                Walk(stood, 60f, near: 0.3f);
                continue;
            }

            var (yaw, pitch) = Errors(point);
            if (MathF.Abs(yaw) < 1.5f && MathF.Abs(pitch) < 1.5f && done())
            {
                return true;
            }

            hands.Frame(null, Swipe(yaw, pitch));
        }

        return false;
    }

    /// <summary>One frame of walking toward <paramref name="aim"/>: turn toward it, push on when roughly facing it.</summary>
    private void Step(Vector3 aim, float pitch)
    {
        var (yaw, _) = Errors(aim);
        var tilt = pitch - Pitch;
        var push = MathF.Abs(yaw) < 50f ? new Vector2(0f, Controller.sensitivityJoystick) : Vector2.Zero;
        hands.Frame(push, Swipe(yaw, tilt));
    }

    /// <summary>
    /// Comes free of what the mesh does not know (an open leaf, a body): looks for the free
    /// heading nearest the one it wants, by the body's reach, and walks a little that way.
    /// </summary>
    private void Detour(Vector3 aim, int attempt)
    {
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        var want = MathF.Atan2(aim.X - Feet.X, aim.Z - Feet.Z);
        var chest = Feet + new Vector3(0f, 0.5f, 0f);
        var free = new List<float>();
        for (var turn = 30; turn <= 180; turn += 30)
        {
            foreach (var sign in attempt % 2 == 0 ? new[] { 1, -1 } : new[] { -1, 1 })
            {
                var heading = want + (sign * turn * MathF.PI / 180f);
                var direction = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
                if (!physics.Raycast(chest, direction, out _, 1.6f) && OnGround(Feet + (direction * 1.2f)))
                {
                    free.Add(heading);
                }
            }
        }

        // A body the mesh does not know (a vehicle) stands in the way: round its corners.
        if (physics.Raycast(chest, Vector3.Normalize(new Vector3(aim.X - Feet.X, 0f, aim.Z - Feet.Z)), out var blocking, 1.5f)
            && blocking.Collider is BoxCollider box && !IsCharacter(box.GameObject) && WalkRound(box, aim))
        {
            return;
        }

        if (free.Count == 0)
        {
            return;
        }

        var away = free[0];
        BotTrace.Write(() =>
        {
            var ahead = physics.Raycast(chest, Vector3.Normalize(new Vector3(aim.X - Feet.X, 0f, aim.Z - Feet.Z)), out var h, 3f) ? $"{h.GameObject.Path} at {h.Distance:0.00}" : "nothing";
            return $"detour from {Feet} to {aim}: ahead {ahead}, {free.Count} free headings";
        });
        var point = Feet + (new Vector3(MathF.Sin(away), 0f, MathF.Cos(away)) * 1.2f);
        for (var i = 0; i < 40 && FlatDistance(Feet, point) > 0.3f && !interrupted(); i++)
        {
            Step(point, 0f);
        }
    }

    /// <summary>The player's body or the Throk's: they move, so they are waited out rather than walked round.</summary>
    private static bool IsCharacter(GameObject thing)
    {
        for (var t = thing.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name is "Throk" or "Player")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Walks round a box standing in the way, by the shorter side, to where the aim is in the clear.</summary>
    private bool WalkRound(BoxCollider box, Vector3 aim)
    {
        var world = box.GameObject.Transform.LocalToWorld;
        var half = (box.Size / 2f) + new Vector3(0.7f, 0f, 0.7f);
        Vector3[] ring = [new(-half.X, 0f, -half.Z), new(half.X, 0f, -half.Z), new(half.X, 0f, half.Z), new(-half.X, 0f, half.Z)];
        var corners = ring.Select(c => Vector3.Transform(box.Center + c, world) with { Y = Feet.Y }).ToArray();
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        var lift = new Vector3(0f, 0.5f, 0f);
        bool Open(Vector3 a, Vector3 b)
        {
            var along = b - a;
            var length = along.Length();
            return length < 0.05f || !physics.Raycast(a + lift, along / length, out _, length);
        }

        var reachable = corners.Where(c => OnGround(c) && Open(Feet, c)).ToList();
        if (reachable.Count == 0)
        {
            return false;
        }

        var from = Array.IndexOf(corners, reachable.MinBy(c => FlatDistance(c, Feet)));
        var to = Array.IndexOf(corners, corners.MinBy(c => FlatDistance(c, aim)));
        List<Vector3> Route(int step)
        {
            var route = new List<Vector3>();
            for (var i = from; ; i = (i + step + 4) % 4)
            {
                route.Add(corners[i]);
                if (i == to)
                {
                    return route;
                }
            }
        }

        float Length(List<Vector3> route) => route.Zip(route.Skip(1)).Sum(p => FlatDistance(p.First, p.Second)) + FlatDistance(route[^1], aim);
        bool Clear(List<Vector3> route) => route.Prepend(Feet).Zip(route).All(leg => Open(leg.First, leg.Second));
        var ways = new[] { Route(1), Route(-1) }.Where(r => r.All(OnGround) && Clear(r)).OrderBy(Length).ToList();
        if (ways.Count == 0)
        {
            return false;
        }

        foreach (var corner in ways[0])
        {
            for (var i = 0; i < 250 && FlatDistance(Feet, corner) > 0.4f && !interrupted(); i++)
            {
                Step(corner, 0f);
            }
        }

        return true;
    }

    /// <summary>Stuck in a wide doorway: the next crossing of it tries another part of its width.</summary>
    private void CrossElsewhere()
    {
        foreach (var doorway in _doorways ?? [])
        {
            var normal = Vector3.Transform(Vector3.UnitZ, doorway.Rotation);
            var across = Vector3.Transform(Vector3.UnitX, doorway.Rotation);
            var off = Feet - doorway.Center;
            if (doorway.Size.X < 2.5f || MathF.Abs(Vector3.Dot(off, normal)) > 1.5f || MathF.Abs(Vector3.Dot(off, across)) > (doorway.Size.X / 2f) + 0.5f)
            {
                continue;
            }

            float[] tries = [0.3f, -0.3f, 0.4f, -0.4f, 0f];
            var now = _shifts.GetValueOrDefault(doorway.Name);
            var next = Array.FindIndex(tries, t => MathF.Abs((t * doorway.Size.X) - now) < 1e-3f) + 1;
            _shifts[doorway.Name] = tries[next % tries.Length] * doorway.Size.X;
        }
    }

    /// <summary>Whether there is walkable ground at about the feet's height under a point: a detour never steps off a ledge.</summary>
    private bool OnGround(Vector3 point)
    {
        var ground = Mesh.FindNearest(point);
        return ground.IsValid && FlatDistance(ground.Point, point) < 0.25f && MathF.Abs(ground.Point.Y - Feet.Y) < 0.6f;
    }

    /// <summary>How far the view must turn (right positive) and tilt (down positive) to face <paramref name="point"/>.</summary>
    private (float Yaw, float Pitch) Errors(Vector3 point)
    {
        var to = point - Eyes;
        var want = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        var yaw = Wrap(want - Yaw);
        var flat = new Vector2(to.X, to.Z).Length();
        var pitch = (MathF.Atan2(-to.Y, flat) * 180f / MathF.PI) - Pitch;
        return (yaw, pitch);
    }

    private static float Wrap(float degrees)
    {
        var wrapped = (degrees + 180f) % 360f;
        return (wrapped < 0f ? wrapped + 360f : wrapped) - 180f;
    }

    /// <summary>The look finger's movement that turns the view by these angles this frame, a swipe at most.</summary>
    private Vector2 Swipe(float yaw, float pitch)
    {
        var dt = host.FrameSeconds;
        var turn = Math.Clamp(yaw, -TurnPerFrame, TurnPerFrame);
        var tilt = Math.Clamp(pitch, -TiltPerFrame, TiltPerFrame);
        var x = Controller.sensitivityX == 0f ? 0f : turn / (Controller.sensitivityX * dt);
        var y = Controller.sensitivityY == 0f ? 0f : tilt / (Controller.sensitivityY * dt);
        return new Vector2(x, y);
    }
}
