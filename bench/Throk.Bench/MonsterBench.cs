using System.Diagnostics;
using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Engine.Hosting;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Game;
using Throk.Game.Monster;
using Throk.Game.Persistence;
using Throk.Game.Profile;

namespace Throk.Bench;

/// <summary>
/// The Throk over a whole night on the real level: a new game on each difficulty, 600 s of
/// play with the player standing in a safe room or walking a fixed route, the doors as they
/// start or opened as a player opens them. Figures: the longest stretch the monster stands
/// idle, the distinct wander targets it reaches, its crossings of shut doors, its catches
/// with something solid between it and the player, and the cost of its controller and agent
/// to a frame of a chase.
/// </summary>
public sealed class MonsterBench : IBenchmark
{
    private const float NightSeconds = 600f;
    private const float FrameSeconds = 1f / 60f;

    private static readonly string[] DifficultyNames = ["easy", "normal", "nightmare", "exploration"];

    public string Name => "monster";

    public IEnumerable<Figure> Run()
    {
        var content = ContentLibrary.Load(ContentFolder.Find(), [typeof(GameContent).Assembly]);
        Console.WriteLine("monster: difficulty  player    doors     | idle s | targets | new dest | shut-door crossings | catches (through walls) | seconds");
        for (var difficulty = 0; difficulty < DifficultyNames.Length; difficulty++)
        {
            foreach (var doors in new[] { Doors.AsTheyStart, Doors.Opened })
            {
                foreach (var walking in new[] { false, true })
                {
                    var clock = Stopwatch.StartNew();
                    var night = Night.Play(content, difficulty, doors, walking);
                    var label = $"{DifficultyNames[difficulty]}, {(walking ? "walking" : "standing")}, doors {(doors == Doors.Opened ? "opened" : "as they start")}";
                    Console.WriteLine(
                        $"monster: {DifficultyNames[difficulty],-11} {(walking ? "walking" : "standing"),-9} {(doors == Doors.Opened ? "opened" : "start"),-9} | {night.LongestIdle,6:0.0} | {night.TargetsReached,7} | {night.NewDestinations,8} | {night.ShutDoorCrossings,19} | {night.Catches,7} ({night.CatchesThroughWalls}) | {clock.Elapsed.TotalSeconds:0}");
                    if (night.LongestIdle > 5)
                    {
                        Console.WriteLine($"monster:   longest idle {night.IdleState}");
                    }

                    if (difficulty == 3)
                    {
                        // Exploration has no monster: only that it is gone is checked.
                        yield return new Figure($"monster.present[{label}]", night.MonsterPresent ? 1 : 0, "monsters", 0);
                        continue;
                    }

                    yield return new Figure($"monster.longest_idle_seconds[{label}]", night.LongestIdle, "s", 5);
                    yield return new Figure($"monster.targets_reached[{label}]", night.TargetsReached, "targets", 8, HigherIsBetter: true);
                    yield return new Figure($"monster.shut_door_crossings[{label}]", night.ShutDoorCrossings, "crossings", 0);
                    yield return new Figure($"monster.catches_through_walls[{label}]", night.CatchesThroughWalls, "catches", 0);
                }
            }
        }

        var (mean, worst, chasing) = ChaseFrame(content);
        Console.WriteLine($"monster: chase on the runway, controller and agent: {mean:0.####} ms a frame on average, {worst:0.####} ms at the 99th percentile, chasing in {chasing:P0} of the frames");
        yield return new Figure("monster.controller_frame", mean, "ms", 0.1);
    }

    internal enum Doors
    {
        AsTheyStart,
        Opened,
    }

    /// <summary>A new game started from the menu as a player starts one, up to the continue button's press.</summary>
    internal static HeadlessHost NewGame(ContentLibrary content, int difficulty)
    {
        var device = new HeadlessDevice(Path.Combine(Path.GetTempPath(), "throk-bench-monster-" + Guid.NewGuid().ToString("N")));
        var host = new HeadlessHost(device, FrameSeconds);
        _ = host.Engine.GetSystem<PhysicsWorld>();
        content.Install(host.Engine);
        host.Engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
        host.LoadScene(GameManager.MenuScene);
        host.Step();
        var manager = host.Get("GameManager").GetComponent<GameManager>()!;
        Press(host, "PlayButton");
        if (difficulty == 3)
        {
            manager.exploration = true;
        }
        else
        {
            manager.SetDifficulty(difficulty);
        }

        Press(host, "NewGameButton");
        if (!host.TryStepUntil(60f, () => host.ActiveScene.Name == GameManager.GameScene && host.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true))
        {
            throw new InvalidOperationException("the level did not come up behind the loading screen");
        }

        Press(host, "ContinueButton");
        return host;
    }

    private static void Press(HeadlessHost host, string button)
    {
        if (host.Press(button) is null)
        {
            throw new InvalidOperationException($"nothing took the click on \"{button}\"");
        }

        host.Step();
    }

