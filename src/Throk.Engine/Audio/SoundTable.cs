using System.Text.Json;
using Throk.Engine.Audio.Synthesis;

namespace Throk.Engine.Audio;

/// <summary>
/// The game's numbered sound list (content/sounds/table.json): which sound each index
/// plays, and the named index lists (footsteps by floor, scare sounds by ambience) that
/// the scene gives the sound controller. An index may be empty when nothing plays it.
/// </summary>
public sealed class SoundTable
{
    public SoundTable(IReadOnlyList<string?> names, IReadOnlyDictionary<string, int[]> lists)
    {
        Names = names;
        Lists = lists;
        foreach (var (list, indices) in lists)
        {
            foreach (var index in indices)
            {
                if (index < 0 || index >= names.Count || names[index] is null)
                {
                    throw new SoundContentException($"table.json: the list \"{list}\" names index {index}, which has no sound");
                }
            }
        }
    }

    /// <summary>The sound name at each index, null where nothing plays.</summary>
    public IReadOnlyList<string?> Names { get; }

    /// <summary>Index lists by the name of the field they fill.</summary>
    public IReadOnlyDictionary<string, int[]> Lists { get; }

    public static SoundTable Load(string path)
    {
        TableFile? file;
        try
        {
            file = JsonSerializer.Deserialize<TableFile>(File.ReadAllText(path), RecipeReader.Options);
        }
        catch (JsonException ex)
        {
            throw new SoundContentException($"{Path.GetFileName(path)}: {ex.Message}", ex);
        }

        if (file is null || file.Sounds.Count == 0)
        {
            throw new SoundContentException($"{Path.GetFileName(path)}: it lists no sounds");
        }

        var count = file.Sounds.Keys.Max() + 1;
        for (var i = 0; i < count; i++)
        {
            if (!file.Sounds.ContainsKey(i))
            {
                throw new SoundContentException($"{Path.GetFileName(path)}: index {i} is missing (write null for an index nothing plays)");
            }
        }

        var names = Enumerable.Range(0, count).Select(i => file.Sounds[i]).ToArray();
        return new SoundTable(names, file.Lists);
    }

    /// <summary>Throws when an index names a sound that no recipe defines.</summary>
    public void CheckAgainst(AudioClipCatalog clips)
    {
        foreach (var (name, index) in Names.Select((n, i) => (n, i)))
        {
            if (name is not null && !clips.Contains(name))
            {
                throw new SoundContentException($"table.json: index {index} names the sound \"{name}\", which no recipe defines");
            }
        }
    }

    /// <summary>The clips in index order, null where the table is empty.</summary>
    public IReadOnlyList<AudioClip?> ClipsFrom(AudioClipCatalog catalog) =>
        Names.Select(n => n is null ? null : catalog.Get(n)).ToArray();

    private sealed class TableFile
    {
        public Dictionary<int, string?> Sounds { get; set; } = [];

        public Dictionary<string, int[]> Lists { get; set; } = [];
    }
}
