using System.Globalization;
using Throk.Engine.Audio.Synthesis;
using Throk.Engine.Content;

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

    /// <summary>The file it was read from, and the line of each index in it (none for a table made in code).</summary>
    private string File { get; init; } = "table.json";

    private IReadOnlyList<int> Lines { get; init; } = [];

    private IEnumerable<(int Index, string Name)> Unknown(AudioClipCatalog clips) =>
        Names.Select((n, i) => (i, n)).Where(p => p.n is not null && !clips.Contains(p.n)).Select(p => (p.i, p.n!));

    /// <summary>Reads a table file; a fault throws a <see cref="ContentException"/> that says where.</summary>
    public static SoundTable Load(string path) => ContentReader.Load(path, "The sound table", Read);

    /// <summary>The table of a file's root value; null, with its faults added to <paramref name="problems"/>, when it has any.</summary>
    public static SoundTable? Read(ContentNode root, ContentProblems problems)
    {
        var where = new ContentWhere(root.File, root.Line);
        var from = problems.Count;
        if (ContentJson.Read<TableFile>(root, RecipeReader.Options, where, problems) is not { } file)
        {
            return null;
        }

        var sounds = root.Get("sounds");
        if (file.Sounds.Count == 0)
        {
            problems.Add(where.At(sounds?.Line ?? root.Line).WithField("sounds"), "it lists no sounds");
            return null;
        }

        var count = file.Sounds.Keys.Max() + 1;
        for (var i = 0; i < count; i++)
        {
            if (!file.Sounds.ContainsKey(i))
            {
                problems.Add(where.At(sounds!.Line).WithField("sounds"), $"index {i} is missing (write null for an index nothing plays)");
            }
        }

        foreach (var (list, indices) in file.Lists)
        {
            foreach (var index in indices.Where(i => i < 0 || !file.Sounds.TryGetValue(i, out var name) || name is null))
            {
                problems.Add(where.At(root.Nearest($"lists.{list}").Line).WithField($"lists.{list}"), $"index {index} has no sound");
            }
        }

        if (problems.Count > from)
        {
            return null;
        }

        var lines = Enumerable.Range(0, count).Select(i => sounds!.Nearest(i.ToString(CultureInfo.InvariantCulture)).Line).ToArray();
        return new SoundTable(Enumerable.Range(0, count).Select(i => file.Sounds[i]).ToArray(), file.Lists) { File = root.File, Lines = lines };
    }

    /// <summary>Throws when an index names a sound that no recipe defines.</summary>
    public void CheckAgainst(AudioClipCatalog clips)
    {
        foreach (var (index, name) in Unknown(clips))
        {
            throw new SoundContentException($"table.json: index {index} names the sound \"{name}\", which no recipe defines");
        }
    }

    /// <summary>Adds a problem for each index that names a sound no recipe defines, at its line of the table file.</summary>
    public void CheckAgainst(AudioClipCatalog clips, ContentProblems problems)
    {
        foreach (var (index, name) in Unknown(clips))
        {
            problems.Add(new ContentWhere(File, index < Lines.Count ? Lines[index] : 0, "", $"sounds.{index}"), $"index {index} names the sound \"{name}\", which no recipe defines");
        }
    }

    /// <summary>The clips in index order, null where the table is empty.</summary>
    public IReadOnlyList<AudioClip?> ClipsFrom(AudioClipCatalog catalog) =>
        Names.Select(n => n is null ? null : catalog.Get(n)).ToArray();

    internal sealed class TableFile
    {
        public Dictionary<int, string?> Sounds { get; set; } = [];

        public Dictionary<string, int[]> Lists { get; set; } = [];
    }
}
