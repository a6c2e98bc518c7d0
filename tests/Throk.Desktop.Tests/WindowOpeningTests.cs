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

/// <summary>What the game finds out about its display before the window opens, and the game started where its window cannot open.</summary>
public sealed class WindowOpeningTests
{
    /// <summary>
    /// An X server with no client yet resets when a client that only connected hangs up, and
    /// the window's own connection a moment later is then dropped now and then: the check
    /// before the window finds the server's socket without ever connecting to it.
    /// </summary>
    [X11Fact]
    public void The_display_check_finds_a_local_server_without_connecting_to_it_and_names_one_that_is_not_there()
    {
        // The abstract socket of a made-up server number, as an X server listens on Linux; it leaves no file behind.
        var number = 50_000 + Random.Shared.Next(10_000);
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{number}"));
        server.Listen();

        Assert.Null(DisplayCheck.Problem($":{number}"));
        Assert.Null(DisplayCheck.Problem($"unix:{number}.0"));
        Assert.False(server.Poll(TimeSpan.FromMilliseconds(200), SelectMode.SelectRead), "the check connected to the server");

        Assert.Contains("cannot be reached", DisplayCheck.Problem($":{number + 1}"), StringComparison.Ordinal);
        Assert.Equal("there is no display (DISPLAY is not set)", DisplayCheck.Problem(""));
        Assert.Null(DisplayCheck.Problem("localhost:10.0"));
    }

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
