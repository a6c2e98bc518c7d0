using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Game.Interaction;
using Throk.Game.Placement;
using Throk.Game.Tests.Player;

namespace Throk.Game.Tests.Placement;

/// <summary>
/// The key chains of the real level, for every seed a new game can draw: each group lays its
/// whole chain, and a player who picks up whatever lies within reach and opens what the keys
/// open gets every key and item and every locked door, so no game is ever stuck behind a door
/// whose key lies beyond it. Reach is the navigation mesh's: with the key-locked doors shut
/// and every other door, gate and hatch open (codes, switches and the electricity are other
/// puzzles), a spot is in reach when its ground is on the island of the player's cell.
/// </summary>
public sealed class LevelChainTests
{
    public const int NewGameSeeds = 123;

    /// <summary>How far a key may lie from the ground the player stands on (a desk, a bunk, a shelf).</summary>
    private const float ArmsLength = 1.5f;

    [Fact]
    public void Every_seed_lays_every_chain_whole_and_every_key_lies_in_reach_before_its_door()
    {
        var level = new Level(withGameManager: false);
        var engine = level.Engine;
        var mesh = engine.GetSystem<NavigationSystem>().Mesh!;
        var groups = engine.Scenes.FindAllWithTag("Spawner").Select(g => g.GetComponent<Spawner>()!).ToList();
        var chains = groups.Where(g => !g.supplies).ToList();
        Assert.Equal(["Airport Keys", "Harbour Keys", "Museum Keys", "Prison Keys"], chains.Select(g => g.Name).Order(StringComparer.Ordinal));

        var locks = engine.Scenes.FindComponents<LockedByKey>(includeInactive: true)
            .Select(l => (Key: l.keyToUnlock, Door: l.GameObject.Path, Doorway: DoorwayOf(engine, l.GameObject))).ToList();
        foreach (var name in mesh.DoorwayNames)
        {
            mesh.SetDoorwayOpen(name, !locks.Any(l => l.Doorway == name));
        }

        var start = mesh.FindNearest(level.Feet).Polygon;
        var problems = new List<string>();
        for (var seed = 0; seed < NewGameSeeds; seed++)
        {
            var placed = new List<GameObject>();
            foreach (var group in groups)
            {
                group.SpawnAllItems(seed);
                placed.AddRange(group.KeysPlaced);
                placed.AddRange(group.itemsSpawners.OfType<GameObject>().SelectMany(p => p.Transform.Children.Select(c => c.GameObject)));
                if (!group.supplies)
                {
                    var names = string.Join(" > ", group.KeysPlaced.Select(k => k.Name));
                    if (group.KeysPlaced.Count != group.keysToSpawn || Spawner.TruncateName(group.KeysPlaced[^1].Name) is not null)
                    {
                        problems.Add($"seed {seed}: {group.Name} laid {names}, not {group.keysToSpawn} keys ending in a final key");
                    }
                }
            }

            problems.AddRange(Unreachable(engine, mesh, start, placed, locks).Select(p => $"seed {seed}: {p}"));
            foreach (var name in locks.Select(l => l.Doorway).OfType<string>())
            {
                mesh.SetDoorwayOpen(name, false);
            }

            placed.ForEach(p => p.DestroyNow());
        }

        Assert.Empty(problems);
    }

    /// <summary>
    /// Plays the game's keys out: takes everything in reach, opens the doors of the keys taken
    /// (the bunker's once the electricity bridge is in reach), and again until nothing changes.
    /// What is still left then is the fault.
    /// </summary>
    private static IEnumerable<string> Unreachable(EngineContext engine, NavMesh mesh, int start, List<GameObject> placed,
        List<(string Key, string Door, string? Doorway)> locks)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var opened = new HashSet<string>(StringComparer.Ordinal);
        var bridge = engine.Scenes.Find(LockedByKey.ElectricityBridge);
        for (var changed = true; changed;)
        {
            changed = false;
            foreach (var thing in placed.Where(p => !taken.Contains(p.Name) && InReach(mesh, start, p.Transform.Position)))
            {
                changed = taken.Add(thing.Name) || changed;
            }

            if (bridge is not null && InReach(mesh, start, bridge.Transform.Position))
            {
                taken.Add(LockedByKey.ElectricityBridge);
            }

            foreach (var (key, door, doorway) in locks.Where(l => taken.Contains(l.Key) && !opened.Contains(l.Door)))
            {
                opened.Add(door);
                changed = true;
                if (doorway is not null)
                {
                    mesh.SetDoorwayOpen(doorway, true);
                }
            }
        }

        foreach (var thing in placed.Where(p => !taken.Contains(p.Name)))
        {
            yield return $"{thing.Name} at {thing.Transform.Parent!.GameObject.Path} is never reached";
        }

        foreach (var (key, door, _) in locks.Where(l => !opened.Contains(l.Door)))
        {
            yield return $"{door} stays locked: {key} is never taken";
        }
    }

    private static bool InReach(NavMesh mesh, int start, Vector3 spot)
    {
        var ground = mesh.FindNearest(spot);
        if (ground.Polygon < 0 || !mesh.IsPassable(ground.Polygon))
        {
            return false;
        }

        var flat = new Vector2(ground.Point.X - spot.X, ground.Point.Z - spot.Z);
        // Islands are labelled again as doors open, so the start's island is read each time.
        return mesh.Polygons[ground.Polygon].Island == mesh.Polygons[start].Island && flat.Length() <= ArmsLength && MathF.Abs(ground.Point.Y - spot.Y) < 2f;
    }

    /// <summary>The navigation doorway that the door's frame keeps in step with it.</summary>
    private static string? DoorwayOf(EngineContext engine, GameObject door) =>
        engine.Scenes.FindComponents<DoorPassage>(includeInactive: true).FirstOrDefault(p => p.door?.GameObject == door)?.GameObject.GetComponent<NavDoor>()?.DoorwayName;
}
