using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Game.Placement;

/// <summary>
/// A placement group, on an object tagged "Spawner": it lays a chain of keys over its key
/// spawn points (the first at <see cref="firstKey"/>, each key naming the spawn point of the
/// next, a final key last) and deals its loose items out over its item spawn points.
/// Everything is drawn from the shared generator re-seeded with the game's seed, so a
/// continued game finds everything where it was. Empty slots (null) in the lists are skipped.
/// </summary>
public sealed class Spawner : Component, IContentChecked
{
    /// <summary>Retry seeds are drawn from 0 to this bound, excluded.</summary>
    public const int RetrySeeds = 150;

    /// <summary>The group places loose items only (no key chain).</summary>
    public bool supplies;

    /// <summary>The key spawn point (with a <see cref="KeySpawner"/>) that receives the first key.</summary>
    public GameObject? firstKey;

    /// <summary>The key spawn points of the chain, each with a <see cref="KeySpawner"/>.</summary>
    public List<GameObject?> keysSpawners = [null];

    /// <summary>Keys in a complete chain, the first included.</summary>
    public int keysToSpawn;

    /// <summary>Spawn points for loose items.</summary>
    public List<GameObject?> itemsSpawners = [];

    /// <summary>Templates of the loose items, one copy of each entry placed.</summary>
    public List<GameObject?> itemsToSpawn = [];

    // The key templates placed in the current attempt, in order; the chain reads its last one.
    private List<GameObject> keysSpawned = [];

    // The key objects of the current attempt, removed when it ends in a dead end.
    private readonly List<GameObject> _keysPlaced = [];

    // Seeds of the attempts since the chain was asked for. An attempt depends on its seed
    // alone, so a retry seed seen before would lead through the same dead ends again.
    private readonly HashSet<int> _seedsTried = [];
    private bool _retrying;

    /// <summary>The key templates of the current attempt, in placement order.</summary>
    public IReadOnlyList<GameObject> KeysSpawned => keysSpawned;

    /// <summary>The key objects of the current attempt, in placement order.</summary>
    public IReadOnlyList<GameObject> KeysPlaced => _keysPlaced;

    /// <summary>The second comma-separated field of a name (the next key's spawn point), or null when there is none.</summary>
    public static string? TruncateName(string fullName)
    {
        var fields = fullName.Split(',');
        return fields.Length > 1 ? fields[1] : null;
    }

    /// <summary>The whole placement of the group: its key chain, then its loose items.</summary>
    public void SpawnAllItems(int seed)
    {
        Engine.Log.Warning(seed + ": " + GameObject.Name);
        SpawnKeys(seed);
        SpawnItems(seed);
    }

    /// <summary>Builds the key chain from <paramref name="seed"/>; a dead end is removed and retried from a new seed.</summary>
    public void SpawnKeys(int seed)
    {
        if (supplies)
        {
            return;
        }

        if (!_retrying)
        {
            _seedsTried.Clear();
        }

        _seedsTried.Add(seed);
        Engine.Random.InitState(seed);
        keysSpawned = [];
        _keysPlaced.Clear();

        var first = firstKey?.GetComponent<KeySpawner>();
        if (firstKey is null || first is null)
        {
            Engine.Log.Error("The spawner group " + GameObject.Name + " has no first key point (firstKey) with a KeySpawner");
            return;
        }

        var firstCandidates = Unused(first.keysCanSpawn);
        if (firstCandidates.Count == 0)
        {
            Engine.Log.Error("/!| La première clé ne possède pas de clés normales à spawner");
            return;
        }

        SpawnARandom(firstCandidates, firstKey);

        for (var pass = 0; pass < keysSpawners.Count; pass++)
        {
            var target = NextKeySpawnPoint();
            if (target is null)
            {
                return;
            }

            var point = target.GetComponent<KeySpawner>()!;
            var normal = Unused(point.keysCanSpawn);
            if (normal.Count > 0)
            {
                SpawnARandom(normal, target);
                continue;
            }

            // No normal key is left here: right only where the next key is the last one.
            if (keysSpawned.Count == keysToSpawn || keysSpawned.Count + 1 == keysToSpawn)
            {
                var finals = Unused(point.keysFinalCanSpawn);
                if (finals.Count == 0)
                {
                    // Every later pass would come back here and fail the same way.
                    Engine.Log.Warning("Le spawner (" + target.Name + ") n'a pas pu spawner de clé");
                    return;
                }

                SpawnARandom(finals, target);
                continue;
            }

            DeleteAllKeys();
            return;
        }
    }

