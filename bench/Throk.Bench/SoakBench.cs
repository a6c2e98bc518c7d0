using System.Diagnostics;
using System.Globalization;
using Throk.Game.Game;
using Throk.TestSupport.Soak;

namespace Throk.Bench;

/// <summary>
/// The real game played headless, as fast as it runs, with seeded random play (walking,
/// looking, tapping, panels, leaving for the menu and continuing, dying and reviving,
/// settings) for two hours of game time on each difficulty; THROK_SOAK_MINUTES sets a
/// shorter or longer run. Memory is compared between the first and the last ten minutes.
/// </summary>
public sealed class SoakBench : IBenchmark
{
    private const float WindowSeconds = 600f;

    public string Name => "soak";

    public IEnumerable<Figure> Run()
    {
        var minutes = float.TryParse(Environment.GetEnvironmentVariable("THROK_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 120f;
        var library = GameContent.Load();
        var exceptions = 0;
        var saves = 0;
        var verified = 0;
        var growth = 0.0;
        for (var difficulty = 0; difficulty <= 3; difficulty++)
        {
            var clock = Stopwatch.StartNew();
            var report = new SoakPlay(library, difficulty, seed: 1000 + difficulty).Run(minutes * 60f);
            var heap = report.Growth(s => s.Heap, WindowSeconds);
            var resident = report.Growth(s => s.Resident, WindowSeconds);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"soak difficulty {difficulty}: {report.GameSeconds / 60f:0.#} min of game time in {clock.Elapsed.TotalMinutes:0.#} min, {report.Games} nights, {report.Deaths} deaths, {report.Saves} saves, heap {heap:+0.##;-0.##}%, resident {resident:+0.##;-0.##}%"));
            foreach (var problem in report.FirstExceptions.Concat(report.SaveMismatches))
            {
                Console.WriteLine("  " + problem);
            }

            exceptions += report.Exceptions;
            saves += report.Saves;
            verified += report.SavesVerified;
            growth = Math.Max(growth, Math.Max(heap, resident));
        }

        yield return new Figure("soak.exceptions", exceptions, "exceptions", 0);
        yield return new Figure("soak.memory_growth", growth, "%", 5);
        yield return new Figure("soak.saves_verified", saves == 0 ? 0 : verified * 100.0 / saves, "% of saves", 100, HigherIsBetter: true);
    }
}
