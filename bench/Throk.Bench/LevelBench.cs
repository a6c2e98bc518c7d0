using System.Diagnostics;
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game;
using Throk.Game.Game;

namespace Throk.Bench;

/// <summary>The level: loading it ready to play, and a headless frame of it with the player walking.</summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "level";

    public IEnumerable<Figure> Run()
    {
        var folder = ContentFolder.Find();

        // From the files to the first frame of play, physics included, as the game loads it.
        var load = Measure.MedianMilliseconds(() => Load(folder), runs: 11, warmup: 2);
        yield return new Figure("level.load_game_scene_ready_to_play", load, "ms", 300);

        var host = Load(folder);
        foreach (var figure in Navigation(host))
        {
            yield return figure;
        }

        var (frame, allocated) = WalkingFrame(host);
        yield return new Figure("level.headless_frame_player_walking", frame, "ms", 1);
        yield return new Figure("level.frame_allocations", allocated, "bytes/frame", 0);
    }

    /// <summary>The monster's navigation mesh of this level: its build, and paths between all its wander targets (every area and height).</summary>
    private static IEnumerable<Figure> Navigation(HeadlessHost host)
    {
        var navigation = host.Engine.GetSystem<NavigationSystem>();
        var surface = host.Engine.Scenes.FindComponent<NavMeshSurface>()!;
        var scene = host.ActiveScene;
        var build = Measure.MedianMilliseconds(() => navigation.BuildMesh(scene, surface.Settings), runs: 7, warmup: 1);
        var mesh = navigation.BuildMesh(scene, surface.Settings);
        var closedIslands = mesh.IslandCount;

        // Every door open, as late in a game: the monster may go anywhere.
        foreach (var door in host.Engine.Scenes.FindComponents<NavDoor>())
        {
            door.IsOpen = true;
        }

        var targets = host.Get("ThrokTargets").Transform.Children.Select(c => c.Position).ToList();
        var path = new NavPath();
        var times = new List<double>();
        var partial = 0;
        foreach (var a in targets)
        {
            foreach (var b in targets)
            {
                var start = Stopwatch.GetTimestamp();
                mesh.FindPath(mesh.FindNearest(a), mesh.FindNearest(b), path);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                partial += path.IsPartial ? 1 : 0;
            }
        }

        times.Sort();
        Console.WriteLine($"level: navigation mesh of {mesh.Polygons.Count} polygons, {mesh.DoorwayCount} doorways, {closedIslands} islands with the doors shut; {partial} of {times.Count} paths between the wander targets partial with them open");
        yield return new Figure("level.nav_build", build, "ms", 300);
        yield return new Figure("level.nav_path_mean_between_targets", times.Average(), "ms", 0.1);
        yield return new Figure("level.nav_path_p99_between_targets", times[(int)(times.Count * 0.99) - 1], "ms", 0.3);
        yield return new Figure("level.nav_partial_paths_between_targets_doors_open", partial, "paths", 0);
    }

    internal static HeadlessHost Load(string folder)
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        _ = host.Engine.GetSystem<PhysicsWorld>();
        ContentLibrary.Load(folder, [typeof(GameContent).Assembly]).Install(host.Engine);
        host.Engine.Scenes.Persistent.CreateObject("GameManager").AddComponent<GameManager>();
        // The game controller prepares the level as it loads (it switches the spare cameras off).
        host.LoadScene("Game");
        return host;
    }

    /// <summary>
    /// Median frame, and the bytes allocated (on the frame's thread, after warm-up) by the
    /// 99th-percentile frame, the player walking round the prison yard with the joystick held
    /// and the look finger turning. The percentile is the steady frame's garbage: an event of
    /// the night (the monster choosing its next target every half minute starts a routine)
    /// may allocate once, but no frame may allocate every time.
    /// </summary>
    private static (double Milliseconds, double Bytes) WalkingFrame(HeadlessHost host)
    {
        var player = host.Get("Player");
        var body = player.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        host.Step();
        player.Transform.Position = new Vector3(-90f, 0.92f, 52f);
        host.Step();
        body.IsKinematic = false;

        // Sized and timed without allocating, so the bytes counted are the frame's own.
        const int WarmUp = 600;
        const int Measured = 1000;
        var samples = new List<double>(Measured);
        var bytes = new List<long>(Measured);
        host.Input.AddTouch(new Touch(1, TouchPhase.Began, new Vector2(400, 300), Vector2.Zero));
        host.Input.AddTouch(new Touch(2, TouchPhase.Began, new Vector2(1500, 500), Vector2.Zero));
        host.Step();
        for (var i = 0; i < WarmUp + Measured; i++)
        {
            host.Input.AddTouch(new Touch(1, TouchPhase.Moved, new Vector2(400, 450), Vector2.Zero));
            host.Input.AddTouch(new Touch(2, TouchPhase.Moved, new Vector2(1500, 500), new Vector2(3, 0)));
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            host.Step();
            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (i >= WarmUp)
            {
                samples.Add(elapsed);
                bytes.Add(allocated);
            }
        }

        Console.WriteLine($"level: {bytes.Count(b => b > 0)} of {Measured} walking frames allocated, {bytes.Sum()} bytes in all");
        samples.Sort();
        bytes.Sort();
        return (samples[samples.Count / 2], bytes[(int)(bytes.Count * 0.99) - 1]);
    }
}
