/*
 * Builds a seeded level once, then times work against it and yields each figure as soon as it is
 * measured. The run is a lazy iterator, so the code after a yield executes only when the caller
 * asks for the next figure. Level shapes are collected in a list and handed to the physics world
 * in one call, then props, triggers and the player are added and the world is stepped before any
 * timing. The step figure, both ray figures and the allocation figure share that one world, so
 * each starts from the state the earlier ones left.
 */
using System.Diagnostics;
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Hosting;
using Throk.Engine.Physics;

namespace Throk.Bench;

/// <summary>
/// A level-sized world: 3,000 static boxes (walls and pillars, none merged) on a merged
/// floor, 50 dynamic bodies kept awake and 20 trigger volumes, with the player walking
/// through it. Figures: one 0.02 s physics step, and one ray cast through the level.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    public IEnumerable<Figure> Run()
    {
        var host = new HeadlessHost(frameSeconds: Time.FixedStep);
        var engine = host.Engine;
        var physics = engine.GetSystem<PhysicsWorld>();
        // One seeded generator feeds the walls, then the triggers, then the rays, so an added or
        // removed draw shifts every later value and makes figures incomparable with earlier runs.
        var random = new Random(4);

        var shapes = new List<LevelShape>();
        for (var x = -75; x < 75; x += 3)
        {
            for (var z = -75; z < 75; z += 3)
            {
                // 50 by 50 tiles cover -75 to 75 on both axes; a centre at -0.25 with height 0.5
                // puts the walking surface at y = 0.
                shapes.Add(Shape(engine, new Vector3(x + 1.5f, -0.25f, z + 1.5f), new Vector3(3f, 0.5f, 3f), walkable: true));
            }
        }

        for (var i = 0; i < 3000; i++)
        {
            var along = random.Next(2) == 0;
            var size = along ? new Vector3(2f + (4f * random.NextSingle()), 3f, 0.2f) : new Vector3(0.2f, 3f, 2f + (4f * random.NextSingle()));
            var at = new Vector3((random.NextSingle() * 140f) - 70f, 1.5f, (random.NextSingle() * 140f) - 70f);
            // The length includes the centre's height of 1.5, so the test catches walls within
            // about 7.86 of the origin on the ground plane.
            if (at.Length() < 8f)
            {
                at += new Vector3(10f, 0f, 10f);
            }

            shapes.Add(Shape(engine, at, size, walkable: false));
        }

        var geometry = physics.AddStaticGeometry(shapes);

        for (var i = 0; i < 50; i++)
        {
            var obj = engine.CreateObject($"Prop{i}");
            // Five layers of ten: prop 37 is column 7, layer 3, at (2.4, 2.4, 4.2). Layers rise
            // 0.7 for boxes 0.5 high, leaving a gap of 0.2 to fall through.
            obj.Transform.Position = new Vector3(-6f + ((i % 10) * 1.2f), 0.3f + ((i / 10) * 0.7f), 3f + ((i / 10) * 0.4f));
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = 5f;
            body.CanSleep = false;
        }

        for (var i = 0; i < 20; i++)
        {
            var zone = engine.CreateObject($"Zone{i}");
            zone.Transform.Position = new Vector3((random.NextSingle() * 30f) - 15f, 1.5f, (random.NextSingle() * 30f) - 15f);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(6f, 3f, 6f);
            box.IsTrigger = true;
        }

        var player = engine.CreateObject("Player");
        player.Transform.Position = new Vector3(0f, 0.9f, 0f);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        var walker = player.AddComponent<Rigidbody>();
        walker.Character = true;
        walker.Mass = 70f;

        // Lets the props drop and settle first, so the timed steps don't include their fall.
        host.Step(100);
        var turn = 0;
        void WalkOneStep()
        {
            turn++;
            var heading = turn * 0.01f;
            // At a step of 0.02 s each call moves 0.056 and turns 0.01 rad, tracing a circle of
            // radius 5.6 in about 628 calls, among the triggers.
            player.Transform.Position += new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * 2.8f * Time.FixedStep;
            host.Step();
        }

        // One frame runs one physics step; the frame's own work is a few microseconds here.
        var step = Measure.MedianMilliseconds(WalkOneStep, runs: 301, warmup: 50);
        yield return new Figure($"physics.step_{geometry.ShapeCount}_static_shapes_50_bodies_20_triggers", step, "ms", 1.0);

        var rays = new (Vector3 Origin, Vector3 Direction)[1000];
        for (var i = 0; i < rays.Length; i++)
        {
            var origin = new Vector3((random.NextSingle() * 140f) - 70f, 0.3f + (random.NextSingle() * 2.5f), (random.NextSingle() * 140f) - 70f);
            var angle = random.NextSingle() * MathF.Tau;
            // The horizontal part has length 1 and the slope adds up to 0.2, so a direction can be
            // about 1.02 long; the bare cast normalizes it.
            rays[i] = (origin, new Vector3(MathF.Sin(angle), (random.NextSingle() * 0.4f) - 0.2f, MathF.Cos(angle)));
        }

        var hits = 0;
        void CastAll()
        {
            foreach (var (origin, direction) in rays)
            {
                if (physics.Raycast(origin, direction, out _))
                {
                    hits++;
                }
            }
        }

        var perThousand = Measure.MedianMilliseconds(CastAll, runs: 21, warmup: 3);
        // Milliseconds for 1000 rays equal microseconds for one: a pass of 3 ms is 3 us a ray.
        yield return new Figure("physics.raycast_unlimited_through_level", perThousand, "us", 5.0);

        // The same rays through Jitter2's own tree, without our filters or the hit's object,
        // timed in turns with ours so the machine's load falls on both alike.
        var tree = physics.JitterWorld.DynamicTree;
        void CastAllBare()
        {
            foreach (var (origin, direction) in rays)
            {
                if (tree.RayCast(origin.ToJ(), Vector3.Normalize(direction).ToJ(), null, null, out _, out _, out _))
                {
                    hits++;
                }
            }
        }

        var ours = new List<double>();
        var bare = new List<double>();
        for (var round = 0; round < 15; round++)
        {
            ours.Add(Measure.MedianMilliseconds(CastAll, runs: 3, warmup: 1));
            bare.Add(Measure.MedianMilliseconds(CastAllBare, runs: 3, warmup: 1));
        }

        ours.Sort();
        bare.Sort();
        Console.WriteLine($"physics: 1000 rays through the level, ours min {ours[0] * 1000:0} us median {ours[7] * 1000:0} us, Jitter2's own min {bare[0] * 1000:0} us median {bare[7] * 1000:0} us");
        // Index 7 is the middle of the 15 sorted rounds; changing the round count means changing
        // it here and in the line printed above.
        yield return new Figure("physics.raycast_ratio", ours[7] / bare[7], "x Jitter2's own ray", 1.5);

        var allocated = Measure.AllocatedBytes(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                WalkOneStep();
            }
        });
        // The limit is zero, so a single byte allocated anywhere in the 100 steps misses it.
        yield return new Figure("physics.step_allocations", allocated / 100.0, "bytes/step", 0);
        Debug.Assert(hits > 0);
    }

    private static LevelShape Shape(EngineContext engine, Vector3 position, Vector3 size, bool walkable)
    {
        var obj = engine.CreateObject("Level");
        obj.Transform.Position = position;
        var shape = obj.AddComponent<LevelShape>();
        shape.Size = size;
        shape.Walkable = walkable;
        return shape;
    }
}
