/*
 * Shows that one failing log sink neither stops the others nor is tried again.
 */
using Throk.Engine.Core;

namespace Throk.Engine.Tests.Core;

public sealed class LogTests
{
    [Fact]
    public void A_sink_that_throws_is_switched_off_with_one_line_to_the_others()
    {
        var log = new Log();
        // The failing sink sits between two good ones, so sinks on either side of it are covered.
        var before = new MemoryLogSink();
        var full = new FullDisk();
        var after = new MemoryLogSink();
        log.AddSink(before);
        log.AddSink(full);
        log.AddSink(after);

        log.Info("first");
        log.Warning("second");

        Assert.Equal(1, full.Attempts);
        // The notice joins the sink's ToString with the exception's message, and arrives once,
        // between the two entries.
        var expected = new[] { "first", "The log stops writing to the full disk: No space left on device", "second" };
        Assert.Equal(expected, before.Messages);
        Assert.Equal(expected, after.Messages);
        Assert.Equal(LogLevel.Error, after.Entries[1].Level);
    }

    private sealed class FullDisk : ILogSink
    {
        public int Attempts { get; private set; }

        public void Write(in LogEntry entry)
        {
            // Counted before the throw, so failed attempts show.
            Attempts++;
            throw new IOException("No space left on device");
        }

        public override string ToString() => "the full disk";
    }
}