    /// <summary>Deals the loose items out from <paramref name="seed"/>, one per randomly chosen spawn point.</summary>
    public void SpawnItems(int seed)
    {
        var free = WithoutEmptySlots(itemsSpawners, nameof(itemsSpawners));
        var left = WithoutEmptySlots(itemsToSpawn, nameof(itemsToSpawn));
        Engine.Random.InitState(seed);
        var count = left.Count;
        if (free.Count < count)
        {
            Engine.Log.Warning("/!| il manque au moins " + (count - free.Count) + " spawners d'item sur le PartieSpawner " + GameObject.Name);
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var c = Engine.Random.Range(0, free.Count);
            var k = Engine.Random.Range(0, left.Count);
            var item = left[k];

            // Supplies are told apart by their number in the group (the saved game keeps which were taken).
            var name = item.Name.Contains("Supply", StringComparison.Ordinal) ? item.Name + "," + i : item.Name;
            Place(item, free[c], name);
            left.RemoveAt(k);
            free.RemoveAt(c);
        }
    }

    /// <summary>Places one of <paramref name="candidates"/>, drawn at random, under <paramref name="parent"/>.</summary>
    public GameObject SpawnARandom(List<GameObject> candidates, GameObject parent)
    {
        var k = Engine.Random.Range(0, candidates.Count);
        var template = candidates[k];
        var key = Place(template, parent, template.Name);
        keysSpawned.Add(template);
        _keysPlaced.Add(key);
        return key;
    }

    /// <summary>Removes the keys of a failed attempt and builds the chain again from a seed drawn now.</summary>
    public void DeleteAllKeys()
    {
        foreach (var key in _keysPlaced)
        {
            if (key.IsAlive)
            {
                key.DestroyNow();
            }
        }

        _keysPlaced.Clear();
        keysSpawned = [];
        if (_seedsTried.Count(s => s is >= 0 and < RetrySeeds) == RetrySeeds)
        {
            Engine.Log.Error("The spawner group " + GameObject.Name + " finds no complete chain of keys: every try ends in a dead end");
            return;
        }

        // A seed tried already would lead round the same dead ends for ever: the next draw
        // of the generator is taken instead, as reproducible as the first.
        int next;
        do
        {
            next = Engine.Random.Range(0, RetrySeeds);
        }
        while (_seedsTried.Contains(next));

        var outer = _retrying;
        _retrying = true;
        try
        {
            SpawnKeys(next);
        }
        finally
        {
            _retrying = outer;
        }
    }

    public IEnumerable<string> CheckContent()
    {
        if (GameObject.Tag != "Spawner")
        {
            yield return $"a Spawner runs only on an object tagged \"Spawner\", and this one is tagged \"{GameObject.Tag}\"";
        }

        if (!supplies)
        {
            foreach (var problem in CheckChain())
            {
                yield return problem;
            }
        }

        for (var i = 0; i < itemsSpawners.Count; i++)
        {
            if (itemsSpawners[i] is null)
            {
                yield return $"itemsSpawners[{i}] is empty";
            }
        }

        for (var i = 0; i < itemsToSpawn.Count; i++)
        {
            if (itemsToSpawn[i] is null)
            {
                yield return $"itemsToSpawn[{i}] is empty";
            }
        }

        if (itemsToSpawn.Count > itemsSpawners.Count)
        {
            yield return $"{itemsToSpawn.Count} items to place (itemsToSpawn) but only {itemsSpawners.Count} spawn points (itemsSpawners): no item would be placed";
        }
    }

