/*
 * Holds the bulk routines of SampleSpans to the same arithmetic written one element at a time.
 * Each theory runs once per length in Lengths, takes repeatable input from Samples, lets the
 * routine work on a copy and compares exactly, with no tolerance. Plain is the reference for the
 * conversion to 16-bit samples.
 */
using Throk.Engine.Audio;

namespace Throk.Engine.Tests.Audio;

/// <summary>The whole-buffer sample arithmetic gives every sample what the plain loop gives it, to the bit, whatever the length.</summary>
public sealed class SampleSpansTests
{
    // Around the vector widths (4, 8, 16 samples) so the tails after the vectors are covered.
    public static TheoryData<int> Lengths => [0, 1, 7, 8, 9, 15, 16, 17, 33, 100];

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Float_buffers_match_the_plain_loop(int length)
    {
        var source = Samples(length, seed: 1);
        var target = Samples(length, seed: 2);

        var added = target.ToArray();
        SampleSpans.Add(added, source);
        Assert.Equal(target.Select((t, i) => t + source[i]), added);

        var addedScaled = target.ToArray();
        SampleSpans.AddScaled(addedScaled, source, 0.7071f);
        Assert.Equal(target.Select((t, i) => t + (source[i] * 0.7071f)), addedScaled);

        var scaled = source.ToArray();
        SampleSpans.Scale(scaled, 1.37f);
        Assert.Equal(source.Select(s => s * 1.37f), scaled);

        // The gain is step times index, not a running sum, so rounding cannot build up; sample 0
        // becomes silent.
        var rampedUp = source.ToArray();
        SampleSpans.RampUp(rampedUp, 0.013f);
        Assert.Equal(source.Select((s, i) => s * (0.013f * i)), rampedUp);

        // With 8 samples the gains run 1, 7/8 down to 1/8: the ramp stops one step short of zero.
        var rampedDown = source.ToArray();
        SampleSpans.RampDown(rampedDown);
        Assert.Equal(source.Select((s, i) => s * ((float)(length - i) / length)), rampedDown);

        // Max throws on an empty sequence, so the default stands in at length 0 and fixes the peak
        // of an empty buffer at 0.
        Assert.Equal(source.Select(MathF.Abs).DefaultIfEmpty(0f).Max(), SampleSpans.Peak(source));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Samples_round_half_to_even_and_stop_at_full_scale_as_one_at_a_time(int length)
    {
        // Beyond full scale both ways, and exact halves of a step, which round to the even step.
        var samples = Samples(length, seed: 3).Select((s, i) => (i % 3) switch
        {
            0 => s * 1.5f,
            1 => (MathF.Round(s * 1000f) + 0.5f) / AudioClip.PcmScale,
            _ => s,
        }).ToArray();

        var pcm = new short[length];
        SampleSpans.ToPcm(samples, pcm);
        Assert.Equal(samples.Select(Plain), pcm);

        var scaled = new short[length];
        SampleSpans.ToPcm(pcm, 1.9f, scaled);
        Assert.Equal(pcm.Select(p => Plain(p / AudioClip.PcmScale * 1.9f)), scaled);

        // Widened to int first, because Math.Abs throws for the short -32768.
        Assert.Equal(pcm.Select(p => Math.Abs((int)p)).DefaultIfEmpty(0).Max(), SampleSpans.Peak(pcm));
    }

    /// <summary>
    /// Clamping comes before the cast, since a float beyond the range of short has no dependable
    /// cast result.
    /// </summary>
    private static short Plain(float sample) => (short)Math.Clamp(MathF.Round(sample * AudioClip.PcmScale), short.MinValue, short.MaxValue);

    private static float[] Samples(int length, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, length).Select(_ => (float)((random.NextDouble() * 2) - 1)).ToArray();
    }
}
