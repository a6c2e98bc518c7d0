/*
 * Checks the path from recipe JSON to finished samples: RecipeReader parses and validates the
 * text, and Synthesizer renders the recipe into a clip. The first tests cover refusals, by the
 * reader and by the catalog and table that hold the sounds, and pin down the messages a content
 * author sees. The others render short recipes at 8000 samples per second, so that times in the
 * JSON turn into sample indexes that can be checked.
 */
using Throk.Engine.Audio;
using Throk.Engine.Audio.Synthesis;
using Throk.Engine.Content;

namespace Throk.Engine.Tests.Audio;

public sealed class RecipeTests
{
    /// <summary>
    /// Wraps the recipe as the only sound of a file, so the JSON passes through the same reader and
    /// validation as the refusal tests use.
    /// </summary>
    private static AudioClip Make(string json) =>
        Synthesizer.Render("test", Assert.Single(RecipeReader.Read("{ \"test\": " + json + " }", "test.json")).Recipe);

    /// <summary>
    /// A problem reads as file and line, then the sound, then the path to the field, such as
    /// layers[0].filters[0].cutoff. The line is 1 throughout because each text is a single line. A
    /// fault in the outermost value has no sound to name.
    /// </summary>
    [Theory]
    [InlineData("""{ "t": { "length": 1, "layers": [ { "wave": "sine", "frq": 10 } ] } }""", "test.json:1: \"t\"", "frq")]
    [InlineData("""{ "t": { "length": 1, "layers": [ { "wave": "banjo" } ] } }""", "test.json:1: \"t\": layers[0].wave: ", "")]
    [InlineData("""{ "t": { "length": 0, "layers": [ { } ] } }""", "\"t\": length: must be above 0", "")]
    [InlineData("""{ "t": { "length": 1, "layers": [] } }""", "\"t\": layers: it has no layers", "")]
    [InlineData("""{ "t": { "length": 1, "layers": [ { "start": 2 } ] } }""", "layers[0].start: the layer starts at 2 s", "")]
    [InlineData("""{ "t": { "length": 1, "layers": [ { "freq": [[0.5, 100], [0.2, 200]] } ] } }""", "layers[0].freq: ", "in time order")]
    [InlineData("""{ "t": { "length": 1, "layers": [ { "filters": [ { "cutoff": 0 } ] } ] } }""", "layers[0].filters[0].cutoff: must be above 0", "")]
    [InlineData("""{ "t": null }""", "test.json:1: \"t\": a sound is its recipe", "")]
    [InlineData("""[ 1, 2 ]""", "test.json:1: a recipe file holds an object of sounds by name", "")]
    public void A_broken_recipe_names_the_file_the_sound_and_the_field(string json, string expected, string alsoExpected)
    {
        var error = Assert.Throws<ContentException>(() => RecipeReader.Read(json, "test.json"));
        // Each text has one fault and must give one problem, so a follow-on error from the same
        // mistake would fail here.
        var problem = Assert.Single(error.Problems).ToString();
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        Assert.Contains(alsoExpected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_defined_twice_or_a_table_entry_without_a_recipe_is_refused()
    {
        var recipe = Assert.Single(RecipeReader.Read("""{ "a": { "length": 1, "layers": [ {} ] } }""", "a.json")).Recipe;
        var error = Assert.Throws<SoundContentException>(() => new AudioClipCatalog([("a", recipe, "a.json"), ("a", recipe, "b.json")]));
        // The message starts with the file that repeats the name and ends with the one that
        // defined it first.
        Assert.Equal("b.json: the sound \"a\" is already defined in a.json", error.Message);

        // Index 1 is within the list but its entry is null, so being in range is not enough for an
        // index to be accepted.
        var table = Assert.Throws<SoundContentException>(() => new SoundTable(["a", null], new Dictionary<string, int[]> { ["garageIndexes"] = [1] }));
        Assert.Contains("\"garageIndexes\" names index 1, which has no sound", table.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Layers_events_and_envelopes_land_where_the_recipe_puts_them()
    {
        // A 440 Hz tone from 0.5 s for 0.2 s, in a 1 s mono clip at 8000 samples per second.
        // The clip ends where its sound does, not at the recipe's generous length.
        var clip = Make("""{ "length": 1, "sampleRate": 8000, "peak": 0.5, "layers": [ { "wave": "sine", "freq": 440, "start": 0.5, "length": 0.2 } ] }""");
        Assert.Equal((1, 8000), (clip.Channels, clip.SampleRate));
        // The tone covers samples 4000 to 5600, and the full second would be 8000. The lower bound
        // leaves room for a quiet end being cut.
        Assert.InRange(clip.FrameCount, 5500, 5600);
        // Stops ten samples short of the start at 4000 to leave a margin.
        Assert.All(clip.Samples[..3990], s => Assert.Equal(0f, s));
        Assert.Equal(0.5f, clip.Samples.Max(MathF.Abs), 4);
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f);

        // Three repeats, each half as loud as the one before.
        var repeats = Make("""{ "length": 1, "sampleRate": 8000, "layers": [ { "wave": "square", "freq": 200, "length": 0.1, "repeat": { "count": 3, "every": 0.3, "gainStep": 0.5 } } ] }""");
        // A repeat every 0.3 s starts 2400 samples after the last and lasts 800. Comparing peaks
        // with each other keeps the check independent of the clip's overall level.
        var peaks = new[] { 0, 1, 2 }.Select(k => repeats.Samples.Skip(k * 2400).Take(800).Max(MathF.Abs)).ToArray();
        Assert.Equal(peaks[0] / 2, peaks[1], 2);
        Assert.Equal(peaks[1] / 2, peaks[2], 2);
        // Samples 900 to 2299 lie in the gap between the first repeat, which ends at 800, and the
        // second at 2400.
        Assert.All(repeats.Samples.Skip(900).Take(1400), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_reverb_tail_rings_on_after_the_sound_and_a_stereo_layer_pans()
    {
        var dry = Make("""{ "length": 1, "sampleRate": 8000, "layers": [ { "wave": "noise", "length": 0.05 } ] }""");
        var wet = Make("""{ "length": 1, "sampleRate": 8000, "reverb": { "time": 1, "mix": 0.5 }, "layers": [ { "wave": "noise", "length": 0.05 } ] }""");
        Assert.InRange(dry.Length, 0.04f, 0.05f);
        Assert.InRange(wet.Length, 0.5f, 1f);
        // These samples span 0.25 to 0.375 s, long after the 0.05 s burst has ended, so what
        // sounds here is the reverb.
        Assert.True(wet.Samples[2000..3000].Max(MathF.Abs) > 0.01f);

        var left = Make("""{ "length": 0.2, "sampleRate": 8000, "stereo": true, "layers": [ { "wave": "sine", "freq": 300, "pan": -1 } ] }""");
        Assert.Equal(2, left.Channels);
        // Stereo samples are interleaved with left at even indexes and right at odd ones, so pan
        // −1 must leave the odd ones almost silent.
        Assert.True(left.Samples.Where((_, i) => i % 2 == 1).Max(MathF.Abs) < 1e-4f);
        Assert.True(left.Samples.Where((_, i) => i % 2 == 0).Max(MathF.Abs) > 0.5f);
    }
}
