using System.Diagnostics;
using Throk.Engine.Audio;

namespace Throk.Bench;

/// <summary>
/// Memory that making the game's sounds leaves behind: every clip synthesised on all cores,
/// then the process's resident memory against the clips' own samples. The working buffers
/// of synthesis must be given back, not kept per worker thread.
/// </summary>
public sealed class SynthMemoryBench : IBenchmark
{
    public string Name => "audio-memory";

    public IEnumerable<Figure> Run()
    {
        // What the benchmarks before this one in the process left to collect is not ours to
        // count: collected first, or the growth comes out short by all of it.
        Collect();
        var before = Resident();
        var content = AudioContent.Load(AudioBench.ContentRoot(), new SoundCache());
        content.Clips.SynthesizeAll();
        Collect();
        var clipBytes = content.Clips.Names.Select(content.Clips.Get).Distinct().Sum(c => (long)c.Pcm.Length * sizeof(short));
        var grown = Resident() - before;
        yield return new Figure("audio.clip_megabytes", clipBytes / 1e6, "MB", 100);
        yield return new Figure("audio.synthesis_resident_overhead", (grown - clipBytes) / 1e6, "MB", 40);
    }

    private static void Collect()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    private static long Resident()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }
}
