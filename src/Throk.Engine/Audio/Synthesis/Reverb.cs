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

    public static void Apply(ReverbSpec spec, int rate, float[] left, float[]? right)
    {
        Process(spec, rate, left, 0f);
        if (right is not null)
        {
            Process(spec, rate, right, StereoSpread);
        }
    }

    private static void Process(ReverbSpec spec, int rate, float[] channel, float spread)
    {
        var length = channel.Length;
        var wet = new float[length];
        var damp = Math.Clamp(spec.Damp, 0f, 0.95f);
        var size = Math.Clamp(spec.Size, 0.2f, 4f);
        var time = MathF.Max(0.05f, spec.Time);
        foreach (var seconds in CombSeconds)
        {
            var delay = Math.Max(1, (int)(((seconds * size) + spread) * rate));

            // A loop of this delay falls by 60 dB in the recipe's time.
            var feedback = MathF.Pow(10f, -3f * delay / (time * rate));
            var buffer = new float[delay];
            var index = 0;
            var low = 0f;
            for (var i = 0; i < length; i++)
            {
                var output = buffer[index];
                low = (output * (1f - damp)) + (low * damp);
                buffer[index] = channel[i] + (low * feedback);
                wet[i] += output;
                if (++index == delay)
                {
                    index = 0;
                }
            }
        }

        foreach (var seconds in AllpassSeconds)
        {
            var delay = Math.Max(1, (int)(((seconds * size) + spread) * rate));
            var buffer = new float[delay];
            var index = 0;
            const float Gain = 0.5f;
            for (var i = 0; i < length; i++)
            {
                var delayed = buffer[index];
                var input = wet[i];
                buffer[index] = input + (delayed * Gain);
                wet[i] = delayed - (input * Gain);
                if (++index == delay)
                {
                    index = 0;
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
