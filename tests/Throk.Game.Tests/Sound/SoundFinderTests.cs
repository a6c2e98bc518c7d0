/*
 * Pins down how an object's name decides which sound index it gets and from which scene object it
 * is heard. IndexFinder looks for words in the name for doors and drawers, but wants the exact
 * name for switched objects. soundObjectFinder maps a switched object's name to a sound object and
 * falls back to the player, with a warning only if the mapped object is absent.
 */
namespace Throk.Game.Tests.Sound;

public sealed class SoundFinderTests
{
    /// <summary>
    /// Rows with several words fix the precedence: Plastic beats Metallic, which beats Wood, and a
    /// name with both Drawer and Door counts as a door. Cage gives 59 on opening only, so closing
    /// "CageWoodDoor" falls back to the wood door's 6. Case matters, so "woodDoor" gives 0, as do a
    /// material alone and null.
    /// </summary>
    [Theory]
    [InlineData("KitchenWoodDoor", true, 5)]
    [InlineData("KitchenWoodDoor", false, 6)]
    [InlineData("MetallicDoor", false, 8)]
    [InlineData("WoodMetallicDoor", true, 7)]
    [InlineData("PlasticMetallicWoodDoor", true, 9)]
    [InlineData("CageWoodDoor", true, 59)]
    [InlineData("CageWoodDoor", false, 6)]
    [InlineData("CageDoor", false, 0)]
    [InlineData("Door", true, 0)]
    [InlineData("WoodDrawer", true, 11)]
    [InlineData("WoodMetallicDrawer", false, 14)]
    [InlineData("PlasticDrawer", true, 0)]
    [InlineData("WoodDrawerDoor", true, 5)]
    [InlineData("Wood", true, 0)]
    [InlineData("woodDoor", true, 0)]
    [InlineData(null, true, 0)]
    public void Doors_and_drawers_sound_by_the_words_in_their_names(string? name, bool opening, int index) =>
        Assert.Equal(index, new SoundRig().Sound.IndexFinder(name, opening, bySwitch: false));

    /// <summary>
    /// With bySwitch true the word search is off: "WoodDoor" gives 0 here, though it would match as
    /// a door. A change of case, as in "truck key", also gives 0.
    /// </summary>
    [Theory]
    [InlineData("Aircraft Anim", 26)]
    [InlineData("ThrokElevator", 17)]
    [InlineData("Truck Key", 24)]
    [InlineData("PrisonElevatorDoor", 20)]
    [InlineData("PrisonElevator", 19)]
    [InlineData("HangarTrapdoor", 18)]
    [InlineData("Mysterious Key", 23)]
    [InlineData("Aircraft Key", 25)]
    [InlineData("Boat Key", 27)]
    [InlineData("Gasoline", 29)]
    [InlineData("BookShelf", 21)]
    [InlineData("Boat Anim", 28)]
    [InlineData("WoodDoor", 0)]
    [InlineData("truck key", 0)]
    [InlineData(null, 0)]
    public void Switched_objects_sound_by_their_exact_names(string? name, int index) =>
        Assert.Equal(index, new SoundRig().Sound.IndexFinder(name, opening: true, bySwitch: true));

    /// <summary>
    /// "Truck Key" has a sound index of its own but no sound object, so it is heard from the
    /// player, where sounds play flat.
    /// </summary>
    [Theory]
    [InlineData("ThrokElevator", "ThrokElevatorSound")]
    [InlineData("PrisonElevatorDoor", "PrisonElevatorDoor")]
    [InlineData("TrapNukeDoor", "TrapAudioSource")]
    [InlineData("PrisonElevator", "PrisonElevatorSound")]
    [InlineData("HangarTrapdoor", "HangarTrapdoor")]
    [InlineData("AirportFenceRL", "AirportFenceSoundRLeft")]
    [InlineData("AirportFenceRR", "AirportFenceSoundRRight")]
    [InlineData("AirportFenceLR", "AirportFenceSoundLRight")]
    [InlineData("AirportFenceLL", "AirportFenceSoundLLeft")]
    [InlineData("Gasoline", "GasFuel")]
    [InlineData("Nuke", "NukeRocket")]
    [InlineData("BookShelf", "BookShelf")]
    [InlineData("NukeDoor", "NukeDoorSound")]
    [InlineData("Mysterious Key", "Slot")]
    [InlineData("Truck Key", "Player")]
    [InlineData("throkelevator", "Player")]
    [InlineData(null, "Player")]
    public void Switched_objects_are_heard_from_their_sound_object_or_else_from_the_player(string? name, string expected)
    {
        var rig = new SoundRig();
        // With these objects all present, a result of "Player" can only mean that the name has no
        // mapping, not that its object is absent.
        foreach (var objectName in new[] { "ThrokElevatorSound", "PrisonElevatorDoor", "TrapAudioSource", "PrisonElevatorSound", "HangarTrapdoor", "AirportFenceSoundRLeft", "AirportFenceSoundRRight", "AirportFenceSoundLRight", "AirportFenceSoundLLeft", "GasFuel", "NukeRocket", "BookShelf", "NukeDoorSound" })
        {
            rig.Create(objectName);
        }

        var starter = rig.Create("StarterNuke");
        // Creation order matters: the finder takes the second child of "StarterNuke", so "Slot"
        // must come after "Key".
        rig.Create("Key", starter.Transform);
        rig.Create("Slot", starter.Transform);

        var found = rig.Sound.soundObjectFinder(name);

        Assert.NotNull(found);
        Assert.Equal(expected, found.Name);
        // Falling back for an unmapped or null name is normal and must stay silent.
        Assert.Empty(rig.Host.Log.Warnings);
    }

    [Fact]
    public void A_sound_object_missing_from_the_scene_gives_the_player_and_says_which()
    {
        // The bare rig holds none of the sound objects, so both mapped names fail their lookup and
        // each must warn.
        var rig = new SoundRig();
        Assert.Same(rig.Player, rig.Sound.soundObjectFinder("NukeDoor"));
        Assert.Same(rig.Player, rig.Sound.soundObjectFinder("Mysterious Key"));
        Assert.Contains(rig.Host.Log.Warnings, w => w.Message.Contains("\"NukeDoorSound\" of \"NukeDoor\" is not in the scene", StringComparison.Ordinal));
        Assert.Contains(rig.Host.Log.Warnings, w => w.Message.Contains("\"StarterNuke\" or its second child is missing", StringComparison.Ordinal));
    }
}
