namespace Throk.Engine.Audio.Synthesis;

/// <summary>
/// Turns a <see cref="SoundRecipe"/> into samples. Every layer is rendered event by event
/// (one event, repeats or notes) into the clip, the layers are summed, a reverb tail is
/// added, a looping clip has its end cross-faded into its start, and the whole is scaled to
/// the recipe's peak. All randomness comes from the recipe's seed, so a recipe gives the
/// same samples on every run. Thread-safe: it keeps no state between calls.
/// </summary>
public static class Synthesizer
{
    /// <summary>Cutoff sweeps recompute their filter this often (samples).</summary>
    private const int ControlBlock = 32;

    /// <summary>How long a looping sound is rendered past its end for notes that ring on.</summary>
    private const float LoopTailSeconds = 2f;

    public static AudioClip Render(string name, SoundRecipe recipe, float transpose = 0f, int seedOffset = 0, float gain = 1f)
    {
        var rate = recipe.SampleRate;
        var frames = Math.Max(1, (int)MathF.Ceiling(recipe.Length * rate));
        var loopFade = recipe.Loop ? Math.Clamp((int)(recipe.LoopFade * rate), 1, frames / 2) : 0;

        // A loop renders past its end: ringing notes and the reverb tail wrap round to the start.
        var wrapTail = recipe.Loop ? (int)((LoopTailSeconds + (recipe.Reverb?.Time ?? 0f)) * rate) : 0;
        var total = frames + loopFade + wrapTail;
        var left = new float[total];
        var right = recipe.Stereo ? new float[total] : null;
        var pitch = MathF.Pow(2f, transpose / 12f);
        var scratch = new float[total];

        for (var li = 0; li < recipe.Layers.Count; li++)
        {
            var layer = recipe.Layers[li];
            var random = new SynthRandom(unchecked((recipe.Seed + seedOffset) * 7919 + (li * 104729) + 17));
            var continuousLength = recipe.Length + (recipe.Loop ? recipe.LoopFade : 0f);
            foreach (var ev in EventsOf(layer, continuousLength, ref random))
            {
                var start = (int)(ev.Start * rate);
                var length = Math.Min((int)(ev.Length * rate), total - start);
                if (start >= total || length <= 0)
                {
                    continue;
                }

                var span = scratch.AsSpan(0, length);
                span.Clear();
                RenderEvent(layer, ev, pitch, rate, span, ref random);
                Mix(span, left, right, start, layer.Pan);
            }
        }

        if (recipe.Reverb is { } reverb)
        {
            Reverb.Apply(reverb, rate, left, right);
        }

        if (loopFade > 0)
        {
            CloseLoop(left, frames, loopFade);
            if (right is not null)
            {
                CloseLoop(right, frames, loopFade);
            }
        }

        var samples = Interleave(left, right, frames);
        Normalise(samples, recipe.Peak * gain);
        return new AudioClip(name, samples, right is null ? 1 : 2, rate);
    }

    /// <summary>Hertz of a MIDI note (69 is the A at 440 Hz).</summary>
    public static float NoteHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    private readonly record struct Event(float Start, float Length, float FreqFactor, float Gain, float? NoteHz);

    private static List<Event> EventsOf(LayerSpec layer, float clipLength, ref SynthRandom random)
    {
        var events = new List<Event>();
        if (layer.Notes is { } notes)
        {
            foreach (var note in notes)
            {
                if (note.Length < 2)
                {
                    continue;
                }

                var velocity = note.Length > 3 ? note[3] : 1f;
                var length = note.Length > 2 ? note[2] : layer.Length ?? 0.5f;
                events.Add(new Event(layer.Start + note[0], length, 1f, velocity, NoteHz(note[1])));
            }

            return events;
        }

        var eventLength = layer.Length ?? MathF.Max(0f, clipLength - layer.Start);
        if (layer.Repeat is not { } repeat)
        {
            events.Add(new Event(layer.Start, eventLength, 1f, 1f, null));
            return events;
        }

        var gain = 1f;
        var freq = 1f;
        for (var k = 0; k < repeat.Count; k++)
        {
            var start = layer.Start + (k * repeat.Every) + (random.NextSigned() * repeat.Jitter * repeat.Every);
            var g = gain * (1f - (repeat.GainJitter * random.NextUnit()));
            var f = freq * (1f + (repeat.PitchJitter * random.NextSigned()));
            events.Add(new Event(MathF.Max(0f, start), eventLength, f, g, null));
            gain *= repeat.GainStep;
            freq *= repeat.PitchStep;
        }

        return events;
    }

