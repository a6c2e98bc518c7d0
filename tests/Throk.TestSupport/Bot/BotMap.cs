using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game.Interaction;
using Throk.Game.Placement;

namespace Throk.TestSupport.Bot;

/// <summary>
/// What the bot knows of the night, as a player who knows the level would: the level's
/// layout (its doors and what each key's name opens, the places where keys and items can
/// lie, its gates), and what it has seen and found. Which key lies where it learns only
/// by looking: a place counts as seen once its eyes have had a clear line to it from near.
/// </summary>
public sealed class BotMap
{
    /// <summary>How near the eyes must come to a place to see what lies there, in metres.</summary>
    private const float SightRange = 7f;

    private readonly EngineContext _engine;

    public BotMap(EngineContext engine)
    {
        _engine = engine;
        foreach (var group in engine.Scenes.FindAllWithTag("Spawner").Select(g => g.GetComponent<Spawner>()).OfType<Spawner>())
        {
            var places = group.itemsSpawners.OfType<GameObject>()
                .Concat(group.keysSpawners.OfType<GameObject>())
                .Append(group.firstKey)
                .OfType<GameObject>();
            foreach (var place in places.Where(p => Places.All(known => known.Spot != p)))
            {
                Places.Add(new Place(place));
            }
        }

        // The level's locks, read as the level is laid out: a key's name says which door it opens.
        foreach (var lockOn in engine.Scenes.FindComponents<LockedByKey>(includeInactive: true))
        {
            var key = BaseName(lockOn.keyToUnlock);
            if (!DoorsByKey.TryGetValue(key, out var doors))
            {
                DoorsByKey[key] = doors = [];
            }

            doors.Add(new Door(lockOn.GameObject, DoorwayOf(engine, lockOn.GameObject)));
        }
    }

    public List<Place> Places { get; } = [];

    public Dictionary<string, List<Door>> DoorsByKey { get; } = new(StringComparer.Ordinal);

    /// <summary>The base names of what the bot has found ("You've found : " told it).</summary>
    public HashSet<string> Carried { get; } = new(StringComparer.Ordinal);

    /// <summary>Things the bot gave up on for now (out of reach of its hand): tried again once a door opens.</summary>
    public HashSet<GameObject> OutOfReach { get; } = [];

    private NavMesh Mesh => _engine.GetSystem<NavigationSystem>().Mesh!;

    /// <summary>The base name of a scene object's or key's name: the part before the first comma.</summary>
    public static string BaseName(string name) => name.Split(',')[0];

    /// <summary>Looks round from <paramref name="eyes"/>: every place near enough, with nothing solid in between, is seen.</summary>
    public void LookAround(Vector3 eyes)
    {
        var physics = _engine.GetSystem<PhysicsWorld>();
        foreach (var place in Places)
        {
            if (place.Seen)
            {
                continue;
            }

            var at = place.Spot.Transform.Position;
            var to = at - eyes;
            var distance = to.Length();
            if (distance > SightRange)
            {
                continue;
            }

            if (distance > 0.01f && physics.Raycast(eyes, to / distance, out var hit, distance) && hit.Distance < distance - 0.35f && !IsUnder(hit.GameObject, place.Spot))
            {
                continue;
            }

            place.Seen = true;
            BotTrace.Write(() => $"saw {place.Spot.Name} from {eyes}: {string.Join(", ", place.Spot.Transform.Children.Select(c => c.GameObject.Name))}");
            place.Items.AddRange(place.Spot.Transform.Children.Select(c => c.GameObject).Where(c => c.ActiveInHierarchy));
        }
    }

    /// <summary>What has been seen lying about and not taken yet.</summary>
    public IEnumerable<GameObject> SeenLying() =>
        Places.SelectMany(p => p.Items).Where(i => !i.IsDestroyed && i.ActiveInHierarchy);

    private static bool IsUnder(GameObject hit, GameObject place)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == place)
            {
                return true;
            }
        }

        return false;
    }

    private static NavDoor? DoorwayOf(EngineContext engine, GameObject door) =>
        engine.Scenes.FindComponents<DoorPassage>(includeInactive: true).FirstOrDefault(p => p.door?.GameObject == door)?.GameObject.GetComponent<NavDoor>();

    /// <summary>A place where a key or an item may lie, and what the bot saw there.</summary>
    public sealed class Place(GameObject spot)
    {
        public GameObject Spot { get; } = spot;

        public bool Seen { get; set; }

        /// <summary>Walks toward it that did not get there.</summary>
        public int Tries { get; set; }

        public List<GameObject> Items { get; } = [];
    }

    /// <summary>
    /// A locked door of the level and its doorway on the mesh (open or shut, as one sees); a
    /// leaf without a doorway of its own (the second leaf of a gate) is open once it has
    /// swung or slid away from where it hung at the start.
    /// </summary>
    public sealed record Door(GameObject Leaf, NavDoor? Doorway)
    {
        private readonly Quaternion _shut = Leaf.Transform.Rotation;
        private readonly Vector3 _shutAt = Leaf.Transform.Position;

        public bool IsOpen => Doorway?.IsOpen
            ?? (Rotations.Angle(_shut, Leaf.Transform.Rotation) > 20f || Vector3.Distance(_shutAt, Leaf.Transform.Position) > 0.5f);
    }
}
