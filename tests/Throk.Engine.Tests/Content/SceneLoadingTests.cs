/*
 * Proves that scenes and templates written as JSON text turn into the live objects, components and
 * references they describe. Each test hands its files to a ContentFixture, which it disposes at
 * the end, then brings a scene up in a headless host and looks objects up by name to compare them
 * with the text. The background test installs the library and steps the host itself, so it can
 * watch the load between frames; the others let the fixture's Load do that work. Names in the JSON
 * must match the members of the Probe and Marker components, since binding goes by name.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.Tests.Content;

public sealed class SceneLoadingTests
{
    [Fact]
    public void Every_kind_of_field_is_bound_by_name()
    {
        // The text also holds a comment and trailing commas, so a strict JSON reader would reject
        // it before any field was bound.
        using var content = new ContentFixture(
            ContentFixture.Scene("""
            [
              // References point forward and backward: order in the file does not matter.
              { "name": "Probe", "tag": "Player", "layer": "Interactable", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                "components": [ { "type": "Probe",
                  "count": 7, "big": 5000000000, "speed": 1.5, "precise": 0.25, "on": true, "label": "hello",
                  "mood": "Angry", "senses": ["Sight", "Hearing"],
                  "size2": [1, 2], "offset": [1, 2, 3], "turn": [0, 90, 0], "tint": "#FF000080",
                  "fade": [[0, 1], [2, 0, -0.5, -0.5]], "numbers": [1, 2, 3], "words": ["a", "b"], "maybe": 4,
                  "target": "Later/Child", "anchor": "Later", "other": "Later#Probe", "anyComponent": "Later#Marker[1]",
                  "prefab": "template:Crate", "list": ["Later", "Probe"],
                  "entry": { "key": "k", "weight": 2, "where": "Later" }, "pair": { "a": 1, "b": 2 },
                  "entries": [ { "key": "x" }, { "key": "y", "weight": 3 } ],
                  "weights": { "heavy": 9.5 }, "hits": ["Interactable", 3],
                  "Level": 0.75, "enabled": false,
                } ] },
              { "name": "Later", "components": [ { "type": "Probe" }, { "type": "Marker", "number": 3 }, { "type": "Marker", "number": 4 } ],
                "children": [ { "name": "Child", "active": false } ] },
            ]
            """),
            ("templates/crate.jsonc", """{ "name": "Crate", "components": [ { "type": "Marker" } ] }"""));

        var (host, _) = content.Load();
        var obj = host.Get("Probe");
        var probe = obj.GetComponent<Probe>()!;
        var later = host.Get("Later");

        // The layer is written by name and held as a number: "Interactable" is layer 8, which the
        // mask check further down relies on too.
        Assert.Equal(("Player", 8), (obj.Tag, obj.Layer));
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        // A single number for the scale fills all three axes.
        Assert.Equal(new Vector3(2), obj.Transform.LocalScale);
        // Angles are written in degrees but pass through a rotation, so they are compared to three
        // decimals rather than exactly.
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 3);
        // 5000000000 does not fit in 32 bits, so a reader that went through int would fail here.
        Assert.Equal((7, 5000000000L, 1.5f, 0.25, true, "hello"), (probe.count, probe.big, probe.speed, probe.precise, probe.on, probe.label));
        // A flags enum is written as a list of names, which are combined with a bitwise or.
        Assert.Equal((Mood.Angry, Senses.Sight | Senses.Hearing), (probe.mood, probe.senses));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (probe.size2, probe.offset));
        Assert.Equal(90f, Rotations.ToEuler(probe.turn).Y, 3);
        // The last two hex digits are the alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), probe.tint);
        // Each curve key is written as time, value and, if wanted, its tangents. [0, 1] gives 1 at
        // time 0, and [2, 0, -0.5, -0.5] gives 0 at time 2 with an incoming tangent of -0.5.
        Assert.Equal(1f, probe.fade!.Evaluate(0f));
        Assert.Equal(0f, probe.fade.Evaluate(2f));
        Assert.Equal(-0.5f, probe.fade.Keys[1].InTangent);
        Assert.Equal([1, 2, 3], probe.numbers);
        Assert.Equal(["a", "b"], probe.words);
        Assert.Equal(4, probe.maybe);
        // A slash walks down the hierarchy. Child is inactive and comes later in the file, yet the
        // reference still finds it.
        Assert.Same(later.Transform.GetChild(0).GameObject, probe.target);
        Assert.Same(later.Transform, probe.anchor);
        // The part after # picks a component by type, and an index in brackets counts from zero
        // among those of that type, so Marker[1] is the one with number 4.
        Assert.Same(later.GetComponent<Probe>(), probe.other);
        Assert.Same(later.GetComponents<Marker>()[1], probe.anyComponent);
        Assert.Equal(3, later.GetComponent<Marker>()!.number);
        // A template reference points at the template itself, which lives in the Templates scene,
        // and not at a copy in the loaded scene.
        Assert.Same(host.Engine.Scenes.Templates, probe.prefab!.Scene);
        Assert.Equal("Crate", probe.prefab.Name);
        // The list keeps the written order, and an object may name itself.
        Assert.Equal([later, obj], probe.list);
        Assert.Equal(("k", 2f, later), (probe.entry!.key, probe.entry.weight, probe.entry.where));
        Assert.Equal((1, 2), (probe.pair.a, probe.pair.b));
        Assert.Equal(["x", "y"], probe.entries.Select(e => e.key));
        Assert.Equal(3f, probe.entries[1].weight);
        Assert.Equal(9.5f, probe.weights["heavy"]);
        // A mask takes layer names and layer numbers side by side: bit 8 for "Interactable" and
        // bit 3 give 256 + 8 = 264.
        Assert.Equal((1 << 8) | (1 << 3), probe.hits.Value);
        Assert.Equal(0.75f, probe.Level);
        Assert.False(probe.Enabled);
        Assert.False(later.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Bound_calls_reach_the_named_operation_with_their_argument()
    {
        using var content = new ContentFixture(ContentFixture.Scene("""
            [
              { "name": "Button", "components": [ { "type": "Probe", "onPress": [
                  { "target": "Target#Probe", "call": "Poke", "arg": 3 },
                  { "target": "Target", "call": "Say", "arg": "opened" },
                  { "target": ".", "call": "Poke", "dynamic": true },
              ] } ] },
              { "name": "Target", "components": [ { "type": "Probe" } ] },
            ]
            """));

        var (host, _) = content.Load();
        var button = host.Get("Button").GetComponent<Probe>()!;
        // The 10 reaches only the call marked dynamic; the other two keep the argument written in
        // the file. So Target receives 3 and "opened", while the button, which names itself with
        // ".", receives 10.
        button.onPress.Invoke(10);

        var target = host.Get("Target").GetComponent<Probe>()!;
        Assert.Equal((3, "opened"), (target.Received, target.LastText));
        Assert.Equal(10, button.Received);
    }

    [Fact]
    public void A_placed_template_takes_overrides_and_keeps_its_inner_references()
    {
        // Override keys are resolved inside the copy: "Probe" is a component on its root,
        // "Handle#Marker" one on a child. The override's "Keyhole", though, is an object of the
        // scene, placed after the door.
        using var content = new ContentFixture(
            ContentFixture.Scene("""
            [
              { "template": "Door", "name": "KitchenDoor", "position": [5, 0, 0], "tag": "Door",
                "fields": { "Probe": { "label": "kitchen", "target": "Keyhole" }, "Handle#Marker": { "number": 9 } },
                "children": [ { "name": "Sign" } ] },
              { "template": "Door" },
              { "name": "Keyhole" },
            ]
            """),
            ("templates/door.jsonc", """
            {
              "name": "Door", "position": [0, 1, 0],
              "components": [ { "type": "Probe", "label": "plain", "count": 2, "anchor": "./Handle", "other": "Door#Probe" } ],
              "children": [ { "name": "Handle", "position": [0.5, 0, 0], "components": [ { "type": "Marker", "number": 1 } ] } ],
            }
            """));

        var (host, system) = content.Load();
        var kitchen = host.Get("KitchenDoor");
        var probe = kitchen.GetComponent<Probe>()!;
        Assert.Equal(("Door", new Vector3(5, 0, 0)), (kitchen.Tag, kitchen.Transform.LocalPosition));
        // Overrides replace single fields, so count keeps the template's 2 although label changed.
        Assert.Equal(("kitchen", 2), (probe.label, probe.count));
        Assert.Same(host.Get("Keyhole"), probe.target);
        Assert.Same(kitchen.Transform.Find("Handle"), probe.anchor);
        // The template calls itself "Door#Probe", and that must still mean this copy after it was
        // renamed to KitchenDoor, even with a second Door in the scene.
        Assert.Same(probe, probe.other);
        Assert.Equal(9, kitchen.Transform.Find("Handle")!.GameObject.GetComponent<Marker>()!.number);
        Assert.NotNull(kitchen.Transform.Find("Sign"));

        // The other copy is untouched by the first one's overrides.
        var plain = host.Get("Door");
        Assert.Equal(("plain", new Vector3(0, 1, 0)), (plain.GetComponent<Probe>()!.label, plain.Transform.LocalPosition));
        Assert.Equal(1, plain.Transform.Find("Handle")!.GameObject.GetComponent<Marker>()!.number);

        // Code creates copies too, awake at once, references pointing into the copy.
        var made = system.Instantiate("Door", position: new Vector3(0, 0, 9));
        Assert.True(made.ActiveInHierarchy);
        Assert.Same(made.Transform.Find("Handle"), made.GetComponent<Probe>()!.anchor);
        Assert.Equal(new Vector3(0, 0, 9), made.Transform.Position);
    }

    [Fact]
    public void A_template_can_vary_another_template()
    {
        // The variation is found by the name written in it, "Red Crate", not by its file name,
        // red.jsonc. Building it goes through Crate first and then lays the overrides on top, so
        // label becomes "red" and count stays 1.
        using var content = new ContentFixture(
            ContentFixture.Scene("""[ { "template": "Red Crate" } ]"""),
            ("templates/crate.jsonc", """{ "name": "Crate", "components": [ { "type": "Probe", "label": "crate", "count": 1 } ] }"""),
            ("templates/red.jsonc", """{ "template": "Crate", "name": "Red Crate", "fields": { "Probe": { "label": "red" } } }"""));

        var (host, _) = content.Load();
        var probe = host.Get("Red Crate").GetComponent<Probe>()!;
        Assert.Equal(("red", 1), (probe.label, probe.count));
    }

    [Fact]
    public void Included_files_add_their_objects_where_they_are_included()
    {
        // An include path is relative to the file that holds it: prison.jsonc names yard.jsonc
        // without a folder because both lie in scenes/areas.
        using var content = new ContentFixture(
            ContentFixture.Scene("""
            [
              { "include": "areas/prison.jsonc" },
              { "name": "Level", "children": [ { "include": "areas/museum.jsonc" } ] },
              { "name": "Guard", "components": [ { "type": "Probe", "target": "Level/Hall/Case" } ] },
            ]
            """),
            ("scenes/areas/prison.jsonc", """{ "objects": [ { "name": "Cell" }, { "include": "yard.jsonc" } ] }"""),
            ("scenes/areas/yard.jsonc", """{ "objects": [ { "name": "Yard", "components": [ { "type": "Probe", "target": "Cell" } ] } ] }"""),
            ("scenes/areas/museum.jsonc", """{ "objects": [ { "name": "Hall", "children": [ { "name": "Case" } ] } ] }"""));

        var (host, _) = content.Load();
        // Included objects take the place of their include entry, nested ones as well, so Cell and
        // Yard come before Level. The museum's Hall is no root, because it was included among
        // Level's children.
        Assert.Equal(["Cell", "Yard", "Level", "Guard"], host.ActiveScene.Roots.Select(r => r.Name));
        // References cross file borders: Yard finds Cell, which another file declares.
        Assert.Same(host.Get("Cell"), host.Get("Yard").GetComponent<Probe>()!.target);
        Assert.Equal("Level/Hall/Case", host.Get("Guard").GetComponent<Probe>()!.target!.Path);
    }

    [Fact]
    public void A_repeat_makes_numbered_copies_on_a_grid()
    {
        // The two forms of repeat are a grid, given by count, columns and steps, and a plain list
        // of positions. Numbering starts at 0 unless "first" says otherwise, and {i} is replaced
        // in names and in overridden fields alike.
        using var content = new ContentFixture(
            ContentFixture.Scene("""
            [
              { "name": "Rooms", "children": [
                { "template": "Tile", "name": "HPcollider{i}", "position": [10, 0, 0],
                  "repeat": { "count": 316, "columns": 20, "step": [2, 0, 0], "rowStep": [0, 0, 3] },
                  "fields": { "Probe": { "label": "tile {i}" } } },
              ] },
              { "name": "Lamp", "repeat": { "first": 1, "positions": [[0, 3, 0], [5, 3, 0]] },
                "children": [ { "name": "Bulb {i}", "position": [0, -0.2, 0] } ] },
            ]
            """),
            ("templates/tile.jsonc", """{ "name": "Tile", "components": [ { "type": "Probe" } ] }"""));

        var (host, _) = content.Load();
        var rooms = host.Get("Rooms").Transform;
        Assert.Equal(316, rooms.ChildCount);
        var last = rooms.GetChild(315).GameObject;
        Assert.Equal("HPcollider315", last.Name);
        Assert.Equal("tile 315", last.GetComponent<Probe>()!.label);
        // Copy 315 with 20 columns is row 15, column 15, because 15 * 20 + 15 = 315. Its offset is
        // added to the written position: x = 10 + 2 * 15 = 40 and z = 3 * 15 = 45.
        Assert.Equal(new Vector3(10 + (2 * 15), 0, 3 * 15), last.Transform.LocalPosition);
        Assert.Equal("HPcollider0", rooms.GetChild(0).GameObject.Name);
        // The name has no {i}, so both copies are called "Lamp" and must be collected by a filter
        // instead of a single lookup.
        var lamps = host.ActiveScene.Roots.Where(r => r.Name == "Lamp").ToList();
        Assert.Equal([new Vector3(0, 3, 0), new Vector3(5, 3, 0)], lamps.Select(r => r.Transform.Position));

        // A copy's children take its number and move with it, not twice as far.
        var bulb = lamps[1].Transform.GetChild(0);
        Assert.Equal(("Bulb 2", new Vector3(0, -0.2f, 0)), (bulb.GameObject.Name, bulb.LocalPosition));
    }

    [Fact]
    public void A_background_load_builds_over_several_frames()
    {
        // Everything under one root, from an included file: the build still spreads over frames.
        using var content = new ContentFixture(
            ContentFixture.Scene("""[ { "name": "Level", "children": [ { "include": "area.jsonc" } ] } ]"""),
            ("scenes/area.jsonc", """{ "objects": [ { "name": "Box {i}", "repeat": { "count": 2000 }, "components": [ { "type": "Marker", "number": 1 } ] } ] }"""));
        var host = new Hosting.HeadlessHost();
        // Installing makes the scene known without loading it, so the load below can be driven one
        // step at a time.
        ContentLibrary.Load(content.Root, [typeof(ContentFixture).Assembly]).Install(host.Engine);

        var load = host.Engine.Scenes.LoadSceneAsync("Test")!;
        var seen = new List<float>();
        while (!load.IsDone)
        {
            // The load advances as the host steps, and progress is read after each frame,
            // including the one that finishes it.
            host.Step();
            seen.Add(load.Progress);
        }

        Assert.True(seen.Count > 5, $"built in {seen.Count} frames");
        // Sorting changes nothing only if progress never runs backwards.
        Assert.Equal(seen.Order(), seen);
        // A value in the middle rules out a load that jumps from its start straight to its end.
        Assert.Contains(seen, p => p is > 0.2f and < 0.6f);
        Assert.Equal(2000, host.Get("Level").Transform.ChildCount);
        Assert.Equal("Box 1999", host.Get("Level").Transform.GetChild(1999).GameObject.Name);
    }

    [Fact]
    public void Scenes_load_by_name_through_the_scene_manager()
    {
        using var content = new ContentFixture(
            ContentFixture.Scene("""[ { "name": "MenuThing" } ]""", "Main Menu", "scenes/menu.jsonc"),
            ContentFixture.Scene("""[ { "name": "GameThing" } ]""", "Game", "scenes/game.jsonc"));
        // Scenes go by the name given in their text, so "Main Menu" is found although its file is
        // menu.jsonc.
        var (host, _) = content.Load("Main Menu");
        Assert.NotNull(host.Find("MenuThing"));
        host.LoadScene("Game");
        Assert.Equal("Game", host.ActiveScene.Name);
        Assert.NotNull(host.Find("GameThing"));
        // Loading a scene replaces the one before it, so the old scene's objects can no longer be
        // found.
        Assert.Null(host.Find("MenuThing"));
    }
}
