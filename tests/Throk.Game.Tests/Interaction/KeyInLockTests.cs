/*
 * Tries keys, can and bridge on their locks in the real level, through the Use and Take helpers
 * imported from VehicleTests. A lock's outcome is read from the banner, the animator flags, the
 * clips heard, the object's tag and the camera's parent. Heard returns only clips begun since its
 * last call, so where it is called decides which action a sound is credited to. Where energium
 * counts, the difficulty is set before the level loads.
 */
using Throk.Engine.Physics;
using Throk.Engine.UI;
using static Throk.Game.Tests.Interaction.VehicleTests;

namespace Throk.Game.Tests.Interaction;

/// <summary>
/// The keys, the can and the electricity bridge used where they go on the real level, as a
/// player touches them: what each says without its key, and what it does and sounds like with it.
/// </summary>
public sealed class KeyInLockTests
{
    [Theory]
    [InlineData("StarterNuke", "Can a normal key fit in there ?")]
    [InlineData("Cockpit Door", "I need a key")]
    [InlineData("SteeringWheel", "Maybe I can find a key to start it")]
    [InlineData("GasFuel", "I don't have gasoline")]
    public void Without_its_key_a_lock_says_so_and_nothing_moves_or_sounds(string lockName, string message)
    {
        var rig = new GameRig();
        // A lock that has been used turns "Untagged" in the tests below, so an unchanged tag shows
        // that this one can still be tried.
        var tag = rig.Host.Get(lockName).Tag;
        rig.Heard();

        Use(rig, lockName);

        Assert.Equal(message, rig.Banner);
        Assert.Empty(rig.Heard());
        Assert.Equal(tag, rig.Host.Get(lockName).Tag);
        // Starting the boat hangs the camera on another object; still being under the player means
        // no vehicle took it.
        Assert.Equal("Player", rig.Camera.Transform.Parent?.GameObject.Name);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void The_mysterious_key_opens_the_starter_once_with_its_sound_and_is_marked_used()
    {
        var rig = new GameRig();
        Take(rig, "Mysterious Key");
        var button = InventoryButton(rig, "Mysterious Key");
        // The colour is read before the key is used, because using it fades the button to a
        // quarter of this alpha: 1 would become 0.25.
        var colour = button.Color;
        rig.Heard();

        Use(rig, "StarterNuke");

        Assert.True(rig.Bool("StarterNuke", "Open"));
        Assert.Contains("nuke.key", rig.Heard());
        Assert.Equal("Untagged", rig.Host.Get("StarterNuke").Tag);
        Assert.Equal(colour.A * 0.25f, button.Color.A, 3);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void The_aircraft_key_waits_for_the_runway_then_for_the_energium_of_a_nightmare()
    {
        var rig = new GameRig(m => m.difficulty = 2);
        Take(rig, "Aircraft Key");
        rig.Heard();

        Use(rig, "Cockpit Door");
        Assert.Equal("I'd rather have access to the runway before making noise", rig.Banner);
        Assert.Contains("aircraft.key", rig.Heard());

        // The runway is checked before the energium, so opening it uncovers the second refusal.
        // One supply short is the closest count that must still be refused.
        rig.Manager.endsPossibilities[GameManager.FlagRunwayOpen] = true;
        rig.Manager.collectedSupply = rig.Manager.numberSupplies - 1;
        Use(rig, "Cockpit Door");
        Assert.Equal("I should find more energium before I escape", rig.Banner);
        Assert.False(rig.IsShown("AircraftButtons"));
        Assert.Equal("Player", rig.Camera.Transform.Parent?.GameObject.Name);
    }

    [Fact]
    public void The_boat_takes_the_gasoline_then_its_key_starts_it_once_there_is_energium_enough()
    {
        var rig = new GameRig(m => m.difficulty = 2);
        Take(rig, "Boat Key");
        Take(rig, "Gasoline");
        // The tank is reached through its parent because it starts inactive.
        var tank = rig.Host.Get("GasFuel").Transform.GetChild(0).GameObject;
        Assert.False(tank.ActiveSelf);
        rig.Heard();

        Use(rig, "GasFuel");
        Assert.Equal("That's enough...", rig.Banner);
        Assert.True(tank.ActiveSelf);
        Assert.Contains("gasoline.pour", rig.Heard());

        // Nightmare: every supply of the level first.
        Use(rig, "SteeringWheel");
        Assert.Equal("I should find more energium before I escape", rig.Banner);
        // This also empties the list of the refused try's key sound, so the exact sequence at the
        // end belongs to the successful start alone.
        Assert.Contains("boat.key", rig.Heard());
        Assert.False(rig.Bool("Boat", "Start"));
        Assert.False(rig.Manager.endsPossibilities[GameManager.FlagBoat]);

        rig.Manager.collectedSupply = rig.Manager.numberSupplies;
        Use(rig, "SteeringWheel");
        Assert.True(rig.Bool("Boat", "Start"));
        Assert.True(rig.Manager.endsPossibilities[GameManager.FlagBoat]);
        Assert.Equal("CAMBoat2", rig.Camera.Transform.Parent?.GameObject.Name);
        Assert.Equal("Untagged", rig.Host.Get("SteeringWheel").Tag);
        // Other sounds of the level may play meanwhile, so only the boat's clips are compared, in
        // order: key, then engine.
        Assert.Equal(["boat.key", "boat.engine"], rig.Heard().Where(c => c.StartsWith("boat.", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_electricity_bridge_thrown_unlocks_the_bunker_doors_that_wait_for_it_and_cannot_be_touched_again()
    {
        var rig = new GameRig();
        // The refusal comes first, to show that the later opening is due to the bridge.
        rig.StandBefore("LabDoor Metallic");
        rig.Tap();
        Assert.Equal("This door needs electricity to unlock", rig.Banner);
        Assert.False(rig.Bool("LabDoor Metallic", "Open"));

        Use(rig, "ElectricityBridge");
        Assert.True(rig.Bool("ElectricityBridge", "On"));
        // Without its collider the bridge can't be picked by the look ray, which is what keeps it
        // from being thrown back.
        Assert.Null(rig.Host.Get("ElectricityBridge").GetComponent<BoxCollider>());
        Assert.True(rig.Found("ElectricityBridge"));

        rig.StandBefore("LabDoor Metallic");
        rig.Tap();
        Assert.True(rig.Bool("LabDoor Metallic", "Open"));
        Assert.Empty(rig.Host.Log.Errors);
    }

    /// <summary>
    /// Requires exactly one active entry of that name in the inventory and throws on none or
    /// several; inactive entries are passed over.
    /// </summary>
    private static Image InventoryButton(GameRig rig, string name) =>
        rig.Menu.Ui.content!.Children.Select(c => c.GameObject).Single(o => o.ActiveSelf && o.Name == name).GetComponent<Image>()!;
}
