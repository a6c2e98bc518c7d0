using Throk.Engine.Physics;

namespace Throk.Game.Interaction;

/// <summary>
/// A gate of the level, named for what it does ("suicide" at the cliff's edge, "lockedInCage"
/// in the museum's cage, "TriggerStartHP" in the cable car): the player walking in asks the
/// game controller's <c>wantExit</c> with that name. Anything else walking in does nothing.
/// </summary>
public sealed class WinGate : LevelTrigger, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other))
        {
            ManagerFor($"the gate \"{GameObject.Name}\"")?.wantExit(GameObject.Name);
        }
    }
}
