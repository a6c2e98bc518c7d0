using System.Globalization;
using System.Reflection;

namespace Throk.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (all when none is named) and prints one
/// line per figure. Exits non-zero when a figure misses its limit.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        // The benchmarks that need a fresh process with the window run this program again.
        switch (args)
        {
            case [LevelWindowBench.ChildFlag]:
                return LevelWindowBench.Child();
            case [TourBench.ChildFlag]:
                return TourBench.Child();
        }

        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        if (args.Contains("--list"))
        {
            all.ForEach(b => Console.WriteLine(b.Name));
            return 0;
        }

        var unknown = args.Where(a => all.All(b => b.Name != a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"Unknown benchmark: {string.Join(", ", unknown)}. Known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }

        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
        var failed = 0;
        foreach (var benchmark in chosen)
        {
            foreach (var figure in benchmark.Run())
            {
                Console.WriteLine(figure);
                if (!figure.Passed)
                {
                    failed++;
                }
            }
        }

        return failed == 0 ? 0 : 1;
    }
}

/// <summary>A group of figures measured together.</summary>
public interface IBenchmark
{
    string Name { get; }

    IEnumerable<Figure> Run();
}

/// <summary>One measured figure and its limit; lower is better unless <see cref="HigherIsBetter"/>.</summary>
public readonly record struct Figure(string Name, double Value, string Unit, double Limit, bool HigherIsBetter = false)
{
    public bool Passed => HigherIsBetter ? Value >= Limit : Value <= Limit;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name}: {Value:0.####} {Unit} (limit: {(HigherIsBetter ? ">= " : "")}{Limit:0.####} {Unit}){(Passed ? "" : "  MISSED")}");
}
