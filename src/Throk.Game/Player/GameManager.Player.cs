using Throk.Game.Player;

namespace Throk.Game;

/// <summary>The game controller's steps for the player: the interface and the look ray learn of it.</summary>
public sealed partial class GameManager
{
    /// <summary>The interface controller's reference to the player's controller.</summary>
    private void FindPlayerController()
    {
        if (Canvas is not null)
        {
            Canvas.player = player?.GetComponent<PlayerController>();
        }
    }

    /// <summary>The look ray of a newly created player learns the interface controller.</summary>
    private void GiveCanvasToRayCast()
    {
        foreach (var ray in player?.GetComponentsInChildren<RayCast>(includeInactive: true) ?? [])
        {
            ray.canvas = Canvas;
        }
    }
}