    /// <summary>
    /// The monster's frame while it chases on the runway: its controller's frame callback and
    /// its agent's step, timed apart from the rest of the frame. The player circles in its
    /// sight faster than it runs, so the chase never ends.
    /// </summary>
    private static (double Mean, double P99, double Chasing) ChaseFrame(ContentLibrary content)
    {
        var host = NewGame(content, 1);
        host.StepSeconds(10.5f);
        var pursuit = host.Get("NavMeshControl").GetComponent<ThrokController>()!;
        var agent = pursuit.throkNavMesh!;
        var navigation = host.Engine.GetSystem<NavigationSystem>();
        var mesh = navigation.Mesh!;
        var player = host.Get("Player");
        player.GetComponent<Rigidbody>()!.IsKinematic = true;
        var centre = new Vector3(10f, 0.02f, -120f);
        const float Radius = 6f;
        agent.Warp(centre);
        pursuit.runSpeed = 1f;
        pursuit.normSpeed = 1f;
        Vector3 PlayerAt(int frame)
        {
            var angle = frame * FrameSeconds * 2f / Radius;
            return centre + new Vector3(MathF.Cos(angle) * Radius, 0.92f, MathF.Sin(angle) * Radius);
        }

        // The engine no longer calls them: this frame loop does, and times them.
        pursuit.Enabled = false;
        navigation.Remove(agent);
        var samples = new List<double>();
        var chasing = 0;
        const int Warmup = 240;
        const int Frames = 3600;
        for (var frame = 0; frame < Warmup + Frames; frame++)
        {
            player.Transform.Position = PlayerAt(frame);
            var start = Stopwatch.GetTimestamp();
            pursuit.RunUpdate();
            agent.Step(mesh, FrameSeconds);
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.Step();
            if (frame >= Warmup)
            {
                samples.Add(elapsed);
                chasing += pursuit.onChase ? 1 : 0;
            }
        }

        var mean = samples.Average();
        samples.Sort();
        return (mean, samples[(int)(samples.Count * 0.99)], (double)chasing / Frames);
    }

    /// <summary>One night of 600 s and what the monster did in it.</summary>
    private sealed class Night
    {
        /// <summary>The control tower's room: the player stands here, its door shut behind them.</summary>
        private static readonly Vector3 SafeRoom = new(26f, 3.52f, -91f);
        private const string SafeRoomDoor = "TowerDoor Frame";

        /// <summary>The walking route's turning points, over the open ground of the compound.</summary>
        private static readonly Vector3[] Route =
        [
            new(-60f, 0f, 30f), new(-12f, 0.02f, 5f), new(16f, 0.02f, -8f), new(80f, 0.02f, 5f),
            new(0f, 0f, -60f), new(-60f, 0f, -20f),
        ];

        private const float WalkSpeed = 1.4f;

        public bool MonsterPresent { get; private set; }

        /// <summary>Where the monster stood and what it was doing at the end of its longest idle stretch.</summary>
        public string IdleState { get; private set; } = "";

        public double LongestIdle { get; private set; }

        public int TargetsReached { get; private set; }

        public int NewDestinations { get; private set; }

        public int ShutDoorCrossings { get; private set; }

        public int Catches { get; private set; }

        public int CatchesThroughWalls { get; private set; }