    /// <summary>What the chain needs: spawn points with a <see cref="KeySpawner"/>, and normal keys that name one of them.</summary>
    private IEnumerable<string> CheckChain()
    {
        var points = new List<GameObject>();
        if (firstKey is null)
        {
            yield return "firstKey is not set (a group with a key chain needs its first spawn point)";
        }
        else if (firstKey.GetComponent<KeySpawner>() is null)
        {
            yield return $"firstKey \"{firstKey.Path}\" has no KeySpawner";
        }
        else
        {
            points.Add(firstKey);
        }

        // One pass per entry places one key after the first: fewer entries cut the chain short.
        if (keysSpawners.Count < keysToSpawn - 1)
        {
            yield return $"keysSpawners holds {keysSpawners.Count} spawn points, but a chain of {keysToSpawn} keys (keysToSpawn) needs {keysToSpawn - 1}";
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < keysSpawners.Count; i++)
        {
            var point = keysSpawners[i];
            if (point is null)
            {
                yield return $"keysSpawners[{i}] is empty";
                continue;
            }

            names.Add(point.Name);
            if (point.GetComponent<KeySpawner>() is null)
            {
                yield return $"keysSpawners[{i}] \"{point.Path}\" has no KeySpawner";
            }
            else
            {
                points.Add(point);
            }
        }

        foreach (var point in points.Distinct())
        {
            foreach (var key in point.GetComponent<KeySpawner>()!.keysCanSpawn)
            {
                if (key is null)
                {
                    continue;
                }

                var next = TruncateName(key.Name);
                if (next is null)
                {
                    yield return $"the key \"{key.Name}\" at \"{point.Path}\" names no next spawn point (\"base name,spawn point\")";
                }
                else if (!names.Contains(next))
                {
                    yield return $"the key \"{key.Name}\" at \"{point.Path}\" names the spawn point \"{next}\", which is not in keysSpawners";
                }
            }
        }
    }

    /// <summary>The spawn point where the last key placed says the next one lies; null (and a log line if the chain is short) when it names none.</summary>
    private GameObject? NextKeySpawnPoint()
    {
        var last = keysSpawned[^1];
        var complete = keysSpawned.Count >= keysToSpawn;
        var next = TruncateName(last.Name);
        if (next is null)
        {
            if (!complete)
            {
                Engine.Log.Error("The key " + last.Name + " does not name the point of the next key (spawner group " + GameObject.Name + ")");
            }

            return null;
        }

        GameObject? target = null;
        foreach (var point in keysSpawners)
        {
            if (point is not null && point.Name == next)
            {
                target = point;
            }
        }

        if (target is null)
        {
            if (!complete)
            {
                Engine.Log.Error("There is no key point named " + next + " in the spawner group " + GameObject.Name + " (key " + last.Name + ")");
            }

            return null;
        }

        if (target.GetComponent<KeySpawner>() is null)
        {
            Engine.Log.Error("The key point " + target.Name + " has no KeySpawner (spawner group " + GameObject.Name + ")");
            return null;
        }

        return target;
    }

    /// <summary>The templates of a list not yet placed in this attempt, in list order.</summary>
    private List<GameObject> Unused(List<GameObject?> templates)
    {
        var unused = new List<GameObject>();
        foreach (var template in templates)
        {
            if (template is not null && !keysSpawned.Contains(template))
            {
                unused.Add(template);
            }
        }

        return unused;
    }

    private List<GameObject> WithoutEmptySlots(List<GameObject?> list, string field)
    {
        var filled = list.OfType<GameObject>().ToList();
        if (filled.Count < list.Count)
        {
            Engine.Log.Warning((list.Count - filled.Count) + " empty entries in " + field + " of the spawner group " + GameObject.Name);
        }

        return filled;
    }

    /// <summary>A copy of <paramref name="template"/> at the origin of <paramref name="parent"/>, turned and scaled as the template is.</summary>
    private GameObject Place(GameObject template, GameObject parent, string name)
    {
        var copy = Engine.Instantiate(template, parent.Transform, position: parent.Transform.Position);
        copy.Name = name;
        copy.Transform.LocalPosition = Vector3.Zero;
        return copy;
    }
}
