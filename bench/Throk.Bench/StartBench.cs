using System.Diagnostics;

namespace Throk.Bench;

/// <summary>
/// The desktop program started as a player starts it, as it ships: a new process each time,
/// with a data folder of its own, timed from its launch to the first picture of the menu on
/// screen (the line the window logs when a scene's first frame is up). One start first fills
/// the disk cache; the figure is the median of the starts after it.
/// </summary>
public sealed class StartBench : IBenchmark
{
    private const int Starts = 7;
    private const string MenuOnScreen = "\"Main Menu\" on screen";

    public string Name => "start";

    public IEnumerable<Figure> Run()
    {
        using var display = WindowDisplay.Open();
        if (display.Problem is { } problem)
        {
            Console.WriteLine($"start: skipped, {problem}");
            yield break;
        }

        var program = WindowDisplay.ShippedProgram("Throk.Desktop");
        TimeToMenu(display, program);
        var samples = Enumerable.Range(0, Starts).Select(_ => TimeToMenu(display, program)).Order().ToArray();
        Console.WriteLine($"start.first_menu_frame: min {samples[0]:0} ms, median {samples[Starts / 2]:0} ms, max {samples[^1]:0} ms of {Starts} starts");
        yield return new Figure("start.first_menu_frame", samples[Starts / 2], "ms", 1000);
    }

    /// <summary>Milliseconds from starting the program to its log saying the menu is on screen.</summary>
    private static double TimeToMenu(WindowDisplay display, string program)
    {
        var folder = Path.Combine(Path.GetTempPath(), "throk-bench-start", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var errors = new List<string>();
        var clock = Stopwatch.StartNew();
        using var game = Process.Start(display.StartInfo(program, folder))!;
        try
        {
            game.ErrorDataReceived += (_, e) =>
            {
                lock (errors)
                {
                    errors.Add(e.Data ?? "");
                }
            };
            game.BeginErrorReadLine();
            var limit = TimeSpan.FromSeconds(30);
            while (game.StandardOutput.ReadLineAsync().WaitAsync(limit - clock.Elapsed).GetAwaiter().GetResult() is { } line)
            {
                if (line.Contains(MenuOnScreen, StringComparison.Ordinal))
                {
                    return clock.Elapsed.TotalMilliseconds;
                }
            }

            lock (errors)
            {
                throw new InvalidOperationException($"The game never put the menu on screen: {string.Join(Environment.NewLine, errors.TakeLast(10))}");
            }
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            Directory.Delete(folder, recursive: true);
        }
    }
}
