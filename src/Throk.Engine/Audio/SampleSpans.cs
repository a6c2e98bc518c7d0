/*
 * Does arithmetic over whole sample buffers for mixing, fading, peak finding and conversion
 * between float and 16-bit samples. The span methods share one shape: a block of whole vectors
 * runs first if the hardware has them, then a plain loop picks up at i and finishes the remainder,
 * or does the entire buffer when there are no vectors. Both halves must keep the same formula, or
 * a sample's value would depend on where it falls in the buffer. Nothing is stored between calls;
 * results go into the caller's spans or come back as a value. Loudness.Normalised uses two of them
 * in turn: Peak to limit its gain, then ToPcm to apply it.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Throk.Engine.Audio;

/// <summary>
/// Whole-buffer sample arithmetic, several samples at a time where the processor can. Each
/// sample gets exactly the operations the plain loop would give it, in the same order, so
/// the results are the same to the bit.
/// </summary>
internal static class SampleSpans
{
    /// <summary><paramref name="target"/>[i] += <paramref name="source"/>[i] × <paramref name="scale"/>.</summary>
    public static void AddScaled(Span<float> target, ReadOnlySpan<float> source, float scale)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            // Slicing to the source's length makes a shorter target throw here, before anything is
            // written, and leaves the samples of a longer target past that point untouched. It
            // also gives both casts the same number of vectors, so one index serves both.
            var into = MemoryMarshal.Cast<float, Vector<float>>(target[..source.Length]);
            var from = MemoryMarshal.Cast<float, Vector<float>>(source);
            for (var v = 0; v < from.Length; v++)
            {
                // The multiply and the add round separately, as in the tail loop; a fused
                // multiply-add would round once and could differ in the last bit.
                into[v] += from[v] * scale;
            }

            // The cast drops an incomplete last vector, so i moves to the first sample not yet
            // done: with 8 lanes and 20 samples, two vectors cover 16 and the loop below does the
            // last 4.
            i = from.Length * Vector<float>.Count;
        }

        for (; i < source.Length; i++)
        {
            target[i] += source[i] * scale;
        }
    }

    /// <summary><paramref name="target"/>[i] += <paramref name="source"/>[i].</summary>
    public static void Add(Span<float> target, ReadOnlySpan<float> source)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var into = MemoryMarshal.Cast<float, Vector<float>>(target[..source.Length]);
            var from = MemoryMarshal.Cast<float, Vector<float>>(source);
            for (var v = 0; v < from.Length; v++)
            {
                into[v] += from[v];
            }

            i = from.Length * Vector<float>.Count;
        }

        for (; i < source.Length; i++)
        {
            target[i] += source[i];
        }
    }

    /// <summary><paramref name="samples"/>[i] ×= <paramref name="scale"/>.</summary>
    public static void Scale(Span<float> samples, float scale)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            // The cast views the same memory rather than copying it, so writing a vector changes
            // the caller's samples directly.
            var vectors = MemoryMarshal.Cast<float, Vector<float>>(samples);
            for (var v = 0; v < vectors.Length; v++)
            {
                vectors[v] *= scale;
            }

            i = vectors.Length * Vector<float>.Count;
        }

        for (; i < samples.Length; i++)
        {
            samples[i] *= scale;
        }
    }

    /// <summary><paramref name="samples"/>[i] ×= <paramref name="step"/> × i: a fade in from silence.</summary>
    public static void RampUp(Span<float> samples, float step)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vectors = MemoryMarshal.Cast<float, Vector<float>>(samples);
            // Holds the sample number of every lane, starting 0, 1, 2 and so on; adding the lane
            // count after each vector keeps it equal to the i of the plain loop. Numbers are
            // counted as integers and converted afterwards, so no rounding error builds up along
            // the ramp.
            var index = Vector<int>.Indices;
            var stride = new Vector<int>(Vector<int>.Count);
            for (var v = 0; v < vectors.Length; v++)
            {
                vectors[v] *= step * Vector.ConvertToSingle(index);
                index += stride;
            }

            i = vectors.Length * Vector<float>.Count;
        }

        for (; i < samples.Length; i++)
        {
            samples[i] *= step * i;
        }
    }

    /// <summary><paramref name="samples"/>[i] ×= (n − i) / n for n samples: a fade out that ends just above silence.</summary>
    public static void RampDown(Span<float> samples)
    {
        var n = samples.Length;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vectors = MemoryMarshal.Cast<float, Vector<float>>(samples);
            // Holds n − i for every lane, so it counts down where RampUp counts up. For n = 4 the
            // factors are 1, 0.75, 0.5 and 0.25: the first sample is unchanged and the last keeps
            // 1/n. With no samples neither loop runs, so nothing is divided by zero.
            var left = new Vector<int>(n) - Vector<int>.Indices;
            var stride = new Vector<int>(Vector<int>.Count);
            var whole = new Vector<float>(n);
            for (var v = 0; v < vectors.Length; v++)
            {
                vectors[v] *= Vector.ConvertToSingle(left) / whole;
                left -= stride;
            }

            i = vectors.Length * Vector<float>.Count;
        }

        for (; i < n; i++)
        {
            // The cast applies to n − i before the division; without it this would be integer
            // division, giving 0 for every i above 0.
            samples[i] *= (float)(n - i) / n;
        }
    }

    /// <summary>The largest magnitude among the samples (0 for none).</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vectors = MemoryMarshal.Cast<float, Vector<float>>(samples);
            var most = Vector<float>.Zero;
            for (var v = 0; v < vectors.Length; v++)
            {
                most = Vector.Max(most, Vector.Abs(vectors[v]));
            }

            // Each lane holds the peak of its own column of samples, so the lanes are reduced to
            // one value before the tail is compared with it.
            for (var k = 0; k < Vector<float>.Count; k++)
            {
                peak = MathF.Max(peak, most[k]);
            }

            i = vectors.Length * Vector<float>.Count;
        }

        for (; i < samples.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }

        return peak;
    }

    /// <summary>One sample as a clip keeps it: rounded to the nearest step of full scale, held within it.</summary>
    public static short ToPcm(float sample) => (short)Math.Clamp(MathF.Round(sample * AudioClip.PcmScale), short.MinValue, short.MaxValue);

    /// <summary><paramref name="pcm"/>[i] = <see cref="ToPcm(float)"/> of <paramref name="samples"/>[i].</summary>
    public static void ToPcm(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var count = Vector<float>.Count;
            // One vector of shorts takes two vectors of floats. Counting the vectors on the output
            // side means a round runs only when both float vectors are fully there.
            var into = MemoryMarshal.Cast<short, Vector<short>>(pcm[..samples.Length]);
            for (var v = 0; v < into.Length; v++)
            {
                // With 8 float lanes, round v = 1 reads samples 16 to 23 and 24 to 31 and fills
                // shorts 16 to 31.
                var at = v * 2 * count;
                into[v] = Vector.Narrow(ToPcm(new Vector<float>(samples[at..])), ToPcm(new Vector<float>(samples[(at + count)..])));
            }

            i = into.Length * Vector<short>.Count;
        }

        for (; i < samples.Length; i++)
        {
            pcm[i] = ToPcm(samples[i]);
        }
    }

    /// <summary><paramref name="output"/>[i] = <see cref="ToPcm(float)"/> of (<paramref name="pcm"/>[i] over full scale) × <paramref name="gain"/>.</summary>
    public static void ToPcm(ReadOnlySpan<short> pcm, float gain, Span<short> output)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var from = MemoryMarshal.Cast<short, Vector<short>>(pcm);
            var into = MemoryMarshal.Cast<short, Vector<short>>(output[..pcm.Length]);
            for (var v = 0; v < from.Length; v++)
            {
                // Widening keeps the sign and splits the shorts into two int vectors, lower half
                // first; Narrow below joins them in that same order, so samples keep their places.
                Vector.Widen(from[v], out var low, out var high);
                // Divides first and then applies the gain, as the tail loop does; folding the two
                // into one factor could change the rounding.
                var lowSamples = Vector.ConvertToSingle(low) / AudioClip.PcmScale * gain;
                var highSamples = Vector.ConvertToSingle(high) / AudioClip.PcmScale * gain;
                into[v] = Vector.Narrow(ToPcm(lowSamples), ToPcm(highSamples));
            }

            i = from.Length * Vector<short>.Count;
        }

        for (; i < pcm.Length; i++)
        {
            output[i] = ToPcm(pcm[i] / AudioClip.PcmScale * gain);
        }
    }

    /// <summary>The largest magnitude of the 16-bit samples (32768 for the lowest).</summary>
    public static int Peak(ReadOnlySpan<short> pcm)
    {
        var low = 0;
        var high = 0;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vectors = MemoryMarshal.Cast<short, Vector<short>>(pcm);
            // The lowest and highest values are tracked apart because the magnitude of −32768 does
            // not fit in a short. Both start at zero, so an empty span gives 0.
            var least = Vector<short>.Zero;
            var most = Vector<short>.Zero;
            for (var v = 0; v < vectors.Length; v++)
            {
                least = Vector.Min(least, vectors[v]);
                most = Vector.Max(most, vectors[v]);
            }

            for (var k = 0; k < Vector<short>.Count; k++)
            {
                low = Math.Min(low, least[k]);
                high = Math.Max(high, most[k]);
            }

            i = vectors.Length * Vector<short>.Count;
        }

        for (; i < pcm.Length; i++)
        {
            low = Math.Min(low, pcm[i]);
            high = Math.Max(high, pcm[i]);
        }

        // Negated as an int, so a low of −32768 with a high of 100 gives 32768.
        return Math.Max(high, -low);
    }

    /// <summary>
    /// The vector twin of ToPcm(float): scale, round with halves to even, then clamp. Clamping has
    /// to come before the callers narrow to shorts, since Narrow keeps only the low bits and a
    /// value of 32768 would wrap to −32768.
    /// </summary>
    private static Vector<int> ToPcm(Vector<float> samples) =>
        Vector.ConvertToInt32(Vector.Min(Vector.Max(Vector.Round(samples * AudioClip.PcmScale), new Vector<float>(short.MinValue)), new Vector<float>(short.MaxValue)));
}
