using System.Collections.Concurrent;

namespace Throk.Engine.Audio;

/// <summary>
/// Clips already made, by recipe: a recipe (with its variant) is synthesised once per
/// process, however many catalogs, content libraries or games ask for it. Clips never
/// change, so sharing them is safe. A benchmark that must synthesise afresh uses its own.
/// </summary>
public sealed class SoundCache
{
    private readonly ConcurrentDictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>The process's cache, used unless a catalog is given another.</summary>
    public static SoundCache Shared { get; } = new();

    /// <summary>How many different recipes are held (made or not yet).</summary>
    public int Count => _clips.Count;

    /// <summary>The clip of a recipe key: its samples are made by <paramref name="make"/> the first time anyone needs them.</summary>
    internal AudioClip For(string key, string name, int channels, int sampleRate, Func<AudioClip> make) =>
        _clips.GetOrAdd(key, _ => new AudioClip(name, channels, sampleRate, make));
}