        public static Night Play(ContentLibrary content, int difficulty, Doors doors, bool walking)
        {
            var night = new Night();
            var host = NewGame(content, difficulty);
            var manager = host.Get("GameManager").GetComponent<GameManager>()!;

            // The intro's camera flight holds the player 8 s, the cell door opens 2 s later.
            host.StepSeconds(10.5f);
            var throk = host.Find("Throk");
            night.MonsterPresent = throk is not null && host.Find("NavMeshControl") is not null;
            if (!night.MonsterPresent)
            {
                return night;
            }

            var pursuit = host.Get("NavMeshControl").GetComponent<ThrokController>()!;
            var navigation = host.Engine.GetSystem<NavigationSystem>();
            var player = host.Get("Player");
            player.GetComponent<Rigidbody>()!.IsKinematic = true;
            if (doors == Doors.Opened)
            {
                // As the keys and switches do: the door's animator opens, its way follows.
                foreach (var passage in host.Engine.Scenes.FindComponents<Throk.Game.Interaction.DoorPassage>())
                {
                    if (passage.GameObject.Name != SafeRoomDoor)
                    {
                        passage.door?.SetBool(passage.parameter, true);
                    }
                }
            }

            var walk = walking ? new RouteWalk(navigation, Route, WalkSpeed) : null;
            player.Transform.Position = walking ? walk!.Start : SafeRoom + new Vector3(0f, 0.9f, 0f);
            host.Step();

            var targets = host.Get("ThrokTargets").Transform.Children.Select(c => c.Position).ToArray();
            var reached = new HashSet<int>();
            var idle = 0f;
            var lastPosition = throk!.Transform.Position;
            var lastDestination = pursuit.throkNavMesh!.Destination;
            var lastIsland = IslandOf(navigation.Mesh!, lastPosition);
            var lastDoorVersion = navigation.Mesh!.DoorVersion;
            var wasKilled = false;
            var deathScreenFor = 0f;
            var frames = (int)(NightSeconds / FrameSeconds);
            for (var frame = 0; frame < frames; frame++)
            {
                if (walk is not null && !manager.killed)
                {
                    player.Transform.Position = walk.Next(FrameSeconds) + new Vector3(0f, 0.9f, 0f);
                }

                host.Step();
                var mesh = navigation.Mesh!;
                var at = throk.Transform.Position;

                if (manager.killed && !wasKilled)
                {
                    night.Catches++;
                    night.CatchesThroughWalls += SolidBetween(host, pursuit.throkLayersToCollide, at, player.Transform.Position) ? 1 : 0;
                }

                // The death screen: the player watches the video that revives them, by which time
                // the monster's death has put it back at its spawn point (or half a minute has
                // gone), and play goes on from where the player stood.
                deathScreenFor = manager.killed && manager.gotAnEnd ? deathScreenFor + FrameSeconds : 0f;
                if (deathScreenFor > 0f && (!pursuit.killing || deathScreenFor > 30f))
                {
                    manager.Revive();
                    manager.ContinueGame("ad");
                }

                wasKilled = manager.killed;

                var moved = Vector3.Distance(at, lastPosition) > 0.0005f;
                var busy = moved || pursuit.LookingFor || pursuit.killing || manager.killed;
                idle = busy ? 0f : idle + FrameSeconds;
                if (idle > night.LongestIdle)
                {
                    night.LongestIdle = idle;
                    var agent = pursuit.throkNavMesh!;
                    night.IdleState = $"at {at} to {agent.Destination} ({agent.PathStatus}, {agent.RemainingDistance:0.0} m left, path {agent.HasPath}), chasing {pursuit.onChase}, controller {pursuit.Enabled}, agent {agent.Enabled}, held {pursuit.WaitingForPlay}";
                }

                var destination = pursuit.throkNavMesh!.Destination;
                if (Vector3.DistanceSquared(destination, lastDestination) > 0.01f)
                {
                    night.NewDestinations++;
                }

                for (var i = 0; i < targets.Length; i++)
                {
                    if (Vector3.DistanceSquared(at, targets[i]) < ThrokController.ArrivalDistanceSquared)
                    {
                        reached.Add(i);
                    }
                }

                // From one island to another with no door changed and no jump (a respawn): through a shut door.
                var island = IslandOf(mesh, at);
                if (mesh.DoorVersion == lastDoorVersion && island != lastIsland && island >= 0 && lastIsland >= 0 && Vector3.Distance(at, lastPosition) < 1f)
                {
                    night.ShutDoorCrossings++;
                }

                lastIsland = island;
                lastDoorVersion = mesh.DoorVersion;
                lastPosition = at;
                lastDestination = destination;
            }

            night.TargetsReached = reached.Count;
            return night;
        }

        private static int IslandOf(NavMesh mesh, Vector3 point)
        {
            var at = mesh.FindNearest(point);
            return at.IsValid ? mesh.Polygons[at.Polygon].Island : -1;
        }

        /// <summary>
        /// Whether the level stands between a caught player and the monster: a line from the
        /// monster's knees to the player's middle meets a wall, a door or a prop first.
        /// </summary>
        private static bool SolidBetween(HeadlessHost host, LayerMask solid, Vector3 monsterFeet, Vector3 playerCentre)
        {
            var from = monsterFeet + new Vector3(0f, 0.6f, 0f);
            var direction = playerCentre - from;
            var hit = host.Engine.GetSystem<PhysicsWorld>().Raycast(from, direction, direction.Length() + 0.5f, solid);
            return hit is { } h && h.Tag != "Player";
        }
    }

    /// <summary>A walk round fixed turning points over the navigation mesh, at walking pace, round and round.</summary>
    private sealed class RouteWalk
    {
        private readonly NavigationSystem _navigation;
        private readonly Vector3[] _points;
        private readonly float _speed;
        private readonly Queue<Vector3> _corners = new();
        private int _next;
        private Vector3 _at;

        public RouteWalk(NavigationSystem navigation, Vector3[] points, float speed)
        {
            _navigation = navigation;
            _points = points;
            _speed = speed;
            _at = navigation.Mesh!.FindNearest(points[0]).Point;
            _next = 1;
        }

        public Vector3 Start => _at + new Vector3(0f, 0.9f, 0f);

        public Vector3 Next(float dt)
        {
            var left = _speed * dt;
            while (left > 0f)
            {
                if (_corners.Count == 0)
                {
                    var path = _navigation.Mesh!.FindPath(_at, _points[_next]);
                    _next = (_next + 1) % _points.Length;
                    foreach (var corner in path.Corners)
                    {
                        _corners.Enqueue(corner);
                    }

                    if (_corners.Count == 0)
                    {
                        return _at;
                    }
                }

                var to = _corners.Peek() - _at;
                var length = to.Length();
                if (length <= left)
                {
                    _at = _corners.Dequeue();
                    left -= length;
                }
                else
                {
                    _at += to / length * left;
                    left = 0f;
                }
            }

            return _at;
        }
    }
}
