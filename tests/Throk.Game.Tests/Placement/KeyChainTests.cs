/*
 * Tests the key chains that a spawner group lays: the first key goes to firstKey, and the part of
 * its name after the comma names the point of the next key, up to a final key at the last point.
 * PlacementRig builds the levels, and AssertChain checks the links of a finished chain. The tests
 * cover repeatable layouts, retries after a dead end, keys and points that share a name, and
 * broken data. Failed attempts are counted through the log lines that KeyProbe writes when a
 * placed copy wakes or is destroyed.
 */
using Throk.Engine.Core;
using Throk.Game.Placement;

namespace Throk.Game.Tests.Placement;

public sealed class KeyChainTests
{
    private static readonly string[] Finals = ["Hotel Keys", "Boat Key"];

    /// <summary>The keys of the chain follow one another: each lies where the one before says.</summary>
    private static void AssertChain(Spawner group, int length)
    {
        // The list must be in chain order, and the length at least 1, since the first key is read
        // without a check.
        var keys = group.KeysPlaced;
        Assert.Equal(length, keys.Count);
        Assert.All(keys, k => Assert.True(k.IsAlive));
        Assert.Same(group.firstKey, keys[0].Transform.Parent!.GameObject);
        for (var i = 1; i < keys.Count; i++)
        {
            // For "a1,B" TruncateName gives "B", which must be the name of the next key's parent.
            Assert.Equal(Spawner.TruncateName(keys[i - 1].Name), keys[i].Transform.Parent!.GameObject.Name);
        }

        Assert.Equal(keys.Count, keys.Select(k => k.Name).Distinct().Count());
    }

    [Fact]
    public void Every_seed_gives_a_complete_chain_and_the_same_seed_gives_the_same_one_again()
    {
        var layouts = new HashSet<string>();
        for (var seed = 0; seed <= 122; seed++)
        {
            var rig = new PlacementRig();
            var group = rig.ChainGroup();
            group.SpawnAllItems(seed);

            AssertChain(group, 4);
            Assert.Contains(group.KeysPlaced[3].Name, Finals);
            Assert.Equal(0f, group.KeysPlaced[3].Transform.LocalPosition.Length());
            // The seed is logged before the first key wakes, otherwise a probe line would be the
            // first entry.
            Assert.Equal(rig.Log.Entries[0], new LogEntry(LogLevel.Warning, seed + ": Prison Keys", 0));

            // A continued game prepares a fresh scene from the stored seed.
            var again = new PlacementRig();
            again.ChainGroup().SpawnAllItems(seed);
            Assert.Equal(rig.Placed(), again.Placed());
            // The sorted paths joined into one string identify a layout, so the set keeps one
            // entry per different layout.
            layouts.Add(string.Join(" ", rig.Placed()));
        }

        // Two choices at B, two at C and two final keys: the seed decides among all of them.
        // (Seeds 31 and 40 come back to a seed they had tried in their retries: they still end complete.)
        Assert.Equal(8, layouts.Count);
    }

    [Fact]
    public void A_dead_end_removes_only_the_keys_of_its_attempt_and_the_chain_starts_again_at_the_first_key()
    {
        // Counts seeds with at least one failed attempt, not the attempts themselves.
        var deadEnds = 0;
        for (var seed = 0; seed <= 122; seed++)
        {
            var rig = new PlacementRig();
            var group = rig.ChainGroup();

            // An object that looks like a key of the dead end but was not placed by the chain.
            var decoy = rig.Engine.CreateObject("a2,D", group.firstKey!.Transform);
            group.SpawnKeys(seed);

            // Four copies belong to the finished chain and the rest to failed attempts. With 6
            // awake lines, 2 keys must be gone, and already by now, as no frame is stepped in
            // between.
            var created = rig.ProbeLines("awake");
            if (created > 4)
            {
                deadEnds++;
                Assert.Equal(created - 4, rig.ProbeLines("gone"));
            }

            AssertChain(group, 4);
            Assert.True(decoy.IsAlive);
            // Under A only the decoy and the first key of the successful attempt may remain.
            Assert.Equal(new[] { "A/a2,D", $"A/{group.KeysPlaced[0].Name}" }.Order(StringComparer.Ordinal), rig.Placed().Where(p => p.StartsWith("A/", StringComparison.Ordinal)));
        }

        // The upper bound is one below the 123 seeds tried, so at least one seed must also succeed
        // at the first attempt.
        Assert.InRange(deadEnds, 1, 122);
    }

    [Fact]
    public void A_key_already_placed_in_the_attempt_is_never_offered_again()
    {
        // "k,B" lies at A and at B: once placed at A, B can only give "m,C".
        for (var seed = 0; seed <= 122; seed++)
        {
            var rig = new PlacementRig();
            var k = rig.Template("k,B");
            var c = rig.KeyPoint("C", [], [rig.Template("Aircraft Key")]);
            // Holds the same template as A. Placing it here again would lead back to B instead of
            // on to C.
            var b = rig.KeyPoint("B", [k, rig.Template("m,C")]);
            var group = rig.Group("Airport Keys");
            group.firstKey = rig.KeyPoint("A", [k]);
            group.keysSpawners = [b, c];
            group.keysToSpawn = 3;

            group.SpawnKeys(seed);

            Assert.Equal(["A/k,B", "B/m,C", "C/Aircraft Key"], rig.Placed());
        }
    }

