using Throk.Engine.Core;

namespace Throk.Game.Sound;

/// <summary>Which sound a door, drawer or switched object makes, and where it is heard from.</summary>
public sealed partial class SoundController
{
    /// <summary>
    /// The sound index of an object that opens or closes. Doors and drawers go by the
    /// material words in their names (a later word wins; a cage door opens with its own
    /// sound); objects worked by a switch go by their exact names. 0 when nothing fits.
    /// </summary>
    public int IndexFinder(string? nameObject, bool opening, bool bySwitch)
    {
        var name = nameObject ?? "";
        if (bySwitch)
        {
            return name switch
            {
                "Aircraft Anim" => 26,
                "ThrokElevator" => 17,
                "Truck Key" => 24,
                "PrisonElevatorDoor" => 20,
                "PrisonElevator" => 19,
                "HangarTrapdoor" => 18,
                "Mysterious Key" => 23,
                "Aircraft Key" => 25,
                "Boat Key" => 27,
                "Gasoline" => 29,
                "BookShelf" => 21,
                "Boat Anim" => 28,
                _ => 0,
            };
        }

        var index = 0;
        if (Has(name, "Door"))
        {
            if (Has(name, "Wood"))
            {
                index = opening ? 5 : 6;
            }

            if (Has(name, "Metallic"))
            {
                index = opening ? 7 : 8;
            }

            if (Has(name, "Plastic"))
            {
                index = opening ? 9 : 10;
            }

            if (Has(name, "Cage") && opening)
            {
                index = 59;
            }
        }
        else if (Has(name, "Drawer"))
        {
            if (Has(name, "Wood"))
            {
                index = opening ? 11 : 12;
            }

            if (Has(name, "Metallic"))
            {
                index = opening ? 13 : 14;
            }
        }

        return index;
    }

    /// <summary>
    /// The object a switched object's sound is played on. A name that is not in the table
    /// gives the player, so the sound plays flat; so does an object missing from the scene.
    /// </summary>
    public GameObject? soundObjectFinder(string? nameObject)
    {
        if (nameObject == "Mysterious Key")
        {
            var starter = Engine.Scenes.Find("StarterNuke");
            if (starter is not null && starter.Transform.ChildCount > 1)
            {
                return starter.Transform.GetChild(1).GameObject;
            }

            Engine.Log.Warning($"{this}: \"StarterNuke\" or its second child is missing, so the sound of \"Mysterious Key\" plays flat");
            return player;
        }

        var objectName = nameObject switch
        {
            "ThrokElevator" => "ThrokElevatorSound",
            "PrisonElevatorDoor" => "PrisonElevatorDoor",
            "TrapNukeDoor" => "TrapAudioSource",
            "PrisonElevator" => "PrisonElevatorSound",
            "HangarTrapdoor" => "HangarTrapdoor",
            "AirportFenceRL" => "AirportFenceSoundRLeft",
            "AirportFenceRR" => "AirportFenceSoundRRight",
            "AirportFenceLR" => "AirportFenceSoundLRight",
            "AirportFenceLL" => "AirportFenceSoundLLeft",
            "Gasoline" => "GasFuel",
            "Nuke" => "NukeRocket",
            "BookShelf" => "BookShelf",
            "NukeDoor" => "NukeDoorSound",
            _ => null,
        };
        if (objectName is null)
        {
            return player;
        }

        var found = Engine.Scenes.Find(objectName);
        if (found is null)
        {
            Engine.Log.Warning($"{this}: the sound object \"{objectName}\" of \"{nameObject}\" is not in the scene, so its sound plays flat");
            return player;
        }

        return found;
    }

    private static bool Has(string name, string word) => name.Contains(word, StringComparison.Ordinal);
}
