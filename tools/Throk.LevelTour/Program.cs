using System.Globalization;

namespace Throk.LevelTour;

/// <summary>
/// Opens the level in a 1280 x 720 window and glides the player along a fixed route
/// through every area, stopping at each sight to take a screenshot, then prints the frame
/// time of the slowest second. For the level's designers: run it after changing the level
/// and look at the pictures (under Linux without a screen: xvfb-run -a -s "-screen 0
/// 1280x720x24"). Arguments: the picture folder, the quality level (3 unless given), and
/// "classic" to draw the renderer's first look (to see what the look changed).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var outFolder = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "tour");
        var quality = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        Directory.CreateDirectory(outFolder);
        var tour = Walk(outFolder, quality, classic: args.Contains("classic"));
        Console.WriteLine($"frames {tour.Frames}, mean {tour.MeanSeconds * 1000:0.00} ms ({1 / tour.MeanSeconds:0} fps), slowest second {tour.SlowestSecond * 1000:0.00} ms a frame ({1 / tour.SlowestSecond:0} fps, ending {tour.SlowestWhere}), worst frame {tour.WorstFrame * 1000:0.0} ms ({tour.WorstWhere}), the game's thread {tour.MainThreadSecondsPerFrame * 1000:0.00} ms of processor a frame");
        return 0;
    }

    /// <summary>
    /// The tour itself: the level opened as a player opens it, the route walked, a picture at
    /// each sight when <paramref name="outFolder"/> is given. The benchmark walks it too.
    /// </summary>
    public static TourReport Walk(string? outFolder, int quality, bool classic = false)
    {
        using var tour = new LevelTour(quality);
        var host = tour.Host;
        host.Renderer.ClassicLook = classic;
        var frameTimes = new List<float>();
        var frameStops = new List<string>();
        var threadSeconds = new List<double>();
        void Frame(string where)
        {
            var before = ThreadClock.Seconds();
            host.RunFrame();
            threadSeconds.Add(ThreadClock.Seconds() - before);
            frameTimes.Add(host.LastFrameSeconds);
            frameStops.Add(where);
        }

        var from = LevelTour.Route[0];
        foreach (var stop in LevelTour.Route)
        {
            // Glide there in 1.5 s, then hold for half a second and take the picture.
            const int glideFrames = 90;
            for (var i = 1; i <= glideFrames; i++)
            {
                tour.PlaceBetween(from, stop, i / (float)glideFrames);
                Frame("to " + stop.Name);
            }

            tour.SetLamp(stop.Lamp);
            var held = 0f;
            for (var i = 0; i < 30; i++)
            {
                tour.Hold(stop);
                Frame("at " + stop.Name);
                held += host.LastFrameSeconds;
            }

            if (outFolder is not null)
            {
                var at = tour.PlayerPosition;
                Console.WriteLine($"{stop.Name}: {held / 30f * 1000f:0.0} ms a frame, {host.Renderer.DrawCalls} draws, {host.Renderer.TrianglesDrawn} triangles, body at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0})");
                host.ScreenshotNextFrame(Path.Combine(outFolder, stop.Name + ".png"));
                tour.Hold(stop);
                host.RunFrame();
                // The frame after carries the time spent writing the picture: not the game's.
                host.RunFrame();
            }

            from = stop;
        }

        return Report(frameTimes, frameStops, threadSeconds);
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
