using System.Globalization;
using System.Numerics;
using Throk.Desktop;
using Throk.Desktop.Audio;
using Throk.Engine.Audio;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Monster;
using Throk.Game.Persistence;
using Throk.Game.Player;

namespace Throk.LevelTour;

/// <summary>
/// Opens the level in a 1280 x 720 window and glides the player along a fixed route
/// through every area, stopping at each sight to take a screenshot, then prints the frame
/// time of the slowest second. For the level's designers: run it after changing the level
/// and look at the pictures (under Linux without a screen: xvfb-run -a -s "-screen 0
/// 1280x720x24"). Arguments: the picture folder, and the quality level (3 unless given).
/// </summary>
public static class Program
{
    private sealed record Stop(string Name, Vector3 Feet, float Yaw, float Pitch, bool Lamp);

    private static readonly Stop[] Route =
    [
        new("01-cell", new(-104, 3.52f, 84.4f), 180, 5, false),
        new("02-tier", new(-96, 3.52f, 80), 120, 10, true),
        new("03-block-stairs", new(-88.5f, 0.02f, 66), 0, -12, true),
        new("04-guard-room", new(-99, 0.02f, 70.5f), 170, 15, true),
        new("05-yard", new(-90, 0.02f, 58), 180, 0, true),
        new("06-forest", new(-60, 0, 30), 140, 0, false),
        new("07-museum-hall", new(12, 0.02f, -13), 330, 0, false),
        new("08-museum-gallery", new(10, 3.52f, 12), 250, 15, true),
        new("09-cage", new(-7, 0.02f, 0), 0, 5, true),
        new("10-bunker-stairs", new(0, 0.02f, -4), 180, 25, true),
        new("11-bunker-hall", new(-4, -3.5f, -18), 200, 0, true),
        new("12-lab", new(-6, -3.5f, -28), 200, 10, true),
        new("13-nuke-room", new(8, -3.5f, -28), 150, 0, true),
        new("14-silo", new(28.5f, -3.5f, -1.8f), 25, -25, false),
        new("15-truck", new(30, 0, -12), 0, 0, true),
        new("16-hotel-lobby", new(78, 0.02f, -5), 60, 0, false),
        new("17-hotel-floor", new(85, 3.52f, 5), 90, 0, true),
        new("18-library", new(100, 0.02f, 12), 90, 0, true),
        new("19-airport-fence", new(0, 0, -62), 180, 0, true),
        new("20-runway", new(2, 0.02f, -92), 40, 0, false),
        new("21-hangar", new(-8, 0.02f, -90), 250, 10, true),
        new("22-tower", new(26, 3.52f, -90), 180, 0, false),
        new("23-harbour", new(-140, 0.02f, -24), 270, 5, false),
        new("24-pier", new(-158, 0.02f, -24), 200, 5, true),
        new("25-cliff", new(90, 0, 140), 0, 10, false),
        new("26-cable-car", new(60, 0, 112), 0, 0, true),
    ];

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var outFolder = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "tour");
        var quality = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        Directory.CreateDirectory(outFolder);
        var tour = Walk(outFolder, quality);
        Console.WriteLine($"frames {tour.Frames}, mean {tour.MeanSeconds * 1000:0.00} ms ({1 / tour.MeanSeconds:0} fps), slowest second {tour.SlowestSecond * 1000:0.00} ms a frame ({1 / tour.SlowestSecond:0} fps, ending {tour.SlowestWhere}), worst frame {tour.WorstFrame * 1000:0.0} ms ({tour.WorstWhere}), the game's thread {tour.MainThreadSecondsPerFrame * 1000:0.00} ms of processor a frame");
        return 0;
    }

    /// <summary>
    /// The tour itself: the level opened as a player opens it, the route walked, a picture at
    /// each sight when <paramref name="outFolder"/> is given. The benchmark walks it too.
    /// </summary>
    public static TourReport Walk(string? outFolder, int quality)
    {
        var engine = new EngineContext(new HeadlessDevice(Path.Combine(Path.GetTempPath(), "throk-tour")));
        engine.Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using var host = new DesktopHost(engine);
        host.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Throk level tour" });
        var library = ContentLibrary.Load(ContentFolder.Find(), [typeof(GameManager).Assembly, typeof(DesktopHost).Assembly]);
        library.Install(engine);
        // Sound as in the game, with every clip made before the walk, as the game has them by the
        // time a player has clicked through the menu.
        using var audio = RaylibAudioOutput.Attach(engine, library);
        library.Assets.Find<AudioClipCatalog>()?.SynthesizeAll();
        host.Graphics.QualityLevel = quality;
        host.Graphics.TargetFrameRate = 0;

        // As a player starts a game: the menu, a new game behind the loading screen, continue.
        engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
        engine.Scenes.LoadScene("Main Menu");
        host.RunFrame();
        host.RunFrame();
        Press(host, "PlayButton");
        Press(host, "NewGameButton");
        while (engine.Scenes.Find("ContinueButton")?.GetComponent<Button>()?.Interactable != true || engine.Scenes.ActiveScene.Name != "Game")
        {
            host.RunFrame();
        }

        Press(host, "ContinueButton");
        // The game caps itself at 60 frames a second; the tour measures what a frame really costs.
        host.Graphics.TargetFrameRate = 0;
        host.Graphics.VSync = false;

        // The monster keeps still: the tour is for looking at the level.
        engine.Scenes.Find("NavMeshControl")!.GetComponent<ThrokController>()!.Enabled = false;
        engine.Scenes.Find("Throk")!.GetComponent<NavMeshAgent>()!.Enabled = false;

        var player = engine.Scenes.Find("Player") ?? throw new InvalidOperationException("No \"Player\" in the level");
        player.GetComponent<Rigidbody>()!.IsKinematic = true;
        var controller = player.GetComponent<PlayerController>()!;
        var camera = player.Transform.Find("Main Camera")!;
        var frameTimes = new List<float>();
        var frameStops = new List<string>();
        var threadSeconds = new List<double>();
        var from = Route[0];
        void Frame(string where)
        {
            var before = ThreadClock.Seconds();
            host.RunFrame();
            threadSeconds.Add(ThreadClock.Seconds() - before);
            frameTimes.Add(host.LastFrameSeconds);
            frameStops.Add(where);
        }

        foreach (var stop in Route)
        {
            // Glide there in 1.5 s, then hold for half a second and take the picture.
            const int glideFrames = 90;
            for (var i = 1; i <= glideFrames; i++)
            {
                var t = i / (float)glideFrames;
                Place(player, camera, Vector3.Lerp(from.Feet, stop.Feet, t), Lerp(from.Yaw, stop.Yaw, t), Lerp(from.Pitch, stop.Pitch, t));
                Frame("to " + stop.Name);
            }

            if (controller.lightOn != stop.Lamp)
            {
                controller.SwitchLight(false);
            }

            var held = 0f;
            for (var i = 0; i < 30; i++)
            {
                Frame("at " + stop.Name);
                held += host.LastFrameSeconds;
            }

            if (outFolder is not null)
            {
                Console.WriteLine($"{stop.Name}: {held / 30f * 1000f:0.0} ms a frame, {host.Renderer.DrawCalls} draws, {host.Renderer.TrianglesDrawn} triangles");
                host.ScreenshotNextFrame(Path.Combine(outFolder, stop.Name + ".png"));
                host.RunFrame();
                // The frame after carries the time spent writing the picture: not the game's.
                host.RunFrame();
            }

            from = stop;
        }

        return Report(frameTimes, frameStops, threadSeconds);
    }

    /// <summary>What a click on the button does, then a frame.</summary>
    private static void Press(DesktopHost host, string button)
    {
        var control = host.Engine.Scenes.Find(button)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button \"{button}\" is shown");
        control.OnClick.Invoke();
        host.RunFrame();
    }

    private static float Lerp(float a, float b, float t)
    {
        var delta = ((b - a + 540f) % 360f) - 180f;
        return a + (delta * t);
    }

    private static void Place(GameObject player, Transform camera, Vector3 feet, float yaw, float pitch)
    {
        player.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        player.Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
        camera.LocalRotation = Rotations.FromEuler(pitch, 0, 0);
    }

    private static TourReport Report(List<float> frameTimes, List<string> frameStops, List<double> threadSeconds)
    {
        // The first frames build textures and meshes; the walk is measured after them.
        const int Skipped = 30;
        var measured = frameTimes.Skip(Skipped).ToList();
        var slowest = 0f;
        var slowestWhere = "";
        var worstWhere = "";
        var worst = 0f;
        var window = new Queue<float>();
        var sum = 0f;
        for (var i = 0; i < measured.Count; i++)
        {
            var t = measured[i];
            if (t > worst)
            {
                worst = t;
                worstWhere = frameStops[i + Skipped];
            }

            window.Enqueue(t);
            sum += t;
            while (sum > 1f && window.Count > 1)
            {
                sum -= window.Dequeue();
            }

            if (sum >= 0.5f && sum / window.Count > slowest)
            {
                slowest = sum / window.Count;
                slowestWhere = frameStops[i + Skipped];
            }
        }

        return new TourReport(measured.Count, measured.Average(), slowest, slowestWhere, worst, worstWhere, threadSeconds.Skip(Skipped).Average());
    }
}

/// <summary>What the tour measured: frame times (seconds) past its first frames, and the game's own thread's processor time a frame.</summary>
public sealed record TourReport(int Frames, double MeanSeconds, double SlowestSecond, string SlowestWhere, double WorstFrame, string WorstWhere, double MainThreadSecondsPerFrame);

/// <summary>The processor time of the calling thread, where the system tells it (Linux); the process's otherwise.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    public static double Seconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuTime, out var time) == 0)
        {
            return time.Seconds + (time.Nanoseconds / 1e9);
        }

        return System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
