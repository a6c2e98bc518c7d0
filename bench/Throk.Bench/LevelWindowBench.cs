using System.Diagnostics;
using System.Globalization;
using Throk.Desktop;
using Throk.Desktop.Audio;
using Throk.Desktop.Settings;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Game;
using Throk.Game.Persistence;

namespace Throk.Bench;

/// <summary>
/// The level as a player meets it, in a fresh process with the window, the sound device and
/// the content read as the program reads them: from the new game's scene load to the first
/// playable frame on screen (cold: nothing compiled, generated or uploaded yet; the designed
/// waits, the briefing's seconds, come after it), and the process's resident memory after a
/// few seconds of the level. The process is this program started again with
/// <see cref="ChildFlag"/>; it prints its figures for this one to read.
/// </summary>
public sealed class LevelWindowBench : IBenchmark
{
    public const string ChildFlag = "--level-window-child";
    private const int Runs = 3;
    private const string LoadLine = "load-ms ";
    private const string ResidentLine = "resident-mb ";

    public string Name => "level-window";

    public IEnumerable<Figure> Run()
    {
        using var display = WindowDisplay.Open();
        if (display.Problem is { } problem)
        {
            Console.WriteLine($"level-window: skipped, {problem}");
            yield break;
        }

        var runs = Enumerable.Range(0, Runs).Select(_ => RunChild(display)).ToArray();
        var loads = runs.Select(r => r.LoadMs).Order().ToArray();
        var resident = runs.Select(r => r.ResidentMb).Order().ToArray();
        Console.WriteLine($"level.cold_load_to_playable: min {loads[0]:0} ms, median {loads[Runs / 2]:0} ms of {Runs} processes; resident {string.Join(", ", resident.Select(r => r.ToString("0", CultureInfo.InvariantCulture)))} MB");
        yield return new Figure("level.cold_load_to_playable", loads[Runs / 2], "ms", 500);
        yield return new Figure("memory.resident_in_level", resident[Runs / 2], "MB", 250);
    }

    private static (double LoadMs, double ResidentMb) RunChild(WindowDisplay display)
    {
        // The game ships compiled ahead of time and compiles on as it runs, in tiers; these benchmarks compile everything fully at once.
        var lines = display.RunBenchmarkChild(ChildFlag, TimeSpan.FromSeconds(120), shipped: true);
        Console.WriteLine($"level-window: {string.Join("; ", lines.Where(l => l.StartsWith("managed", StringComparison.Ordinal)))}");
        return (WindowDisplay.Value(lines, LoadLine), WindowDisplay.Value(lines, ResidentLine));
    }

    /// <summary>The run in the fresh process: the program's own start, the menu, a new game, a few seconds of it.</summary>
    public static int Child()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var engine = new EngineContext(new OsDevice("Throk"), randomSeed: 7);
        engine.Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using var host = new DesktopHost(engine);
        host.Open();
        var contentFolder = ContentFolder.Find();
        var library = ContentLibrary.Load(contentFolder, [typeof(GameManager).Assembly, typeof(DesktopHost).Assembly]);
        library.Install(engine);
        using var options = DesktopOptions.Attach(host, contentFolder);
        using var audio = RaylibAudioOutput.Attach(host, library);

        // A returning player: the terms are accepted, so the menu is free.
        engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
        var shown = new Dictionary<string, double>(StringComparer.Ordinal);
        host.LoadTimer.Presented += (scene, seconds) => shown[scene] = seconds;
        engine.Scenes.LoadScene(GameManager.MenuScene);
        RunFor(host, 30, () => shown.ContainsKey(GameManager.MenuScene));

        // A player takes a few seconds to find "New game": the menu runs meanwhile.
        RunFor(host, 2, () => false);
        engine.Scenes.FindComponent<GameManager>()!.StartNewGame();
        if (!RunFor(host, 60, () => shown.ContainsKey(GameManager.GameScene)))
        {
            Console.Error.WriteLine("The level never came on screen");
            return 1;
        }

        RunFor(host, 5, () => false);
        using var process = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{LoadLine}{shown[GameManager.GameScene] * 1000:0.#}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ResidentLine}{process.WorkingSet64 / 1e6:0.#}"));
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"managed heap {gc.HeapSizeBytes / 1e6:0.#} MB, committed {gc.TotalCommittedBytes / 1e6:0.#} MB, fragmented {gc.FragmentedBytes / 1e6:0.#} MB"));
        return 0;
    }

    /// <summary>Frames for up to <paramref name="seconds"/> of real time, or until <paramref name="done"/>.</summary>
    private static bool RunFor(DesktopHost host, double seconds, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done())
            {
                return true;
            }

            host.RunFrame();
        }

        return done();
    }
}
