/*
 * Tests a spawner group that comes from content files instead of code. The constructor writes
 * tags, a material and templates to a temporary folder, and each test then adds the scene through
 * Scene before it opens the folder. One test checks, loads and installs the content and runs the
 * group; the other only runs the content check on a broken scene. Dispose removes the folder.
 */
using Throk.Engine.Content;
using Throk.Engine.Hosting;
using Throk.Game.Game;
using Throk.Game.Placement;

namespace Throk.Game.Tests.Placement;

/// <summary>A group written as the level writes it: templates named "key,next point", spawn points, the group.</summary>
public sealed class SpawnerContentTests : IDisposable
{
    /// <summary>
    /// A new name for each instance keeps tests that run at the same time out of each other's
    /// files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "throk-placement-" + Guid.NewGuid().ToString("N"));

    public SpawnerContentTests()
    {
        Write("tags.jsonc", """{ "tags": ["Spawner"] }""");
        Write("materials/test.jsonc", """{ "materials": { "concrete": {} } }""");
        Write("templates/keys.jsonc", """{ "name": "Gallery Key,Stairs" }""");
        Write("templates/final.jsonc", """{ "name": "Mysterious Key" }""");
        // The raised position lets the test see that placement resets it to zero.
        Write("templates/supply.jsonc", """{ "name": "Supply", "position": [0, 3, 0] }""");
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// The parameter renames both the point and the group's reference to it, but not the key
    /// "Gallery Key,Stairs". With "Stairs Down" the references still resolve and only the key's
    /// target is missing.
    /// </summary>
    private void Scene(string stairsPoint) => Write("scenes/game.jsonc", $$"""
        { "scene": "Game", "objects": [
          { "name": "Museum", "children": [
            { "name": "Gallery", "components": [ { "type": "KeySpawner", "keysCanSpawn": ["template:Gallery Key,Stairs"] } ] },
            { "name": "{{stairsPoint}}", "components": [ { "type": "KeySpawner", "keysCanSpawn": [], "keysFinalCanSpawn": ["template:Mysterious Key"] } ] },
            { "name": "Plinth 0" }, { "name": "Plinth 1" },
          ] },
          { "name": "Museum Keys", "tag": "Spawner", "components": [ { "type": "Spawner",
            "firstKey": "Museum/Gallery", "keysSpawners": ["Museum/{{stairsPoint}}"], "keysToSpawn": 2,
            "itemsSpawners": ["Museum/Plinth 0", "Museum/Plinth 1"], "itemsToSpawn": ["template:Supply"] } ] },
        ] }
        """);

    [Fact]
    public void A_group_from_content_places_its_chain_and_items()
    {
        Scene("Stairs");
        Assert.Equal([], GameContent.Check(GameContent.Open(_root)).Select(p => p.ToString()));
        var host = new HeadlessHost();
        GameContent.Load(_root).Install(host.Engine);
        host.LoadScene("Game");

        // Each point offers one key, so the chain is the same for any seed; only the plinth of the
        // supply can vary, and it is not asserted.
        host.Get("Museum Keys").GetComponent<Spawner>()!.SpawnAllItems(3);

        Assert.Equal("Gallery", host.Get("Gallery Key,Stairs").Transform.Parent!.GameObject.Name);
        Assert.Equal("Stairs", host.Get("Mysterious Key").Transform.Parent!.GameObject.Name);
        Assert.Equal(System.Numerics.Vector3.Zero, host.Get("Supply,0").Transform.LocalPosition);
    }

    [Fact]
    public void The_content_check_names_the_group_whose_key_points_nowhere()
    {
        Scene("Stairs Down");
        var problems = GameContent.Check(GameContent.Open(_root)).Select(p => p.ToString()).ToList();
        // The point is named by its path in the scene, "Museum/Gallery", not by its bare name.
        Assert.Contains(problems, p => p.Contains("\"Museum Keys\"", StringComparison.Ordinal)
            && p.Contains("the key \"Gallery Key,Stairs\" at \"Museum/Gallery\" names the spawn point \"Stairs\", which is not in keysSpawners", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the test.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
