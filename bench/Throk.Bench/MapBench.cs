/*
 * Loads the game level headless, then draws its floor maps over one fixed area again and again,
 * reporting the median time and the bytes one draw allocates.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Game.UI;

namespace Throk.Bench;

/// <summary>The map's three floors, drawn from the level while it loads.</summary>
public sealed class MapBench : IBenchmark
{
    public string Name => "map";

    public IEnumerable<Figure> Run()
    {
        var host = LevelBench.Load(ContentFolder.Find());
        var maps = host.Get("FloorMaps").GetComponent<FloorMaps>()!;

        // The interface's map extents (Canvas: minMapValues, maxMapValues).
        var min = new Vector2(-190f, -180f);
        // Both sides span 360, from 170 + 190 and 180 + 180, so the area is square.
        var max = new Vector2(170f, 180f);
        var draw = Measure.MedianMilliseconds(() => maps.Draw(min, max), runs: 11, warmup: 2);
        var plans = maps.Draw(min, max);
        Console.WriteLine($"map: three floors of {plans[0].Width} x {plans[0].Height} pixels at {maps.pixelsPerMetre} pixels a metre");
        yield return new Figure("map.draw_three_floors_from_the_level", draw, "ms", 60);
        // Runs after the timed draws, so first-call allocations are already past; only this
        // thread's bytes count.
        var bytes = Measure.AllocatedBytes(() => maps.Draw(min, max));
        yield return new Figure("map.draw_allocated", bytes / (1024.0 * 1024.0), "MiB", 40);
    }
}
