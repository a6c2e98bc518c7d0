using Throk.Engine.Core;
using Throk.Game.Player;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>The player's lamp (found in the guard room, then switched by its button) and the gun (drawn and fired along the look ray).</summary>
public sealed partial class GameManager
{
    /// <summary>Sound of the shot, in the sound table.</summary>
    public const int ShotSound = 15;

    /// <summary>The lamp has been found: its button shows.</summary>
    [Operation]
    public void PickLight() => Canvas?.ShowUI(true, PanelOption.BasicGame, "light");

    /// <summary>Toggles the player's lamp, or with <paramref name="forceStop"/> puts it out; the weapon on screen follows its light.</summary>
    public void SwitchLight(bool forceStop)
    {
        PlayerControls()?.SwitchLight(forceStop);
        Canvas?.UpdateUILight();
    }

    /// <summary>Shows or hides the gun in the player's view.</summary>
    public void ShowWeapon(bool actShot) => PlayerControls()?.ShowWeapon(actShot);

    /// <summary>The fire button: the gun's recoil, its bang, and the shot along the look ray.</summary>
    [Operation]
    public void FireButton()
    {
        Canvas?.ShotgunAnimation(UImanager.WeaponShot, false, 0);
        PlaySimpleSound(ShotSound, 0.8f);
        (playerCamera ?? Graphics.MainCamera)?.GameObject.GetComponent<RayCast>()?.FireButton();
    }

    /// <summary>The player's controller, or null with a warning (no player in this scene).</summary>
    private PlayerController? PlayerControls()
    {
        var controls = player is { IsDestroyed: false } ? player.GetComponent<PlayerController>() : null;
        if (controls is null)
        {
            Engine.Log.Warning($"{this}: there is no player controller to act on");
        }

        return controls;
    }
}
