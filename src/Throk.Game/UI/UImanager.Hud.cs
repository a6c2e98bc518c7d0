using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.UI;

using Throk.Game.UI;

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

    /// <summary>Draws, holsters or fires the weapon ("show" with 1 draw, 0 toggle, -1 holster; "shot" fires).</summary>
    public void ShotgunAnimation(string option, bool actOnInventory, int showWeapon)
    {
        if (option == "shot")
        {
            shotgunImage?.GameObject.GetComponent<Animator>()?.SetTrigger("Shot");
            return;
        }

        if (option != "show")
        {
            return;
        }

        Show(fireButton, true);
        var buttonImage = fireButton?.GameObject.GetComponent<Image>();
        bool? drawn = showWeapon switch
        {
            1 => true,
            0 => buttonImage is not null && !buttonImage.Enabled,
            -1 => false,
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

    /// <summary>Closes the hint panel and gives the view back to the player.</summary>
    [Operation]
    public void CloseHintPanel()
    {
        Show(hintsPanel, false);
        UIOnTop(-1);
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
