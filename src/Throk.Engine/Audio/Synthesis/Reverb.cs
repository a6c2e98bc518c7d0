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
        var dry = 1f - mix;
        var keep = 1f - damp;
        const float CombScale = 0.25f;
        const float AllpassGain = 0.5f;

        var comb0 = new DelayLine(CombSeconds[0], size, spread, rate);
        var comb1 = new DelayLine(CombSeconds[1], size, spread, rate);
        var comb2 = new DelayLine(CombSeconds[2], size, spread, rate);
        var comb3 = new DelayLine(CombSeconds[3], size, spread, rate);
        var allpass0 = new DelayLine(AllpassSeconds[0], size, spread, rate);
        var allpass1 = new DelayLine(AllpassSeconds[1], size, spread, rate);

        // A loop of a comb's delay falls by 60 dB in the recipe's time.
        var feedback0 = comb0.FeedbackFor(time, rate);
        var feedback1 = comb1.FeedbackFor(time, rate);
        var feedback2 = comb2.FeedbackFor(time, rate);
        var feedback3 = comb3.FeedbackFor(time, rate);
        float low0 = 0f, low1 = 0f, low2 = 0f, low3 = 0f;

        // One pass: each sample goes through the four combs side by side (their feedback
        // loops do not wait on each other), then the allpasses in turn, then into the mix. The
        // signal is walked in stretches where no delay line wraps round, so the loop holds
        // every comb's state in a register and tests no wrap.
        for (var start = 0; start < channel.Length;)
        {
            var n = Math.Min(channel.Length - start, Math.Min(Math.Min(comb0.Room, comb1.Room), Math.Min(comb2.Room, comb3.Room)));
            n = Math.Min(n, Math.Min(allpass0.Room, allpass1.Room));
            var signal = channel.Slice(start, n);
            var line0 = comb0.Next(n);
            var line1 = comb1.Next(n);
            var line2 = comb2.Next(n);
            var line3 = comb3.Next(n);
            var pass0 = allpass0.Next(n);
            var pass1 = allpass1.Next(n);
            for (var j = 0; j < signal.Length; j++)
            {
                var input = signal[j];
                var wet = 0f;

                var delayed = line0[j];
                low0 = (delayed * keep) + (low0 * damp);
                line0[j] = input + (low0 * feedback0);
                wet += delayed;

                delayed = line1[j];
                low1 = (delayed * keep) + (low1 * damp);
                line1[j] = input + (low1 * feedback1);
                wet += delayed;

                delayed = line2[j];
                low2 = (delayed * keep) + (low2 * damp);
                line2[j] = input + (low2 * feedback2);
                wet += delayed;

                delayed = line3[j];
                low3 = (delayed * keep) + (low3 * damp);
                line3[j] = input + (low3 * feedback3);
                wet += delayed;

                delayed = pass0[j];
                pass0[j] = wet + (delayed * AllpassGain);
                wet = delayed - (wet * AllpassGain);

                delayed = pass1[j];
                pass1[j] = wet + (delayed * AllpassGain);
                wet = delayed - (wet * AllpassGain);

                signal[j] = (input * dry) + (wet * CombScale * mix);
            }

            start += n;
        }
    }

    /// <summary>A ring of one delay's samples, handed out a stretch at a time.</summary>
    private sealed class DelayLine(float seconds, float size, float spread, int rate)
    {
        private readonly float[] _samples = new float[Math.Max(1, (int)(((seconds * size) + spread) * rate))];
        private int _position;

        /// <summary>Samples left before the ring wraps round.</summary>
        public int Room => _samples.Length - _position;

        public float FeedbackFor(float time, int rate) => MathF.Pow(10f, -3f * _samples.Length / (time * rate));

        /// <summary>The next <paramref name="count"/> samples (at most <see cref="Room"/>): each is read as the delayed sample, then written with the new one.</summary>
        public Span<float> Next(int count)
        {
            var stretch = _samples.AsSpan(_position, count);
            _position = _position + count == _samples.Length ? 0 : _position + count;
            return stretch;
        }
    }
}
