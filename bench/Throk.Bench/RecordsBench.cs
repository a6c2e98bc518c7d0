using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Game.Persistence;
using Throk.TestSupport.Persistence;

namespace Throk.Bench;

/// <summary>
/// The two record files: one save and load of each, with the atomic replace and its flushes
/// to disk, and a long run of damaged files that must all read as a record or as none.
/// </summary>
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

            yield return new Figure("records.save_and_load_player", Measure.MedianMilliseconds(() => { files.SavePlayer(game); files.LoadPlayer(); }, runs: 201, warmup: 20), "ms", 1.0);
            yield return new Figure("records.save_and_load_profile", Measure.MedianMilliseconds(() => { files.SaveIApp(profile); files.LoadIApp(); }, runs: 201, warmup: 20), "ms", 1.0);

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
