namespace Throk.Engine.Audio;

/// <summary>
/// Everything the game's sound is made of, read from content/sounds: the recipes
/// (recipes/*.json), the numbered sound table (table.json) and the mixer (mixer.json).
/// Reading is quick; the clips are synthesised on demand or with
/// <see cref="AudioClipCatalog.PrepareInBackground"/>.
/// </summary>
public sealed class AudioContent
{
    private AudioContent(AudioClipCatalog clips, SoundTable table, AudioMixer mixer)
    {
        Clips = clips;
        Table = table;
        Mixer = mixer;
    }

    public AudioClipCatalog Clips { get; }

    public SoundTable Table { get; }

    public AudioMixer Mixer { get; }

    /// <summary>Reads the sound content under <paramref name="contentRoot"/> (the folder that holds "sounds").</summary>
    public static AudioContent Load(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "sounds");
        var clips = AudioClipCatalog.Load(Path.Combine(folder, "recipes"));
        var table = SoundTable.Load(Path.Combine(folder, "table.json"));
        var mixer = AudioMixer.Load(Path.Combine(folder, "mixer.json"));
        foreach (var (name, index) in table.Names.Select((n, i) => (n, i)))
        {
            if (name is not null && !clips.Contains(name))
            {
                throw new Synthesis.SoundContentException($"table.json: index {index} names the sound \"{name}\", which no recipe defines");
            }
        }

        return new AudioContent(clips, table, mixer);
    }
}
