using System.Collections.Concurrent;
using Throk.Desktop;
using Throk.Engine.Core;
using Throk.Engine.Device;

namespace Throk.Desktop.Tests;

/// <summary>A test that needs a real window; skipped, with the reason, when no window can open here.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly string? Problem = DisplayCheck.Problem();

    public WindowFactAttribute()
    {
        if (Problem is not null)
        {
            Skip = $"No window can open: {Problem}. The window tests need a display; run them under Xvfb, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test (./test.sh does)";
        }
    }
}

/// <summary>
/// One 1280 x 720 window for the window tests, on a thread of its own: raylib's context
/// belongs to the thread that opened it, and test methods run on any thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private DesktopHost? _host;
    private Action<Exception>? _failCurrent;
    private volatile string? _cannotOpen;

    public WindowFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "throk-window-tests-" + Environment.ProcessId);
        ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(ScreenshotFolder);
        _thread = new Thread(Loop) { IsBackground = true, Name = "Window" };
        _thread.Start();
    }

    public string DataFolder { get; }

    /// <summary>Where the tests leave their screenshots for people to look at.</summary>
    public string ScreenshotFolder { get; }

    /// <summary>Runs <paramref name="work"/> on the window's thread with a fresh engine in the open window.</summary>
    public T Run<T>(Func<DesktopHost, T> work)
    {
        if (_cannotOpen is { } why)
        {
            throw new InvalidOperationException(why);
        }

        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            _failCurrent = ex => done.TrySetException(ex);
            try
            {
                done.SetResult(work(Host()));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<DesktopHost> work) => Run(h =>
    {
        work(h);
        return 0;
    });

    /// <summary>
    /// A fresh engine for the next test in the window that stays open: a game opens its
    /// window once, and so do these, but no test sees what another left behind.
    /// </summary>
    private DesktopHost Host()
    {
        _host?.Detach();
        var engine = new EngineContext(new HeadlessDevice(DataFolder));
        engine.Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        _host = new DesktopHost(engine);
        _host.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Throk window tests", CannotOpen = CannotOpen });
        _host.RunFrame();
        return _host;
    }

    /// <summary>
    /// The window did not open after all, inside raylib's call, which must never return (raylib
    /// would go on and crash the process): the test that asked for it, and every one after it,
    /// fails with why, and the window's thread stops there for good.
    /// </summary>
    private void CannotOpen(string why)
    {
        _cannotOpen = why;
        _failCurrent?.Invoke(new InvalidOperationException(why));
        Thread.Sleep(Timeout.Infinite);
    }

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            work();
        }

        _host?.Dispose();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        if (_cannotOpen is null)
        {
            _thread.Join(TimeSpan.FromSeconds(10));
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
