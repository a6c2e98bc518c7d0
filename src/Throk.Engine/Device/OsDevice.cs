using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Throk.Engine.Device;

/// <summary>The real machine: the per-user data folder of the system, its network, its browser.</summary>
public sealed class OsDevice : IDevice
{
    private readonly Action<string> _warn;
    private string? _dataFolder;

    /// <param name="applicationFolder">The game's folder name inside the system's data folder.</param>
    /// <param name="warn">Where refusals and failures are reported (the engine's log, once it exists).</param>
    public OsDevice(string applicationFolder, Action<string>? warn = null)
    {
        ApplicationFolder = applicationFolder;
        _warn = warn ?? (_ => { });
    }

    public string ApplicationFolder { get; }

    public bool QuitAsked { get; private set; }

    public string DataFolder
    {
        get
        {
            if (_dataFolder is null)
            {
                _dataFolder = Path.Combine(SystemDataRoot(), ApplicationFolder);
                try
                {
                    Directory.CreateDirectory(_dataFolder);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // A read-only disk or another user's folder: the game plays without its
                    // files, and each write that fails says so where it is tried.
                    _warn($"The data folder {_dataFolder} cannot be made: {ex.Message}");
                }
            }

            return _dataFolder;
        }
    }

    public bool IsNetworkReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                    && NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                        n.OperationalStatus == OperationalStatus.Up
                        && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }

    /// <summary>The system's per-user data folder: XDG on Linux, Application Support on macOS, AppData on Windows.</summary>
    public static string SystemDataRoot()
    {
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support");
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }

    public bool OpenUrl(string address)
    {
        if (!WebAddress.IsAllowed(address, out var uri))
        {
            _warn($"Refused to open \"{address}\": only http and https addresses are opened");
            return false;
        }

        try
        {
            // The address goes to the browser as one argument, never through a shell.
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri!.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri!.AbsoluteUri } };
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _warn($"Could not open \"{uri!.AbsoluteUri}\": {ex.Message}");
            return false;
        }
    }

    public void Quit() => QuitAsked = true;

    public void CollectMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
    }
}
