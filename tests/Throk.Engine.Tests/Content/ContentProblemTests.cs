/*
 * Pins down the messages for faulty content: what they say and which file, line, object and field
 * they point at. Faults and AssetFaults hold one small mistake per row, and the theories write
 * each into a fresh ContentFixture and search the list from Problems. The facts cover what single
 * rows cannot: many faults at once, a shared template, double definitions and a scene load that
 * must throw. Line numbers are part of the expectations, so the line breaks in the test texts
 * count.
 */
using Throk.Engine.Content;

namespace Throk.Engine.Tests.Content;

public sealed class ContentProblemTests
{
    /// <summary>One faulty entry on line 2 of the scene file, and what its message must say.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { """{ "name": "A", "components": [ { "type": "Nope" } ] }""", "\"A\": components", "unknown component \"Nope\"" },
        { """{ "name": "A", "components": [ { "type": "Probe", "cnt": 1 } ] }""", "\"A\": Probe.cnt", "Probe has no field \"cnt\"" },
        { """{ "name": "A", "components": [ { "type": "Probe", "count": "x" } ] }""", "\"A\": Probe.count", "expected a whole number, not the text \"x\"" },
        { """{ "name": "A", "components": [ { "type": "Probe", "count": 1.5 } ] }""", "\"A\": Probe.count", "expected a whole number, not 1.5" },
        { """{ "name": "A", "components": [ { "type": "Probe", "mood": "Sad" } ] }""", "\"A\": Probe.mood", "expected one of Calm, Angry" },
        { """{ "name": "A", "components": [ { "type": "Probe", "offset": [1, 2] } ] }""", "\"A\": Probe.offset", "expected a list of 3 numbers" },
        { """{ "name": "A", "components": [ { "type": "Probe", "target": "Nobody" } ] }""", "\"A\": Probe.target", "no object of the scene is named \"Nobody\"" },
        { """{ "name": "A", "components": [ { "type": "Probe", "target": "A/Arm" } ] }""", "\"A\": Probe.target", "\"A\" has no child \"Arm\"" },
        { """{ "name": "A", "children": [ { "name": "Arm", "components": [ { "type": "Probe", "other": ".." } ] } ] }""", "\"A/Arm\": Probe.other", "\"A\" has no Probe" },
        { """{ "name": "A", "components": [ { "type": "Probe", "anyComponent": "A#Probe[1]" } ] }""", "\"A\": Probe.anyComponent", "\"A\" has no Probe number 1" },
        { """{ "name": "A", "components": [ { "type": "Probe", "anyComponent": "A" } ] }""", "\"A\": Probe.anyComponent", "must say which component it means" },
        { """{ "name": "A", "components": [ { "type": "Probe", "prefab": "template:Ghost" } ] }""", "\"A\": Probe.prefab", "no template is named \"Ghost\"" },
        { """{ "name": "A", "components": [ { "type": "Probe", "onPress": [ { "target": "A#Probe", "call": "Dance" } ] } ] }""", "\"A\": Probe.onPress", "Probe offers no operation \"Dance\"" },
        { """{ "name": "A", "components": [ { "type": "Probe", "onPress": [ { "target": "A#Probe", "call": "Poke" } ] } ] }""", "\"A\": Probe.onPress", "takes a whole number argument" },
        { """{ "name": "A", "components": [ { "type": "Probe", "entry": { "kee": "x" } } ] }""", "\"A\": Probe.entry.kee", "ProbeEntry has no field \"kee\"" },
        { """{ "name": "A", "components": [ { "type": "Probe", "hits": ["Default", "Sky"] } ] }""", "\"A\": Probe.hits", "the text \"Sky\" is not a layer" },
        { """{ "name": "A", "tag": "Ghost" }""", "\"A\": tag", "the tag \"Ghost\" is not in the project's tags" },
        { """{ "name": "A", "layer": "Water" }""", "\"A\": layer", "the layer \"Water\" is not in the project's layers" },
        { """{ "name": "A", "positon": [0, 0, 0] }""", "positon", "unknown key \"positon\" in an object" },
        { """{ "name": "A", "name": "B" }""", "scenes/test.jsonc:2", "\"name\" is written twice in one object" },
        { """{ "template": "Ghost" }""", "template", "no template is named \"Ghost\"" },
        { """{ "include": "missing.jsonc" }""", "scenes/missing.jsonc", "no such file in the content folder" },
        { """{ "include": "test.jsonc" }""", "include", "includes itself" },
        { """{ "shape": "wall", "from": [0, 0, 0], "to": [2, 0, 0], "height": 3, "openings": [ { "at": 1.8, "width": 1, "height": 2 } ] }""", "openings", "does not fit in the wall" },
        { """{ "shape": "room", "size": [4, 3, 4], "west": [ { "at": 3.8, "width": 1, "height": 2 } ] }""", "\"Room\": west", "the opening at 3.8 m, 1 m wide and 2 m high, does not fit in the wall (4 m long" },
        { """{ "shape": "box", "size": [1, 0, 1] }""", "\"Box\": size", "every side of a size must be above 0" },
        { """{ "shape": "cone" }""", "shape", "unknown shape the text \"cone\"" },
        { """{ "name": "A", "components": [ { "type": "Probe", "other": "Twin#Probe" } ] }, { "name": "Twin" }, { "name": "Twin" }""", "\"A\": Probe.other", "\"Twin\" is ambiguous" },
    };

    /// <summary>
    /// A row gives the JSON of the entry, a text that shows the place, and a part of the message.
    /// Numbers in the rows are chosen to break one rule: an opening 1 m wide at 1.8 m cannot fit a
    /// wall that runs from 0 to 2 m.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_names_the_file_line_object_and_field(string entry, string place, string message)
    {
        using var content = new ContentFixture(ContentFixture.Scene($"[\n{entry}\n]"));
        var problems = content.Problems();

        // Exactly one problem may contain the message, though others may stand beside it. The
        // place is checked afterwards, so a right message at a wrong place fails with that problem
        // shown.
        var problem = Assert.Single(problems, p => p.Contains(message, StringComparison.Ordinal));
        Assert.Contains(place, problem, StringComparison.Ordinal);
        Assert.StartsWith(place.StartsWith("scenes/missing", StringComparison.Ordinal) ? "scenes/missing.jsonc" : "scenes/test.jsonc:2", problem, StringComparison.Ordinal);
    }

    /// <summary>A fault in an animator or a sound file, and the whole message it must give, in the scenes' form.</summary>
    public static TheoryData<string, string, string> AssetFaults => new()
    {
        {
            "animators/door.jsonc",
            "{\n  \"states\": {\n    \"Shut\": {},\n    \"Open\": { \"clip\": \"opne\" },\n  },\n}",
            "animators/door.jsonc:4: \"door\": states.Open.clip: no clip is called \"opne\""
        },
        {
            "animators/ui/menu.jsonc",
            "{\n  \"states\": { \"Idle\": {} },\n  \"colour\": 1,\n}",
            "animators/ui/menu.jsonc:3: \"ui/menu\": unknown field \"colour\""
        },
        {
            "sounds/recipes/doors.json",
            "{\n  \"creak\": {\n    \"length\": 1,\n    \"layers\": [ { \"wave\": \"sine\", \"freq\": 90,\n      \"filters\": [ { \"cutoff\": 0 } ] } ]\n  }\n}",
            "sounds/recipes/doors.json:5: \"creak\": layers[0].filters[0].cutoff: must be above 0 hertz"
        },
        {
            "sounds/recipes/doors.json",
            "{\n  \"slam\": { \"length\": 1, \"layers\": [ {} ] },\n  \"creak\": {\n    \"length\": 1,\n    \"layers\": [\n      { \"wave\": \"banjo\" } ]\n  }\n}",
            "sounds/recipes/doors.json:6: \"creak\": layers[0].wave: "
        },
        {
            "sounds/recipes/doors.json",
            "{\n  \"creak\": {\n    \"length\": 700,\n    \"layers\": [ {} ]\n  }\n}",
            "sounds/recipes/doors.json:3: \"creak\": length: must be above 0 and at most 600 seconds, not 700"
        },
        {
            "sounds/mixer.json",
            "{\n  \"groups\": { \"Master\": null },\n  \"defaultGroup\": \"Master\",\n  \"snapshots\": { \"Mute\": { \"Master\": { \"loud\": 2 } } },\n}",
            "sounds/mixer.json:4: snapshots.Mute.Master.loud: unknown field \"loud\""
        },
        {
            "sounds/table.json",
            "{\n  \"sounds\": {\n    \"0\": \"click\",\n  },\n}",
            "sounds/table.json:3: sounds.0: index 0 names the sound \"click\", which no recipe defines"
        },
    };

    [Theory]
    [MemberData(nameof(AssetFaults))]
    public void Animator_and_sound_faults_name_the_file_line_asset_and_field_as_scene_faults_do(string file, string text, string expected)
    {
        // No scene is written, so these faults must be found in the asset files themselves and not
        // through an object that uses them.
        using var content = new ContentFixture((file, text));

        // The expected text is only the start of the problem. The "banjo" row uses this and ends
        // after the field, leaving the wording open.
        Assert.Single(content.Problems(), p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// One bad file must not hide the faults of the others, even when it cannot be parsed.
    /// </summary>
    [Fact]
    public void The_check_reports_every_problem_of_every_file_at_once()
    {
        using var content = new ContentFixture(
            ContentFixture.Scene("""
            [
              { "name": "A", "tag": "Ghost" },
              { "template": "Broken" },
              { "name": "B", "components": [ { "type": "Probe", "count": true } ] },
            ]
            """),
            ContentFixture.Scene("""[ { "name": "C", "layer": 40 } ]""", "Other", "scenes/other.jsonc"),
            ("templates/broken.jsonc", """{ "name": "Broken", "components": [ { "type": "Nope" } ] }"""),
            ("scenes/bad.jsonc", """{ "scene": "Bad", "objects": [ """));

        var problems = content.Problems();

        // Only the file is checked here, as the text breaks off and the test does not rely on
        // where the parser notices it.
        Assert.Contains(problems, p => p.StartsWith("scenes/bad.jsonc", StringComparison.Ordinal) && p.Contains("not valid JSON", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("templates/broken.jsonc:1: \"Broken\": components", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("scenes/test.jsonc:2: \"A\": tag", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("scenes/test.jsonc:4: \"B\": Probe.count", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("scenes/other.jsonc:1: \"C\": layer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Crate is used three times, once as a child of Shelf, and its own child refers to a template
    /// that does not exist. Reporting at each use would give the same message three times.
    /// </summary>
    [Fact]
    public void A_fault_in_a_template_used_many_times_is_reported_once()
    {
        using var content = new ContentFixture(
            ContentFixture.Scene("""[ { "template": "Crate" }, { "template": "Crate" }, { "name": "Shelf", "children": [ { "template": "Crate" } ] } ]"""),
            ("templates/crate.jsonc", """{ "name": "Crate", "children": [ { "template": "Ghost" } ] }"""));

        var problems = content.Problems();

        Assert.Single(problems, p => p.Contains("no template is named \"Ghost\"", StringComparison.Ordinal));
        // Stricter than the line above: no message of any kind may occur twice.
        Assert.Equal(problems.Distinct().Count(), problems.Count);
    }

    [Fact]
    public void A_scene_or_template_defined_twice_is_a_problem()
    {
        // Two scenes and two templates share a name across files. Beside them, one template has no
        // name at all and one contains itself, which would never end if it were simply expanded.
        using var content = new ContentFixture(
            ContentFixture.Scene("[]", "Twice", "scenes/a.jsonc"),
            ContentFixture.Scene("[]", "Twice", "scenes/b.jsonc"),
            ("templates/a.jsonc", """{ "name": "Crate" }"""),
            ("templates/b.jsonc", """{ "name": "Crate" }"""),
            ("templates/c.jsonc", """{ "components": [] }"""),
            ("templates/d.jsonc", """{ "name": "Loop", "children": [ { "template": "Loop" } ] }"""));
        var problems = content.Problems();

        // Compares the whole message. The file that comes second is blamed and refers to the
        // first, so the result depends on a.jsonc being read before b.jsonc.
        Assert.Contains("scenes/b.jsonc:1: scene: the scene \"Twice\" is also defined in scenes/a.jsonc", problems);
        Assert.Contains("templates/b.jsonc:1: name: the template \"Crate\" is also defined in templates/a.jsonc", problems);
        Assert.Contains(problems, p => p.StartsWith("templates/c.jsonc:1", StringComparison.Ordinal) && p.Contains("holds one object with a \"name\"", StringComparison.Ordinal));
        // The check has to notice the cycle and return; a loop here would show as a run that does
        // not finish.
        Assert.Contains(problems, p => p.StartsWith("templates/d.jsonc:1: \"Loop\": template", StringComparison.Ordinal) && p.Contains("contains itself", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_broken_content_fails_loudly_with_every_problem()
    {
        // Neither tag is in the fixture's default settings, which list only "Player" and "Door",
        // so the scene has exactly two problems.
        using var content = new ContentFixture(ContentFixture.Scene("""
            [
              { "name": "A", "tag": "Ghost" },
              { "name": "B", "tag": "Spirit" },
            ]
            """));
        var host = new Hosting.HeadlessHost();
        // The steps of ContentFixture.Load are written out here because that method also loads the
        // scene. Loading and installing the content must still succeed; only LoadScene may throw.
        ContentLibrary.Load(content.Root, [typeof(ContentFixture).Assembly]).Install(host.Engine);

        var error = Assert.Throws<InvalidOperationException>(() => host.LoadScene("Test"));
        // The count and both tags have to be in one message, so an author sees each fault after a
        // single failed load.
        Assert.Contains("Scene \"Test\": 2 problem(s)", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"Ghost\"", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"Spirit\"", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover a repeated tag, a number shared by two layers, a number outside the range (32
    /// is the first above 31) and an unknown key.
    /// </summary>
    [Theory]
    [InlineData("""{ "tags": ["Door", "Door"] }""", "the tag \"Door\" is listed twice")]
    [InlineData("""{ "tags": ["Door"], "layers": { "Water": 4, "Glass": 4 } }""", "layer 4 is given to both \"Water\" and \"Glass\"")]
    [InlineData("""{ "tags": ["Door"], "layers": { "Water": 32 } }""", "needs a number from 0 to 31")]
    [InlineData("""{ "tags": ["Door"], "colours": [] }""", "unknown setting \"colours\"")]
    public void The_project_settings_are_checked(string settings, string message)
    {
        using var content = new ContentFixture((ProjectSettings.FileName, settings));
        Assert.Contains(content.Problems(), p => p.StartsWith("tags.jsonc:1", StringComparison.Ordinal) && p.Contains(message, StringComparison.Ordinal));
    }
}
