using System.Diagnostics;
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Navigation;

namespace Throk.Bench;

/// <summary>
/// The navigation mesh on a level the size of the compound: building it, path queries
/// between seeded pairs of points over all its floors, and the frame cost of ten agents.
/// </summary>
public sealed class NavBench : IBenchmark
{
    private static readonly NavBuildSettings Settings = new() { AgentRadius = 0.4f, AgentHeight = 2f, ClimbHeight = 0.4f };

    public string Name => "nav";

    public IEnumerable<Figure> Run()
    {
        var level = new CompoundLevel(seed: 5);
        var mesh = NavMeshBuilder.Build(level.Shapes, Settings, level.Doorways);
        var build = Measure.MedianMilliseconds(() => NavMeshBuilder.Build(level.Shapes, Settings, level.Doorways), runs: 7, warmup: 2);
        Console.WriteLine($"nav: {level.Shapes.Count} shapes, {level.Doorways.Count} doorways -> {mesh.Polygons.Count} polygons, {mesh.LinkCount} links, {mesh.IslandCount} islands, {mesh.Problems.Count} problems");
        foreach (var problem in mesh.Problems.Take(20))
        {
            Console.WriteLine($"nav: problem: {problem}");
        }

        yield return new Figure("nav.build_compound", build, "ms", 300);

        var random = new SharedRandom(1234);
        var pairs = Enumerable.Range(0, 1000).Select(_ => (RandomPoint(mesh, random), RandomPoint(mesh, random))).ToList();
        var path = new NavPath();
        foreach (var (a, b) in pairs.Take(100))
        {
            mesh.FindPath(mesh.FindNearest(a), mesh.FindNearest(b), path);
        }

        // The pairs are run five times over and each pair's median kept, so a stall of the
        // machine (another process, a collection) does not pass for the cost of a query,
        // while each query still follows others, as in play.
        var rounds = new double[5][];
        for (var round = 0; round < rounds.Length; round++)
        {
            rounds[round] = new double[pairs.Count];
            for (var i = 0; i < pairs.Count; i++)
            {
                var (a, b) = pairs[i];
                var start = Stopwatch.GetTimestamp();
                mesh.FindPath(mesh.FindNearest(a), mesh.FindNearest(b), path);
                rounds[round][i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        var samples = new double[pairs.Count];
        var partial = 0;
        var floorsCrossed = 0;
        var expanded = 0L;
        for (var i = 0; i < pairs.Count; i++)
        {
            var times = rounds.Select(r => r[i]).Order().ToArray();
            samples[i] = times[times.Length / 2];
            var (a, b) = pairs[i];
            mesh.FindPath(mesh.FindNearest(a), mesh.FindNearest(b), path);
            expanded += mesh.LastSearchExpanded;
            partial += path.IsPartial ? 1 : 0;
            floorsCrossed += MathF.Abs(a.Y - b.Y) > 1f ? 1 : 0;
        }

        // How much longer the paths are than with a search that trusts its estimate only as a lower bound.
        var lengths = new List<float>();
        foreach (var (a, b) in pairs)
        {
            mesh.FindPath(mesh.FindNearest(a), mesh.FindNearest(b), path);
            lengths.Add(path.HorizontalLength);
        }

        var weight = mesh.HeuristicWeight;
        mesh.HeuristicWeight = 1f;
        var extra = new List<double>();
        for (var i = 0; i < pairs.Count; i++)
        {
            mesh.FindPath(mesh.FindNearest(pairs[i].Item1), mesh.FindNearest(pairs[i].Item2), path);
            if (path.HorizontalLength > 1f)
            {
                extra.Add((lengths[i] / path.HorizontalLength) - 1.0);
            }
        }

        mesh.HeuristicWeight = weight;
        extra.Sort();
        Console.WriteLine($"nav: paths {extra.Average() * 100:0.##}% longer than the exact search on average, {extra[(int)(extra.Count * 0.95)] * 100:0.#}% at the 95th percentile, {extra.Max() * 100:0.#}% at most");

        Array.Sort(samples);
        Console.WriteLine($"nav: {partial} of {pairs.Count} paths partial (closed doors), {floorsCrossed} between floors, {expanded / pairs.Count} polygons expanded a search");
        yield return new Figure("nav.path_mean", samples.Average(), "ms", 0.1);
        yield return new Figure("nav.path_p99", samples[(int)(samples.Length * 0.99) - 1], "ms", 0.3);

        var (walking, allocated) = AgentFrame(mesh, chase: false);
        yield return new Figure("nav.agents_10_frame", walking, "ms", 0.1);
        yield return new Figure("nav.agents_10_frame_allocations", allocated, "bytes/frame", 0);
        yield return new Figure("nav.agents_10_chasing_frame", AgentFrame(mesh, chase: true).Milliseconds, "ms", 1.0);
    }

    /// <summary>
    /// Mean cost and allocations of the agents' frame: ten agents walking to far points
    /// (a new one on arrival), or all of them re-aimed at a moving point every frame.
    /// </summary>
    private static (double Milliseconds, double Bytes) AgentFrame(NavMesh mesh, bool chase)
    {
        var host = new HeadlessHost();
        var system = host.Engine.GetSystem<NavigationSystem>();
        system.Mesh = mesh;
        var random = new SharedRandom(99);
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 10; i++)
        {
            var body = host.Engine.CreateObject($"Agent{i}");
            body.Transform.Position = RandomPoint(mesh, random);
            var agent = body.AddComponent<NavMeshAgent>();
            agent.Speed = 3f;
            agent.SetDestination(RandomPoint(mesh, random));
            agents.Add(agent);
        }

        var prey = RandomPoint(mesh, random);
        const float Dt = 1f / 60f;
        var total = 0.0;
        var bytes = 0L;
        const int Frames = 1200;
        const int Warmup = 1200;
        for (var frame = 0; frame < Frames + Warmup; frame++)
        {
            foreach (var agent in agents)
            {
                if (chase)
                {
                    agent.SetDestination(prey + new Vector3(MathF.Sin(frame * 0.05f), 0f, 0f));
                }
                else if (!agent.HasPath)
                {
                    agent.SetDestination(RandomPoint(mesh, random));
                }
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            system.Animate(Dt);
            var elapsed = Stopwatch.GetElapsedTime(start);
            if (frame >= Warmup)
            {
                total += elapsed.TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        // Chasing, the re-aiming is part of the cost: time it too.
        if (chase)
        {
            var clock = Stopwatch.StartNew();
            for (var frame = 0; frame < Frames; frame++)
            {
                foreach (var agent in agents)
                {
                    agent.SetDestination(prey + new Vector3(MathF.Sin(frame * 0.05f), 0f, 0f));
                }

                system.Animate(Dt);
            }

            return (clock.Elapsed.TotalMilliseconds / Frames, 0);
        }

        return (total / Frames, (double)bytes / Frames);
    }

    private static bool IsPartial(NavMesh mesh, (Vector3 A, Vector3 B) pair, NavPath path)
    {
        mesh.FindPath(mesh.FindNearest(pair.A), mesh.FindNearest(pair.B), path);
        return path.IsPartial;
    }

    /// <summary>A point of the mesh, polygons drawn by area so every floor is sampled as it is walked.</summary>
    private static Vector3 RandomPoint(NavMesh mesh, SharedRandom random)
    {
        var total = mesh.Polygons.Sum(p => p.HalfU * p.HalfV);
        var pick = random.Range(0f, total);
        foreach (var polygon in mesh.Polygons)
        {
            pick -= polygon.HalfU * polygon.HalfV;
            if (pick <= 0f)
            {
                var u = random.Range(-polygon.HalfU, polygon.HalfU);
                var v = random.Range(-polygon.HalfV, polygon.HalfV);
                return new Vector3(
                    polygon.Center.X + (polygon.AxisU.X * u) + (polygon.AxisV.X * v),
                    polygon.Center.Y + (polygon.SlopeU * u) + (polygon.SlopeV * v),
                    polygon.Center.Z + (polygon.AxisU.Y * u) + (polygon.AxisV.Y * v));
            }
        }

        return mesh.Polygons[^1].Center;
    }
}
