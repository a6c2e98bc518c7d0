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

            rig.StandBefore(door.Name);
            rig.Tap();
            Assert.True(rig.Bool(door.Name, "Open"));
        }

        // The last key, the hotel's, frees the hotel's rooms and its kitchen.
        rig.StandBefore("Hotel Keys");
        rig.Tap();
        Assert.Equal("You've found : Hotel Keys", rig.Banner);
        Assert.Null(rig.Host.Get("KitchenWoodDoor").GetComponent<LockedByKey>());
        Assert.Empty(rig.Host.Log.Errors);
    }
}
