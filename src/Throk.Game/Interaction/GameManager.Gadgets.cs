using System.Numerics;
using Throk.Engine.Core;

using Throk.Game.Game;

namespace Throk.Game;

/// <summary>The player's gadgets: the EMF reader that feels the Throk coming.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// How many lamps of the EMF reader light for the Throk's distance: 1 beyond 15 m, 2
    /// beyond 10 m, 3 beyond 8 m, 4 beyond 5 m, 5 within 5 m; 0 when there is no distance
    /// to read (no player or no monster, or a position that is not a number).
    /// </summary>
    public int EMFUpdate()
    {
        if (player is not { IsDestroyed: false } body || throk is not { IsDestroyed: false } monster)
        {
            return 0;
        }

        var squared = Vector3.DistanceSquared(body.Transform.Position, monster.Transform.Position);
        return squared switch
        {
            float.NaN => 0,
            > 225f => 1,
            > 100f => 2,
            > 64f => 3,
            > 25f => 4,
            _ => 5,
        };
    }
}
