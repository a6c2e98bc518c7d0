using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Throk.Desktop.Tests;

/// <summary>A test of the game's own process on Linux with X11's library, which it needs to get as far as raylib's window opening.</summary>
public sealed class X11FactAttribute : FactAttribute
{
    public X11FactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out _))
        {
            Skip = "Needs Linux with the X11 library (libX11.so.6)";
        }
    }
}

/// <summary>The game started where its window cannot open.</summary>
public sealed class WindowOpeningTests
{
    /// <summary>
    /// A display that answers the check made before raylib is asked (its port takes the
    /// connection) and then hangs up on the window library's own connection: raylib's window
    /// opening fails inside its own call, where raylib used to go on and crash the process.
    /// </summary>
    [X11Fact]
    public async Task A_display_that_hangs_up_ends_the_game_with_the_log_line_and_exit_code_1_instead_of_a_crash()
    {
        using var display = new TcpListener(IPAddress.Loopback, 0);
        display.Start();
        var port = ((IPEndPoint)display.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var hangingUp = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await display.AcceptTcpClientAsync(stop.Token);
            }
        });
        var data = Directory.CreateTempSubdirectory("throk-no-window-").FullName;
        try
        {
            var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Throk.Desktop"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                Environment = { ["DISPLAY"] = $"127.0.0.1:{port - 6000}", ["XDG_DATA_HOME"] = data },
            };
            using var game = Process.Start(start)!;
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await game.WaitForExitAsync(limit.Token);

            var log = await File.ReadAllTextAsync(Path.Combine(data, "Throk", "Logs", FileLogSink.FileName));
            Assert.True(game.ExitCode == 1, $"the game ended with {game.ExitCode}:\n{await output}\n{await errors}");
            Assert.Contains(DesktopHost.CannotOpenMessage, log, StringComparison.Ordinal);
            Assert.Contains("Failed to open display", log, StringComparison.Ordinal);
        }
        finally
        {
            await stop.CancelAsync();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => hangingUp);
            Directory.Delete(data, recursive: true);
        }
    }
}
