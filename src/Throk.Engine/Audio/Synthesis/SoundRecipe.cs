using System.Text.Json;
using System.Text.Json.Serialization;

namespace Throk.Engine.Audio.Synthesis;

/// <summary>
/// How to make one sound, written as data in content/sounds: layers of oscillators and
/// noise, each shaped by an envelope and filters, summed, given a reverb-like tail and
/// scaled to a peak. See content/sounds/README.md for every field.
/// </summary>
public sealed class SoundRecipe
{
    /// <summary>The clip's length in seconds, tail included.</summary>
    public float Length { get; set; }

    /// <summary>Samples per second; music and slow ambiences can do with less.</summary>
    public int SampleRate { get; set; } = 44100;

    /// <summary>Seeds every noise and random draw, so the recipe gives the same samples every run.</summary>
    public int Seed { get; set; }

    /// <summary>The loudest sample after mixing (0 to 1).</summary>
    public float Peak { get; set; } = 0.8f;

    public bool Stereo { get; set; }

    /// <summary>The end is cross-faded into the start, so the clip loops without a seam.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds of the cross-fade of a looping clip.</summary>
    public float LoopFade { get; set; } = 0.1f;

    public ReverbSpec? Reverb { get; set; }

    /// <summary>What it is, for the designer who reads the recipe.</summary>
    public string? About { get; set; }

    public List<LayerSpec> Layers { get; set; } = [];

    /// <summary>
    /// Further sounds made from this one, named after it with ".1", ".2", ...: each with its
    /// own seed and pitch, for footsteps and clicks that must not repeat exactly.
    /// </summary>
    public List<VariantSpec>? Variants { get; set; }
}

/// <summary>What one variant of a recipe changes.</summary>
public sealed class VariantSpec
{
    public int Seed { get; set; }

    /// <summary>Semitones added to every frequency and filter of the recipe.</summary>
    public float Transpose { get; set; }

    /// <summary>Multiplies the recipe's peak.</summary>
    public float Gain { get; set; } = 1f;
}

public enum Wave
{
    Sine,
    Triangle,
    Square,
    Saw,

    /// <summary>A narrow pulse each period: creaks, engine firing, buzz.</summary>
    Pulse,

    Noise,

    /// <summary>Integrated (red) noise: rumble and wind.</summary>
    Brown,

    /// <summary>Random single-sample clicks at <see cref="LayerSpec.Density"/> per second: gravel, crackle, rattle.</summary>
    Crackle,
}

public enum FilterKind
{
    Lowpass,
    Highpass,
    Bandpass,
}

/// <summary>One voice of a recipe, played as one event or as repeats or notes.</summary>
public sealed class LayerSpec
{
    public Wave Wave { get; set; } = Wave.Sine;

    /// <summary>Frequency in hertz, or points [[seconds, hertz], ...] of a sweep from the event's start.</summary>
    public Param Freq { get; set; } = new(440f);

    /// <summary>Semitones added to every frequency of the layer (notes included).</summary>
    public float Transpose { get; set; }

    /// <summary>Pulse and square width as a part of the period.</summary>
    public float Width { get; set; } = 0.5f;

    /// <summary>Clicks per second of a crackle.</summary>
    public float Density { get; set; } = 200f;

    /// <summary>Seconds from the clip's start to the first event.</summary>
    public float Start { get; set; }

    /// <summary>Seconds of each event; the rest of the clip when not given.</summary>
    public float? Length { get; set; }

    /// <summary>Amplitude, or points of an amplitude curve over the event.</summary>
    public Param Gain { get; set; } = new(1f);

    public EnvelopeSpec Env { get; set; } = new();

    public List<FilterSpec> Filters { get; set; } = [];

    /// <summary>Regular pitch wobble: rate in hertz, depth as a part of the frequency.</summary>
    public ModulationSpec? Vibrato { get; set; }

    /// <summary>Regular loudness wobble: rate in hertz, depth 0 to 1.</summary>
    public ModulationSpec? Tremolo { get; set; }

    /// <summary>Random pitch wander (stick-slip of a creak, an unsteady engine).</summary>
    public ModulationSpec? Wander { get; set; }

    /// <summary>Soft saturation: 0 none, 1 and above grittier.</summary>
    public float Drive { get; set; }

    /// <summary>−1 left to 1 right, in a stereo recipe.</summary>
    public float Pan { get; set; }

    public RepeatSpec? Repeat { get; set; }

    /// <summary>Notes [start seconds, MIDI note, length seconds, velocity 0 to 1]; each is an event.</summary>
    public List<float[]>? Notes { get; set; }
}

/// <summary>
/// Attack up to full, hold, decay towards the sustain level (reaching it after about the
/// decay time), and a linear release over the event's last seconds.
/// </summary>
public sealed class EnvelopeSpec
{
    public float Attack { get; set; } = 0.002f;

    public float Hold { get; set; }

    public float Decay { get; set; }

    public float Sustain { get; set; } = 1f;

    public float Release { get; set; } = 0.01f;
}

public sealed class FilterSpec
{
    public FilterKind Type { get; set; } = FilterKind.Lowpass;

    /// <summary>Cutoff (or centre) in hertz, or points of a sweep.</summary>
    public Param Cutoff { get; set; } = new(1000f);

