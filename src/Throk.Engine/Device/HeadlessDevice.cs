namespace Throk.Engine.Device;

/// <summary>A machine for tests: a data folder of its own, a network switch, and a record of what was asked.</summary>
public sealed class HeadlessDevice : IDevice
{
    private readonly List<string> _opened = [];

    public HeadlessDevice(string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(RunFolder.Value, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
    }

    /// <summary>
    /// The made-up data folders of one test process, under one folder that goes when the
    /// process ends: a test run makes thousands of them, and none is wanted afterwards.
    /// </summary>
    private static readonly Lazy<string> RunFolder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "throk-tests", $"run-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open at exit keeps its folder; the next clean of the temp folder takes it.
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
        return folder;
    });

    public string DataFolder { get; }

    public bool IsNetworkReachable { get; set; } = true;

    public IReadOnlyList<string> OpenedAddresses => _opened;

    public int QuitCount { get; private set; }

    public int CollectCount { get; private set; }

    public bool OpenUrl(string address)
    {
        if (!WebAddress.IsAllowed(address, out var uri))
        {
            return false;
        }

        _opened.Add(uri!.AbsoluteUri);
        return true;
    }

    public void Quit() => QuitCount++;

    public void CollectMemory() => CollectCount++;
}
