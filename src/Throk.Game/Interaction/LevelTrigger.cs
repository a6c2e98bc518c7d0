using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.Game;

namespace Throk.Game.Interaction;

/// <summary>
/// A trigger volume of the level that reacts to the player, who is known by the name of
/// their object, "Player". It finds the game controller on "GameManager" when it starts.
/// </summary>
public abstract class LevelTrigger : Component
{
    public const string PlayerName = "Player";

    /// <summary>The game controller, found when the volume starts.</summary>
    protected GameManager? Manager { get; private set; }

    protected override void Start() => Manager = Engine.Scenes.Find(GameManager.ObjectName)?.GetComponent<GameManager>();

    protected static bool IsPlayer(Collider other) => other.GameObject.Name == PlayerName;

    /// <summary>The game controller, or null with a warning naming what did not happen for want of it.</summary>
    protected GameManager? ManagerFor(string what)
    {
        if (Manager is null)
        {
            Engine.Log.Warning($"{this}: there is no game controller (\"GameManager\"), so {what} does not happen");
        }

        return Manager;
    }
}
