/*
 * Times scene loading from disk, first for the real scene with the most objects and then for a
 * level that WriteLevel generates in a temporary folder, and last the copying of a template. Both
 * load figures go through LoadFromFiles, which makes a new host for each run, so no run finds the
 * objects of the one before. The generated level is then loaded once more into a host that is
 * kept, to count its objects and to copy its Cabinet. The JSON refers to the Drawer component
 * declared at the end, so the two must change together.
 */
using System.Text;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Hosting;
using Throk.Game.Game;

namespace Throk.Bench;

/// <summary>Loading scenes from their files, ready to play, and creating copies of a template.</summary>
public sealed class ContentBench : IBenchmark
{
    public string Name => "content";

    public IEnumerable<Figure> Run()
    {
        // The largest scene of the real content, from its files to its first frame.
        var folder = ContentFolder.Find();
        // Found before the timing starts, because it loads every scene once just to count objects.
        var largest = LargestScene(folder);
        var real = Measure.MedianMilliseconds(() => LoadFromFiles(folder, largest, [typeof(GameContent).Assembly]), runs: 11, warmup: 2);
        yield return new Figure($"content.load_largest_scene ({largest})", real, "ms", 300);

        // A level-sized scene written for the benchmark: areas in included files, thousands
        // of shapes and walls with openings, templates placed with overrides, a 316-copy repeat.
        var generated = Path.Combine(Path.GetTempPath(), "throk-bench-content-" + Environment.ProcessId);
        WriteLevel(generated);
        // The folder must outlive every load below. In an iterator the finally block runs when the
        // caller finishes or disposes the enumeration, not at each yield.
        try
        {
            // This assembly is passed because the generated files name the component type Drawer,
            // which is declared here.
            var big = Measure.MedianMilliseconds(() => LoadFromFiles(generated, "Level", [typeof(ContentBench).Assembly]), runs: 11, warmup: 2);
            var host = new HeadlessHost();
            var content = ContentLibrary.Load(generated, [typeof(ContentBench).Assembly]).Install(host.Engine);
            host.LoadScene("Level");
            yield return new Figure($"content.load_generated_level ({host.ActiveScene.AllObjects().Count()} objects)", big, "ms", 300);

            var template = content.Template("Cabinet");
            var copy = InstantiateMilliseconds(host, template);
            yield return new Figure("content.instantiate_template_50_objects", copy, "ms", 0.2);
        }
        finally
        {
            Directory.Delete(generated, recursive: true);
        }
    }

    /// <summary>Median time of one copy, over batches of 100; the copies are destroyed outside the timing.</summary>
    private static double InstantiateMilliseconds(HeadlessHost host, GameObject template)
    {
        const int Copies = 100;
        var samples = new List<double>();
        var made = new GameObject[Copies];
        for (var run = 0; run < 31; run++)
        {
            // One copy is too short to time well alone, so the clock covers 100 and the result is
            // divided: 5 ms for the batch gives 0.05 ms a copy.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < Copies; i++)
            {
                made[i] = host.Engine.Instantiate(template);
            }

            var elapsed = clock.Elapsed.TotalMilliseconds / Copies;
            // The elapsed time is already read, so neither the destroying nor the step after it
            // counts. Clearing each batch keeps the copies from piling up and slowing later ones.
            foreach (var obj in made)
            {
                obj.DestroyNow();
            }

            host.Step();

            // The first five batches are warm-up and are dropped, which leaves 26 samples.
            if (run >= 5)
            {
                samples.Add(elapsed);
            }
        }

        samples.Sort();
        // With 26 sorted samples this takes index 13, the upper of the two middle values.
        return samples[samples.Count / 2];
    }

    /// <summary>Ready to play: the objects built, the physics world and the navigation mesh made from the level shapes.</summary>
    private static void LoadFromFiles(string folder, string scene, System.Reflection.Assembly[] assemblies)
    {
        var host = new HeadlessHost();
        // Both systems are asked for before the scene loads, so that their work on the level falls
        // inside the timed call.
        host.Engine.GetSystem<Engine.Physics.PhysicsWorld>();
        host.Engine.GetSystem<Engine.Navigation.NavigationSystem>();
        ContentLibrary.Load(folder, assemblies).Install(host.Engine);
        host.LoadScene(scene);
    }

    private static string LargestScene(string folder)
    {
        var library = GameContent.Load(folder);
        var sizes = new List<(string Name, int Objects)>();
        foreach (var name in library.Scenes.Keys)
        {
            // A new host for each scene keeps the counts apart; the library itself is loaded once
            // and installed into each.
            var host = new HeadlessHost();
            library.Install(host.Engine);
            host.LoadScene(name);
            sizes.Add((name, host.ActiveScene.AllObjects().Count()));
        }

        // Equal counts are settled by ordinal name, so the scene chosen, which is part of the
        // figure's name, does not vary with dictionary order or culture. With no scenes at all,
        // First throws.
        return sizes.OrderByDescending(s => s.Objects).ThenBy(s => s.Name, StringComparer.Ordinal).First().Name;
    }