    [Fact]
    public void When_two_spawn_points_bear_the_name_a_key_gives_the_later_one_in_the_list_takes_the_next_key()
    {
        // Each point offers a single key, so the seed has no influence, and "y,Safe" can only come
        // from the second drawer.
        var rig = new PlacementRig();
        var firstDrawer = rig.KeyPoint("Drawer", [rig.Template("x,Safe")]);
        var secondDrawer = rig.KeyPoint("Drawer", [rig.Template("y,Safe")]);
        var group = rig.Group("Hotel Keys");
        group.firstKey = rig.KeyPoint("Desk", [rig.Template("a,Drawer")]);
        group.keysSpawners = [firstDrawer, secondDrawer, rig.KeyPoint("Safe", [], [rig.Template("Hotel Keys")])];
        group.keysToSpawn = 3;

        group.SpawnKeys(12);

        Assert.Equal(["Desk/a,Drawer", "Drawer/y,Safe", "Safe/Hotel Keys"], rig.Placed());
        Assert.Same(secondDrawer, group.KeysPlaced[1].Transform.Parent!.GameObject);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_level_where_every_attempt_is_a_dead_end_stops_retrying_and_leaves_no_key()
    {
        var rig = new PlacementRig();
        var d = rig.KeyPoint("D", [], [rig.Template("Boat Key")]);
        var group = rig.Group("Harbour Keys");
        group.firstKey = rig.KeyPoint("A", [rig.Template("a,D")]);
        // B and C only bring the list to the three points that a chain of four keys needs; no key
        // leads to them. D has final keys only, so it cannot supply the second key of four.
        group.keysSpawners = [rig.KeyPoint("B", []), rig.KeyPoint("C", []), d];
        group.keysToSpawn = 4;
        group.itemsSpawners = rig.ItemPoints("Shelf ", 1);
        group.itemsToSpawn = [rig.Template("Gasoline")];

        group.SpawnAllItems(40);

        Assert.Contains(rig.Log.Errors, e => e.Message == "The spawner group Harbour Keys finds no complete chain of keys: every try ends in a dead end");
        Assert.Empty(group.KeysPlaced);
        // The item is still placed after the chain has been given up.
        Assert.Equal(["Shelf 0/Gasoline"], rig.Placed());
        // The game seed is one of the retry seeds: every one of them was tried once.
        Assert.Equal(Spawner.RetrySeeds, rig.ProbeLines("gone"));
    }

    /// <summary>
    /// Unlike a dead end, broken data does not clear the attempt: the keys laid before the fault
    /// stay, as the placedKeys column shows.
    /// </summary>
    [Theory]
    [InlineData("no first key", "The spawner group Broken Keys has no first key point (firstKey) with a KeySpawner", new string[0])]
    [InlineData("first point without normal keys", "/!| La première clé ne possède pas de clés normales à spawner", new string[0])]
    [InlineData("last point without final keys", "Le spawner (B) n'a pas pu spawner de clé", new[] { "A/a,B" })]
    [InlineData("key without a next point", "The key a does not name the point of the next key (spawner group Broken Keys)", new[] { "A/a" })]
    [InlineData("key naming a point not in the group", "There is no key point named Z in the spawner group Broken Keys (key a,Z)", new[] { "A/a,Z" })]
    public void Broken_key_data_is_reported_and_the_rest_of_the_placement_goes_on(string brokenBy, string logged, string[] placedKeys)
    {
        var rig = new PlacementRig();
        var group = rig.Group("Broken Keys");
        // B has neither normal nor final keys, so the chain "a,B" breaks at its second and last
        // key.
        group.keysSpawners = [rig.KeyPoint("B", [])];
        group.keysToSpawn = 2;
        group.itemsSpawners = rig.ItemPoints("Shelf ", 1);
        group.itemsToSpawn = [rig.Template("Gasoline")];
        group.firstKey = brokenBy switch
        {
            "no first key" => null,
            "first point without normal keys" => rig.KeyPoint("A", []),
            "last point without final keys" => rig.KeyPoint("A", [rig.Template("a,B")]),
            "key without a next point" => rig.KeyPoint("A", [rig.Template("a")]),
            _ => rig.KeyPoint("A", [rig.Template("a,Z")]),
        };

        group.SpawnAllItems(7);

        // Looks through messages of any level and needs the whole text to match.
        Assert.Contains(logged, rig.Log.Messages);
        // Placed sorts by ordinal and "A/" comes before "Shelf", so this list is already in order.
        Assert.Equal([.. placedKeys, "Shelf 0/Gasoline"], rig.Placed());
    }
}
