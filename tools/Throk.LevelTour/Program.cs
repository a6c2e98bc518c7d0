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

        using var tour = new LevelTour(quality);
        var host = tour.Host;
        host.Renderer.ClassicLook = args.Contains("classic");
        var frameTimes = new List<float>();
        var frameStops = new List<string>();
        var from = LevelTour.Route[0];
        foreach (var stop in LevelTour.Route)
        {
            // Glide there in 1.5 s, then hold for half a second and take the picture.
            const int glideFrames = 90;
            for (var i = 1; i <= glideFrames; i++)
            {
                tour.PlaceBetween(from, stop, i / (float)glideFrames);
                host.RunFrame();
                frameTimes.Add(host.LastFrameSeconds);
                frameStops.Add("to " + stop.Name);
            }

            tour.SetLamp(stop.Lamp);
            var held = 0f;
            for (var i = 0; i < 30; i++)
            {
                tour.Hold(stop);
                host.RunFrame();
                frameTimes.Add(host.LastFrameSeconds);
                frameStops.Add("at " + stop.Name);
                held += host.LastFrameSeconds;
            }

            var at = tour.PlayerPosition;
            Console.WriteLine($"{stop.Name}: {held / 30f * 1000f:0.0} ms a frame, {host.Renderer.DrawCalls} draws, {host.Renderer.TrianglesDrawn} triangles, body at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0})");

            host.ScreenshotNextFrame(Path.Combine(outFolder, stop.Name + ".png"));
            tour.Hold(stop);
            host.RunFrame();
            // The frame after carries the time spent writing the picture: not the game's.
            host.RunFrame();
            from = stop;
        }

        Report(frameTimes, frameStops);
        return 0;
    }

    private static void Report(List<float> frameTimes, List<string> frameStops)
    {
        // The first frames build textures and meshes; the walk is measured after them.
        var measured = frameTimes.Skip(30).ToList();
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
                worstWhere = frameStops[i + 30];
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
                slowestWhere = frameStops[i + 30];
            }
        }

        var mean = measured.Average();
        Console.WriteLine($"frames {measured.Count}, mean {mean * 1000:0.00} ms ({1 / mean:0} fps), slowest second {slowest * 1000:0.00} ms a frame ({1 / slowest:0} fps, ending {slowestWhere}), worst frame {worst * 1000:0.0} ms ({worstWhere})");
    }
}
