/*
 * Measures the engine's own overhead with components that do almost nothing. The first host
 * carries 10,000 objects and gives the frame time and the allocations; a second, nearly empty host
 * times starting routines, so those objects do not weigh on it. Steps taken before each
 * measurement keep first-frame work out of the figures.
 */
using System.Collections;
using Throk.Engine.Ads;
using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Bench;

/// <summary>The cost of the frame itself: many objects with frame callbacks, and many short routines.</summary>
public sealed class CoreBench : IBenchmark
{
    public string Name => "core";

    public IEnumerable<Figure> Run()
    {
        var host = new HeadlessHost();
        // Every frame of the game also asks the rewarded-video service for its news.
        _ = host.Engine.GetSystem<RewardedVideoSystem>();
        for (var i = 0; i < 10_000; i++)
        {
            var obj = host.Engine.CreateObject($"Object{i}");
            obj.AddComponent<Spinner>();
            // Two components an object make 20,000 Update calls a frame.
            obj.AddComponent<Counter>();
        }

        host.Step(10);
        var frame = Measure.MedianMilliseconds(() => host.Step(), runs: 101, warmup: 20);
        yield return new Figure("core.frame_10000_objects", frame, "ms", 0.5);

        var allocated = Measure.AllocatedBytes(() => host.Step(100));
        yield return new Figure("core.steady_frame_allocations", allocated / 100.0, "bytes/frame", 0);

        var routines = new HeadlessHost();
        var owner = routines.Engine.CreateObject("Owner").AddComponent<Counter>();
        routines.Step();
        var cost = Measure.MedianMilliseconds(
            () =>
            {
                // Starting the routines is timed along with the step, including the iterator
                // object that each OneFrame call creates.
                for (var i = 0; i < 10_000; i++)
                {
                    owner.StartRoutine(OneFrame());
                }

                routines.Step();
            },
            runs: 21);
        yield return new Figure("core.routines_10000_one_frame", cost, "ms", 2.0);
    }

    private static IEnumerator OneFrame()
    {
        // Suspends once; the routine ends when it is next resumed.
        yield return null;
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        /// <summary>
        /// Reads the engine's clock on each call, where Counter touches only its own field.
        /// </summary>
        protected override void Update() => _angle += Engine.Time.DeltaTime;
    }

    private sealed class Counter : Component
    {
        private long _frames;

        protected override void Update() => _frames++;
    }
}
