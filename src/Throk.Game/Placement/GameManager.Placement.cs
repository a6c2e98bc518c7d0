using Throk.Game.Placement;

namespace Throk.Game;

/// <summary>The game controller's part in the placement of keys and items.</summary>
public sealed partial class GameManager
{
    /// <summary>Places keys and items from <see cref="seed"/>.</summary>
    private void SpawnItems() => RunPlacementGroups();

    /// <summary>
    /// Runs every active placement group (objects tagged "Spawner", in scene order) with the
    /// game's seed, and counts the energium supplies of the group named with "Supplies".
    /// Each group re-seeds the generator itself, so the order of the groups changes nothing.
    /// </summary>
    internal void RunPlacementGroups()
    {
        foreach (var group in Engine.Scenes.FindAllWithTag("Spawner"))
        {
            var spawner = group.GetComponent<Spawner>();
            if (spawner is null)
            {
                Engine.Log.Error("The object " + group.Name + " has the tag Spawner but no Spawner component");
                continue;
            }

            if (spawner.supplies && group.Name.Contains("Supplies", StringComparison.Ordinal))
            {
                numberSupplies = spawner.itemsToSpawn.Count;
            }

            spawner.SpawnAllItems(seed);
        }
    }
}
