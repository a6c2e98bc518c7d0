using System.Diagnostics;

namespace Throk.Bench;

/// <summary>Timing helpers: warm up, then take the median of several runs.</summary>
public static class Measure
{
    /// <summary>Median milliseconds of <paramref name="runs"/> calls of <paramref name="action"/>, after warm-up.</summary>
    public static double MedianMilliseconds(Action action, int runs = 21, int warmup = 5)
    {
        for (var i = 0; i < warmup; i++)
        {
            action();
        }

        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            action();
            samples[i] = clock.Elapsed.TotalMilliseconds;
        }

        Array.Sort(samples);
        return samples[runs / 2];
    }

    /// <summary>Milliseconds of one call of <paramref name="action"/>.</summary>
    public static double Milliseconds(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Bytes allocated on this thread by <paramref name="action"/>.</summary>
    public static long AllocatedBytes(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
