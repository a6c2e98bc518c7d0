using Throk.Engine.Physics;
using Throk.Game.UI;

namespace Throk.Game.Interaction;

/// <summary>The water's edge: every time the player walks in, a warning.</summary>
public sealed class DisplayMessage : LevelTrigger, ITriggerListener
{
    public const string WaterWarning = "There's water, I should be careful !";

    public void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other))
        {
            ManagerFor("the water warning")?.Canvas?.ShowUI(true, PanelOption.Message, WaterWarning);
        }
    }
}
