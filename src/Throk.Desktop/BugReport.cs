using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.Replay;

namespace Throk.Desktop;

/// <summary>
/// The one-key bug report (F8 by default): one zip in the data folder's "BugReports" holding
/// the night's replay (the last 30 minutes at most, which throk-replay plays back to that
/// moment), this run's log, a screenshot of the moment, the profile, the saved game if there
/// is one, and the game's version. A line over the view says where it went. Nothing of the
/// game's own state is touched (no banner of the game), so the night plays on as recorded.
/// </summary>
public sealed class BugReport
{
    public const string FolderName = "BugReports";
    public const string ReplayEntry = RunRecordFile.ReportEntry;
    public const string LogEntry = "throk.log";
    public const string ScreenshotEntry = "screenshot.png";
    public const string VersionEntry = "version.txt";

    /// <summary>How long the line saying where the report went stays over the view.</summary>
    private const double MessageSeconds = 6;

    /// <summary>Frames the report waits for its screenshot to be written before it goes without one.</summary>
    private const int ScreenshotFrames = 3;

    private readonly DesktopHost _host;
    private readonly DesktopInput _input;
    private readonly IDesktopDevices _devices;
    private readonly RunRecorder _recorder;
    private readonly Func<string?> _logPath;
    private Pending? _pending;
    private string? _message;
    private DateTime _messageUntil;

    private BugReport(DesktopHost host, DesktopInput input, IDesktopDevices devices, RunRecorder recorder, Func<string?> logPath)
    {
        _host = host;
        _input = input;
        _devices = devices;
        _recorder = recorder;
        _logPath = logPath;
    }

    /// <summary>Where the reports go.</summary>
    public string Folder => Path.Combine(_host.Engine.Device.DataFolder, FolderName);

    /// <summary>The last report written, or null.</summary>
    public string? LastWritten { get; private set; }

    public RunRecorder Recorder => _recorder;

    /// <summary>
    /// Records every night of this game (bounded to <paramref name="maximumSeconds"/>) and
    /// writes a report when the bug report key is pressed. Attach it once the input source is set.
    /// </summary>
    public static BugReport Attach(DesktopHost host, DesktopInput input, IDesktopDevices devices, Func<string?> logPath, float maximumSeconds = 30f * 60f)
    {
        var recorder = RunRecorder.Attach(host.Engine);
        recorder.FixedFrameSeconds = 0f;
        recorder.MaximumSeconds = maximumSeconds;
        var report = new BugReport(host, input, devices, recorder, logPath);
        host.AddOverlay(report.AfterFrame);
        return report;
    }

    private void AfterFrame()
    {
        if (_pending is { } pending)
        {
            pending.Frames++;
            if (File.Exists(pending.ScreenshotPath) || pending.Frames > ScreenshotFrames)
            {
                _pending = null;
                Write(pending);
            }
        }
        else if (_input.CaptureNext is null && _input.Keys.IsPressed(DesktopControl.BugReport, _devices))
        {
            Begin();
        }

        if (_message is not null && DateTime.UtcNow < _messageUntil)
        {
            DrawMessage(_message);
        }
    }

    /// <summary>The moment is taken now (its replay ends here); the screenshot comes with this frame's picture.</summary>
    private void Begin()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var screenshot = Path.Combine(Path.GetTempPath(), $"throk-report-{Environment.ProcessId}-{stamp}.png");
        File.Delete(screenshot);
        _pending = new Pending(stamp, screenshot, _recorder.Record);
        _host.ScreenshotNextFrame(screenshot);
    }

    private void Write(Pending pending)
    {
        var path = Path.Combine(Folder, $"throk-report-{pending.Stamp}.zip");
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.Write(path, Zip(pending));
            LastWritten = path;
            _host.Engine.Log.Info($"Bug report written to {path}");
            Show($"Bug report written to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _host.Engine.Log.Error($"The bug report could not be written to {path}: {ex.Message}");
            Show($"The bug report could not be written: {ex.Message}");
        }
        finally
        {
            TryDelete(pending.ScreenshotPath);
        }
    }

    private byte[] Zip(Pending pending)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (pending.Night is { } night)
            {
                Add(zip, ReplayEntry, RunRecordFile.Write(night));
            }

            if (ReadShared(_logPath()) is { } log)
            {
                Add(zip, LogEntry, log);
            }

            if (ReadShared(pending.ScreenshotPath) is { } picture)
            {
                Add(zip, ScreenshotEntry, picture);
            }

            var saves = _host.Engine.GetSystem<SaveSystem>();
            foreach (var file in new[] { saves.ProfilePath, saves.SavePath })
            {
                if (ReadShared(file) is { } bytes)
                {
                    Add(zip, Path.GetFileName(file), bytes);
                }
            }

            Add(zip, VersionEntry, Encoding.UTF8.GetBytes(Describe(pending.Night)));
        }

        return buffer.ToArray();
    }

    private static string Describe(RunRecord? night)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Throk {GameVersion.Text}");
        text.AppendLine(CultureInfo.InvariantCulture, $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"written {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        if (night is null)
        {
            text.AppendLine("No night had begun: the report holds no replay.");
        }
        else
        {
            var start = night.Start;
            text.AppendLine(CultureInfo.InvariantCulture, $"{ReplayEntry}: seed {start.Seed}, difficulty {start.Difficulty}, {night.Frames.Count} frames, {night.PlaySeconds:0.0} s of play{(start.FromRestartPoint ? $", from a restart point {start.NightSecondsBefore:0} s into the night" : "")}");
            text.AppendLine(CultureInfo.InvariantCulture, $"replay it: dotnet run -c Release --project tools/Throk.Bot -- --replay THIS-ZIP (or {ReplayEntry} out of it)");
        }

        return text.ToString();
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    /// <summary>A file's bytes, read while another may hold it open for writing (the log); null when it is not there.</summary>
    private static byte[]? ReadShared(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A screenshot left in the temporary folder harms nothing.
        }
    }

    private void Show(string message)
    {
        _message = message;
        _messageUntil = DateTime.UtcNow.AddSeconds(MessageSeconds);
    }

    private void DrawMessage(string message)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var size = MathF.Max(16f, height / 40f);
        var font = _host.Font.At(size);
        var spacing = _host.Font.Spacing(size);
        var measured = Raylib.MeasureTextEx(font, message, size, spacing);
        var at = new Vector2(MathF.Max(8f, (width - measured.X) / 2f), height * 0.08f);
        Raylib.DrawRectangle((int)at.X - 12, (int)at.Y - 8, (int)measured.X + 24, (int)measured.Y + 16, new Color(0, 0, 0, 180));
        Raylib.DrawTextEx(font, message, at, size, spacing, new Color(217, 208, 190, 255));
    }

    private sealed class Pending(string stamp, string screenshotPath, RunRecord? night)
    {
        public string Stamp { get; } = stamp;

        public string ScreenshotPath { get; } = screenshotPath;

        public RunRecord? Night { get; } = night;

        public int Frames { get; set; }
    }
}
