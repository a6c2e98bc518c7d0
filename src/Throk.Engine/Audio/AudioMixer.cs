using System.Runtime.CompilerServices;
using System.Text.Json;
using Throk.Engine.Audio.Synthesis;
using Throk.Engine.Content;

namespace Throk.Engine.Audio;

/// <summary>
/// A bus that sources play into, in a tree under the master group. What a group sounds like
/// at a moment (its fader and low-pass) is kept by each game's audio system, so one mixer
/// read from content can serve several games at once.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Index = index;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    internal int Index { get; }

    public override string ToString() => Name;
}

/// <summary>The state a snapshot gives one group: a linear fader and a low-pass cutoff in hertz.</summary>
public readonly record struct GroupSetting(float Volume = 1f, float LowPassHz = AudioMixer.NoLowPass)
{
    /// <summary>Full volume, no filter. (A bare <c>default</c> would be silent and muffled.)</summary>
    public static GroupSetting Open => new(1f, AudioMixer.NoLowPass);
}

/// <summary>
/// A named state of the whole mixer: a setting for every group (groups it does not name are
/// open: full volume, no filter). The audio system blends to it over a transition time.
/// </summary>
public sealed class AudioMixerSnapshot
{
    private readonly GroupSetting[] _settings;

    internal AudioMixerSnapshot(AudioMixer mixer, string name, GroupSetting[] settings)
    {
        Mixer = mixer;
        Name = name;
        _settings = settings;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public GroupSetting SettingOf(AudioMixerGroup group) => _settings[group.Index];

    public override string ToString() => Name;
}

/// <summary>
/// The game's mixer as content describes it (content/sounds/mixer.json): groups, the group
/// that sources without one play into, and snapshots. Scenes name groups and snapshots
/// through <see cref="GroupCatalog"/> and <see cref="SnapshotCatalog"/>.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>A cutoff at or above this is an open filter.</summary>
    public const float NoLowPass = 22000f;

    private readonly List<AudioMixerGroup> _groups = [];
    private readonly List<AudioMixerSnapshot> _snapshots = [];

    /// <summary>
    /// Builds a mixer. <paramref name="groups"/> lists each group with its parent, parents
    /// first; exactly one, the master, has none. Snapshots give settings by group name.
    /// </summary>
    public AudioMixer(
        IEnumerable<(string Name, string? Parent)> groups,
        string defaultGroup,
        IEnumerable<(string Name, IReadOnlyDictionary<string, GroupSetting> Settings)> snapshots)
    {
        foreach (var (name, parentName) in groups)
        {
            if (FindGroup(name) is not null)
            {
                throw new SoundContentException($"mixer: the group \"{name}\" is listed twice");
            }

            AudioMixerGroup? parent = null;
            if (parentName is null)
            {
                if (_groups.Count > 0)
                {
                    throw new SoundContentException($"mixer: only the first group is the master; \"{name}\" needs a parent");
                }
            }
            else
            {
                parent = FindGroup(parentName) ?? throw new SoundContentException($"mixer: the parent \"{parentName}\" of group \"{name}\" is not listed before it");
            }

            _groups.Add(new AudioMixerGroup(this, name, parent, _groups.Count));
        }

        if (_groups.Count == 0)
        {
            throw new SoundContentException("mixer: it has no groups");
        }

        DefaultGroup = FindGroup(defaultGroup) ?? throw new SoundContentException($"mixer: the default group \"{defaultGroup}\" is not one of its groups");
        foreach (var (name, settings) in snapshots)
        {
            if (FindSnapshot(name) is not null)
            {
                throw new SoundContentException($"mixer: the snapshot \"{name}\" is listed twice");
            }

            var values = Enumerable.Repeat(GroupSetting.Open, _groups.Count).ToArray();
            foreach (var (groupName, setting) in settings)
            {
                var group = FindGroup(groupName) ?? throw new SoundContentException($"mixer: snapshot \"{name}\" sets \"{groupName}\", which is not a group");
                if (setting.Volume is < 0f or > 1f || !(setting.LowPassHz >= 10f))
                {
                    throw new SoundContentException($"mixer: snapshot \"{name}\", group \"{groupName}\": volume must be 0 to 1 and lowPassHz at least 10");
                }

                values[group.Index] = setting;
            }

            _snapshots.Add(new AudioMixerSnapshot(this, name, values));
        }

    }

