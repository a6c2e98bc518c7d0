namespace Throk.Engine.Device;

/// <summary>A machine for tests: a data folder of its own, a network switch, and a record of what was asked.</summary>
public sealed class HeadlessDevice : IDevice
{
    private readonly List<string> _opened = [];

    public HeadlessDevice(string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "throk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
    }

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
