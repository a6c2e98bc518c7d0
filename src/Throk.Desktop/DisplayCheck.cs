using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Throk.Desktop;

/// <summary>
/// Whether a window can open, asked before raylib tries: raylib does not survive a display
/// it cannot reach. On Linux the X server named by DISPLAY must accept a connection on its
/// socket. The check never calls into Xlib itself: an Xlib connection opened and closed
/// here made the window library's own first connection fail now and then.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window can open; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "there is no display (DISPLAY is not set)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out _))
        {
            return "the X11 library (libX11.so.6) is not installed";
        }

        return CanConnect(display) ? null : $"the display \"{display}\" cannot be reached";
    }

    /// <summary>
    /// ":N" and "unix:N" are the local socket of server N, "host:N" its TCP port 6000 + N.
    /// A form this does not know (a launchd path on macOS's X server, say) is left to the
    /// window library to judge.
    /// </summary>
    private static bool CanConnect(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return true;
        }

        var host = display[..colon];
        var number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, out var server) || server < 0)
        {
            return true;
        }

        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                local.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{server}"));
                return true;
            }

            using var remote = new TcpClient();
            return remote.ConnectAsync(host, 6000 + server).Wait(TimeSpan.FromSeconds(2));
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
