namespace Throk.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log, with the frame it was written in.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame, Exception? Exception = null)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "[warning] " + Message,
        LogLevel.Error => "[error] " + Message,
        _ => Message,
    };
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's console log with three levels. Lines go to every sink: the console,
/// the in-memory sink that tests read, and (on the desktop) a file.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Func<long> _frame;

    public Log(Func<long>? frame = null) => _frame = frame ?? (() => 0);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message, Exception? exception = null) => Write(LogLevel.Error, message, exception);

    /// <summary>
    /// Writes to every sink. A sink that throws (a full disk under the log file) is switched
    /// off, and the others get one line saying so; the line never goes back to the failed sink.
    /// </summary>
    public void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, _frame(), exception);
        List<(ILogSink Sink, Exception Failure)>? failed = null;
        for (var i = 0; i < _sinks.Count; i++)
        {
            var sink = _sinks[i];
            try
            {
                sink.Write(entry);
            }
            catch (Exception ex)
            {
                // Whatever a sink throws, the game must not stop for want of a log line.
                _sinks.RemoveAt(i--);
                (failed ??= []).Add((sink, ex));
            }
        }

        if (failed is null)
        {
            return;
        }

        foreach (var (sink, failure) in failed)
        {
            Write(LogLevel.Error, $"The log stops writing to {sink}: {failure.Message}", null);
        }
    }
}

/// <summary>Keeps every line in memory, so tests can read what the game logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Messages => _entries.Select(e => e.Message);

    public IEnumerable<LogEntry> Errors => _entries.Where(e => e.Level == LogLevel.Error);

    public IEnumerable<LogEntry> Warnings => _entries.Where(e => e.Level == LogLevel.Warning);

    public bool Contains(string message) => _entries.Any(e => e.Message == message);

    public bool ContainsText(string fragment) => _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    public void Write(in LogEntry entry) => _entries.Add(entry);
}

/// <summary>Writes lines to standard output (information) and standard error (warnings and errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(entry.ToString());
        if (entry.Exception is not null)
        {
            writer.WriteLine(entry.Exception);
        }
    }
}
