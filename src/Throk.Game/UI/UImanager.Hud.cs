using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Game;

/// <summary>The in-game controls the interface itself drives: joystick, EMF lamps, weapon, inventory panel, and closing panels on death.</summary>
public sealed partial class UImanager
{
    /// <summary>Sound of the inventory opening and closing.</summary>
    public const int InventoryOpenSound = 103;

    public const int InventoryCloseSound = 104;

    /// <summary>Selects what the grab hand shows: an object in reach that can be taken.</summary>
    public void Selectable(bool selectable) => Show(GrabHand, selectable);

    /// <summary>Shows or hides the joystick images and puts the base at <see cref="pointA"/> and the knob at <see cref="pointB"/>.</summary>
    public void ShowJoystick(bool show)
    {
        Show(joystickBack, show);
        Show(joystickFront, show);
        if (!show)
        {
            return;
        }

        joystickBack?.GameObject.GetComponent<RectTransform>()?.MovePivotTo(pointA);
        joystickFront?.GameObject.GetComponent<RectTransform>()?.MovePivotTo(pointB);
    }

    /// <summary>Lights the first <paramref name="led"/> lamps of the EMF reader (none at 0 or less, four above five).</summary>
    public void EMFlights(int led)
    {
        foreach (var lamp in leds)
        {
            Show(lamp, false);
        }

        var lit = led switch
        {
            <= 0 => 0,
            5 => 5,
            > 5 => 4,
            _ => led,
        };
        for (var i = 0; i < lit && i < leds.Count; i++)
        {
            Show(leds[i], true);
        }
    }

    // The options of ShotgunAnimation and the ways "show" moves the weapon.
    public const string WeaponShow = "show";
    public const string WeaponShot = "shot";
    public const int DrawWeapon = 1;
    public const int ToggleWeapon = 0;
    public const int HolsterWeapon = -1;

    /// <summary>The EMF reader, once owned, shows the game controller's reading of how close the Throk is.</summary>
    private void RefreshEmfReader()
    {
        if (manager is not null)
        {
            EMFlights(manager.EMFUpdate());
        }
    }

    /// <summary>Draws, holsters or fires the weapon ("show" with 1 draw, 0 toggle, -1 holster; "shot" fires).</summary>
    public void ShotgunAnimation(string option, bool actOnInventory, int showWeapon)
    {
        if (option == WeaponShot)
        {
            shotgunImage?.GameObject.GetComponent<Animator>()?.SetTrigger("Shot");
            return;
        }

        if (option != WeaponShow)
        {
            return;
        }

        if (showWeapon == -1 && !IsShown(fireButton?.GameObject))
        {
            // Putting the weapon away (free flight, a vehicle, a death) brings no fire button
            // to a player who has never had the gun.
            return;
        }

        Show(fireButton, true);
        var buttonImage = fireButton?.GameObject.GetComponent<Image>();
        bool? drawn = showWeapon switch
        {
            DrawWeapon => true,
            ToggleWeapon => buttonImage is not null && !buttonImage.Enabled,
            HolsterWeapon => false,
            _ => null,
        };
        if (drawn is bool weaponOut)
        {
            if (buttonImage is not null)
            {
                buttonImage.Enabled = weaponOut;
            }

            Show(shotgunImage, weaponOut);
            Engine.Log.Info(weaponOut ? "Shotgun drawn" : "Shotgun put away");
        }

        UpdateUILight();
        if (actOnInventory)
        {
            InventoryButtonShow(false);
        }
    }

    /// <summary>The lamp button: the game controller switches the player's lamp.</summary>
    [Operation]
    public void lightSwitch() => manager?.SwitchLight(false);

    /// <summary>The x-ray button: the game controller spends a battery on the goggles.</summary>
    [Operation]
    public void XRaySwitch() => manager?.XRaySwitch();

    /// <summary>The weapon on screen is lit by the lamp: white while it is on, grey otherwise.</summary>
    [Operation]
    public void UpdateUILight()
    {
        if (shotgunImage is not null)
        {
            shotgunImage.Color = Player()?.lightOn == true ? Color.White : new Color(0.5f, 0.5f, 0.5f);
        }
    }

    /// <summary>Opens the inventory, or closes it when it is open or <paramref name="forceClose"/> asks (without a sound then).</summary>
    [Operation]
    public void InventoryButtonShow(bool forceClose)
    {
        Engine.Device.CollectMemory();
        var slide = inventoryPanel?.GetComponent<Animator>();
        if (forceClose || (IsShown(inventoryPanel) && slide?.GetBool("open") == true))
        {
            UIOnTop(-1);
            slide?.SetBool("open", false);
            if (!forceClose)
            {
                PlaySound(InventoryCloseSound, 0.4f);
            }

            return;
        }

        UIOnTop(1);
        Show(inventoryPanel, true);
        slide?.SetBool("open", true);
        PlaySound(InventoryOpenSound, 0.4f);
    }

    /// <summary>Closes the inventory, the map and the hints at once (the player has died).</summary>
    [Operation]
    public void closePanels()
    {
        InventoryButtonShow(true);
        Show(mapPanel, false);
        CloseHintPanel();
    }
}
