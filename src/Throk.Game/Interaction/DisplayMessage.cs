using Throk.Engine.Physics;

namespace Throk.Game.Interaction;

/// <summary>The water's edge: every time the player walks in, a warning.</summary>
public sealed class DisplayMessage : LevelTrigger
{
    public const string WaterWarning = "There's water, I should be careful !";

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other))
        {
            ManagerFor("the water warning")?.Canvas?.ShowUI(true, GameManager.MessageOption, WaterWarning);
        }
    }
}
