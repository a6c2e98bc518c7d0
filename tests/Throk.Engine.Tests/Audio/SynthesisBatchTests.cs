using Throk.Engine.Audio;
using Throk.Engine.Audio.Synthesis;

namespace Throk.Engine.Tests.Audio;

public sealed class SynthesisBatchTests
{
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
            Assert.Equal(batchLoud, Synthesizer.Render("loud", loud).Samples);
        }

        Assert.Equal(aloneLoud, batchLoud);
        Assert.Equal(aloneQuiet, batchQuiet);
    }
}