    private static void RenderEvent(LayerSpec layer, Event ev, float pitch, int rate, Span<float> output, ref SynthRandom random)
    {
        var length = output.Length;
        var dt = 1f / rate;
        var transpose = MathF.Pow(2f, layer.Transpose / 12f) * pitch * ev.FreqFactor;
        var freq = new Cursor(layer.Freq, geometric: true);
        var gainCurve = new Cursor(layer.Gain, geometric: false);
        var envelope = new Envelope(layer.Env, length, rate);
        var phase = random.NextUnit();
        var brown = 0f;
        var wanderValue = 0f;
        var wanderTarget = 0f;
        var wanderCountdown = 0;
        var vibrato = layer.Vibrato;
        var tremolo = layer.Tremolo;
        var wander = layer.Wander;
        var wanderGlide = wander is null ? 0f : 1f - MathF.Exp(-MathF.Tau * wander.Rate / rate);
        var crackleChance = layer.Density / rate;
        var eventPhase = random.NextUnit() * MathF.Tau;
        var drive = layer.Drive;

        for (var i = 0; i < length; i++)
        {
            var t = i * dt;
            var hz = (ev.NoteHz ?? freq.At(t)) * transpose;
            if (vibrato is not null)
            {
                hz *= 1f + (vibrato.Depth * MathF.Sin((MathF.Tau * vibrato.Rate * t) + eventPhase));
            }

            if (wander is not null)
            {
                if (--wanderCountdown <= 0)
                {
                    wanderTarget = random.NextSigned();
                    wanderCountdown = Math.Max(1, (int)(rate / MathF.Max(0.1f, wander.Rate)));
                }

                wanderValue += (wanderTarget - wanderValue) * wanderGlide;
                hz *= 1f + (wander.Depth * wanderValue);
            }

            var increment = hz * dt;
            float sample;
            switch (layer.Wave)
            {
                case Wave.Sine:
                    sample = MathF.Sin(MathF.Tau * phase);
                    break;
                case Wave.Triangle:
                    sample = phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase);
                    break;
                case Wave.Saw:
                    sample = (2f * phase) - 1f - PolyBlep(phase, increment);
                    break;
                case Wave.Square:
                case Wave.Pulse:
                    {
                        var width = layer.Wave == Wave.Square ? 0.5f : Math.Clamp(layer.Width, 0.01f, 0.99f);
                        var shifted = phase - width;
                        if (shifted < 0f)
                        {
                            shifted += 1f;
                        }

                        sample = (phase < width ? 1f : -1f) + PolyBlep(phase, increment) - PolyBlep(shifted, increment);
                        if (layer.Wave == Wave.Pulse)
                        {
                            sample = (sample + 1f - (2f * width)) * 0.5f;
                        }

                        break;
                    }

                case Wave.Noise:
                    sample = random.NextSigned();
                    break;
                case Wave.Brown:
                    brown = (brown * 0.996f) + (random.NextSigned() * 0.06f);
                    sample = brown * 2.5f;
                    break;
                default:
                    sample = random.NextUnit() < crackleChance ? random.NextSigned() : 0f;
                    break;
            }

            phase += increment;
            if (phase >= 1f)
            {
                phase -= MathF.Floor(phase);
            }

            var amplitude = envelope.Next() * gainCurve.At(t) * ev.Gain;
            if (tremolo is not null)
            {
                amplitude *= 1f - (tremolo.Depth * 0.5f * (1f + MathF.Sin((MathF.Tau * tremolo.Rate * t) + eventPhase)));
            }

            output[i] = sample * amplitude;
        }

        foreach (var filter in layer.Filters)
        {
            ApplyFilter(filter, transpose / ev.FreqFactor, rate, output);
        }