    public AudioMixerGroup Master => _groups[0];

    /// <summary>Where a source plays when it names no group, so every sound obeys the snapshots.</summary>
    public AudioMixerGroup DefaultGroup { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;

    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.Find(s => s.Name == name);

    /// <summary>The mixer of a content library, read once for all its catalogs; null (with the fault in its problems) when the file is broken.</summary>
    public static AudioMixer? Of(ContentLibrary library) => Mixers.GetValue(library, Read).Mixer;

    /// <summary>Reads a mixer file; a fault throws a <see cref="ContentException"/> that says where.</summary>
    public static AudioMixer Load(string path) => ContentReader.Load(path, "The mixer", Read);

    /// <summary>
    /// Reads a mixer file's root value: <c>{ "groups": { name: parent or null }, "defaultGroup": name,
    /// "snapshots": { name: { group: { volume, lowPassHz } } } }</c>; null, with the fault added to
    /// <paramref name="problems"/>, when it has one.
    /// </summary>
    public static AudioMixer? Read(ContentNode root, ContentProblems problems)
    {
        var where = new ContentWhere(root.File, root.Line);
        if (ContentJson.Read<MixerFile>(root, RecipeReader.Options, where, problems) is not { } file)
        {
            return null;
        }

        try
        {
            return new AudioMixer(
                file.Groups.Select(g => (g.Key, g.Value)),
                file.DefaultGroup,
                file.Snapshots.Select(s => (s.Key, (IReadOnlyDictionary<string, GroupSetting>)s.Value.ToDictionary(
                    g => g.Key,
                    g => new GroupSetting(g.Value.Volume, g.Value.LowPassHz)))));
        }
        catch (SoundContentException ex)
        {
            const string Prefix = "mixer: ";
            problems.Add(where, ex.Message.StartsWith(Prefix, StringComparison.Ordinal) ? ex.Message[Prefix.Length..] : ex.Message);
            return null;
        }
    }

    private static readonly ConditionalWeakTable<ContentLibrary, Holder> Mixers = [];

    private static Holder Read(ContentLibrary library)
    {
        var file = $"{AudioContent.Folder}/{AudioContent.MixerFile}";
        if (!File.Exists(Path.Combine(library.Root, file)))
        {
            return new Holder(null);
        }

        return new Holder(library.File(file, library.Problems) is { } root ? Read(root, library.Problems) : null);
    }

    private sealed record Holder(AudioMixer? Mixer);

    internal sealed class MixerFile
    {
        public Dictionary<string, string?> Groups { get; set; } = [];

        public string DefaultGroup { get; set; } = string.Empty;

        public Dictionary<string, Dictionary<string, GroupSettingFile>> Snapshots { get; set; } = [];
    }

    internal sealed class GroupSettingFile
    {
        public float Volume { get; set; } = 1f;

        public float LowPassHz { get; set; } = NoLowPass;
    }
}

/// <summary>Groups or snapshots of a content library's mixer, by name.</summary>
public abstract class AudioMixerCatalog<T>(ContentLibrary library, Func<AudioMixer, IReadOnlyList<T>> items, Func<T, string> nameOf) : IAssetCatalog
    where T : class
{
    public AudioMixer? Mixer { get; } = AudioMixer.Of(library);

    public Type AssetType => typeof(T);

    public IEnumerable<string> Names => Mixer is null ? [] : items(Mixer).Select(nameOf);

    public bool TryGet(string name, out object asset)
    {
        asset = Mixer is null ? null! : items(Mixer).FirstOrDefault(i => nameOf(i) == name)!;
        return asset is not null;
    }
}

/// <summary>The mixer groups of the content, for fields such as the interface's effects group.</summary>
public sealed class AudioMixerGroupCatalog(ContentLibrary library)
    : AudioMixerCatalog<AudioMixerGroup>(library, m => m.Groups, g => g.Name);

/// <summary>The mixer snapshots of the content, for the game controller's three snapshot fields.</summary>
public sealed class AudioMixerSnapshotCatalog(ContentLibrary library)
    : AudioMixerCatalog<AudioMixerSnapshot>(library, m => m.Snapshots, s => s.Name);

/// <summary>
/// The live state of a mixer in one game: each group's fader and cutoff, and the one
/// transition in progress. Faders blend linearly, cutoffs along a logarithmic line, so a
/// muffling filter closes evenly to the ear.
/// </summary>
public sealed class AudioMixerState
{
    private readonly GroupSetting[] _current;
    private readonly GroupSetting[] _from;
    private float _duration;
    private float _elapsed;

