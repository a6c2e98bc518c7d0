/*
 * Tests how a spawner group lays its items on item spawn points. Each test builds a small level
 * with PlacementRig, fills the group's lists, calls SpawnAllItems or SpawnItems with a seed and
 * reads the result back as sorted "point/object" paths. One test covers a supplies group with
 * enough points and with too few; the other replays the random draws by hand and compares the
 * outcome.
 */
using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Game.Tests.Placement;

public sealed class ItemPlacementTests
{
    /// <summary>
    /// Five supplies on 8 points leave 3 empty; on 4 points one is missing. The -1 marks the case
    /// where nothing may be placed, not even the four that would fit.
    /// </summary>
    [Theory]
    [InlineData(8, 3)]
    [InlineData(4, -1)]
    public void Supplies_are_numbered_in_placement_order_and_too_few_spawn_points_place_none(int points, int emptyPoints)
    {
        var rig = new PlacementRig();
        var supply = rig.Template("Supply");
        var group = rig.Group("Energium Supplies", supplies: true);
        group.itemsSpawners = rig.ItemPoints("Spot ", points);
        group.itemsToSpawn = [supply, supply, supply, supply, supply];

        // Key fields filled in on a supplies group are ignored.
        group.firstKey = rig.KeyPoint("A", [rig.Template("a,B")]);
        group.keysSpawners = [rig.KeyPoint("B", [], [rig.Template("Hotel Keys")])];
        group.keysToSpawn = 2;

        group.SpawnAllItems(58);

        var placed = rig.Placed();
        Assert.DoesNotContain(placed, p => p.StartsWith("A/", StringComparison.Ordinal) || p.StartsWith("B/", StringComparison.Ordinal));
        if (emptyPoints < 0)
        {
            Assert.Empty(placed);
            Assert.Contains(rig.Log.Warnings, w => w.Message == "/!| il manque au moins 1 spawners d'item sur le PartieSpawner Energium Supplies");
        }
        else
        {
            // The seed picks the point, so only the part after the slash is compared; the numbers
            // 0 to 4 must each appear once.
            Assert.Equal(["Supply,0", "Supply,1", "Supply,2", "Supply,3", "Supply,4"], placed.Select(p => p.Split('/')[1]).Order(StringComparer.Ordinal));
            Assert.Equal(emptyPoints, group.itemsSpawners.Count(p => p!.Transform.ChildCount == 0));
        }

        // The editor lists stay as the designer left them.
        Assert.Equal(points, group.itemsSpawners.Count);
        Assert.Equal(5, group.itemsToSpawn.Count);
    }

    [Fact]
    public void Items_go_where_the_draws_say_spawn_point_first_and_only_names_with_Supply_get_their_number()
    {
        for (var seed = 0; seed <= 30; seed++)
        {
            var rig = new PlacementRig();
            var truckKey = rig.Template("Truck Key");
            truckKey.Transform.LocalPosition = new Vector3(5, 5, 5);
            truckKey.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
            truckKey.Transform.LocalScale = new Vector3(2, 2, 2);
            List<GameObject?> items = [truckKey, rig.Template("Gasoline"), rig.Template("Supply"), rig.Template("Big Supply Crate")];
            var points = rig.ItemPoints("Shelf ", 6);
            points[2]!.Transform.Position = new Vector3(10, 0, 3);
            // A turned point tells a kept local rotation from a kept world rotation, on the seeds
            // that put the truck key on this shelf.
            points[2]!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
            var group = rig.Group("Truck Items");
            group.itemsSpawners = points;
            group.itemsToSpawn = items;

            group.SpawnItems(seed);

            // The same draws by hand: a spawn point, then an item, for each item in turn.
            var random = new SharedRandom(seed);
            var free = points.ToList();
            var left = items.ToList();
            var expected = new List<string>();
            for (var i = 0; i < 4; i++)
            {
                // Both draws come from one random sequence, so swapping them would change the
                // layout. The ranges shrink as entries are removed: 6, 5, 4, 3 points and 4, 3, 2,
                // 1 items.
                var c = random.Range(0, free.Count);
                var k = random.Range(0, left.Count);
                var name = left[k]!.Name;
                // The number counts all items placed so far, not just supplies: "Supply" drawn
                // third becomes "Supply,2" even after two other items.
                expected.Add(free[c]!.Name + "/" + (name.Contains("Supply", StringComparison.Ordinal) ? name + "," + i : name));
                free.RemoveAt(c);
                left.RemoveAt(k);
            }

            Assert.Equal(expected.Order(StringComparer.Ordinal), rig.Placed());

            // Templates lie outside the scene, so this finds the placed copy. Its position is
            // reset to the point's origin, while the template's rotation and scale stay.
            var key = rig.Engine.Scenes.Find("Truck Key")!;
            Assert.Equal(Vector3.Zero, key.Transform.LocalPosition);
            Assert.Equal(truckKey.Transform.LocalRotation, key.Transform.LocalRotation);
            Assert.Equal(truckKey.Transform.LocalScale, key.Transform.LocalScale);
        }
    }
}
