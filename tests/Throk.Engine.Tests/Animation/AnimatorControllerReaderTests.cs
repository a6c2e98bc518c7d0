/*
 * Feeds controller JSON to AnimatorControllerReader and checks either the controller it builds or
 * the exact text of the problem it reports. The first three tests call Read directly on strings;
 * the last two write files through ContentFixture, so that folder names, scenes and the content
 * check take part. A problem reads as file, line, asset name, place inside the JSON, then what is
 * wrong, and the tests compare that text. Rewording a message in the reader therefore means
 * changing the expected strings here.
 */
using Throk.Engine.Animation;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Tests.Content;

namespace Throk.Engine.Tests.Animation;

public sealed class AnimatorControllerReaderTests
{
    [Theory]
    [InlineData("""{ "states": { "A": {} }, "colour": 1 }""", "door.json:1: \"door\": unknown field \"colour\" (known: parameters, defaultState, states, transitions, clips)")]
    [InlineData("""{ "states": {} }""", "door.json:1: \"door\": states: a controller needs at least one state")]
    [InlineData("""{ "states": { "A": { "clip": "open" } } }""", "door.json:1: \"door\": states.A.clip: no clip is called \"open\"")]
    [InlineData("""{ "parameters": { "Open": "boolean" }, "states": { "A": {} } }""", "door.json:1: \"door\": parameters.Open: unknown parameter type \"boolean\" (known: bool, int, float, trigger)")]
    [InlineData("""{ "parameters": { "Go": "trigger" }, "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A", "when": "!Go" } ] }""", "door.json:1: \"door\": transitions[0].when: \"Go\" is a trigger: it can only be tested as set")]
    [InlineData("""{ "parameters": { "N": "int" }, "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A", "when": "N > 1.5" } ] }""", "door.json:1: \"door\": transitions[0].when: \"N\" is an int: compare it with a whole number")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""", "door.json:1: \"door\": transitions[0].to: no state is called \"B\"")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A" } ] }""", "door.json:1: \"door\": transitions[0]: a transition needs conditions (\"when\") or an exit time, or it would fire every frame")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A", "when": "Open" } ] }""", "door.json:1: \"door\": transitions[0].when: no parameter is called \"Open\"")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "c": { "tracks": [ { "property": "rotation", "keys": [[0, 90]] } ] } } }""", "door.json:1: \"door\": clips.c.tracks[0].keys[0]: expected [x, y, z] like the other keys of this track, found a number")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "c": { "tracks": [ { "property": "position", "keys": [[1, [0, 0, 0]], [0.5, [0, 1, 0]]] } ] } } }""", "door.json:1: \"door\": clips.c.tracks[0].keys[1]: keys must be in time order, one per time")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "c": { "length": 0.5, "events": [ { "time": 1, "operation": "Die" } ] } } }""", "door.json:1: \"door\": clips.c.length: the clip is 0.5 s long but has a key or event at 1 s")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "c": { "loop": true } } }""", "door.json:1: \"door\": clips.c: a looping clip needs a length above 0")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "c": { "tracks": [ { "component": "Image", "member": "Color", "relative": true, "keys": [[0, "#FF0000"]] } ] } } }""", "door.json:1: \"door\": clips.c.tracks[0].relative: only positions, rotations, scales, numbers and vectors can be relative")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "a": { "tracks": [ { "path": "X", "component": "Light", "member": "Intensity", "keys": [[0, 1]] } ] }, "b": { "tracks": [ { "path": "X", "component": "Light", "member": "Intensity", "keys": [[0, true]] } ] } } }""", "door.json:1: \"door\": clips.b: the track X:Light.Intensity holds true or false but clip \"a\" writes a number there")]
    [InlineData("{ \"states\": { \"A\": {} \n ", "door.json:2: not valid JSON")]
    public void Mistakes_name_the_file_the_place_and_the_problem(string json, string expected)
    {
        // Read reports mistakes by throwing, with the list of problems on the exception, and
        // returns no half-built controller.
        var ex = Assert.Throws<ContentException>(() => AnimatorControllerReader.Read(json, "door", "door.json"));
        // Single also fails if one mistake sets off a second report. The start is compared, not
        // the whole, so that a row such as the invalid JSON one may leave out the details that
        // follow.
        Assert.StartsWith(expected, Assert.Single(ex.Problems).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_mistake_points_at_its_line()
    {
        const string json = """
            {
              // A lever.
              "parameters": { "On": "bool" },
              "states": { "Off": {}, "On": { "clip": "on" } },
              "transitions": [
                { "from": "Off", "to": "On", "when": "On" },
                { "from": "On", "to": "Off",
                  "when": ["!On", "Of"] },
              ],
              "clips": { "on": {} },
            }
            """;
        var ex = Assert.Throws<ContentException>(() => AnimatorControllerReader.Read(json, "switch", "switch.jsonc"));
        // Both indexes count from zero: the second transition, and the second entry of its list of
        // conditions. The single problem also shows that "!On", the comment and the trailing
        // commas are accepted.
        Assert.Equal("switch.jsonc:8: \"switch\": transitions[1].when[1]: no parameter is called \"Of\"", Assert.Single(ex.Problems).ToString());
    }

    [Fact]
    public void Comments_trailing_commas_and_both_parameter_forms_are_read()
    {
        // Dark is the second state listed, so finding it as the default proves that defaultState
        // is read and not just the first state taken.
        const string json = """
            {
              // A lamp that can start lit.
              "parameters": { "On": { "type": "bool", "default": true }, "Level": { "type": "int", "default": 2 }, "Flash": "trigger", },
              "defaultState": "Dark",
              "states": { "Lit": {}, "Dark": {}, },
            }
            """;
        var controller = AnimatorControllerReader.Read(json, "lamp", "lamp.json");
        Assert.Equal("Dark", controller.DefaultState.Name);
        // Defaults of each kind are held as floats: true becomes 1 and the int 2 becomes 2. A
        // trigger in the short form has no default. The comparison also fixes the order, which is
        // that of the file.
        Assert.Equal(
            [new AnimatorParameter("On", ParameterKind.Bool, 1f), new AnimatorParameter("Level", ParameterKind.Int, 2f), new AnimatorParameter("Flash", ParameterKind.Trigger)],
            controller.Parameters);
    }

    [Fact]
    public void A_scene_names_an_animator_s_controller_and_a_wrong_name_is_a_problem()
    {
        const string lever = """
            {
              "parameters": { "On": "bool" },
              "states": { "Off": {}, "On": { "clip": "on" } },
              "transitions": [ { "from": "Off", "to": "On", "when": "On" } ],
              "clips": { "on": { "tracks": [ { "property": "rotation", "keys": [[0, [0, 0, 0]], [0.25, [-60, 0, 0]]] } ] } },
            }
            """;
        // The scene refers to the controller as "lever", the file's name below the animators
        // folder without its extension. The fixture is disposed at the end of the test.
        using var content = new ContentFixture(
            ("animators/lever.jsonc", lever),
            ContentFixture.Scene("""[ { "name": "Switch", "components": [ { "type": "Animator", "Controller": "lever" } ] } ]"""));
        var (host, _) = content.Load();
        var animator = host.Find("Switch")!.GetComponent<Animator>()!;
        animator.SetBool("On", true);
        // Twice the length of the clip, so the lever rests on its last key.
        host.StepSeconds(0.5f);
        // The last key is -60 degrees; ToEuler gives the same turn as 300, which is 360 - 60.
        Assert.Equal(300f, Rotations.ToEuler(animator.Transform.LocalRotation).X, 2);

        // The check reports a wrong name, and a track that finds nothing to animate in the built scene.
        content.Write("animators/lid.jsonc", """{ "states": { "Shut": { "clip": "shut" } }, "clips": { "shut": { "tracks": [ { "path": "Lid", "property": "active", "keys": [[0, false]] } ] } } }""");
        // Replaces the scene with one that holds two separate mistakes: Switch names a controller
        // that does not exist, and Box has a valid one whose only track looks for a child called
        // Lid.
        content.Write("scenes/test.jsonc", """{ "scene": "Test", "objects": [ { "name": "Switch", "components": [ { "type": "Animator", "Controller": "leverr" } ] }, { "name": "Box", "components": [ { "type": "Animator", "Controller": "lid" } ] } ] }""");
        var problems = content.Problems();
        // Both problems must appear in one check, so the wrong name on the first object must not
        // stop the second from being examined. This one is matched by a part of its text, the next
        // by the whole.
        Assert.Contains(problems, p => p.Contains("no AnimatorController asset is named \"leverr\"", StringComparison.Ordinal));
        Assert.Contains("scenes/test.jsonc: \"Box\": the Animator's controller \"lid\" animates \"Lid\", which is not there", problems);
    }

    [Fact]
    public void The_content_library_names_controllers_by_path_and_reports_every_broken_file()
    {
        using var content = new ContentFixture(
            ("animators/door.jsonc", """{ "states": { "Shut": {} } }"""),
            ("animators/ui/menu.jsonc", """{ "states": { "Home": {} } }"""),
            ("animators/ui/bad.jsonc", "{\n  \"states\": 3,\n}"),
            ("animators/ui/worse.jsonc", """{ }"""));
        var library = content.Open();
        // Broken files are missing from the names but do not keep the good ones from loading. A
        // subfolder becomes part of the name, with a forward slash.
        Assert.Equal(["door", "ui/menu"], library.Assets.Find<AnimatorControllerCatalog>()!.Names);
        Assert.Equal(
            [
                "animators/ui/bad.jsonc:2: \"ui/bad\": states: expected an object { ... }, found the number 3",
                "animators/ui/worse.jsonc:1: \"ui/worse\": a controller needs \"states\"",
            ],
            library.Problems.All.Select(p => p.ToString()));
    }
}
