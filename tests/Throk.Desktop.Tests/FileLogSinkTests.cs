/*
 * Checks the log files a game run leaves on disk: older runs move to numbered names up to a limit,
 * and a folder that cannot be made costs only the file, not the log. Both tests work under a path
 * in the temporary folder with a new GUID in its name, so they cannot meet the files of another
 * run, and they delete it in a finally block.
 */
using Throk.Engine.Core;

namespace Throk.Desktop.Tests;

public sealed class FileLogSinkTests
{
    [Fact]
    public void Each_run_starts_a_new_log_and_the_last_runs_are_kept()
    {
        // Only the path is built here. The folder does not exist yet, so the first Open has to
        // make it.
        var folder = Path.Combine(Path.GetTempPath(), "throk-log-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (var run = 1; run <= 7; run++)
            {
                // The using declaration closes the sink at the end of each pass, so the file is
                // finished before the next Open renames it.
                using var sink = FileLogSink.Open(folder, keptRuns: 5);
                var log = new Log();
                log.AddSink(sink);
                log.Info($"run {run}");
                log.Error("it broke", new InvalidOperationException("the reason"));
            }

            var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            // Seven runs with five kept leave run 7 in throk.log, run 6 in throk.1.log and so on
            // to run 3 in throk.4.log. Runs 1 and 2 are gone.
            Assert.Equal(["throk.1.log", "throk.2.log", "throk.3.log", "throk.4.log", "throk.log"], files);
            var newest = File.ReadAllText(Path.Combine(folder, "throk.log"));
            Assert.Contains("run 7", newest, StringComparison.Ordinal);
            Assert.Contains("[error] it broke", newest, StringComparison.Ordinal);
            Assert.Contains("the reason", newest, StringComparison.Ordinal);
            Assert.Contains("run 3", File.ReadAllText(Path.Combine(folder, "throk.4.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_the_log_to_the_console_and_says_why()
    {
        // Under a regular file no folder can be made, for root too (mode 555 would not stop root).
        var blocker = Path.Combine(Path.GetTempPath(), "throk-log-test-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "not a folder");
        try
        {
            var log = new Log();
            var memory = new MemoryLogSink();
            log.AddSink(memory);
            var folder = Path.Combine(blocker, "Logs");

            // Failure is reported by a null result and one warning in the log passed in, not by an
            // exception, so the caller can go on without a file.
            Assert.Null(FileLogSink.TryOpen(folder, log));

            var warning = Assert.Single(memory.Warnings).Message;
            Assert.StartsWith($"The log is not written to a file: {folder} cannot be written (", warning, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
