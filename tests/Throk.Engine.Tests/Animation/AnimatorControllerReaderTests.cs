using Throk.Engine.Animation;

namespace Throk.Engine.Tests.Animation;

public sealed class AnimatorControllerReaderTests
{
    [Theory]
    [InlineData("""{ "states": { "A": {} }, "colour": 1 }""", "door.json: unknown field \"colour\" (known: parameters, defaultState, states, transitions, clips)")]
    [InlineData("""{ "states": {} }""", "door.json: states: a controller needs at least one state")]
    [InlineData("""{ "states": { "A": { "clip": "open" } } }""", "door.json: states.A.clip: no clip is called \"open\"")]
    [InlineData("""{ "parameters": { "Open": "boolean" }, "states": { "A": {} } }""", "door.json: parameters.Open: unknown parameter type \"boolean\" (known: bool, int, float, trigger)")]
    [InlineData("""{ "parameters": { "Go": "trigger" }, "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A", "when": "!Go" } ] }""", "door.json: transitions[0].when: \"Go\" is a trigger: it can only be tested as set")]
    [InlineData("""{ "parameters": { "N": "int" }, "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A", "when": "N > 1.5" } ] }""", "door.json: transitions[0].when: \"N\" is an int: compare it with a whole number")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""", "door.json: transitions[0].to: no state is called \"B\"")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A" } ] }""", "door.json: transitions[0]: a transition needs conditions (\"when\") or an exit time, or it would fire every frame")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A", "when": "Open" } ] }""", "door.json: transitions[0].when: no parameter is called \"Open\"")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "c": { "tracks": [ { "property": "rotation", "keys": [[0, 90]] } ] } } }""", "door.json: clips.c.tracks[0].keys[0]: expected [x, y, z] like the other keys of this track, found a number")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "c": { "tracks": [ { "property": "position", "keys": [[1, [0, 0, 0]], [0.5, [0, 1, 0]]] } ] } } }""", "door.json: clips.c.tracks[0].keys[1]: keys must be in time order, one per time")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "c": { "length": 0.5, "events": [ { "time": 1, "operation": "Die" } ] } } }""", "door.json: clips.c.length: the clip is 0.5 s long but has a key or event at 1 s")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "c": { "loop": true } } }""", "door.json: clips.c: a looping clip needs a length above 0")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "c": { "tracks": [ { "component": "Image", "member": "Color", "relative": true, "keys": [[0, "#FF0000"]] } ] } } }""", "door.json: clips.c.tracks[0].relative: only positions, rotations, scales, numbers and vectors can be relative")]
    [InlineData("""{ "states": { "A": {} }, "clips": { "a": { "tracks": [ { "path": "X", "component": "Light", "member": "Intensity", "keys": [[0, 1]] } ] }, "b": { "tracks": [ { "path": "X", "component": "Light", "member": "Intensity", "keys": [[0, true]] } ] } } }""", "door.json: clips.b: the track X:Light.Intensity holds true or false but clip \"a\" writes a number there")]
    [InlineData("{ \"states\": { \"A\": {} \n ", "door.json: line 2: not readable as JSON")]
    public void Mistakes_name_the_file_the_place_and_the_problem(string json, string expected)
    {
        var ex = Assert.Throws<AnimationContentException>(() => AnimatorControllerReader.Read(json, "door", "door.json"));
        Assert.StartsWith(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Comments_trailing_commas_and_both_parameter_forms_are_read()
    {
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
        Assert.Equal(
            [new AnimatorParameter("On", ParameterKind.Bool, 1f), new AnimatorParameter("Level", ParameterKind.Int, 2f), new AnimatorParameter("Flash", ParameterKind.Trigger)],
            controller.Parameters);
    }

    [Fact]
    public void A_folder_of_controllers_is_named_by_path_and_every_broken_file_is_reported()
    {
        var root = Directory.CreateTempSubdirectory("throk-animators-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(root.FullName, "animators", "ui"));
            File.WriteAllText(Path.Combine(root.FullName, "animators", "door.json"), """{ "states": { "Shut": {} } }""");
            File.WriteAllText(Path.Combine(folder.FullName, "menu.json"), """{ "states": { "Home": {} } }""");
            Assert.Equal(["door", "ui/menu"], AnimatorControllerCatalog.Load(root.FullName).Names);

            File.WriteAllText(Path.Combine(folder.FullName, "bad.json"), """{ "states": 3 }""");
            File.WriteAllText(Path.Combine(folder.FullName, "worse.json"), """{ }""");
            var ex = Assert.Throws<AnimationContentException>(() => AnimatorControllerCatalog.Load(root.FullName));
            Assert.Contains("animators/ui/bad.json: states: expected an object { ... }, found number", ex.Message);
            Assert.Contains("animators/ui/worse.json: a controller needs \"states\"", ex.Message);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
