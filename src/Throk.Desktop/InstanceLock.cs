using Throk.Engine.Core;

namespace Throk.Desktop;

/// <summary>
/// One copy of the game on a data folder: the first holds "throk.lock" there, opened for
/// itself alone, for as long as it runs, and a second copy finds it held and stops before it
/// writes anything (two copies would rename each other's log and save over each other's
/// night). The system lets go of the lock when the process ends, however it ends.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "throk.lock";

    private readonly FileStream? _held;

    private InstanceLock(string path, FileStream? held, bool heldElsewhere)
    {
        Path = path;
        _held = held;
        HeldElsewhere = heldElsewhere;
    }

    public string Path { get; }

    /// <summary>Another copy of the game runs on this data folder.</summary>
    public bool HeldElsewhere { get; }

    /// <summary>Takes the lock of <paramref name="dataFolder"/>; a folder that cannot be written needs none, since nothing is written there.</summary>
    public static InstanceLock Take(string dataFolder, Log log)
    {
        var path = System.IO.Path.Combine(dataFolder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new InstanceLock(path, stream, heldElsewhere: false);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return new InstanceLock(path, null, heldElsewhere: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No check for a second copy of the game: {path} cannot be made ({ex.Message})");
            return new InstanceLock(path, null, heldElsewhere: false);
        }
    }

    public void Dispose() => _held?.Dispose();

    /// <summary>
    /// The lock is another process's: a sharing violation on Windows, the lock call's "would
    /// block" on Linux (11) and macOS (35). Any other failure (a read-only disk) is not.
    /// </summary>
    private static bool IsHeldElsewhere(IOException ex) =>
        OperatingSystem.IsWindows() ? ex.HResult == unchecked((int)0x80070020) : ex.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);
}
