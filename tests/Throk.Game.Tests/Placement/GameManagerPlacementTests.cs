/*
 * Builds a level of placement groups in code, lets GameManager place their items and compares what
 * ended up where. The same level is built twice, in opposite orders, to show that the result
 * depends on the seed and not on the order of creation. The groups cover the different cases: key
 * chains, too many items, an ordinary group, an inactive one and a tagged object that is no
 * spawner.
 */
using Throk.Engine.Core;
using Throk.Game.Game;

namespace Throk.Game.Tests.Placement;

public sealed class GameManagerPlacementTests
{
    /// <summary>A level with several groups, built in either order, placed by the game controller.</summary>
    private static (PlacementRig Rig, GameManager Manager) Prepare(bool reversed)
    {
        var rig = new PlacementRig();
        var manager = rig.Engine.CreateObject("GameManager").AddComponent<GameManager>();
        manager.seed = 77;
        // The groups are kept as actions so that their creation can be turned round before any
        // object exists.
        var builders = new List<Action>
        {
            () => rig.ChainGroup("Prison Keys", "p"),
            () => rig.ChainGroup("Museum Keys", "m"),
            () =>
            {
                // More supplies than spawn points: none placed, all counted.
                var supply = rig.Template("Supply");
                // Six supplies for five points.
                var energium = rig.Group("Energium Supplies", supplies: true);
                energium.itemsSpawners = rig.ItemPoints("Spot ", 5);
                energium.itemsToSpawn = [supply, supply, supply, supply, supply, supply];
            },
            () =>
            {
                var truck = rig.Group("Truck Items", supplies: true);
                truck.itemsSpawners = rig.ItemPoints("Garage ", 3);
                truck.itemsToSpawn = [rig.Template("Truck Key"), rig.Template("Gasoline")];
            },
            () =>
            {
                // Has a point and an item to fill it, so being inactive is the one thing that
                // keeps it empty.
                var harbour = rig.Group("Harbour Items", supplies: true);
                harbour.itemsSpawners = rig.ItemPoints("Dock ", 1);
                harbour.itemsToSpawn = [rig.Template("Boat Fuel")];
                harbour.GameObject.SetActive(false);
            },
            () => rig.Engine.CreateObject("Old Spawner").Tag = "Spawner",
        };
        if (reversed)
        {
            builders.Reverse();
        }

        builders.ForEach(build => build());
        // Comes after all groups exist, as the manager has to find them.
        manager.RunPlacementGroups();
        return (rig, manager);
    }

    [Fact]
    public void Every_active_group_is_placed_from_the_game_s_seed_whatever_their_order_and_the_supplies_group_is_counted()
    {
        var (rig, manager) = Prepare(reversed: false);
        var (reversedRig, _) = Prepare(reversed: true);

        // Compares the placements in full, items and points alike.
        Assert.Equal(rig.Placed(), reversedRig.Placed());
        // Counts the six supplies although none was placed; the two truck items are not in the
        // number.
        Assert.Equal(6, manager.numberSupplies);
        var placed = rig.Placed();
        Assert.Equal(4, placed.Count(p => p.Contains("p/", StringComparison.Ordinal)));
        Assert.Equal(4, placed.Count(p => p.Contains("m/", StringComparison.Ordinal)));
        Assert.Equal(2, placed.Count(p => p.StartsWith("Garage ", StringComparison.Ordinal)));
        Assert.DoesNotContain(placed, p => p.StartsWith("Spot ", StringComparison.Ordinal) || p.StartsWith("Dock ", StringComparison.Ordinal));
        // The warning carries the seed and the group's name.
        Assert.Contains(rig.Log.Entries, e => e == new LogEntry(LogLevel.Warning, "77: Truck Items", 0));
        // The object without the component is reported, and the other groups are still placed.
        Assert.Contains(rig.Log.Errors, e => e.Message == "The object Old Spawner has the tag Spawner but no Spawner component");
    }
}
