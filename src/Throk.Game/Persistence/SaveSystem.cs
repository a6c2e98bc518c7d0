using System.Globalization;
using Throk.Engine.Core;

namespace Throk.Game.Persistence;

/// <summary>
/// The two record files in the game's data folder: the saved game "/menu.png" and the
/// profile "/click.wav". One per game, found from any component with
/// <c>Engine.GetSystem&lt;SaveSystem&gt;()</c>; it writes to the device's data folder and
/// reports to the game's log. Nothing here throws: a missing file is logged, a file that
/// cannot be read as a record is kept aside with a warning and reads as none, and a write
/// that fails is logged and leaves the old file as it was. A record that could not be written
/// is held in memory and read back from there, so the game plays on with what it has until it
/// closes. What the player must know about the files waits in <see cref="PendingNotices"/>
/// until the player has read it in the menu.
/// </summary>
public sealed class SaveSystem : EngineSystem
{
    public const string SaveFileName = "menu.png";
    public const string ProfileFileName = "click.wav";

    private const string CorruptMarker = ".corrupt-";

    private readonly TimeProvider _clock;

    /// <summary>Records whose write failed, by path: newer than their file, so they are read instead.</summary>
    private readonly Dictionary<string, byte[]> _held = new(StringComparer.Ordinal);

    /// <summary>
    /// The bytes last written to or read from each file by this run. A write whose bytes
    /// differ from them goes straight to the disk; only one that matches reads the file back
    /// to be sure it may be skipped, so nothing is skipped on memory alone.
    /// </summary>
    private readonly Dictionary<string, byte[]> _lastSeen = new(StringComparer.Ordinal);

