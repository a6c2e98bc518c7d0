using System.Runtime.InteropServices;
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Game.Persistence;
using Throk.TestSupport.Persistence;

namespace Throk.Bench;

/// <summary>
/// The two record files: one save and load of each, with the atomic replace and its flushes
/// to disk; a save against a plain durable replace of the same bytes; and a long run of
/// damaged files that must all read as a record or as none.
/// </summary>
/// <remarks>
/// The plain replace writes the bytes to a temporary file, flushes it to disk, renames it over
/// the file and flushes the folder. The folder's flush is part of the disk's latency, not our
/// overhead: on Linux a rename reaches the disk only with it, so without it the replace could
/// be undone by a power cut and would not be the safe write the game must do. A baseline that
/// skipped it would also leave its rename for the next flush on the same disk to carry.
/// </remarks>
public sealed class RecordsBench : IBenchmark
{
    public string Name => "records";

    public IEnumerable<Figure> Run()
    {
        var device = new HeadlessDevice();
        try
        {
            var files = new SaveSystem(new EngineContext(device));
            var game = (PlayerData)RecordSamples.Get("game in progress").Record;
            var profile = (IAppData)RecordSamples.Get("used profile").Record;

            // A save of a changed game against the plainest safe write of the same bytes (write,
            // flush to disk, rename, flush the folder), timed in pairs, each first in every other
            // pair; the figure is the median of the pairs' ratios, so a moment when the disk is
            // slow for everyone falls on both sides of a pair alike.
            var plainPath = Path.Combine(device.DataFolder, "plain.bin");
            var tick = 0;
            PlayerData Changed()
            {
                game.timePassedSinceBegginning = ++tick;
                return game;
            }

            // Each save carries a change: a save that would change no byte is skipped by design.
            yield return new Figure("records.save_and_load_player", Measure.MedianMilliseconds(() => { files.SavePlayer(Changed()); files.LoadPlayer(); }, runs: 201, warmup: 20), "ms", 1.0);
            yield return new Figure("records.save_and_load_profile", Measure.MedianMilliseconds(() => { profile.coins++; files.SaveIApp(profile); files.LoadIApp(); }, runs: 201, warmup: 20), "ms", 1.0);

            void Plain()
            {
                var bytes = RecordWriter.Write(PlayerData.Schema, Changed());
                using (var stream = new FileStream(plainPath + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(plainPath + ".tmp", plainPath, overwrite: true);
                if (!OperatingSystem.IsWindows())
                {
                    var folder = Libc.Open(device.DataFolder, Libc.ReadOnly);
                    _ = Libc.Fsync(folder);
                    _ = Libc.Close(folder);
                }
            }

            void Ours() => files.SavePlayer(Changed());
            const int Pairs = 201;
            var ours = new List<double>(Pairs);
            var plain = new List<double>(Pairs);
            var ratios = new List<double>(Pairs);
            for (var warmup = 0; warmup < 10; warmup++)
            {
                Ours();
                Plain();
            }

            for (var pair = 0; pair < Pairs; pair++)
            {
                var plainFirst = pair % 2 == 1;
                var before = plainFirst ? Measure.Milliseconds(Plain) : 0;
                var save = Measure.Milliseconds(Ours);
                var baseline = plainFirst ? before : Measure.Milliseconds(Plain);
                ours.Add(save);
                plain.Add(baseline);
                ratios.Add(save / baseline);
            }

            ours.Sort();
            plain.Sort();
            ratios.Sort();
            Console.WriteLine($"records: a changed game saved, ours min {ours[0]:0.000} ms median {ours[Pairs / 2]:0.000} ms; a plain write, flush, rename and folder flush min {plain[0]:0.000} ms median {plain[Pairs / 2]:0.000} ms; {Pairs} pairs");
            yield return new Figure("records.save_ratio", ratios[Pairs / 2], "x a plain safe write", 1.2);

            // Reading alone, for the share of the flushes to disk in the figures above.
            yield return new Figure("records.load_player", Measure.MedianMilliseconds(() => files.LoadPlayer(), runs: 201, warmup: 20), "ms", 1.0);
            yield return new Figure("records.load_profile", Measure.MedianMilliseconds(() => files.LoadIApp(), runs: 201, warmup: 20), "ms", 1.0);
        }
        finally
        {
            Directory.Delete(device.DataFolder, recursive: true);
        }

        var outcome = Mutations.Run(seed: 7, count: 500_000);
        foreach (var fault in outcome.Faults.Take(5))
        {
            Console.Error.WriteLine(fault);
        }

        yield return new Figure("records.faults_in_500000_damaged_files", outcome.Faults.Count, "files", 0);
    }
}

/// <summary>The C library's calls for flushing a folder, which .NET cannot open.</summary>
internal static partial class Libc
{
    public const int ReadOnly = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    public static partial int Fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    public static partial int Close(int descriptor);
}
