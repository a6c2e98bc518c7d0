using System.Runtime.CompilerServices;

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
        var damp = Math.Clamp(spec.Damp, 0f, 0.95f);
        var size = Math.Clamp(spec.Size, 0.2f, 4f);
        var time = MathF.Max(0.05f, spec.Time);
        var mix = Math.Clamp(spec.Mix, 0f, 1f);
        const float CombScale = 0.25f;

        // One pass: each sample goes through the four combs side by side (their feedback
        // loops do not wait on each other), then the allpasses in turn, then into the mix.
        var comb0 = new Comb(CombSeconds[0], size, spread, time, rate);
        var comb1 = new Comb(CombSeconds[1], size, spread, time, rate);
        var comb2 = new Comb(CombSeconds[2], size, spread, time, rate);
        var comb3 = new Comb(CombSeconds[3], size, spread, time, rate);
        var allpass0 = new Allpass(AllpassSeconds[0], size, spread, rate);
        var allpass1 = new Allpass(AllpassSeconds[1], size, spread, rate);
        var keep = 1f - damp;
        for (var i = 0; i < channel.Length; i++)
        {
            var input = channel[i];
            var wet = 0f;
            wet += comb0.Step(input, keep, damp);
            wet += comb1.Step(input, keep, damp);
            wet += comb2.Step(input, keep, damp);
            wet += comb3.Step(input, keep, damp);
            wet = allpass1.Step(allpass0.Step(wet));
            channel[i] = (input * (1f - mix)) + (wet * CombScale * mix);
        }
    }

    /// <summary>A damped feedback comb: a loop of its delay that falls by 60 dB in the recipe's time.</summary>
    private struct Comb
    {
        private readonly float[] _buffer;
        private readonly float _feedback;
        private int _index;
        private float _low;

        public Comb(float seconds, float size, float spread, float time, int rate)
        {
            var delay = Math.Max(1, (int)(((seconds * size) + spread) * rate));
            _feedback = MathF.Pow(10f, -3f * delay / (time * rate));
            _buffer = new float[delay];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Step(float input, float keep, float damp)
        {
            var delayed = _buffer[_index];
            _low = (delayed * keep) + (_low * damp);
            _buffer[_index] = input + (_low * _feedback);
            if (++_index == _buffer.Length)
            {
                _index = 0;
            }

            return delayed;
        }
    }

    private struct Allpass
    {
        private const float Gain = 0.5f;
        private readonly float[] _buffer;
        private int _index;

        public Allpass(float seconds, float size, float spread, int rate) =>
            _buffer = new float[Math.Max(1, (int)(((seconds * size) + spread) * rate))];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Step(float input)
        {
            var delayed = _buffer[_index];
            _buffer[_index] = input + (delayed * Gain);
            if (++_index == _buffer.Length)
            {
                _index = 0;
            }

            return delayed - (input * Gain);
        }
    }
}
