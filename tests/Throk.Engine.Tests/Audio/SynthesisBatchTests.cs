/*
 * Checks that the way a sound gets made does not change its samples: alone, in a batch on reused
 * buffers, ahead of time or on first need. Recipe turns a line of JSON into a recipe, and the
 * tests compare the rendered samples exactly.
 */
using Throk.Engine.Audio;
using Throk.Engine.Audio.Synthesis;

namespace Throk.Engine.Tests.Audio;

public sealed class SynthesisBatchTests
{
    /// <summary>
    /// Wraps the JSON as the one entry of a recipe file; Assert.Single fails the test if the reader
    /// returns any other number.
    /// </summary>
    private static SoundRecipe Recipe(string json) =>
        Assert.Single(RecipeReader.Read("{ \"s\": " + json + " }", "s.json")).Recipe;

    [Fact]
    public void Sounds_made_in_a_batch_on_reused_buffers_equal_sounds_made_alone()
    {
        // A long stereo sound with a reverb first leaves its buffers full; a short mono one
        // then made on the same buffers must hear none of it.
        var loud = Recipe("""{ "length": 2, "stereo": true, "reverb": { "time": 1.5, "mix": 0.5 }, "layers": [ { "wave": "noise", "pan": -0.8 } ] }""");
        var quiet = Recipe("""{ "length": 0.3, "layers": [ { "wave": "sine", "freq": 220, "gain": 0.2 } ] }""");
        var aloneQuiet = Synthesizer.Render("quiet", quiet).Samples;
        var aloneLoud = Synthesizer.Render("loud", loud).Samples;

        float[] batchLoud, batchQuiet;
        using (Synthesizer.HoldBuffersForBatch())
        {
            batchLoud = Synthesizer.Render("loud", loud).Samples;
            batchQuiet = Synthesizer.Render("quiet", quiet).Samples;
            // Now the buffers were last used by the short mono sound, which tests the opposite
            // order.
            Assert.Equal(batchLoud, Synthesizer.Render("loud", loud).Samples);
        }

        Assert.Equal(aloneLoud, batchLoud);
        Assert.Equal(aloneQuiet, batchQuiet);
    }

    [Fact]
    public async Task Making_ahead_leaves_a_first_need_category_to_its_first_play_and_makes_the_same_samples_then()
    {
        var tone = Recipe("""{ "length": 0.2, "layers": [ { "wave": "sine", "freq": 440 } ] }""");
        var rare = Recipe("""{ "length": 0.3, "layers": [ { "wave": "noise", "gain": 0.3 } ] }""");
        var loudness = new LoudnessTargets([("steps", -25f, ["step.*"]), ("scares", -25f, ["scare.*"])], madeOnFirstNeed: ["scares"]);
        var catalog = new AudioClipCatalog(
            [("step.a", tone, "steps.json"), ("scare.same", tone, "scares.json"), ("scare.rare", rare, "scares.json")],
            new SoundCache(),
            loudness);

        // The time limit turns a stuck background task into a failure instead of a hanging run.
        await catalog.PrepareInBackground().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(catalog.Get("step.a").IsMade);
        Assert.True(catalog.Get("scare.same").IsMade, "a clip shared with a sound made ahead is made ahead");
        Assert.False(catalog.Get("scare.rare").IsMade);
        // Three names but two clips, because step.a and scare.same share one recipe and one target
        // loudness; only their common clip was made ahead.
        Assert.Equal((2, 1), (catalog.DistinctClipCount, catalog.AheadClipCount));
        Assert.Equal(Loudness.Normalised(Synthesizer.Render("scare.rare", rare), -25f).Pcm, catalog.Get("scare.rare").Pcm);
    }
}
