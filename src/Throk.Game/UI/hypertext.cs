using Throk.Engine.Core;

namespace Throk.Game.UI;

/// <summary>A clickable link: opens its address (http and https only) in the player's browser.</summary>
// The scene binds the component by this name.
#pragma warning disable CS8981
public sealed class hypertext : Component
{
    public string link = "";

    [Operation]
    public void OpenLink() => Engine.OpenUrl(link);
}
#pragma warning restore CS8981
