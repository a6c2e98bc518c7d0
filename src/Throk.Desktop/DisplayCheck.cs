using System.Runtime.InteropServices;

namespace Throk.Desktop;

/// <summary>
/// Whether a window can open, asked before raylib tries: raylib does not survive a display
/// it cannot reach. On Linux the X server named by DISPLAY is opened and closed again.
/// </summary>
internal static partial class DisplayCheck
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

        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return $"the display \"{display}\" cannot be reached";
            }

            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
