using System.Runtime.CompilerServices;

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

    /// <summary>The last moments of a one-shot fade to silence over this long.</summary>
    private const float EndFadeSeconds = 0.02f;

    /// <summary>Keeps the working buffers of renders for reuse until the handle is disposed; see <see cref="Buffers"/>.</summary>
    public static IDisposable HoldBuffersForBatch() => Buffers.HoldForBatch();

    public static AudioClip Render(string name, SoundRecipe recipe, float transpose = 0f, int seedOffset = 0, float gain = 1f)
    {
        var rate = recipe.SampleRate;
        var frames = Math.Max(1, (int)MathF.Ceiling(recipe.Length * rate));
        var loopFade = recipe.Loop ? Math.Clamp((int)(recipe.LoopFade * rate), 1, frames / 2) : 0;

        // A loop renders past its end: ringing notes and the reverb tail wrap round to the start.
        var wrapTail = recipe.Loop ? (int)((LoopTailSeconds + (recipe.Reverb?.Time ?? 0f)) * rate) : 0;
        var buffers = Buffers.Rent(frames + loopFade + wrapTail, recipe.Stereo);
        var pitch = MathF.Pow(2f, transpose / 12f);
        for (var li = 0; li < recipe.Layers.Count; li++)
        {
            var random = new SynthRandom(unchecked((recipe.Seed + seedOffset) * 7919 + (li * 104729) + 17));
            RenderLayer(recipe, recipe.Layers[li], pitch, buffers, ref random);
        }

        var left = buffers.Left;
        var right = buffers.Right;
        if (recipe.Reverb is { } reverb)
        {
            Reverb.Apply(reverb, rate, left, right);
        }

        if (loopFade > 0)
        {
            CloseLoop(left, frames, loopFade);
            if (recipe.Stereo)
            {
                CloseLoop(right, frames, loopFade);
            }
        }

        if (!recipe.Loop)
        {
            frames = EndOfSound(left, right, frames, rate);
        }

        var pcm = ToPcm(left[..frames], right.IsEmpty ? right : right[..frames], recipe.Peak * gain);
        buffers.Return();
        return new AudioClip(name, pcm, recipe.Stereo ? 2 : 1, rate);
    }

    private static void RenderLayer(SoundRecipe recipe, LayerSpec layer, float pitch, Buffers buffers, ref SynthRandom random)
    {
        var rate = recipe.SampleRate;
        var total = buffers.Total;
        var continuousLength = recipe.Length + (recipe.Loop ? recipe.LoopFade : 0f);
        var events = EventsOf(layer, continuousLength, ref random);

        // Fixed filters are the same for every event, so with many events (notes, repeats)
        // they run once over the layer's sum instead of once per event.
        var filterOnce = events.Count > 1 && layer.Drive == 0f && layer.Filters.TrueForAll(f => f.Cutoff.IsConstant);
        var sum = buffers.LayerSum;
        if (filterOnce)
        {
            sum.Clear();
        }

        var first = total;
        var last = 0;
        foreach (var ev in events)
        {
            var start = (int)(ev.Start * rate);
            var length = Math.Min((int)(ev.Length * rate), total - start);
            if (start >= total || length <= 0)
            {
                continue;
            }

            var span = buffers.Scratch[..length];
            RenderEvent(layer, ev, pitch, rate, span, buffers.Work, filters: !filterOnce, ref random);
            if (!filterOnce)
            {
                Mix(span, buffers.Left, buffers.Right, start, layer.Pan);
                continue;
            }

            first = Math.Min(first, start);
            last = Math.Max(last, start + length);
            SampleSpans.Add(sum.Slice(start, length), span);
        }

        if (filterOnce && first < last)
        {
            var part = sum[first..last];
            foreach (var filter in layer.Filters)
            {
                ApplyFilter(filter, MathF.Pow(2f, layer.Transpose / 12f) * pitch, rate, part);
            }

            Mix(part, buffers.Left, buffers.Right, first, layer.Pan);
        }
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

    private static void RenderEvent(LayerSpec layer, Event ev, float pitch, int rate, Span<float> output, Span<float> work, bool filters, ref SynthRandom random)
    {
        var length = output.Length;
        var dt = 1f / rate;
        var transpose = MathF.Pow(2f, layer.Transpose / 12f) * pitch * ev.FreqFactor;
        var phase = random.NextUnit();
        var lfoPhase = random.NextUnit();

        // 1. The oscillator (or noise), each kind in its own tight loop.
        if (layer.Wave is Wave.Noise or Wave.Brown or Wave.Crackle)
        {
            Noise(layer, rate, output, ref random);
        }
        else
        {
            var increments = work[..length];
            Increments(layer, ev, transpose, rate, lfoPhase, increments, ref random);
            Oscillate(layer.Wave, layer.Width, phase, increments, output);
        }

        // 2. Loudness: envelope, gain curve and tremolo.
        ApplyEnvelope(layer.Env, rate, ev.Gain * (layer.Gain.IsConstant ? layer.Gain.Constant : 1f), output);
        if (!layer.Gain.IsConstant)
        {
            var curve = new Cursor(layer.Gain, geometric: false);
            for (var i = 0; i < length; i++)
            {
                output[i] *= curve.At(i * dt);
            }
        }

        if (layer.Tremolo is { } tremolo)
        {
            var half = tremolo.Depth * 0.5f;
            var step = tremolo.Rate * dt;
            for (var i = 0; i < length; i++)
            {
                output[i] *= 1f - (half * (1f + SineTable.Of((step * i) + lfoPhase)));
            }
        }

        var drive = layer.Drive;
        if (filters)
        {
            foreach (var filter in layer.Filters)
            {
                ApplyFilter(filter, transpose / ev.FreqFactor, rate, output);
            }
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

    /// <summary>Phase increment per sample: the frequency (note or curve), vibrato and wander.</summary>
    private static void Increments(LayerSpec layer, Event ev, float transpose, int rate, float lfoPhase, Span<float> increments, ref SynthRandom random)
    {
        var dt = 1f / rate;
        var scale = transpose * dt;
        if (ev.NoteHz is { } note)
        {
            increments.Fill(note * scale);
        }
        else if (layer.Freq.IsConstant)
        {
            increments.Fill(layer.Freq.Constant * scale);
        }
        else
        {
            // Sweeps are read every control block and joined by straight lines.
            var freq = new Cursor(layer.Freq, geometric: true);
            var previous = freq.At(0f);
            for (var start = 0; start < increments.Length; start += ControlBlock)
            {
                var end = Math.Min(increments.Length, start + ControlBlock);
                var next = freq.At(end * dt);
                var slope = (next - previous) / (end - start);
                for (var i = start; i < end; i++)
                {
                    increments[i] = (previous + (slope * (i - start))) * scale;
                }

                previous = next;
            }
        }

        if (layer.Vibrato is { } vibrato)
        {
            var step = vibrato.Rate * dt;
            for (var i = 0; i < increments.Length; i++)
            {
                increments[i] *= 1f + (vibrato.Depth * SineTable.Of((step * i) + lfoPhase));
            }
        }

        if (layer.Wander is { } wander)
        {
            // A random walk towards a new target several times a second, smoothed.
            var glide = 1f - MathF.Exp(-MathF.Tau * wander.Rate / rate);
            var hold = Math.Max(1, (int)(rate / MathF.Max(0.1f, wander.Rate)));
            var value = 0f;
            var target = 0f;
            var held = 0;
            for (var i = 0; i < increments.Length; i++)
            {
                if (held-- == 0)
                {
                    target = random.NextSigned();
                    held = hold - 1;
                }

                value += (target - value) * glide;
                increments[i] *= 1f + (wander.Depth * value);
            }
        }
    }

    private static void Oscillate(Wave wave, float width, float phase, ReadOnlySpan<float> increments, Span<float> output)
    {
        switch (wave)
        {
            case Wave.Sine:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = SineTable.Of(phase);
                    phase = Wrap(phase + increments[i]);
                }

                break;
            case Wave.Triangle:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase);
                    phase = Wrap(phase + increments[i]);
                }

                break;
            case Wave.Saw:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = (2f * phase) - 1f - PolyBlep(phase, increments[i]);
                    phase = Wrap(phase + increments[i]);
                }

                break;
            default:
                {
                    // Square, or a narrow pulse shifted so it sits on zero.
                    var pulse = wave == Wave.Pulse;
                    var w = pulse ? Math.Clamp(width, 0.01f, 0.99f) : 0.5f;
                    for (var i = 0; i < output.Length; i++)
                    {
                        var dt = increments[i];
                        var shifted = phase - w;
                        if (shifted < 0f)
                        {
                            shifted += 1f;
                        }

                        var sample = (phase < w ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep(shifted, dt);
                        output[i] = pulse ? (sample + 1f - (2f * w)) * 0.5f : sample;
                        phase = Wrap(phase + dt);
                    }

                    break;
                }
        }
    }

    private static void Noise(LayerSpec layer, int rate, Span<float> output, ref SynthRandom random)
    {
        switch (layer.Wave)
        {
            case Wave.Noise:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = random.NextSigned();
                }

                break;
            case Wave.Brown:
                {
                    var brown = 0f;
                    for (var i = 0; i < output.Length; i++)
                    {
                        brown = (brown * 0.996f) + (random.NextSigned() * 0.06f);
                        output[i] = brown * 2.5f;
                    }

                    break;
                }

            default:
                {
                    var chance = layer.Density / rate;
                    for (var i = 0; i < output.Length; i++)
                    {
                        output[i] = random.NextUnit() < chance ? random.NextSigned() : 0f;
                    }

                    break;
                }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Wrap(float phase) => phase >= 1f ? phase - MathF.Floor(phase) : phase;

    private static void ApplyFilter(FilterSpec filter, float pitch, int rate, Span<float> signal)
    {
        var cutoff = new Cursor(filter.Cutoff, geometric: true);
        var biquad = default(Biquad);
        var nyquistGuard = rate * 0.45f;
        if (filter.Cutoff.IsConstant)
        {
            biquad.Design(filter.Type, Math.Clamp(cutoff.At(0f) * pitch, 10f, nyquistGuard), filter.Q, rate);
            biquad.Process(signal);
            return;
        }

        // A sweep is designed afresh every control block.
        for (var start = 0; start < signal.Length; start += ControlBlock)
        {
            var hz = Math.Clamp(cutoff.At((float)start / rate) * pitch, 10f, nyquistGuard);
            biquad.Design(filter.Type, hz, filter.Q, rate);
            biquad.Process(signal[start..Math.Min(signal.Length, start + ControlBlock)]);
        }
    }

    private static void Mix(ReadOnlySpan<float> source, Span<float> left, Span<float> right, int start, float pan)
    {
        if (right.IsEmpty)
        {
            SampleSpans.Add(left[start..], source);
            return;
        }

        // Constant-power pan.
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        var l = MathF.Cos(angle) * MathF.Sqrt(2f);
        var r = MathF.Sin(angle) * MathF.Sqrt(2f);
        SampleSpans.AddScaled(left[start..], source, l);
        SampleSpans.AddScaled(right[start..], source, r);
    }

    /// <summary>
    /// Where a one-shot really ends: after its last sample above −60 dB of its peak (a
    /// generous length in the recipe costs nothing), faded out over its last moments so a
    /// tail cut short never clicks. Returns the new frame count.
    /// </summary>
    private static int EndOfSound(Span<float> left, Span<float> right, int frames, int rate)
    {
        var peak = MathF.Max(SampleSpans.Peak(left[..frames]), right.IsEmpty ? 0f : SampleSpans.Peak(right[..frames]));

        var floor = peak * 1e-3f;
        var end = frames;
        while (end > 1 && MathF.Abs(left[end - 1]) <= floor && (right.IsEmpty || MathF.Abs(right[end - 1]) <= floor))
        {
            end--;
        }

        var fade = Math.Min(end / 4, (int)(EndFadeSeconds * rate));
        for (var i = 0; i < fade; i++)
        {
            var weight = (float)(i + 1) / (fade + 1);
            left[end - 1 - i] *= weight;
            if (!right.IsEmpty)
            {
                right[end - 1 - i] *= weight;
            }
        }

        return end;
    }

    /// <summary>
    /// Makes the first <paramref name="frames"/> samples loop: the sound just past the end is
    /// cross-faded (equal power) into the start, so a continuous layer has no seam, and what
    /// rings on after that is added onto the loop at the same place in it.
    /// </summary>
    private static void CloseLoop(Span<float> channel, int frames, int fade)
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

    /// <summary>The channels scaled to the recipe's peak, interleaved as the clip's 16-bit samples.</summary>
    private static short[] ToPcm(Span<float> left, Span<float> right, float peak)
    {
        var max = MathF.Max(SampleSpans.Peak(left), right.IsEmpty ? 0f : SampleSpans.Peak(right));
        if (max >= 1e-9f)
        {
            var scale = Math.Clamp(peak, 0f, 1f) / max;
            SampleSpans.Scale(left, scale);
            SampleSpans.Scale(right, scale);
        }

        if (right.IsEmpty)
        {
            var mono = new short[left.Length];
            SampleSpans.ToPcm(left, mono);
            return mono;
        }

        var pcm = new short[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            pcm[2 * i] = SampleSpans.ToPcm(left[i]);
            pcm[(2 * i) + 1] = SampleSpans.ToPcm(right[i]);
        }

        return pcm;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    /// <summary>
    /// Shapes an event: a linear attack to full, a hold, an exponential decay towards the
    /// sustain level (98% of the way there after the decay time), and a linear release over
    /// the event's last seconds. Each stage is its own loop.
    /// </summary>
    private static void ApplyEnvelope(EnvelopeSpec spec, int rate, float gain, Span<float> output)
    {
        var length = output.Length;
        var attack = Math.Min(length, Math.Max(1, (int)(spec.Attack * rate)));
        var holdEnd = Math.Min(length, attack + (int)(spec.Hold * rate));
        var sustain = Math.Clamp(spec.Sustain, 0f, 1f);
        var release = Math.Clamp((int)(spec.Release * rate), 1, length);

        SampleSpans.RampUp(output[..attack], gain / attack);

        SampleSpans.Scale(output[attack..Math.Max(attack, holdEnd)], gain);

        var factor = spec.Decay > 0f ? MathF.Exp(-4f / (spec.Decay * rate)) : 0f;
        var above = 1f - sustain;
        var settled = length;
        for (var i = holdEnd; i < length; i++)
        {
            above *= factor;
            var level = sustain + above;
            if (level == sustain)
            {
                // What is left above the sustain no longer changes a sample: the rest is one
                // scaling (and the decay's vanishing numbers, slow to multiply, are spared).
                settled = i;
                break;
            }

            output[i] *= level * gain;
        }

        SampleSpans.Scale(output[settled..], sustain * gain);

        SampleSpans.RampDown(output[(length - release)..]);
    }
}

/// <summary>
/// The working memory of one render. Sets are kept for reuse only while a batch of renders
/// holds the pool open (<see cref="Buffers.HoldForBatch"/>, as making every clip at load
/// does), and all go when the last batch ends: sounds are made once, a few megabytes each,
/// and the shared array pool would keep a set for every worker thread for the rest of the game.
/// </summary>
internal sealed class Buffers
{
    private static readonly Lock Gate = new();
    private static readonly List<Buffers> Free = [];
    private static int _batches;

    private readonly float[] _left;
    private float[]? _right;
    private bool _rightInUse;
    private readonly float[] _scratch;
    private readonly float[] _work;
    private readonly float[] _sum;

    private Buffers(int capacity)
    {
        _left = GC.AllocateUninitializedArray<float>(capacity);
        _scratch = GC.AllocateUninitializedArray<float>(capacity);
        _work = GC.AllocateUninitializedArray<float>(capacity);
        _sum = GC.AllocateUninitializedArray<float>(capacity);
    }

    public int Total { get; private set; }

    private int Capacity => _left.Length;

    public Span<float> Left => _left.AsSpan(0, Total);

    /// <summary>Empty for a mono sound.</summary>
    public Span<float> Right => _rightInUse ? _right.AsSpan(0, Total) : [];

    /// <summary>One event as it is rendered.</summary>
    public Span<float> Scratch => _scratch.AsSpan(0, Total);

    /// <summary>Per-sample values an event needs on the way (phase steps).</summary>
    public Span<float> Work => _work.AsSpan(0, Total);

    /// <summary>A layer's events summed before its filters.</summary>
    public Span<float> LayerSum => _sum.AsSpan(0, Total);

    /// <summary>How many sets are kept for reuse now (0 once no batch holds the pool).</summary>
    internal static int KeptSets
    {
        get
        {
            lock (Gate)
            {
                return Free.Count;
            }
        }
    }

    /// <summary>Keeps the sets for reuse until the returned handle is disposed.</summary>
    public static IDisposable HoldForBatch()
    {
        lock (Gate)
        {
            _batches++;
        }

        return new Batch();
    }

    /// <summary>A cleared set of at least <paramref name="total"/> samples a channel.</summary>
    public static Buffers Rent(int total, bool stereo)
    {
        Buffers? set = null;
        lock (Gate)
        {
            // The largest kept set; a batch makes its longest sounds first, so it fits the rest.
            for (var i = 0; i < Free.Count; i++)
            {
                if (set is null || Free[i].Capacity > set.Capacity)
                {
                    set = Free[i];
                }
            }

            if (set is not null)
            {
                Free.Remove(set);
            }
        }

        if (set is null || set.Capacity < total)
        {
            set = new Buffers(total);
        }

        if (stereo && set._right is null)
        {
            set._right = GC.AllocateUninitializedArray<float>(set.Capacity);
        }

        set.Total = total;
        set.Left.Clear();
        if (stereo)
        {
            set._right.AsSpan(0, total).Clear();
        }

        // A mono render sees no right channel even in a set that has one.
        set._rightInUse = stereo;
        return set;
    }

    public void Return()
    {
        lock (Gate)
        {
            if (_batches > 0)
            {
                Free.Add(this);
            }
        }
    }

    private sealed class Batch : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            lock (Gate)
            {
                if (_ended)
                {
                    return;
                }

                _ended = true;
                if (--_batches == 0)
                {
                    Free.Clear();
                }
            }
        }
    }
}

