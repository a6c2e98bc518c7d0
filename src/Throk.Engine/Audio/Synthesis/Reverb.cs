
namespace Throk.Engine.Audio.Synthesis;

/// <summary>
/// A reverb-like tail in the manner of the classic comb-and-allpass rooms: four damped
/// feedback combs in parallel, then two allpasses, on each channel with slightly different
/// spacings so a stereo tail spreads. The tail is mixed into the signal in place.
/// </summary>
internal static class Reverb
{
    // Echo spacings in seconds, mutually prime in samples at the usual rates.
    private static readonly float[] CombSeconds = [0.0297f, 0.0371f, 0.0411f, 0.0437f];
    private static readonly float[] AllpassSeconds = [0.0050f, 0.0017f];
    private const float StereoSpread = 0.0011f;

    public static void Apply(ReverbSpec spec, int rate, Span<float> left, Span<float> right)
    {
        Process(spec, rate, left, 0f);
        if (!right.IsEmpty)
        {
            Process(spec, rate, right, StereoSpread);
        }
    }

    private static void Process(ReverbSpec spec, int rate, Span<float> channel, float spread)
    {
        var length = channel.Length;
        // A fresh array, as the synthesiser's own buffers are: the shared pool would keep it.
        Span<float> wet = new float[length];
        var damp = Math.Clamp(spec.Damp, 0f, 0.95f);
        var size = Math.Clamp(spec.Size, 0.2f, 4f);
        var time = MathF.Max(0.05f, spec.Time);
        foreach (var seconds in CombSeconds)
        {
            var delay = Math.Max(1, (int)(((seconds * size) + spread) * rate));

            // A loop of this delay falls by 60 dB in the recipe's time.
            var feedback = MathF.Pow(10f, -3f * delay / (time * rate));
            var buffer = new float[delay];
            var low = 0f;

            // Walk the signal a delay's length at a time, so the ring buffer needs no wrap test.
            for (var start = 0; start < length; start += delay)
            {
                var input = channel.Slice(start, Math.Min(delay, length - start));
                var output = wet.Slice(start, input.Length);
                for (var j = 0; j < input.Length; j++)
                {
                    var delayed = buffer[j];
                    low = (delayed * (1f - damp)) + (low * damp);
                    buffer[j] = input[j] + (low * feedback);
                    output[j] += delayed;
                }
            }
        }

        foreach (var seconds in AllpassSeconds)
        {
            var delay = Math.Max(1, (int)(((seconds * size) + spread) * rate));
            var buffer = new float[delay];
            const float Gain = 0.5f;
            for (var start = 0; start < length; start += delay)
            {
                var signal = wet.Slice(start, Math.Min(delay, length - start));
                for (var j = 0; j < signal.Length; j++)
                {
                    var delayed = buffer[j];
                    var input = signal[j];
                    buffer[j] = input + (delayed * Gain);
                    signal[j] = delayed - (input * Gain);
                }
            }
        }

        var mix = Math.Clamp(spec.Mix, 0f, 1f);
        const float CombScale = 0.25f;
        for (var i = 0; i < length; i++)
        {
            channel[i] = (channel[i] * (1f - mix)) + (wet[i] * CombScale * mix);
        }

    }
}
