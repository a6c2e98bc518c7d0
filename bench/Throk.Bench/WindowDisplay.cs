using System.Diagnostics;

namespace Throk.Bench;

/// <summary>
/// A display for the benchmarks that start the game's window in a process of their own: the
/// one this benchmark runs on, or else a virtual one (Xvfb) started for them and stopped after.
/// </summary>
public sealed class WindowDisplay : IDisposable
{
    private readonly Process? _server;

    private WindowDisplay(string? name, string? problem, Process? server)
    {
        Name = name;
        Problem = problem;
        _server = server;
    }

    /// <summary>The DISPLAY value the game's processes get; null when there is none.</summary>
    public string? Name { get; }

    /// <summary>Why no display could be had, when none could.</summary>
    public string? Problem { get; }

    public static WindowDisplay Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } current)
        {
            return new WindowDisplay(current, null, null);
        }

        if (!OperatingSystem.IsLinux())
        {
            return new WindowDisplay(null, "no display", null);
        }

        try
        {
            // Xvfb picks a free display number itself and writes it on the descriptor given.
            var server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
            return int.TryParse(number, out var display)
                ? new WindowDisplay($":{display}", null, server)
                : new WindowDisplay(null, "Xvfb did not say which display it opened", server);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or TimeoutException)
        {
            return new WindowDisplay(null, $"no display, and Xvfb could not start ({ex.Message})", null);
        }
    }

    /// <summary>How a game process is started on this display, with a data folder of its own.</summary>
    public ProcessStartInfo StartInfo(string program, string dataFolder, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["DISPLAY"] = Name;
        info.Environment["XDG_DATA_HOME"] = dataFolder;
        return info;
    }

    /// <summary>
    /// A program of this build as it ships: published beside this benchmark in "shipped/",
    /// compiled ahead of time (the project file's Release build makes it).
    /// </summary>
    public static string ShippedProgram(string name)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "shipped", OperatingSystem.IsWindows() ? name + ".exe" : name);
        return File.Exists(program)
            ? program
            : throw new FileNotFoundException($"No shipped build of {name} at {program}: build this benchmark in Release, which publishes it there", program);
    }

    /// <summary>
    /// Runs this benchmark program again in a fresh process on this display with
    /// <paramref name="flag"/>, and gives the lines it printed; throws, with the end of what it
    /// wrote on its error stream, when it fails or runs out of time.
    /// </summary>
    /// <param name="shipped">Start it as the game ships, compiled ahead of time and then in tiers as it runs, rather than fully at once as the benchmarks compile.</param>
    public string[] RunBenchmarkChild(string flag, TimeSpan limit, bool shipped)
    {
        var folder = Path.Combine(Path.GetTempPath(), "throk-bench-child", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var start = StartInfo(shipped ? ShippedProgram("Throk.Bench") : Environment.ProcessPath!, folder, flag);
        if (shipped)
        {
            start.Environment["DOTNET_TieredCompilation"] = "1";
        }

        var errors = new List<string>();
        using var child = Process.Start(start)!;
        try
        {
            child.ErrorDataReceived += (_, e) =>
            {
                lock (errors)
                {
                    errors.Add(e.Data ?? "");
                }
            };
            child.BeginErrorReadLine();
            var text = child.StandardOutput.ReadToEndAsync().WaitAsync(limit).GetAwaiter().GetResult();
            child.WaitForExit();
            if (child.ExitCode != 0)
            {
                lock (errors)
                {
                    throw new InvalidOperationException($"{flag} stopped with {child.ExitCode}: {text}{string.Join(Environment.NewLine, errors.TakeLast(10))}");
                }
            }

            return text.Split('\n', StringSplitOptions.TrimEntries);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The number a child printed after <paramref name="prefix"/> at the start of a line.</summary>
    public static double Value(string[] lines, string prefix) =>
        lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) is { } line
            ? double.Parse(line[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"The benchmark's own process printed no \"{prefix.Trim()}\": {string.Join(Environment.NewLine, lines)}");

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server?.Dispose();
    }
}
