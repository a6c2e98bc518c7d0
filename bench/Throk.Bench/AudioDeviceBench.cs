using System.Diagnostics;
using Throk.Desktop.Audio;

namespace Throk.Bench;

/// <summary>
/// The sound device's thread while the game idles: the device asks for samples at its own
/// pace and the mixer fills them, so the process should use next to no CPU. Measured with
/// whatever device this machine has (a null one on a machine without a sound card).
/// </summary>
public sealed class AudioDeviceBench : IBenchmark
{
    public string Name => "audio-device";

    public IEnumerable<Figure> Run()
    {
        using var output = RaylibAudioOutput.Open();
        if (!output.IsAvailable)
        {
            Console.WriteLine($"audio-device: skipped, {output.Description}");
            yield break;
        }

        // Let the device settle, then count the process's CPU while only the device thread works.
        Thread.Sleep(500);
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var framesBefore = output.FramesRendered;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(3000);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        var wall = clock.Elapsed.TotalSeconds;
        var rate = (output.FramesRendered - framesBefore) / wall;

        yield return new Figure("audio.thread_cpu_share", cpu / wall * 100, "% of a core", 2);
        // The device must still be fed in real time: within 5% of the stream's rate.
        yield return new Figure("audio.device_rate_error", Math.Abs(rate - RaylibAudioOutput.SampleRate) / RaylibAudioOutput.SampleRate * 100, "%", 5);
    }
}
