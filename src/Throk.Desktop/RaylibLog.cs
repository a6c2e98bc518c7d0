using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Throk.Desktop;

/// <summary>
/// Raylib's own log lines, as raylib would print them, less one that tells a player or a
/// developer nothing: glyphs taller than their nominal size (capitals with accents over
/// them) are drawn whole, yet raylib warns about each, once for every size the interface
/// font is made at.
/// </summary>
public static unsafe class RaylibLog
{
    private const string TallGlyph = "size is bigger than expected font size";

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

    // Raylib calls this from whichever thread logs (the font's worker too); Console is safe there.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (Filter((TraceLogLevel)level, Logging.GetLogMessage((nint)text, (nint)args)) is { } line)
            {
                Console.WriteLine(line);
            }
        }
        catch (Exception)
        {
            // Nothing may cross back into raylib's native frame; a line lost is the lesser harm.
        }
    }
}