    private static void WriteLevel(string root)
    {
        // Makes the parent folders first, since paths such as scenes/level/area0.jsonc are nested,
        // and overwrites a file that is already there.
        void Write(string path, string text)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        Write("tags.jsonc", """{ "tags": ["|Selectable|Openable"], "layers": { "Level": 10 } }""");
        Write("materials/m.jsonc", """{ "materials": { "concrete": {}, "wood": {}, "tiles": {} } }""");

        // A cabinet of 50 objects: drawers with handles, each pointing at its neighbours.
        var drawers = new StringBuilder();
        // Drawers 0 to 48: Drawer 0 points at "../Drawer 1" and so on, and Drawer 48, having no
        // successor, points at its parent. Each entry ends in a comma, the last too, so the
        // content reader has to accept trailing commas.
        for (var i = 0; i < 49; i++)
        {
            drawers.Append($$"""{ "name": "Drawer {{i}}", "position": [0, {{i * 0.1f}}, 0], "components": [ { "type": "Drawer", "slide": 0.3, "next": "{{(i < 48 ? $"../Drawer {i + 1}" : "..")}}", "owner": "Cabinet#Drawer" }, { "type": "LevelShape", "Size": [0.5, 0.1, 0.5], "Solid": false } ] },""");
        }

        // The root and its 49 drawers make the 50 objects that the instantiate figure's name
        // promises.
        Write("templates/cabinet.jsonc", $$"""{ "name": "Cabinet", "tag": "|Selectable|Openable", "components": [ { "type": "Drawer", "slide": 1 } ], "children": [ {{drawers}} ] }""");
        Write("templates/door.jsonc", """{ "name": "Door", "components": [ { "type": "Drawer", "slide": 1.2, "next": "./Handle" } ], "children": [ { "name": "Handle" } ] }""");

        var areas = new StringBuilder();
        // Eight areas of 60 rows with four entries each give 1920 entries. Areas stand 70 apart
        // and their rows run from x 0 to 59, so they do not overlap.
        for (var area = 0; area < 8; area++)
        {
            var shapes = new StringBuilder();
            for (var i = 0; i < 60; i++)
            {
                // The wall's opening and the template placed in it must use the same door name:
                // area 2, row 5 writes "Door 2-5" in both. The area number keeps door names
                // distinct between areas, while crates repeat and are reached through their area's
                // path.
                shapes.Append($$"""
                    { "shape": "wall", "name": "Wall {{i}}", "from": [{{i}}, 0, 0], "to": [{{i}}, 0, 8], "height": 3, "layer": "Level", "openings": [ { "at": 4, "width": 1, "height": 2.1, "door": "Door {{area}}-{{i}}" } ] },
                    { "shape": "floor", "name": "Floor {{i}}", "size": [1, 8], "position": [{{i}}, 0, 4], "material": "tiles" },
                    { "shape": "box", "name": "Crate {{i}}", "size": [0.6, 0.6, 0.6], "position": [{{i}}, 0.3, 2], "material": "wood" },
                    { "template": "Door", "name": "Door {{area}}-{{i}}", "position": [{{i}}, 0, 4], "fields": { "Drawer": { "slide": 0.9, "next": "Area {{area}}/Crate {{i}}" } } },
                    """);
            }

            Write($"scenes/level/area{area}.jsonc", $$"""{ "objects": [ { "name": "Area {{area}}", "position": [{{area * 70}}, 0, 0], "children": [ {{shapes}} ] } ] }""");
            areas.Append($$"""{ "include": "level/area{{area}}.jsonc" },""");
        }

        // With two dollar signs only double braces are filled in by C#, so {i} reaches the file as
        // text for the repeat to number. The 316 copies in 20 columns make 15 full rows and one of
        // 16.
        Write("scenes/level.jsonc", $$"""
            { "scene": "Level", "objects": [
              { "name": "Navigation", "components": [ { "type": "NavMeshSurface" } ] },
              {{areas}}
              { "template": "Cabinet", "name": "Cabinet {i}", "repeat": { "count": 4, "step": [3, 0, 0] } },
              { "name": "HPcollider{i}", "repeat": { "count": 316, "columns": 20, "step": [1.5, 0, 0], "rowStep": [0, 0, 1.5] },
                "components": [ { "type": "Drawer", "slide": 0.1 } ] },
            ] }
            """);
    }
}

/// <summary>A component with a number and two references, standing for the game's level objects.</summary>
public sealed class Drawer : Component
{
    /// <summary>
    /// The field names appear as keys in the generated JSON, so rename them in both places.
    /// </summary>
    public float slide;
    public GameObject? next;
    /// <summary>
    /// The generated files give an owner only to the drawers inside a cabinet.
    /// </summary>
    public Drawer? owner;
}
