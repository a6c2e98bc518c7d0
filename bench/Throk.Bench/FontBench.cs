using System.Diagnostics;
using Raylib_cs;
using Throk.Desktop;
using Throk.Desktop.UI;
using Throk.Engine.Core;
using Throk.Engine.Device;

namespace Throk.Bench;

/// <summary>
/// The interface font's cost to a frame, in a window (run it under Xvfb on a machine without
/// a display): what rasterising a size on the main thread would take, against what a frame
/// pays now when it asks for a size that is not ready, when a finished size is uploaded, and
/// at worst while the common sizes warm up (the first frame apart: it also compiles the
/// code); and the atlas memory of the largest size.
/// </summary>
public sealed class FontBench : IBenchmark
{
    public string Name => "font";

    public IEnumerable<Figure> Run()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("font: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            yield break;
        }

        var engine = new EngineContext(new HeadlessDevice(Path.Combine(Path.GetTempPath(), "throk-bench")));
        using var host = new DesktopHost(engine);
        host.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Throk font benchmark" });
        var path = SystemFontFinder.Find();
        if (path is null)
        {
            Console.Error.WriteLine("font: no TrueType font on this machine");
            yield break;
        }

        var codepoints = UiFont.Characters.ToArray();
        var inline = Measure.MedianMilliseconds(() => Raylib.UnloadFont(Raylib.LoadFontEx(path, 96, codepoints, codepoints.Length)), runs: 5, warmup: 1);
        yield return new Figure("font.raster_96px_on_main_thread_before", inline, "ms", 1000);

        // Frames as the interface makes them, from the font's creation: the common sizes, and a new large one now and then.
        var clock = Stopwatch.StartNew();
        var font = UiFont.Load(engine.Log);
        var created = clock.Elapsed.TotalMilliseconds;
        var firstFrame = 0.0;
        var worstFrame = 0.0;
        var worstFirstAsk = 0.0;
        var everySize = Enumerable.Range(6, 91).Select(pixels => UiFont.Bucket(pixels)).Distinct().ToList();
        var large = everySize.Where(size => size > 48).ToList();
        for (var frame = 0; frame < 400 && !everySize.All(size => font.IsReady(size)); frame++)
        {
            font.BeginFrame();
            clock.Restart();
            foreach (var size in new[] { 18, 20, 24, 26, 30, 40, 44 })
            {
                font.At(size);
            }

            if (frame % 10 == 0 && frame / 10 < large.Count)
            {
                var ask = Stopwatch.StartNew();
                font.At(large[frame / 10]);
                worstFirstAsk = Math.Max(worstFirstAsk, ask.Elapsed.TotalMilliseconds);
            }

            if (frame == 0)
            {
                firstFrame = clock.Elapsed.TotalMilliseconds;
            }
            else
            {
                worstFrame = Math.Max(worstFrame, clock.Elapsed.TotalMilliseconds);
            }

            Thread.Sleep(8);
        }

        yield return new Figure("font.creation_with_measuring_size", created, "ms", 200);
        yield return new Figure("font.first_ask_for_a_size_main_thread", worstFirstAsk, "ms", 1.0);
        yield return new Figure("font.first_frame_of_font_calls", firstFrame, "ms", 30.0);
        yield return new Figure("font.worst_later_frame_of_font_calls_while_warming_up", worstFrame, "ms", 10.0);

        // The upload alone: the largest size finished on the worker, taken up by the next call.
        font.Dispose();
        font = UiFont.Load(engine.Log);
        Thread.Sleep(2000);
        var warmBytes = UiFont.WarmSizes().Sum(size => font.At(size) is var f && f.BaseSize == size ? f.Texture.Width * f.Texture.Height * 2L : 0L);
        yield return new Figure("font.atlases_of_the_warm_sizes", warmBytes / 1024.0, "KiB", 32768);
        font.At(96f);
        Thread.Sleep(500);
        clock.Restart();
        var atlas = font.At(96f);
        var upload = clock.Elapsed.TotalMilliseconds;
        yield return new Figure("font.upload_96px_main_thread", upload, "ms", 5.0);
        yield return new Figure("font.atlas_96px", atlas.Texture.Width * atlas.Texture.Height * 2 / 1024.0, "KiB", 8192);
        font.Dispose();
    }
}
