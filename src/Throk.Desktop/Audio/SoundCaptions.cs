using System.Numerics;
using Throk.Engine.Audio;
using Throk.Engine.Content;

namespace Throk.Desktop.Audio;

/// <summary>One line of the captions: what was heard, and where from when it came from a place.</summary>
public sealed record Caption(string Text, string? Side, string? Distance)
{
    public override string ToString() => Side is null ? Text : $"{Text} ({Side}, {Distance})";
}

/// <summary>
/// The captions' table (content/sounds/captions.json): the line for each captioned sound by
/// name, a name covering its numbered variants, and how near is "near", how long a line
/// stays, and how many show at once.
/// </summary>
public sealed class CaptionTable
{
    public const string FileName = "captions.json";

    private readonly Dictionary<string, string> _lines;

    private CaptionTable(Dictionary<string, string> lines, float nearWithin, float showSeconds, int most)
    {
        _lines = lines;
        NearWithin = nearWithin;
        ShowSeconds = showSeconds;
        Most = most;
    }

    /// <summary>The sound names that have a line.</summary>
    public IEnumerable<string> Sounds => _lines.Keys;

    public float NearWithin { get; }

    public float ShowSeconds { get; }

    public int Most { get; }

    public static CaptionTable LoadContent(string contentFolder) =>
        ContentReader.Load(Path.Combine(contentFolder, "sounds", FileName), "The captions table", Read);

    public static CaptionTable? Read(ContentNode root, ContentProblems problems)
    {
        var where = new ContentWhere(root.File, root.Line);
        if (root.Kind != NodeKind.Object || root.Get("captions") is not { Kind: NodeKind.Object } captions)
        {
            problems.Add(where, "expected an object with a \"captions\" object of sound names and their lines");
            return null;
        }

        var lines = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in captions.Fields)
        {
            if (field.Value.Kind != NodeKind.String || field.Value.Text.Length == 0)
            {
                problems.Add(where.At(field.Line).WithField(field.Name), $"expected the caption's line, not {field.Value.Describe()}");
                continue;
            }

            lines[field.Name] = field.Value.Text;
        }

        var nearWithin = Positive(root, "nearWithin", 12f, where, problems);
        var showSeconds = Positive(root, "showSeconds", 3f, where, problems);
        var most = (int)Positive(root, "most", 3f, where, problems);
        return problems.Count > 0 ? null : new CaptionTable(lines, nearWithin, showSeconds, most);
    }

    /// <summary>The line for a sound, or null when it is not captioned; "x.2" falls back to "x".</summary>
    public string? LineFor(string soundName)
    {
        if (_lines.TryGetValue(soundName, out var line))
        {
            return line;
        }

        var dot = soundName.LastIndexOf('.');
        return dot > 0 && int.TryParse(soundName.AsSpan(dot + 1), out _) && _lines.TryGetValue(soundName[..dot], out line) ? line : null;
    }

    private static float Positive(ContentNode root, string name, float fallback, ContentWhere where, ContentProblems problems)
    {
        if (root.Get(name) is not { } node)
        {
            return fallback;
        }

        if (node.Kind != NodeKind.Number || node.Number <= 0)
        {
            problems.Add(where.At(node.Line).WithField(name), $"expected a number above zero, not {node.Describe()}");
            return fallback;
        }

        return (float)node.Number;
    }
}

/// <summary>
/// The captions at work: listens to every voice the audio system starts (and every loop that
/// comes round again), keeps a line for those the table names while they can be heard, with
/// their side and rough distance from the listener, and lets at most the table's number show,
/// the oldest giving way. The same line heard again is refreshed, not repeated.
/// </summary>
public sealed class SoundCaptions
{
    private readonly AudioSystem _audio;
    private readonly CaptionTable _table;
    private readonly List<(Caption Caption, float Until)> _shown = [];
    private readonly List<Caption> _current = [];

    public SoundCaptions(AudioSystem audio, CaptionTable table)
    {
        _audio = audio;
        _table = table;
        audio.VoiceBegan += OnVoiceBegan;
    }

    /// <summary>Off, nothing is kept; the player's setting.</summary>
    public bool Enabled { get; set; }

    /// <summary>The lines to show now, oldest first.</summary>
    public IReadOnlyList<Caption> Current
    {
        get
        {
            var now = _audio.Engine.Time.UnscaledNow;
            _current.Clear();
            for (var i = 0; i < _shown.Count; i++)
            {
                if (_shown[i].Until <= now)
                {
                    _shown.RemoveAt(i--);
                }
                else
                {
                    _current.Add(_shown[i].Caption);
                }
            }

            return _current;
        }
    }

    /// <summary>Which way and how far a point is from a listener at a pose: its side ("left", "right", "ahead", "behind") and "near" or "far".</summary>
    public static (string Side, string Distance) Place(Vector3 point, Vector3 listenerPosition, Quaternion listenerRotation, float nearWithin)
    {
        var local = Vector3.Transform(point - listenerPosition, Quaternion.Inverse(listenerRotation));
        var side = MathF.Abs(local.X) > MathF.Abs(local.Z)
            ? (local.X > 0f ? "right" : "left")
            : (local.Z >= 0f ? "ahead" : "behind");
        return (side, local.Length() <= nearWithin ? "near" : "far");
    }

    private void OnVoiceBegan(AudioSource source, AudioClip clip)
    {
        if (!Enabled || source.Mute || source.Volume <= 0f || _table.LineFor(clip.Name) is not { } line)
        {
            return;
        }

        string? side = null;
        string? distance = null;
        if (source.SpatialBlend > 0f && _audio.Listener is { IsActiveAndEnabled: true } listener)
        {
            var position = source.Transform.Position;
            var listenerPosition = listener.Transform.Position;
            if (Vector3.Distance(position, listenerPosition) >= source.MaxDistance)
            {
                return; // too far to be heard
            }

            // A sound of short reach (the monster's steps carry 14 units) is far well before the table's distance.
            (side, distance) = Place(position, listenerPosition, listener.Transform.Rotation, MathF.Min(_table.NearWithin, source.MaxDistance / 2f));
        }

        var until = _audio.Engine.Time.UnscaledNow + _table.ShowSeconds;
        _shown.RemoveAll(s => string.Equals(s.Caption.Text, line, StringComparison.Ordinal));
        _shown.Add((new Caption(line, side, distance), until));
        while (_shown.Count > _table.Most)
        {
            _shown.RemoveAt(0);
        }
    }
}
