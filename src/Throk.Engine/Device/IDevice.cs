namespace Throk.Engine.Device;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>The game's private folder for its files; it exists once this is read.</summary>
    string DataFolder { get; }

    /// <summary>Whether a network connection seems to be available.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Opens an http or https address in the player's browser; anything else is refused and false.</summary>
    bool OpenUrl(string address);

    /// <summary>Asks the application to close.</summary>
    void Quit();

    /// <summary>Asks the runtime to collect memory no longer referenced.</summary>
    void CollectMemory();
}

/// <summary>The one rule for outside addresses: absolute, and http or https.</summary>
public static class WebAddress
{
    public static bool IsAllowed(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}
