using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Throk.Desktop;

/// <summary>
/// Raylib's own log lines, as raylib would print them, less one that tells a player or a
/// developer nothing: glyphs taller than their nominal size (capitals with accents over
/// them) are drawn whole, yet raylib warns about each, once for every size the interface
/// font is made at. While the window opens, the log is also watched for raylib giving up.
/// </summary>
public static unsafe class RaylibLog
{
    private const string TallGlyph = "size is bigger than expected font size";

    /// <summary>
    /// Raylib's lines when its platform layer gives up inside InitWindow: no display to connect
    /// to, no monitor, no window or no OpenGL context on it.
    /// </summary>
    private static readonly string[] OpeningFailures =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to get primary monitor",
        "GLFW: Failed to initialize Window",
        "PLATFORM: Failed to initialize graphics device",
    ];

    private static Action<IReadOnlyList<string>>? _cannotOpen;
    private static readonly List<string> OpeningWarnings = [];

    /// <summary>Routes raylib's log through <see cref="Filter"/>; called once, before the window opens.</summary>
    public static void Install() => Raylib.SetTraceLogCallback(&OnLog);

    /// <summary>The line raylib's message becomes, or null for one that is left out.</summary>
    public static string? Filter(TraceLogLevel level, string message)
    {
        if (message.Contains(TallGlyph, StringComparison.Ordinal))
        {
            return null;
        }

        var prefix = level switch
        {
            TraceLogLevel.Trace => "TRACE",
            TraceLogLevel.Debug => "DEBUG",
            TraceLogLevel.Info => "INFO",
            TraceLogLevel.Warning => "WARNING",
            TraceLogLevel.Error => "ERROR",
            TraceLogLevel.Fatal => "FATAL",
            _ => "LOG",
        };
        return $"{prefix}: {message}";
    }

    /// <summary>
    /// Runs <paramref name="open"/> (raylib's InitWindow) with a watch on raylib's log. Raylib
    /// does not stop when its platform layer fails: it logs why and goes on into drawing code
    /// whose OpenGL entry points were never loaded, which kills the process. So the line that
    /// says it failed calls <paramref name="cannotOpen"/> there and then, inside raylib on the
    /// opening thread, with the warnings logged since the opening began (the reason is among
    /// them). <paramref name="cannotOpen"/> must not return: raylib would go on into the crash.
    /// </summary>
    public static void WatchOpening(Action open, Action<IReadOnlyList<string>> cannotOpen)
    {
        OpeningWarnings.Clear();
        _cannotOpen = cannotOpen;
        try
        {
            open();
        }
        finally
        {
            _cannotOpen = null;
            OpeningWarnings.Clear();
        }
    }

    // Raylib calls this from whichever thread logs (the font's worker too); Console is safe there.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            if (Filter((TraceLogLevel)level, message) is { } line)
            {
                Console.WriteLine(line);
            }

            if (_cannotOpen is { } cannotOpen && level >= (int)TraceLogLevel.Warning)
            {
                OpeningWarnings.Add(message);
                if (OpeningFailures.Contains(message, StringComparer.Ordinal))
                {
                    cannotOpen([.. OpeningWarnings]);
                }
            }
        }
        catch (Exception)
        {
            // Nothing may cross back into raylib's native frame; a line lost is the lesser harm.
        }
    }
}
