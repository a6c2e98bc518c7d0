using System.Runtime.InteropServices;

namespace Throk.Desktop;

/// <summary>
/// Whether a window can open, asked before raylib tries, so a machine without a display hears
/// why. On Linux the display named by DISPLAY must exist and its X server's socket must be
/// there. The check never connects to the server: an X server with no client yet resets when
/// the first one to leave goes, even one that only connected and hung up, and the window
/// library's own connection, made a moment later, is dropped by that reset now and then.
/// Whatever this cannot judge (a display over the network, a server that died and left its
/// socket behind) is left to the window opening, which says why in the log when it fails.
/// </summary>
internal static class DisplayCheck
{
    private const string SocketFolder = "/tmp/.X11-unix";

    /// <summary>Null when a window can open as far as can be told here; otherwise why not.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>As <see cref="Problem()"/> for the display named <paramref name="display"/>.</summary>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (string.IsNullOrEmpty(display))
        {
            return "there is no display (DISPLAY is not set)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out _))
        {
            return "the X11 library (libX11.so.6) is not installed";
        }

        return LocalServer(display) is { } server && !HasSocket(server)
            ? $"the display \"{display}\" cannot be reached (no X server listens at {SocketFolder}/X{server})"
            : null;
    }

    /// <summary>The local server's number of ":N" or "unix:N" (screen numbers aside); null for any other form.</summary>
    private static int? LocalServer(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return null;
        }

        var host = display[..colon];
        var number = display[(colon + 1)..].Split('.')[0];
        return host is "" or "unix" && int.TryParse(number, out var server) && server >= 0 ? server : null;
    }

    /// <summary>
    /// The server's socket file, or its abstract socket of the same name (Linux lists those,
    /// listening, in /proc/net/unix), which the window library tries first.
    /// </summary>
    private static bool HasSocket(int server)
    {
        var path = $"{SocketFolder}/X{server}";
        if (File.Exists(path))
        {
            return true;
        }

        try
        {
            return File.ReadLines("/proc/net/unix").Any(line => line.EndsWith(" @" + path, StringComparison.Ordinal));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
