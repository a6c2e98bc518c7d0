using Throk.Engine.Core;

namespace Throk.Game;

/// <summary>The store links and the internet check that guards the advertising features.</summary>
public sealed partial class UImanager
{
    /// <summary>The store's app-details address; the application's identifier goes in its "id" query key.</summary>
    public string storeAppDetailsAddress = "";

    /// <summary>This application's identifier at the store.</summary>
    public string applicationId = "";

    /// <summary>The store page of the game's other edition.</summary>
    public string otherEditionAddress = "";

    /// <summary>"rate" opens this game's store page, "pro" the other edition's; anything else does nothing.</summary>
    [Operation]
    public void OpenLinkPlateform(string linkToOpen)
    {
        var address = linkToOpen switch
        {
            "rate" => StorePageOfThisGame(),
            "pro" => otherEditionAddress,
            _ => null,
        };
        if (address is not null)
        {
            // Only http and https addresses open; the engine refuses the rest with a log line.
            Engine.OpenUrl(address);
        }
    }

    /// <summary>True when the machine has a network connection; the no-connection notice shows otherwise.</summary>
    public bool CheckInternet()
    {
        var online = Engine.Device.IsNetworkReachable;
        Show(internetConnection, !online);
        return online;
    }

    private string StorePageOfThisGame()
    {
        var separator = storeAppDetailsAddress.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        return storeAppDetailsAddress + separator + "id=" + Uri.EscapeDataString(applicationId);
    }
}
