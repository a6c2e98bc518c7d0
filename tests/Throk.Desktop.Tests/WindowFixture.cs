using System.Collections.Concurrent;
using Throk.Desktop;
using Throk.Engine.Core;
using Throk.Engine.Device;

// One test at a time: the window's native libraries share the process with every test.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Throk.Desktop.Tests;

/// <summary>Whether a window can open here: a display on Linux (Xvfb will do), always elsewhere.</summary>
public static class Display
{
    public static bool Available => !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string SkipReason = "No display: the window tests open a real window; run them under Xvfb, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test (./test.sh does)";
}

/// <summary>A test that needs a real window; skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available)
        {
            Skip = Display.SkipReason;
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
    private int _tests;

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
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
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
    /// The open window with an empty scene for the next test. One window serves every test:
    /// a game opens its window once, and so do these.
    /// </summary>
    private DesktopHost Host()
    {
        if (_host is null)
        {
            var engine = new EngineContext(new HeadlessDevice(DataFolder));
            engine.Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
            _host = new DesktopHost(engine);
            _host.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Throk window tests" });
        }

        var scene = "Test " + ++_tests;
        _host.Engine.Scenes.Register(scene, new DelegateSceneSource(_ => { }));
        _host.Engine.Scenes.LoadScene(scene);
        Raylib_cs.Raylib.SetWindowSize(1280, 720);
        _host.Graphics.Settings.CopyFrom(new Throk.Engine.Rendering.RenderSettings());
        _host.Graphics.QualityLevel = 3;
        _host.Graphics.TargetFrameRate = 60;
        _host.RunFrame();
        return _host;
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
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
