using System.Globalization;
using Throk.Engine.Core;

namespace Throk.Desktop;

/// <summary>
/// Writes the log to "throk.log" in a folder, keeping the last few runs as "throk.1.log"
/// (the run before), "throk.2.log" and so on, so a player can send them with a bug report.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "throk.log";

    private readonly StreamWriter _writer;

    private FileLogSink(string path)
    {
        Path = path;
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>
    /// <see cref="Open"/>, or null when <paramref name="folder"/> cannot be written (a read-only
    /// disk, another user's folder): the game then logs to the console only, and says so there.
    /// </summary>
    public static FileLogSink? TryOpen(string folder, Log log, int keptRuns = 5)
    {
        try
        {
            return Open(folder, keptRuns);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log is not written to a file: {folder} cannot be written ({ex.Message})");
            return null;
        }
    }

    /// <summary>Starts a new log in <paramref name="folder"/>, moving the older ones down and dropping the oldest.</summary>
    public static FileLogSink Open(string folder, int keptRuns = 5)
    {
        Directory.CreateDirectory(folder);
        string Old(int i) => System.IO.Path.Combine(folder, i == 0 ? FileName : $"throk.{i}.log");
        File.Delete(Old(keptRuns - 1));
        for (var i = keptRuns - 2; i >= 0; i--)
        {
            if (File.Exists(Old(i)))
            {
                File.Move(Old(i), Old(i + 1), overwrite: true);
            }
        }

        return new FileLogSink(Old(0));
    }

    public void Write(in LogEntry entry)
    {
        var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        _writer.WriteLine($"{stamp} [{entry.Frame}] {entry}");
        if (entry.Exception is not null)
        {
            _writer.WriteLine(entry.Exception.ToString());
        }
    }

    public override string ToString() => "the file " + Path;

    public void Dispose() => _writer.Dispose();
}
