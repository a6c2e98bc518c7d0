using System.Collections;
using System.Numerics;
using Throk.Engine.Core;
using Throk.Game.Game;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// The player's gadgets: the EMF reader that feels the Throk coming, the x-ray goggles
/// that, for one battery, show the level see-through with the fog lifted for a few seconds,
/// and the no-clip cheat's free-flight camera, which leaves the body where it stands.
/// </summary>
public sealed partial class GameManager
{
    public const string NoBatteryMessage = "These goggles need a battery";

    /// <summary>The x-ray view lasts this long before the fog comes back...</summary>
    public const float XRaySeconds = 4f;

    /// <summary>...and the fog takes this long to come back before the normal view returns.</summary>
    public const float XRayFadeBackSeconds = 1f;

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

    /// <summary>The x-ray button: one battery buys one look through the walls; without one the goggles say so.</summary>
    [Operation]
    public void XRaySwitch()
    {
        if (piles <= 0)
        {
            Message(NoBatteryMessage);
            return;
        }

        AddBattery(-1);
        StartRoutine(XRay());
    }

    /// <summary>
    /// The x-ray effect: the fog lifts and the x-ray camera replaces the player's view (the
    /// overlay is up and the gadget buttons wait) for <see cref="XRaySeconds"/>; then the fog
    /// comes back and, <see cref="XRayFadeBackSeconds"/> later, the normal view.
    /// </summary>
    public IEnumerator XRay()
    {
        RemoveFogProgressive(false, 0f);
        Canvas?.ShowUI(true, PanelOption.XRay, PanelOption.NoText);
        xRayCam?.SetActive(true);
        SetPlayerCameraOn(false);
        yield return Wait.Seconds(XRaySeconds);

        RemoveFogProgressive(true, 0f);
        yield return Wait.Seconds(XRayFadeBackSeconds);

        Canvas?.ShowUI(false, PanelOption.XRay, PanelOption.NoText);
        SetPlayerCameraOn(true);
        xRayCam?.SetActive(false);
    }

    /// <summary>
    /// The no-clip button. On: the free camera takes the view (back where it was last left,
    /// if it has flown before), the body freezes, the weapon goes away and so do the other
    /// gadget buttons. Off: the free camera's place is kept, the view and the controls go back
    /// to the body, and the buttons of the gadgets the player owns come back.
    /// </summary>
    [Operation]
    public void noClipSwitch()
    {
        if (noClipCam is not { IsDestroyed: false } flight)
        {
            Engine.Log.Warning($"{this}: there is no free-flight camera (\"noClipCam\") to switch");
            return;
        }

        if (flight.ActiveSelf)
        {
            noClipWorldPosition = flight.Transform.Position;
            noClipWorldQuaternion = flight.Transform.Rotation;
            SetPlayerCameraOn(true);
            flight.SetActive(false);
            Canvas?.ShowUI(false, PanelOption.Once, Panel.NoClipUi);
            StopPlayer(false);
            Canvas?.ShowUI(true, PanelOption.BasicGame, OwnedGadgetButtons());
            return;
        }

        if (noClipWorldPosition != Vector3.Zero && noClipWorldQuaternion != default)
        {
            flight.Transform.Position = noClipWorldPosition;
            flight.Transform.Rotation = noClipWorldQuaternion;
        }

        flight.SetActive(true);
        Canvas?.ShowUI(true, PanelOption.Once, Panel.NoClipUi);
        SetPlayerCameraOn(false);
        StopPlayer(true);
        Canvas?.ShotgunAnimation("show", false, -1);
        Canvas?.ShowUI(false, PanelOption.BasicGame, "inventoryxrayemflighthintmap");
    }

    /// <summary>The heads-up buttons for the way back from free flight: the usual ones and each gadget found (rows 0 to 2).</summary>
    private string OwnedGadgetButtons()
    {
        var buttons = "inventoryhintmap";
        string[] gadgets = ["light", "emf", "xray"];
        for (var row = 0; row < gadgets.Length; row++)
        {
            if (row < objectsFound.Count && objectsFound[row])
            {
                buttons += gadgets[row];
            }
        }

        return buttons;
    }

    private void SetPlayerCameraOn(bool on)
    {
        if (playerCamera is { IsDestroyed: false } camera)
        {
            camera.Enabled = on;
        }
    }
}