    private readonly List<string> _pending = [];
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);

    public SaveSystem(EngineContext engine)
        : this(engine, TimeProvider.System)
    {
    }

    public SaveSystem(EngineContext engine, TimeProvider clock)
        : base(engine)
    {
        _clock = clock;
    }

    public string SavePath => PathOf(SaveFileName);

    public string ProfilePath => PathOf(ProfileFileName);

    /// <summary>Sentences for the player about the files, oldest first, not yet shown.</summary>
    public IReadOnlyList<string> PendingNotices => _pending;

    /// <summary>Raised when a sentence joins <see cref="PendingNotices"/>.</summary>
    public event Action? NoticeAdded;

    /// <summary>Called before each step of every write; tests throw from it to interrupt a write.</summary>
    internal Action<AtomicWriteStep>? BeforeWriteStep { get; set; }

    private Log Log => Engine.Log;

    /// <summary>Replaces the saved game with <paramref name="data"/>; false (and logged) when it cannot be written.</summary>
    public bool SavePlayer(PlayerData data) => Save(SavePath, PlayerData.Schema, data, "saved game");

    /// <summary>The saved game, or null when there is none or it cannot be read.</summary>
    public PlayerData? LoadPlayer() => (PlayerData?)Load(SavePath, PlayerData.Schema, "saved game");

    /// <summary>Whether there is a saved game to continue.</summary>
    /// <remarks>A folder in its place counts: continuing it tells the player and keeps it aside.</remarks>
    public bool CheckSave() => _held.ContainsKey(SavePath) || File.Exists(SavePath) || Directory.Exists(SavePath);

    public void DeleteSave()
    {
        _held.Remove(SavePath);
        _lastSeen.Remove(SavePath);
        AtomicFile.RemoveStaleTemporary(SavePath);
        try
        {
            File.Delete(SavePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete the saved game {SavePath}: {ex.Message}");
        }
    }

    /// <summary>Replaces the profile with <paramref name="data"/>; false (and logged) when it cannot be written.</summary>
    public bool SaveIApp(IAppData data) => Save(ProfilePath, IAppData.Schema, data, "profile");

    /// <summary>The profile, or null when there is none or it cannot be read.</summary>
    public IAppData? LoadIApp() => (IAppData?)Load(ProfilePath, IAppData.Schema, "profile");

    /// <summary>The notices not read yet, which are then forgotten.</summary>
    public IReadOnlyList<string> TakeNotices()
    {
        var notices = _pending.ToArray();
        _pending.Clear();
        return notices;
    }

    /// <summary>Puts a sentence before the player, once for each <paramref name="kind"/> while the game runs.</summary>
    public void Tell(string kind, string text)
    {
        if (_told.Add(kind))
        {
            _pending.Add(text);
            NoticeAdded?.Invoke();
        }
    }

    private string PathOf(string fileName) => Engine.Device.DataFolder.TrimEnd('/', '\\') + "/" + fileName;

    private bool Save(string path, RecordSchema schema, object record, string what)
    {
        var bytes = RecordWriter.Write(schema, record);
        if (bytes.Length > RecordReader.MaximumFileBytes)
        {
            // A file this large would be refused when read back; keep the last good one instead.
            Log.Error($"The {what} was not written to {path}: it is {bytes.Length} bytes, more than the {RecordReader.MaximumFileBytes} a record file can be");
            return false;
        }

        try
        {
            // The profile is written back after every change and at every start: a write
            // that would change nothing leaves the file (and the disk) alone.
            if (!_held.ContainsKey(path) && MayHoldAlready(path, bytes) && HoldsAlready(path, bytes))
            {
                return true;
            }

            AtomicFile.Write(path, bytes, BeforeWriteStep);
            _held.Remove(path);
            _lastSeen[path] = bytes;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _lastSeen.Remove(path);
            Log.Error($"Could not write the {what} to {path}: {ex.Message}");
            _held[path] = bytes;
            Tell("unwritable", $"Nothing can be saved in {Engine.Device.DataFolder} ({ex.Message}): what you do now lasts until the game closes.");
            return false;
        }
    }

    private object? Load(string path, RecordSchema schema, string what)
    {
        if (_held.TryGetValue(path, out var held))
        {
            return RecordReader.Read(held, schema).Record;
        }

        if (AtomicFile.RemoveStaleTemporary(path))
        {
            Log.Info($"Removed {AtomicFile.TemporaryPathOf(path)}, left by a write that did not finish");
        }

        if (Directory.Exists(path))
        {
            // A folder where the file should be: kept aside like a damaged file, so the next
            // write has its place.
            SetAside(path, what, "it is a folder, not a file");
            return null;
        }

        if (!File.Exists(path))
        {
            Log.Info("/!| Pas de save à : " + path);
            return null;
        }

        byte[] bytes;
        try
        {
            var size = new FileInfo(path).Length;
            if (size > RecordReader.MaximumFileBytes)
            {
                SetAside(path, what, $"it is {size} bytes long, more than the {RecordReader.MaximumFileBytes} a record file can be");
                return null;
            }

            bytes = ReadAtMost(path, RecordReader.MaximumFileBytes + 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next write would replace a file we could not read; keep it aside first.
            SetAside(path, what, "it could not be opened: " + ex.Message);
            return null;
        }

        var result = RecordReader.Read(bytes, schema);
        if (result.IsRecord)
        {
            _lastSeen[path] = bytes;
            // A value out of its range (a volume that is not a number would silence every
            // sound) takes its default; the rest of the record is the player's and stays.
            foreach (var repaired in schema.Repair(result.Record!))
            {
                Log.Warning($"The {what} {path} has a value out of range, {repaired}; it takes its default");
            }

            return result.Record;
        }

        SetAside(path, what, result.Problem!);
        return null;
    }

    /// <summary>False when this run last saw other bytes in the file, so the write cannot be one that changes nothing.</summary>
    private bool MayHoldAlready(string path, byte[] bytes) => !_lastSeen.TryGetValue(path, out var seen) || seen.AsSpan().SequenceEqual(bytes);

    /// <summary>Whether the file holds exactly these bytes; a file that cannot be read does not.</summary>
    private static bool HoldsAlready(string path, byte[] bytes)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists && file.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Reads the file, stopping after <paramref name="limit"/> bytes: a huge file is refused without being read whole.</summary>
    private static byte[] ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[(int)Math.Min(stream.Length, limit)];
        var read = 0;
        while (read < buffer.Length)
        {
            var count = stream.Read(buffer, read, buffer.Length - read);
            if (count == 0)
            {
                break;
            }

            read += count;
        }

        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>
    /// Keeps an unreadable file under a name with its time, so a player's profile is never
    /// silently lost; every copy stays until the player removes it, and the menu says where.
    /// </summary>
    private void SetAside(string path, string what, string problem)
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var aside = path + CorruptMarker + stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = path + CorruptMarker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The {what} {path} cannot be read ({problem}) and could not be moved aside: {ex.Message}");
            Tell("unreadable " + path, $"Your {what} {path} could not be read ({problem}), nor moved aside ({ex.Message}).");
            return;
        }

        Log.Warning($"The {what} {path} cannot be read ({problem}); it was moved to {aside}");
        var outcome = what == "profile" ? ", and a new profile begins" : "";
        Tell("aside " + aside, $"Your {what} could not be read ({problem}): it was kept as {aside}{outcome}.");
    }
}
