using Throk.Engine.Audio.Synthesis;
using Throk.Engine.Content;

namespace Throk.Engine.Audio;

/// <summary>
/// How loud a clip sounds, in decibels against a full-scale sine's power: the channels
/// summed, the rumble below about 150 Hz taken out (the ear hears it far less), the power
/// measured in 100 ms windows, and the average over the windows no more than 20 dB below
/// the loudest. A footstep is its impact, a scream its scream, a loop its body, and silence
/// around a sound does not make it quieter.
/// </summary>
public static class Loudness
{
    private const float WindowSeconds = 0.1f;
    private const float GateDecibels = 20f;
    private const float HighPassHz = 150f;

    /// <summary>Quieter than anything that is heard: the loudness of silence.</summary>
    public const float Silence = -120f;

    public static float Of(AudioClip clip) => Of(clip.Pcm, clip.Channels, clip.SampleRate);

    /// <summary>
    /// A clip just made, before anyone plays it, scaled to <paramref name="target"/> decibels
    /// as far as its peak allows: the loudest sample is kept under <paramref name="ceiling"/>,
    /// so a sound that is all attack comes out quieter than asked rather than clipped. A
    /// silent clip comes back as it is.
    /// </summary>
    public static AudioClip Normalised(AudioClip clip, float target, float ceiling = 0.98f)
    {
        var pcm = clip.Pcm;
        var measured = Of(pcm, clip.Channels, clip.SampleRate);
        if (measured <= Silence)
        {
            return clip;
        }

        // Read straight from the 16-bit samples: each stands for itself over full scale.
        var peak = SampleSpans.Peak(pcm) / AudioClip.PcmScale;
        var gain = MathF.Min(MathF.Pow(10f, (target - measured) / 20f), ceiling / MathF.Max(peak, 1e-6f));
        var scaled = new short[pcm.Length];
        SampleSpans.ToPcm(pcm, gain, scaled);
        return new AudioClip(clip.Name, scaled, clip.Channels, clip.SampleRate);
    }

    private static float Of(ReadOnlySpan<short> pcm, int channels, int sampleRate)
    {
        var frames = pcm.Length / channels;
        var window = Math.Max(1, (int)(WindowSeconds * sampleRate));
        var a = MathF.Exp(-2f * MathF.PI * HighPassHz / sampleRate);
        var powers = new List<double>((frames / window) + 1);
        double sum = 0;
        var inWindow = 0;
        float previousIn = 0f, previousOut = 0f;
        for (var f = 0; f < frames; f++)
        {
            var x = channels == 1
                ? pcm[f] / AudioClip.PcmScale
                : ((pcm[2 * f] / AudioClip.PcmScale) + (pcm[(2 * f) + 1] / AudioClip.PcmScale)) * 0.5f;
            // A one-pole high-pass.
            var y = a * (previousOut + x - previousIn);
            previousIn = x;
            previousOut = y;
            sum += y * y;
            if (++inWindow == window || f == frames - 1)
            {
                powers.Add(sum / inWindow);
                sum = 0;
                inWindow = 0;
            }
        }

        var loudest = powers.Count == 0 ? 0 : powers.Max();
        if (loudest <= 1e-12)
        {
            return Silence;
        }

        var gate = loudest * Math.Pow(10, -GateDecibels / 10);
        var mean = powers.Where(p => p >= gate).Average();
        // A full-scale sine has a power of one half: it measures 0 dB.
        return (float)(10 * Math.Log10(mean * 2));
    }

}

/// <summary>
/// The loudness each kind of sound is brought to (content/sounds/loudness.json): categories
/// with a target in decibels (<see cref="Loudness"/>) and the sounds they hold, by name or
/// by a prefix ending in "*"; a numbered variant ("step.concrete.bare.2") goes with its
/// sound. A sound in no category keeps the loudness its recipe gives it. A category marked
/// <c>onFirstNeed</c> holds sounds the game rarely plays, and never on a beat the picture
/// keeps (the machines of the escapes, the random scares): a window's game makes them the
/// first time they play instead of at start, and does not carry them all night unheard.
/// </summary>
public sealed class LoudnessTargets
{
    public const string File = "loudness.json";

    private readonly List<(string Pattern, string Category, float Target)> _patterns = [];
    private readonly HashSet<string> _onFirstNeed = new(StringComparer.Ordinal);

    public LoudnessTargets(IEnumerable<(string Category, float Target, IEnumerable<string> Sounds)> categories, IEnumerable<string>? madeOnFirstNeed = null)
    {
        _onFirstNeed.UnionWith(madeOnFirstNeed ?? []);
        foreach (var (category, target, sounds) in categories)
        {
            Categories[category] = target;
            foreach (var sound in sounds)
            {
                _patterns.Add((sound, category, target));
            }
        }

        // The longest pattern wins: "door.nuke" before "door.*".
        _patterns.Sort((x, y) => y.Pattern.Length.CompareTo(x.Pattern.Length));
    }

    /// <summary>Each category's target in decibels.</summary>
    public Dictionary<string, float> Categories { get; } = new(StringComparer.Ordinal);

    /// <summary>The category and target of a sound, or null when no category holds it.</summary>
    public (string Category, float Target)? For(string sound)
    {
        foreach (var (pattern, category, target) in _patterns)
        {
            if (Matches(pattern, sound) || (VariantBase(sound) is { } baseName && Matches(pattern, baseName)))
            {
                return (category, target);
            }
        }

        return null;
    }

    /// <summary>Whether the sound's category is made the first time one of its sounds plays rather than ahead.</summary>
    public bool IsMadeOnFirstNeed(string sound) => For(sound) is { } found && _onFirstNeed.Contains(found.Category);

    private static bool Matches(string pattern, string sound) =>
        pattern.EndsWith('*') ? sound.StartsWith(pattern[..^1], StringComparison.Ordinal) : sound == pattern;

    private static string? VariantBase(string sound)
    {
        var dot = sound.LastIndexOf('.');
        return dot > 0 && sound[(dot + 1)..].All(char.IsAsciiDigit) ? sound[..dot] : null;
    }

    /// <summary>The targets of a file's root value; null, with its faults added to <paramref name="problems"/>, when it has any.</summary>
    public static LoudnessTargets? Read(ContentNode root, ContentProblems problems)
    {
        var where = new ContentWhere(root.File, root.Line);
        var from = problems.Count;
        if (ContentJson.Read<TargetsFile>(root, RecipeReader.Options, where, problems) is not { } file)
        {
            return null;
        }

        foreach (var (name, category) in file.Categories)
        {
            var at = where.At(root.Nearest($"categories.{name}").Line);
            if (category.Target is > 0f or < -60f)
            {
                problems.Add(at.WithField($"categories.{name}.target"), $"{category.Target} dB is not a loudness a sound can have (-60 to 0)");
            }

            if (category.Sounds.Count == 0)
            {
                problems.Add(at.WithField($"categories.{name}.sounds"), "it names no sounds");
            }
        }

        return problems.Count > from ? null : new LoudnessTargets(
                file.Categories.Select(c => (c.Key, c.Value.Target, (IEnumerable<string>)c.Value.Sounds)),
                file.Categories.Where(c => c.Value.OnFirstNeed).Select(c => c.Key));
    }

    internal sealed class TargetsFile
    {
        public Dictionary<string, CategoryEntry> Categories { get; set; } = [];
    }

    internal sealed class CategoryEntry
    {
        public float Target { get; set; }

        public List<string> Sounds { get; set; } = [];

        public bool OnFirstNeed { get; set; }
    }
}
