/*
 * Runs CheckContent on a sound chain group, which must give no messages, and then on one group
 * that carries many faults at once. The messages are compared as a whole list, so their wording,
 * number and order are all fixed here.
 */
namespace Throk.Game.Tests.Placement;

/// <summary>The content check tells the designer what would break a group before the game runs it.</summary>
public sealed class SpawnerCheckTests
{
    [Fact]
    public void A_sound_group_passes_and_every_break_in_a_chain_or_item_list_is_named()
    {
        var rig = new PlacementRig();
        Assert.Empty(rig.ChainGroup().CheckContent());

        var group = rig.Group("Museum Keys");
        group.GameObject.Tag = "Untagged";
        // Only the last two keys are at fault: "Stairs" is in the list below, so the first key's
        // name passes although that point has no KeySpawner.
        var gallery = rig.KeyPoint("Gallery", [rig.Template("Gallery Key,Stairs"), rig.Template("Note"), rig.Template("Crypt Key,Crypt")]);
        group.firstKey = gallery;
        // The empty entry still counts towards the 3 points. Gallery is also firstKey, yet its
        // keys are reported once.
        group.keysSpawners = [null, gallery, rig.Engine.CreateObject("Stairs")];
        group.keysToSpawn = 5;
        group.itemsSpawners = [rig.Engine.CreateObject("Plinth")];
        group.itemsToSpawn = [rig.Template("Mysterious Password"), null];

        Assert.Equal(
            [
                "a Spawner runs only on an object tagged \"Spawner\", and this one is tagged \"Untagged\"",
                "keysSpawners holds 3 spawn points, but a chain of 5 keys (keysToSpawn) needs 4",
                "keysSpawners[0] is empty",
                "keysSpawners[2] \"Stairs\" has no KeySpawner",
                "the key \"Note\" at \"Gallery\" names no next spawn point (\"base name,spawn point\")",
                "the key \"Crypt Key,Crypt\" at \"Gallery\" names the spawn point \"Crypt\", which is not in keysSpawners",
                "itemsToSpawn[1] is empty",
                "2 items to place (itemsToSpawn) but only 1 spawn points (itemsSpawners): no item would be placed",
            ],
            group.CheckContent());
    }
}