    public AudioMixerState(AudioMixer mixer)
    {
        Mixer = mixer;
        _current = Enumerable.Repeat(GroupSetting.Open, mixer.Groups.Count).ToArray();
        _from = (GroupSetting[])_current.Clone();
    }

    public AudioMixer Mixer { get; }

    /// <summary>The snapshot last transitioned to, if any.</summary>
    public AudioMixerSnapshot? Target { get; private set; }

    public bool IsTransitioning => Target is not null && _elapsed < _duration;

    /// <summary>A group's own fader and cutoff now.</summary>
    public GroupSetting Current(AudioMixerGroup group) => _current[group.Index];

    /// <summary>The product of the faders from the group up to the master.</summary>
    public float EffectiveVolume(AudioMixerGroup group)
    {
        var volume = 1f;
        for (var g = group; g is not null; g = g.Parent)
        {
            volume *= _current[g.Index].Volume;
        }

        return volume;
    }

    /// <summary>The lowest cutoff from the group up to the master.</summary>
    public float EffectiveLowPassHz(AudioMixerGroup group)
    {
        var cutoff = AudioMixer.NoLowPass;
        for (var g = group; g is not null; g = g.Parent)
        {
            cutoff = MathF.Min(cutoff, _current[g.Index].LowPassHz);
        }

        return cutoff;
    }

    /// <summary>Blends from wherever the mixer is now to <paramref name="snapshot"/> over <paramref name="seconds"/> (0: at once).</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot.Mixer != Mixer)
        {
            throw new ArgumentException($"The snapshot \"{snapshot.Name}\" belongs to another mixer", nameof(snapshot));
        }

        _current.CopyTo(_from, 0);
        Target = snapshot;
        _duration = MathF.Max(0f, seconds);
        _elapsed = 0f;
        if (_duration == 0f)
        {
            Apply(1f);
        }
    }

    /// <summary>Moves a transition in progress on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (Target is null || _elapsed >= _duration)
        {
            return;
        }

        _elapsed = MathF.Min(_duration, _elapsed + seconds);
        Apply(_elapsed / _duration);
    }

    private void Apply(float t)
    {
        foreach (var group in Mixer.Groups)
        {
            var from = _from[group.Index];
            var to = Target!.SettingOf(group);
            if (t >= 1f)
            {
                _current[group.Index] = to;
                continue;
            }

            var volume = from.Volume + ((to.Volume - from.Volume) * t);
            var cutoff = MathF.Exp(MathF.Log(from.LowPassHz) + ((MathF.Log(to.LowPassHz) - MathF.Log(from.LowPassHz)) * t));
            _current[group.Index] = new GroupSetting(volume, cutoff);
        }
    }
}
