using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// What keys, fuel and energium do when the player uses them on a lock, a vehicle or a
/// machine: each is a row of the object table that must have been found first.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds the truck drives before the player gets out.</summary>
    public const float TruckRideSeconds = 12f;

    /// <summary>
    /// Uses the key <paramref name="keyToCheck"/> (a row name) on the touched object;
    /// <paramref name="loading"/> is "false" for a touch, "true" when a continued game replays it.
    /// </summary>
    [Operation]
    public void KeyInLock(string keyToCheck, string loading)
    {
        if (keyToCheck == "Uranium")
        {
            if (collectedSupply < numberSupplies)
            {
                Message("I don't have enough energium");
            }
            else
            {
                UraniumInsertion();
            }
        }

        if (keyToCheck == "ElectricityBridge")
        {
            StartAnimator("ElectricityBridge", "On", "1");
            var bridge = Engine.Scenes.Find("ElectricityBridge");
            if (bridge is null)
            {
                Engine.Log.Error("The object \"ElectricityBridge\" is missing from the scene");
                return;
            }

            // Once powered it cannot be touched again.
            bridge.GetComponent<BoxCollider>()?.DestroySelf();
            SwitchUnlockDoor("null", "UnlockNoSpring", "false");
        }

        var row = IndexObjects(keyToCheck, objectsToFund);
        if (row == -1)
        {
            Engine.Log.Warning("/!| Aucune clé " + keyToCheck + " dans le gameManager");
            return;
        }

        if (!RowComplete(row, objectsFound, nameof(objectsFound)))
        {
            return;
        }

        if (!objectsFound[row])
        {
            var refusal = keyToCheck switch
            {
                "Mysterious Key" => "Can a normal key fit in there ?",
                "Truck Key" => "I don't have the key to drive it",
                "Aircraft Key" => "I need a key",
                "Boat Key" => "Maybe I can find a key to start it",
                "Gasoline" => "I don't have gasoline",
                _ => null,
            };
            if (refusal is not null)
            {
                Message(refusal);
            }

            return;
        }

        // A touch plays the key's sound and its ride; a continued game replays the key silently.
        var touched = loading == "false";
        if (touched)
        {
            PlaySoundOn(keyToCheck);
        }

        switch (keyToCheck)
        {
            case "Mysterious Key":
                OpenDoor("StarterNuke", false, false);
                UsedObjectInventory("Mysterious Key");
                if (SelectedObject is not null)
                {
                    MakeUnselectable(SelectedObject, true);
                }

                break;
            case "Truck Key":
                UseTruckKey(touched);
                break;
            case "Aircraft Key":
                UseAircraftKey();
                break;
            case "Boat Key":
                UseBoatKey();
                break;
            case "Gasoline":
                PourGasoline();
                break;
        }
    }

    /// <summary>
    /// Enough energium to leave for the difficulty: all of it in nightmare, half in normal,
    /// none needed in easy and exploration. Says so when it is not enough.
    /// </summary>
    public bool CheckEnergiumExit()
    {
        bool enough;
        switch (difficulty)
        {
            case 0:
            case 3:
                return true;
            case 1:
                enough = collectedSupply >= numberSupplies / 2;
                break;
            case 2:
                enough = collectedSupply >= numberSupplies;
                break;
            default:
                return false;
        }

        if (!enough)
        {
            Message("I should find more energium before I escape");
        }

        return enough;
    }

    private void UseTruckKey(bool touched)
    {
        var truckDoor = Engine.Scenes.Find("TruckDoor");
        if (truckDoor is null || Engine.Scenes.Find("Truck") is null)
        {
            Engine.Log.Error("\"Truck\" or \"TruckDoor\" is missing from the scene");
            return;
        }

        UsedObjectInventory("Truck Key");
        truckDoor.Tag = "Untagged";
        endsPossibilities[2] = true;
        if (Canvas is not null)
        {
            if (Canvas.NukeTimerUI is { } gauge)
            {
                gauge.Color = Color.Green;
            }

            Canvas.truckInfo?.SetActive(false);
        }

        if (touched)
        {
            SwitchLight(true);
            StartAnimator("Truck", "Move", "1");
            VehicleCamera("Truck");
            Invoke(nameof(ExitVehicle), TruckRideSeconds);
        }
        else
        {
            StartAnimator("Truck", "InstantMove", "1");
        }
    }

    private void UseAircraftKey()
    {
        if (!endsPossibilities[3])
        {
            Message("I'd rather have access to the runway before making noise");
            return;
        }

        if (!CheckEnergiumExit())
        {
            return;
        }

        Canvas?.ShowUI(true, PanelOption.Once, Panel.AircraftButtons);
        SwitchLight(true);
        VehicleCamera("Aircraft");
    }

    private void UseBoatKey()
    {
        if (Engine.Scenes.Find("NukeTimer") is null)
        {
            Engine.Log.Error("The object \"NukeTimer\" is missing from the scene");
            return;
        }

        var secondsLeft = float.PositiveInfinity;
        NukeSecondsLeft(ref secondsLeft);
        if (!endsPossibilities[5] || secondsLeft <= 0f)
        {
            Message(secondsLeft <= 0f ? "It's too late, I'll watch it from the ground" : "There isn't enough gasoline in there");
            return;
        }

        if (!CheckEnergiumExit())
        {
            return;
        }

        var wheel = Engine.Scenes.Find("SteeringWheel");
        if (wheel is null || Engine.Scenes.Find("Boat") is null)
        {
            Engine.Log.Error("\"Boat\" or \"SteeringWheel\" is missing from the scene");
            return;
        }

        MakeUnselectable(wheel, true);
        VehicleCamera("Boat");
        StartAnimator("Boat", "Start", "1");
        endsPossibilities[6] = true;
        PlaySoundOn("Boat Anim");
        if (!(endsPossibilities[0] && endsPossibilities[1]))
        {
            WaitForEndAnim(25, "boat");
        }
    }

    private void PourGasoline()
    {
        var tank = Engine.Scenes.Find("GasFuel");
        if (tank is null || tank.Transform.ChildCount == 0)
        {
            Engine.Log.Error("\"GasFuel\" or its first child is missing from the scene");
            return;
        }

        tank.Transform.GetChild(0).GameObject.SetActive(true);
        Message("That's enough...");
        endsPossibilities[5] = true;
    }

    // The vehicles' seats and cameras and the launch sequence are not built yet: each says
    // so once, and the key does everything else it does.

    /// <summary>Starts loading the energium into the rocket.</summary>
    private void UraniumInsertion() =>
        _notBuilt.Warn(Engine.Log, "the energium loading into the rocket (UraniumInsertion)", "the rocket stays empty");

    /// <summary>Seconds left on the launch countdown ("NukeTimer"); left as it is while there is no countdown.</summary>
    private void NukeSecondsLeft(ref float seconds) =>
        _notBuilt.Warn(Engine.Log, "the launch countdown (NukeSecondsLeft)", "there is no countdown, so it is never too late to leave");
}
