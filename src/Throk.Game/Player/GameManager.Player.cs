using Throk.Game.Game;
using Throk.Game.Player;

namespace Throk.Game;

/// <summary>The game controller's steps for the player: the interface and the look ray learn of it.</summary>
public sealed partial class GameManager
{
    partial void FindPlayerController()
    {
        if (Canvas is not null)
        {
            Canvas.player = player?.GetComponent<PlayerController>();
        }
    }

    partial void GiveCanvasToRayCast()
    {
        foreach (var ray in player?.GetComponentsInChildren<RayCast>(includeInactive: true) ?? [])
        {
            ray.canvas = Canvas;
        }
    }
}
