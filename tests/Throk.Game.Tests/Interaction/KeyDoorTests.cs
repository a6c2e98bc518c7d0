using Throk.Engine.Core;
using Throk.Game.Interaction;
using Throk.Game.Placement;

namespace Throk.Game.Tests.Interaction;

/// <summary>The keys of a chain on the real level: each one, taken, frees the door that names it.</summary>
public sealed class KeyDoorTests
{
    [Fact]
    public void Each_prison_key_taken_frees_its_door_which_then_opens_on_a_tap()
    {
        var rig = new GameRig();
        var chain = rig.Host.Get("Prison Keys").GetComponent<Spawner>()!.KeysPlaced;
        Assert.Equal(4, chain.Count);

        foreach (var key in chain.SkipLast(1))
        {
            var name = key.Name;
            var door = rig.Engine.Scenes.FindComponents<LockedByKey>(includeInactive: true).Single(l => l.keyToUnlock == name).GameObject;

            var padlock = door.GetComponentInChildren<Padlock>()!;
            Assert.True(padlock.Shown, $"{door.Name} shows no padlock while locked");

            rig.StandBefore(door.Name);
            rig.Tap();
            Assert.Equal("It's locked", rig.Banner);
            Assert.False(rig.Bool(door.Name, "Open"));

            rig.StandBefore(name);
            rig.Tap();
            var row = name.Split(',')[0];
            Assert.Equal("You've found : " + row, rig.Banner);
            Assert.True(rig.Found(row));
            Assert.Null(door.GetComponent<LockedByKey>());
            rig.Host.Step();
            Assert.False(padlock.Shown, $"{door.Name} still shows its padlock once unlocked");

            rig.StandBefore(door.Name);
            rig.Tap();
            Assert.True(rig.Bool(door.Name, "Open"));
        }

        // The last key, the hotel's, frees the hotel's rooms and its kitchen's hinged door.
        var kitchenPadlock = rig.Host.Get("KitchenWoodDoor").GetComponentInChildren<Padlock>()!;
        Assert.True(kitchenPadlock.Shown);
        rig.StandBefore("Hotel Keys");
        rig.Tap();
        Assert.Equal("You've found : Hotel Keys", rig.Banner);
        Assert.All(rig.Engine.Scenes.FindComponents<LockedByKey>(includeInactive: true), l => Assert.NotEqual("Hotel Keys", l.keyToUnlock));
        Assert.False(rig.Host.Get("KitchenWoodDoor").GetComponent<Throk.Engine.Physics.Rigidbody>()!.IsKinematic);
        rig.Host.Step();
        Assert.False(kitchenPadlock.Shown);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_energium_goes_into_the_rocket_only_when_every_supply_is_collected(int missing, bool inserts)
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        Assert.True(manager.numberSupplies > 1);
        manager.collectedSupply = manager.numberSupplies - missing;

        // The level has no way to touch the rocket's slot yet (it has no row in the object
        // table, and it sits inside the rocket's collider), so the key is used as the slot's
        // action will use it.
        manager.KeyInLock("Uranium", "false");
        rig.Host.Step();

        Assert.Equal(inserts ? null : "I don't have enough energium", rig.Banner);
        Assert.Empty(rig.Host.Log.Errors);
    }
}
