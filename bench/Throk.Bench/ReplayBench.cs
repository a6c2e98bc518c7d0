/*
 * Builds one long synthetic input recording in memory, weighs it, then turns it into the run
 * file's bytes and reads those back. Run is an iterator, so the work advances as the caller pulls
 * figures: heap growth first, then size and write time, then read time. The same frame list serves
 * them all, so it must stay unchanged once filled.
 */
using System.Diagnostics;
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Game.Persistence;
using Throk.Game.Replay;

namespace Throk.Bench;

/// <summary>
/// The desktop's night recording at its bound: 30 minutes of frames at 144 a second, each
/// with the walking and the looking finger moving (the usual frame of play), as the recorder
/// holds them in memory and as the run file holds them; and the time to write and read it.
/// </summary>
public sealed class ReplayBench : IBenchmark
{
    private const int FramesPerSecond = 144;
    private const float Minutes = 30f;

    public string Name => "replay";

    public IEnumerable<Figure> Run()
    {
        // 30 x 60 x 144 = 259,200 frames.
        var count = (int)(Minutes * 60f * FramesPerSecond);
        var random = new SharedRandom(5);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Read before the list exists, so the difference from the second reading holds the frames
        // and the list's own backing array, spare slots included.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var frames = new List<InputFrame>();
        for (var i = 0; i < count; i++)
        {
            var state = new InputState { ScreenWidth = 1920, ScreenHeight = 1080 };
            state.AddTouch(new Touch(1, TouchPhase.Moved, new Vector2(480f + random.Range(-120f, 120f), 324f + random.Range(-120f, 120f)), new Vector2(random.Range(-3f, 3f), random.Range(-3f, 3f))));
            state.AddTouch(new Touch(2, TouchPhase.Moved, new Vector2(1440f, 540f), new Vector2(random.Range(-9f, 9f), random.Range(-2f, 2f))));
            // The frame time wavers by up to 1 ms around 6.94 ms, so the recording doesn't repeat
            // one value.
            frames.Add(InputFrame.Capture(state, 1f / FramesPerSecond + random.Range(-0.001f, 0.001f), 1f));
        }

        var after = GC.GetTotalMemory(forceFullCollection: true);
        // Made after the second reading, which keeps the profile and the digests out of the memory
        // figure.
        var record = new RunRecord(
            new RunStart
            {
                GameVersion = "bench",
                Seed = 1,
                Difficulty = 1,
                Profile = RecordWriter.Write(IAppData.Schema, new IAppData()),
                Clock = new ClockState(1, 0, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 0f),
                Random = new RandomState(1, 2, 3, 4),
            },
            frames,
            [.. Enumerable.Range(1, count / RunRecorder.DigestEvery).Select(i => new RunDigest(i * RunRecorder.DigestEvery, (ulong)i))]);

        yield return new Figure("replay.recorder_30min_144fps_memory", (after - before) / (1024.0 * 1024.0), "MiB", 64);

        var watch = Stopwatch.StartNew();
        var bytes = RunRecordFile.Write(record);
        // Taken before the next yield, because the watch keeps running while the caller handles a
        // figure.
        var write = watch.Elapsed.TotalMilliseconds;
        yield return new Figure("replay.file_30min_144fps_size", bytes.Length / (1024.0 * 1024.0), "MiB", 24);
        yield return new Figure("replay.file_30min_144fps_write", write, "ms", 1500);

        watch.Restart();
        var read = RunRecordFile.Read(bytes);
        yield return new Figure("replay.file_30min_144fps_read", watch.Elapsed.TotalMilliseconds, "ms", 1500);
        GC.KeepAlive(read);
        GC.KeepAlive(frames);
    }
}
