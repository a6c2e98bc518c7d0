/*
 * Drives VoiceMixer without a sound device: a test submits the voices of a game frame, renders a
 * block and reads single samples from it. Voices are known by id, so submitting an id again
 * continues that voice and leaving it out ends it. Most clips hold one constant value, which lets
 * the expected output be worked out by hand.
 */
using Throk.Engine.Audio;

namespace Throk.Engine.Tests.Audio;

public sealed class VoiceMixerTests
{
    /// <summary>
    /// Clips and mixer share this rate, so at pitch 1 one clip frame becomes one output frame.
    /// </summary>
    private const int Rate = 1000;

    private static AudioClip Constant(string name, float value, int frames) => new(name, Enumerable.Repeat(value, frames).ToArray(), 1, Rate);

    private static VoiceFrame Voice(long id, AudioClip clip, float gain = 1f, float pan = 0f, bool loop = false, float pitch = 1f, float lowPass = AudioMixer.NoLowPass) =>
        new(id, clip, loop, gain, pan, pitch, lowPass, 0f);

    /// <summary>
    /// The block is interleaved stereo: frame n has its left sample at 2n and its right at 2n + 1.
    /// </summary>
    private static float[] Render(VoiceMixer mixer, int frames)
    {
        var block = new float[frames * 2];
        mixer.Render(block);
        return block;
    }

    [Fact]
    public void Voices_add_up_and_a_one_shot_stops_at_its_end()
    {
        var mixer = new VoiceMixer(Rate);
        var clip = Constant("dc", 0.25f, 100);
        mixer.Submit([Voice(1, clip), Voice(2, clip, gain: 0.5f)]);
        var block = Render(mixer, 150);
        // 0.25 at full gain plus 0.25 at half gain makes 0.375, up to and including frame 99.
        Assert.Equal(0.375f, block[0], 5);
        Assert.Equal(0.375f, block[2 * 99], 5);
        Assert.Equal(0f, block[2 * 100]);
        Assert.Equal(0, mixer.PlayingCount);
    }

    /// <summary>
    /// Panning only lowers the far side. The clip is 0.5, so the centre leaves both sides at 0.5,
    /// and a pan of -0.5 halves the right one to 0.25.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(-0.5f, 0.5f, 0.25f)]
    public void Pan_runs_from_the_left_at_minus_one_to_the_right_at_one(float pan, float left, float right)
    {
        var mixer = new VoiceMixer(Rate);
        mixer.Submit([Voice(1, Constant("dc", 0.5f, 100), pan: pan)]);
        var block = Render(mixer, 10);
        Assert.Equal((left, right), (block[0], block[1]));
    }

    [Fact]
    public void A_loop_wraps_inside_a_block_without_a_gap_and_plays_until_the_game_drops_it()
    {
        var mixer = new VoiceMixer(Rate);
        var ramp = new AudioClip("ramp", Enumerable.Range(1, 7).Select(i => i / 10f).ToArray(), 1, Rate);
        mixer.Submit([Voice(1, ramp, loop: true)]);
        // Twenty frames of a seven-frame loop are two full passes and six frames more, so the next
        // frame due is 0.7.
        var block = Render(mixer, 20);
        var left = block.Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.1f, 0.2f], left[..9], new Near());
        // The ramp holds no zero, so a zero on the left would be a gap.
        Assert.DoesNotContain(0f, left);

        // The same voice again: it goes on where it was; a frame without it fades it out in one block.
        mixer.Submit([Voice(1, ramp, loop: true)]);
        Assert.Equal(0.7f, Render(mixer, 1)[0], 4);
        mixer.Submit([]);
        var fading = Render(mixer, 10);
        // Index 18 is the left side of the last frame. Without the fade the ramp would have risen
        // from 0.1 to 0.3 there.
        Assert.True(fading[18] < fading[0]);
        Assert.Equal(0, mixer.PlayingCount);
        Assert.All(Render(mixer, 10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Pitch_resamples_and_a_low_pass_group_muffles()
    {
        var mixer = new VoiceMixer(Rate);
        mixer.Submit([Voice(1, Constant("dc", 0.5f, 100), pitch: 2f)]);
        var block = Render(mixer, 60);
        // At double pitch 100 frames last 50, so frame 49 still sounds and frame 50 is silent.
        Assert.Equal(0.5f, block[2 * 49], 5);
        Assert.Equal(0f, block[2 * 50]);

        // A tone at 400 Hz, sampled at 1000 Hz, through a 50 Hz cutoff, comes out far softer.
        var tone = new AudioClip("tone", Enumerable.Range(0, 1000).Select(i => MathF.Sin(MathF.Tau * 0.4f * i)).ToArray(), 1, Rate);
        var open = new VoiceMixer(Rate);
        open.Submit([Voice(1, tone)]);
        var muffled = new VoiceMixer(Rate);
        muffled.Submit([Voice(1, tone, lowPass: 50f)]);
        // Skips the first 100 frames, where the filter has not yet settled.
        var a = Render(open, 500).Skip(200).Max(MathF.Abs);
        var b = Render(muffled, 500).Skip(200).Max(MathF.Abs);
        Assert.True(b < a * 0.1f, $"open {a}, muffled {b}");
    }

    [Fact]
    public void More_voices_than_the_pool_holds_are_not_started_and_the_mix_is_limited()
    {
        var mixer = new VoiceMixer(Rate);
        var clip = Constant("dc", 0.1f, 100);
        mixer.Submit(Enumerable.Range(1, VoiceMixer.MaximumVoices + 8).Select(i => Voice(i, clip)).ToArray());
        var block = Render(mixer, 5);
        Assert.Equal(VoiceMixer.MaximumVoices, mixer.PlayingCount);
        Assert.InRange(block[0], 0.99f, 1f);

        // Quiet sums pass untouched; loud ones bend smoothly and never pass full scale.
        Assert.Equal([0.5f, -0.8f], [VoiceMixer.Limit(0.5f), VoiceMixer.Limit(-0.8f)]);
        // Samples the limiter from 0.8 to 4.79 to show that it never falls and never exceeds 1.
        var curve = Enumerable.Range(0, 400).Select(i => VoiceMixer.Limit(0.8f + (i * 0.01f))).ToArray();
        Assert.All(curve.Zip(curve.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 1f));
        Assert.True(VoiceMixer.Limit(0.9f) is > 0.85f and < 0.9f);
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Values that are nearly equal cannot be given matching hashes in general, so one constant
        /// leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
