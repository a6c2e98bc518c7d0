using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Game.Placement;

namespace Throk.Game.Tests.Placement;

/// <summary>Writes a line when a placed copy wakes and when it goes, so a test can count the keys of failed attempts.</summary>
public sealed class KeyProbe : Component
{
    protected override void Awake() => Engine.Log.Info("probe awake " + Name);

    protected override void OnDestroy() => Engine.Log.Info("probe gone " + Name);
}

/// <summary>A small level built in code: templates, key spawn points, item spawn points and groups.</summary>
internal sealed class PlacementRig
{
    public PlacementRig() => Host = new HeadlessHost();

    public HeadlessHost Host { get; }

    public EngineContext Engine => Host.Engine;

    public MemoryLogSink Log => Host.Log;

    /// <summary>A template (outside the scene), carrying a probe.</summary>
    public GameObject Template(string name)
    {
        var template = Engine.Scenes.Templates.CreateObject(name);
        template.AddComponent<KeyProbe>();
        return template;
    }

    public GameObject KeyPoint(string name, IEnumerable<GameObject> normal, IEnumerable<GameObject>? finals = null)
    {
        var point = Engine.CreateObject(name);
        var spawner = point.AddComponent<KeySpawner>();
        spawner.keysCanSpawn = [.. normal];
        spawner.keysFinalCanSpawn = [.. finals ?? []];
        return point;
    }

    public List<GameObject?> ItemPoints(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => (GameObject?)Engine.CreateObject(prefix + i)).ToList();

    public Spawner Group(string name, bool supplies = false)
    {
        var holder = Engine.CreateObject(name);
        holder.Tag = "Spawner";
        var group = holder.AddComponent<Spawner>();
        group.supplies = supplies;
        return group;
    }

    /// <summary>Every object of the scene below its spawn point, as "point/object", sorted.</summary>
    public List<string> Placed() =>
        Engine.Scenes.ActiveScene.AllObjects().Where(o => o.Transform.Parent is not null && o.IsAlive).Select(o => o.Path).Order(StringComparer.Ordinal).ToList();

    public int ProbeLines(string word) => Log.Messages.Count(m => m.StartsWith("probe " + word, StringComparison.Ordinal));

    /// <summary>
    /// The chain fixture: first spawn point "A" and points "B", "C", "D"; 4 keys in a chain.
    /// From A the chain goes to B (then C, then D: complete) or straight to D, a dead end
    /// after one key. Two keys to choose from at B and at C, and two final keys at D.
    /// </summary>
    public Spawner ChainGroup(string name = "Prison Keys", string suffix = "")
    {
        GameObject Key(string n) => Template(n + suffix);
        var b = KeyPoint("B" + suffix, [Key("b1,C"), Key("b2,C")]);
        var c = KeyPoint("C" + suffix, [Key("c1,D"), Key("c2,D")]);
        var d = KeyPoint("D" + suffix, [], [Template("Hotel Keys"), Template("Boat Key")]);
        var a = KeyPoint("A" + suffix, [Key("a1,B"), Key("a2,D")]);
        var group = Group(name);
        group.firstKey = a;
        group.keysSpawners = [b, c, d];
        group.keysToSpawn = 4;
        return group;
    }
}
