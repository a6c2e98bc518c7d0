/*
 * Loads a small scene written by the test itself into a headless host and checks that the
 * monster's controller finds its targets, agent and sounds, then walks. The order matters: the
 * content is copied without its scenes, the new scene file is added, and only then is the folder
 * loaded and the scene opened by name. Dispose removes the copy when the test is over.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Hosting;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game.Game;
using Throk.Game.Monster;

namespace Throk.Game.Tests.Monster;

/// <summary>The monster placed in a scene file the way the level places it, on a copy of the real content.</summary>
public sealed class PlacementTests : IDisposable
{
    // The monster's entries as the "Game" scene carries them (beside its floor and the player).
    private const string MonsterEntries = """
        { "template": "Throk", "position": [0, 0, 0] },
        { "name": "ThrokTargets", "children": [
          { "name": "ThrokTarget0", "position": [-10, 0, -10] },
          { "name": "ThrokTarget1", "position": [10, 0, 10] },
        ] },
        { "name": "NavMeshControl", "components": [
          { "type": "ThrokController", "throk": "Throk", "throkRay": "Throk/ThrokRay", "player": "Player",
            "throkNavMesh": "Throk", "throkAudioSources": ["Throk/Growl", "Throk/Steps"],
            "spawnPosition": [0, 0, 0], "throkLayersToCollide": ["Default", "Player", "Level", "Interactable"] },
        ] },
        """;

    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid gives each run its own folder and
    /// parallel runs cannot collide.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "throk-monster-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A file still in use makes Delete throw an IOException. It is swallowed so that cleanup
        // cannot fail a test that passed.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Placed_from_content_it_finds_its_parts_and_walks_its_targets()
    {
        CopyContent();
        // With the $$ prefix single braces stay plain JSON, and only the doubled ones insert
        // MonsterEntries.
        File.WriteAllText(Path.Combine(_folder, "scenes", "monster-yard.jsonc"), $$"""
            { "scene": "Monster Yard", "objects": [
              { "shape": "floor", "name": "Yard", "size": [40, 40], "position": [0, 0, 0] },
              { "name": "Navigation", "components": [ { "type": "NavMeshSurface" } ] },
              { "name": "Player", "tag": "Player", "layer": "Player", "position": [0, 0.9, 30],
                "components": [ { "type": "CapsuleCollider", "Radius": 0.4, "Height": 1.8 } ] },
              {{MonsterEntries}}
            ] }
            """);
        var host = new HeadlessHost(frameSeconds: 0.02f);
        GameContent.Load(_folder).Install(host.Engine);
        host.Engine.GetSystem<PhysicsWorld>();
        host.Engine.GetSystem<NavigationSystem>();
        host.LoadScene("Monster Yard");
        host.Step();

        var controller = host.Get("NavMeshControl").GetComponent<ThrokController>()!;
        Assert.Equal(["ThrokTarget0", "ThrokTarget1"], controller.destinations.Select(d => d.Name));
        Assert.Same(host.Get("Throk").GetComponent<NavMeshAgent>(), controller.throkNavMesh);
        Assert.Equal(2, controller.throkAudioSources.Count(s => s is { IsPlaying: true }));
        Assert.True(controller.throkLayersToCollide.Contains(8));

        var throk = host.Get("Throk").Transform;
        Vector3[] targets = [new(-10f, 0f, -10f), new(10f, 0f, 10f)];
        // Both targets lie about 14.1 m from the start (the root of 10² + 10²), so coming within 3
        // m takes a real walk of some 11 m.
        host.StepUntil("the monster to come within 3 m of one of its targets", 20f, () => targets.Any(t => Vector3.Distance(t, throk.Position) < 3f));
    }

    private void CopyContent()
    {
        var source = ContentFolder.Find();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            // Leaves out the shipped scenes, so the only scene in the copy is the one the test
            // writes.
            if (relative.StartsWith("scenes", StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(_folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // No scene was copied, so nothing has made this folder yet, and File.WriteAllText throws
        // when the directory is missing.
        Directory.CreateDirectory(Path.Combine(_folder, "scenes"));
    }
}