        if (drive > 0f)
        {
            var k = 1f + (drive * 3f);
            var norm = 1f / SoftClip(k);
            for (var i = 0; i < length; i++)
            {
                output[i] = SoftClip(output[i] * k) * norm;
            }
        }
    }

    private static void ApplyFilter(FilterSpec filter, float pitch, int rate, Span<float> signal)
    {
        var cutoff = new Cursor(filter.Cutoff, geometric: true);
        var biquad = default(Biquad);
        var nyquistGuard = rate * 0.45f;
        for (var start = 0; start < signal.Length; start += ControlBlock)
        {
            if (start == 0 || !filter.Cutoff.IsConstant)
            {
                var hz = Math.Clamp(cutoff.At((float)start / rate) * pitch, 10f, nyquistGuard);
                biquad.Design(filter.Type, hz, filter.Q, rate);
            }

            var end = Math.Min(signal.Length, start + ControlBlock);
            for (var i = start; i < end; i++)
            {
                signal[i] = biquad.Process(signal[i]);
            }
        }
    }

    private static void Mix(ReadOnlySpan<float> source, float[] left, float[]? right, int start, float pan)
    {
        if (right is null)
        {
            for (var i = 0; i < source.Length; i++)
            {
                left[start + i] += source[i];
            }

            return;
        }

        // Constant-power pan.
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        var l = MathF.Cos(angle) * MathF.Sqrt(2f);
        var r = MathF.Sin(angle) * MathF.Sqrt(2f);
        for (var i = 0; i < source.Length; i++)
        {
            left[start + i] += source[i] * l;
            right[start + i] += source[i] * r;
        }
    }

    /// <summary>
    /// Makes the first <paramref name="frames"/> samples loop: the sound just past the end is
    /// cross-faded (equal power) into the start, so a continuous layer has no seam, and what
    /// rings on after that is added onto the loop at the same place in it.
    /// </summary>
    private static void CloseLoop(float[] channel, int frames, int fade)
    {
        for (var i = 0; i < fade; i++)
        {
            var u = (i + 0.5f) / fade;
            var angle = u * MathF.PI / 2f;
            channel[i] = (channel[i] * MathF.Sin(angle)) + (channel[frames + i] * MathF.Cos(angle));
        }

        for (var i = frames + fade; i < channel.Length; i++)
        {
            channel[(i - frames) % frames] += channel[i];
        }
    }

    private static float[] Interleave(float[] left, float[]? right, int frames)
    {
        if (right is null)
        {
            return left.Length == frames ? left : left.AsSpan(0, frames).ToArray();
        }

        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            samples[2 * i] = left[i];
            samples[(2 * i) + 1] = right[i];
        }

        return samples;
    }

    private static void Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max < 1e-9f)
        {
            return;
        }

        var scale = Math.Clamp(peak, 0f, 1f) / max;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= scale;
        }
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }

    /// <summary>A cheap tanh-like curve, flat beyond ±3.</summary>
    private static float SoftClip(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        var x2 = x * x;
        return x * (27f + x2) / (27f + (9f * x2));
    }

    /// <summary>A parameter read at times that only grow: constants cost nothing, curves keep their place.</summary>
    private struct Cursor(Param param, bool geometric)
    {
        private readonly Param _param = param;
        private readonly bool _geometric = geometric;
        private int _segment;

        public float At(float t) => _param.IsConstant ? _param.Constant : _param.At(t, _geometric, ref _segment);
    }

    /// <summary>Attack, hold, exponential decay to sustain, linear release at the end; one step per sample.</summary>
    private struct Envelope
    {
        private readonly int _attack;
        private readonly int _hold;
        private readonly int _releaseStart;
        private readonly int _release;
        private readonly float _sustain;
        private readonly float _decayFactor;
        private float _level;
        private int _i;

        public Envelope(EnvelopeSpec spec, int length, int rate)
        {
            _attack = Math.Max(1, (int)(spec.Attack * rate));
            _hold = (int)(spec.Hold * rate);
            _release = Math.Clamp((int)(spec.Release * rate), 1, length);
            _releaseStart = length - _release;
            _sustain = Math.Clamp(spec.Sustain, 0f, 1f);

            // Within about the decay time the level is 98% of the way to the sustain level.
            _decayFactor = spec.Decay > 0f ? MathF.Exp(-4f / (spec.Decay * rate)) : 0f;
            _level = 1f;
            _i = 0;
        }

        public float Next()
        {
            var i = _i++;
            float value;
            if (i < _attack)
            {
                value = (float)i / _attack;
            }
            else if (i < _attack + _hold)
            {
                value = 1f;
            }
            else
            {
                _level = _sustain + ((_level - _sustain) * _decayFactor);
                value = _level;
            }

            if (i >= _releaseStart)
            {
                value *= (float)(_releaseStart + _release - i) / _release;
            }

            return value;
        }
    }
}

/// <summary>A two-pole filter in direct form I, designed after the usual cookbook formulas.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public void Design(FilterKind kind, float hz, float q, int rate)
    {
        var w = MathF.Tau * hz / rate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2f * MathF.Max(0.1f, q));
        float b0, b1, b2;
        switch (kind)
        {
            case FilterKind.Highpass:
                b0 = (1f + cos) / 2f;
                b1 = -(1f + cos);
                b2 = b0;
                break;
            case FilterKind.Bandpass:
                b0 = alpha;
                b1 = 0f;
                b2 = -alpha;
                break;
            default:
                b0 = (1f - cos) / 2f;
                b1 = 1f - cos;
                b2 = b0;
                break;
        }

        var a0 = 1f + alpha;
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>The synthesiser's own random numbers (xorshift32), seeded by the recipe.</summary>
internal struct SynthRandom
{
    private uint _state;

    public SynthRandom(int seed)
    {
        // SplitMix-style scramble so neighbouring seeds start far apart; never zero.
        var z = unchecked((uint)seed + 0x9E3779B9u);
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        _state = z == 0 ? 1u : z;
    }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float NextUnit() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>−1 to 1.</summary>
    public float NextSigned() => (NextUnit() * 2f) - 1f;
}
