using Throk.Game.Player;

namespace Throk.Game.Game;

/// <summary>The game controller's way to the player's controller.</summary>
public sealed partial class GameManager
{
    /// <summary>The interface learns the player's controller, which it tells when a panel covers the view.</summary>
    partial void FindPlayerController()
    {
        if (Canvas is not null)
        {
            Canvas.player = player?.GetComponent<PlayerController>();
        }
    }
}