    /// <summary>Resonance: 0.707 flat, higher rings.</summary>
    public float Q { get; set; } = 0.707f;
}

public sealed class ModulationSpec
{
    public float Rate { get; set; } = 5f;

    public float Depth { get; set; } = 0.01f;
}

/// <summary>The same event again: every <see cref="Every"/> seconds, a little random, each softer or higher.</summary>
public sealed class RepeatSpec
{
    public int Count { get; set; } = 1;

    public float Every { get; set; } = 0.1f;

    /// <summary>Random shift of each start, as a part of <see cref="Every"/>.</summary>
    public float Jitter { get; set; }

    /// <summary>Gain of each repeat relative to the one before.</summary>
    public float GainStep { get; set; } = 1f;

    /// <summary>Frequency of each repeat relative to the one before.</summary>
    public float PitchStep { get; set; } = 1f;

    /// <summary>Random frequency spread of each repeat, as a part of it.</summary>
    public float PitchJitter { get; set; }

    /// <summary>Random gain spread of each repeat, 0 to 1.</summary>
    public float GainJitter { get; set; }
}

/// <summary>A reverb-like tail: a small room to a long hall.</summary>
public sealed class ReverbSpec
{
    /// <summary>Seconds for the tail to fall by 60 dB.</summary>
    public float Time { get; set; } = 1f;

    /// <summary>Part of the tail in the result, 0 to 1.</summary>
    public float Mix { get; set; } = 0.3f;

    /// <summary>How fast the tail loses its highs, 0 to 1.</summary>
    public float Damp { get; set; } = 0.4f;

    /// <summary>Scales the room's echo spacing.</summary>
    public float Size { get; set; } = 1f;
}

/// <summary>A value that is a constant or a curve of [seconds, value] points.</summary>
[JsonConverter(typeof(ParamConverter))]
public readonly struct Param
{
    private readonly float[]? _times;
    private readonly float[]? _values;

    public Param(float value)
    {
        Constant = value;
        _times = null;
        _values = null;
    }

    public Param(float[] times, float[] values)
    {
        if (times.Length == 0 || times.Length != values.Length)
        {
            throw new ArgumentException("A curve needs one value for each time, and at least one point");
        }

        for (var i = 1; i < times.Length; i++)
        {
            if (times[i] < times[i - 1])
            {
                throw new ArgumentException("The points of a curve must be in time order");
            }
        }

        _times = times;
        _values = values;
        Constant = values[0];
    }

    public float Constant { get; }

    public bool IsConstant => _times is null;

    /// <summary>The [seconds, value] points of a curve (none for a constant).</summary>
    public IEnumerable<(float Time, float Value)> Points => _times is null ? [] : _times.Zip(_values!);

    /// <summary>The largest value on the curve.</summary>
    public float Max => _values?.Max() ?? Constant;

    public float Min => _values?.Min() ?? Constant;

    /// <summary>The value at <paramref name="t"/> seconds; <paramref name="geometric"/> blends along a log scale (for hertz).</summary>
    public float At(float t, bool geometric)
    {
        var segment = 0;
        return At(t, geometric, ref segment);
    }

    /// <summary>As <see cref="At(float, bool)"/>, starting the search at <paramref name="segment"/> and leaving it where <paramref name="t"/> fell.</summary>
    internal float At(float t, bool geometric, ref int segment)
    {
        if (_times is null)
        {
            return Constant;
        }

        var times = _times;
        var values = _values!;
        if (t <= times[0])
        {
            return values[0];
        }

        if (segment < 1 || segment >= times.Length || times[segment - 1] > t)
        {
            segment = 1;
        }

        for (; segment < times.Length; segment++)
        {
            if (t < times[segment])
            {
                var u = (t - times[segment - 1]) / (times[segment] - times[segment - 1]);
                var a = values[segment - 1];
                var b = values[segment];
                return geometric && a > 0f && b > 0f ? a * MathF.Pow(b / a, u) : a + ((b - a) * u);
            }
        }

        segment = times.Length - 1;
        return values[^1];
    }
}

internal sealed class ParamConverter : JsonConverter<Param>
{
    public override Param Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            return new Param(reader.GetSingle());
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("expected a number or a list of [seconds, value] points");
        }

        var times = new List<float>();
        var values = new List<float>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray || !reader.Read() || reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException("each point of a curve is [seconds, value]");
            }

            times.Add(reader.GetSingle());
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException("each point of a curve is [seconds, value]");
            }

            values.Add(reader.GetSingle());
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
            {
                throw new JsonException("each point of a curve is [seconds, value]");
            }
        }

        try
        {
            return new Param(times.ToArray(), values.ToArray());
        }
        catch (ArgumentException ex)
        {
            throw new JsonException(ex.Message);
        }
    }

    public override void Write(Utf8JsonWriter writer, Param value, JsonSerializerOptions options)
    {
        if (value.IsConstant)
        {
            writer.WriteNumberValue(value.Constant);
            return;
        }

        writer.WriteStartArray();
        foreach (var (time, point) in value.Points)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(time);
            writer.WriteNumberValue(point);
            writer.WriteEndArray();
        }

        writer.WriteEndArray();
    }
}
