using Throk.Engine.Content;

namespace Throk.Engine.Audio;

/// <summary>
/// Everything the game's sound is made of, read from content/sounds: the recipes
/// (recipes/*.json, brought to the loudness of loudness.json), the numbered sound table
/// (table.json) and the mixer (mixer.json).
/// Reading is quick; the clips are synthesised on demand or with
/// <see cref="AudioClipCatalog.PrepareInBackground"/>.
/// </summary>
public sealed class AudioContent
{
    public const string Folder = "sounds";
    public const string RecipesFolder = "recipes";
    public const string TableFile = "table.json";
    public const string MixerFile = "mixer.json";

    private AudioContent(AudioClipCatalog clips, SoundTable table, AudioMixer mixer)
    {
        Clips = clips;
        Table = table;
        Mixer = mixer;
    }

    public AudioClipCatalog Clips { get; }

    public SoundTable Table { get; }

    public AudioMixer Mixer { get; }

    /// <summary>
    /// Reads the sound content under <paramref name="contentRoot"/> (the folder that holds "sounds");
    /// clips come from <paramref name="cache"/> (the shared one unless given). A fault throws a
    /// <see cref="ContentException"/> listing every one, each saying where.
    /// </summary>
    public static AudioContent Load(string contentRoot, SoundCache? cache = null)
    {
        var folder = Path.Combine(contentRoot, Folder);
        var clips = AudioClipCatalog.Load(Path.Combine(folder, RecipesFolder), cache);
        var problems = new ContentProblems();
        var table = ContentReader.ReadFile(Path.Combine(folder, TableFile), $"{Folder}/{TableFile}", problems) is { } tableRoot ? SoundTable.Read(tableRoot, problems) : null;
        var mixer = ContentReader.ReadFile(Path.Combine(folder, MixerFile), $"{Folder}/{MixerFile}", problems) is { } mixerRoot ? AudioMixer.Read(mixerRoot, problems) : null;
        table?.CheckAgainst(clips, problems);
        problems.ThrowIfAny($"The sounds in {folder}");
        return new AudioContent(clips, table!, mixer!);
    }
}
