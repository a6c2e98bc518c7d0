using Throk.Engine.Core;
using Throk.Game.Monster;

namespace Throk.Game;

/// <summary>The game controller's hold on the monster.</summary>
public sealed partial class GameManager
{
    /// <summary>The monster's pursuit controller, on "NavMeshControl" of the game scene.</summary>
    [NotInContent]
    public ThrokController? throkControl;

    /// <summary>The monster's pursuit controller on "NavMeshControl".</summary>
    private void FindThrokController() =>
        throkControl = Engine.Scenes.Find(MonsterControlObject)?.GetComponent<ThrokController>();
}
