using System.Numerics;
using Throk.Engine.Audio;

namespace Throk.Engine.Tests.Audio;

public sealed class LoudnessTests
{
    private const int Rate = 44100;

    /// <summary>A 1 kHz sine of <paramref name="amplitude"/> for <paramref name="seconds"/>, with silence after it.</summary>
    private static AudioClip Tone(float amplitude, float seconds, float silenceAfter = 0f)
    {
        var sound = (int)(seconds * Rate);
        var samples = new float[sound + (int)(silenceAfter * Rate)];
        for (var i = 0; i < sound; i++)
        {
            samples[i] = amplitude * MathF.Sin(2f * MathF.PI * 1000f * i / Rate);
        }

        return new AudioClip("tone", samples, 1, Rate);
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 0f)] // a full-scale sine is the reference
    [InlineData(0.5f, 1f, 0f, -6.02f)]
    [InlineData(0.5f, 0.3f, 2f, -6.02f)] // silence after a sound does not make it quieter
    public void A_sine_measures_its_level_against_full_scale(float amplitude, float seconds, float silenceAfter, float decibels) =>
        Assert.InRange(Loudness.Of(Tone(amplitude, seconds, silenceAfter)), decibels - 0.2f, decibels + 0.2f);

    [Fact]
    public void Rumble_counts_less_than_the_middle_of_the_hearing_and_silence_is_silence()
    {
        var rumble = new float[Rate];
        for (var i = 0; i < rumble.Length; i++)
        {
            rumble[i] = MathF.Sin(2f * MathF.PI * 40f * i / Rate);
        }

        Assert.True(Loudness.Of(new AudioClip("rumble", rumble, 1, Rate)) < -9f);
        Assert.Equal(Loudness.Silence, Loudness.Of(new AudioClip("nothing", new float[Rate], 1, Rate)));
    }

    [Fact]
    public void Normalising_reaches_the_target_unless_the_peak_would_pass_the_ceiling()
    {
        var quiet = Loudness.Normalised(Tone(0.05f, 0.5f), -12f);
        Assert.InRange(Loudness.Of(quiet), -12.2f, -11.8f);

        // Asked for more than full scale: the peak stops at the ceiling.
        var loud = Loudness.Normalised(Tone(0.05f, 0.5f), 3f);
        // Within one step of the clip's 16-bit samples.
        Assert.InRange(loud.Samples.Max(MathF.Abs), 0.97f, 0.98f + (1f / AudioClip.PcmScale));
    }

    [Theory]
    [InlineData("step.concrete.bare.3", "steps")] // a numbered variant goes with its sound
    [InlineData("door.nuke", "machines")] // the whole name before the prefix
    [InlineData("door.wood.open", "doors")]
    [InlineData("doorbell", null)]
    public void A_sound_takes_the_category_of_the_longest_name_that_fits(string sound, string? category)
    {
        var targets = new LoudnessTargets(
        [
            ("steps", -25f, ["step.*"]),
            ("doors", -23f, ["door.*"]),
            ("machines", -24f, ["door.nuke"]),
        ]);
        Assert.Equal(category, targets.For(sound)?.Category);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 22000f)] // ahead
    [InlineData(5f, 0f, 0f, 22000f)] // at the side
    [InlineData(0f, 0f, -5f, 3000f)] // straight behind
    [InlineData(-3f, 0f, -3f, 6000f)] // behind, to the left
    public void A_sound_behind_the_listener_loses_its_highs(float x, float y, float z, float cutoff) =>
        Assert.InRange(AudioSystem.BehindCutoff(new Vector3(x, y, z), Vector3.Zero, Quaternion.Identity), cutoff * 0.99f, cutoff * 1.01f);
}
