namespace Throk.Bench;

/// <summary>
/// The level tour (tools/Throk.LevelTour) walked at quality 3 in a process of its own with
/// the window: the frame rate of its slowest second, and the processor time the game's own
/// thread spends on a frame (the engine's frame and the drawing it hands to the driver; a
/// software rasteriser's own threads are not counted).
/// </summary>
public sealed class TourBench : IBenchmark
{
    public const string ChildFlag = "--tour-child";
    private const string SlowestLine = "slowest-second-ms ";
    private const string ThreadLine = "thread-ms ";

    public string Name => "tour";

    public IEnumerable<Figure> Run()
    {
        using var display = WindowDisplay.Open();
        if (display.Problem is { } problem)
        {
            Console.WriteLine($"tour: skipped, {problem}");
            yield break;
        }

        var lines = display.RunBenchmarkChild(ChildFlag, TimeSpan.FromMinutes(10), shipped: false);
        Console.WriteLine($"tour: {string.Join("; ", lines.Where(l => l.StartsWith("frames", StringComparison.Ordinal)))}");
        yield return new Figure("render.tour_slowest_second_fps", 1000 / WindowDisplay.Value(lines, SlowestLine), "fps", 60, HigherIsBetter: true);
        yield return new Figure("render.main_thread_ms_per_frame", WindowDisplay.Value(lines, ThreadLine), "ms", 4);
    }

    /// <summary>The walk in the fresh process.</summary>
    public static int Child()
    {
        var tour = LevelTour.Program.Walk(outFolder: null, quality: 3);
        Console.WriteLine($"frames {tour.Frames}, mean {tour.MeanSeconds * 1000:0.00} ms, slowest second ending {tour.SlowestWhere}, worst frame {tour.WorstFrame * 1000:0.0} ms ({tour.WorstWhere})");
        Console.WriteLine($"{SlowestLine}{tour.SlowestSecond * 1000:0.###}");
        Console.WriteLine($"{ThreadLine}{tour.MainThreadSecondsPerFrame * 1000:0.###}");
        return 0;
    }
}