/// <summary>Sine by table and linear interpolation: plenty for sound, and several times quicker than the library's.</summary>
internal static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] Table = Build();

    /// <summary>The sine of <paramref name="cycles"/> whole turns (1 is a full period).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Of(float cycles)
    {
        var position = (cycles - MathF.Floor(cycles)) * Size;
        var index = (int)position;
        var frac = position - index;
        return Table[index] + ((Table[index + 1] - Table[index]) * frac);
    }

    private static float[] Build()
    {
        var table = new float[Size + 1];
        for (var i = 0; i <= Size; i++)
        {
            table[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        }

        return table;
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

    /// <summary>Filters the samples in place, the state carried on to the next call.</summary>
    public void Process(Span<float> signal)
    {
        // The coefficients and the state in locals, so the loop keeps them in registers.
        var (b0, b1, b2, a1, a2) = (_b0, _b1, _b2, _a1, _a2);
        var (x1, x2, y1, y2) = (_x1, _x2, _y1, _y2);
        for (var i = 0; i < signal.Length; i++)
        {
            var x = signal[i];
            var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            signal[i] = y;
        }

        (_x1, _x2, _y1, _y2) = (x1, x2, y1, y2);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextUnit() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>−1 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextSigned() => (NextUnit() * 2f) - 1f;
}
