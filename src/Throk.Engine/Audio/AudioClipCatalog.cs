using System.Collections.Concurrent;
using System.Text.Json;
using Throk.Engine.Audio.Synthesis;
using Throk.Engine.Content;

namespace Throk.Engine.Audio;

/// <summary>
/// Every sound of the game by name, made from the recipes under content/sounds/recipes, and
/// the numbered sound table (content/sounds/table.json) when read from a content library.
/// A clip is named at once and synthesised the first time its samples are needed (it is
/// played, or its length is asked), or all of them at once on worker
/// threads with <see cref="SynthesizeAll"/>, or those made ahead with
/// <see cref="PrepareInBackground"/> (the rest, of a category the loudness targets make on
/// first need, wait for their first play); either way
/// once, through a <see cref="SoundCache"/>: names whose recipes are the same share one
/// clip, and another catalog of the same recipes gets the clips already made.
/// </summary>
public sealed class AudioClipCatalog : IAssetCatalog
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundRecipe> _recipes = new(StringComparer.Ordinal);
    private readonly List<string> _names = [];
    private readonly List<(AudioClip Clip, float Length)> _distinct = [];
    private readonly HashSet<AudioClip> _ahead = [];

    public AudioClipCatalog(IEnumerable<(string Name, SoundRecipe Recipe, string File)> recipes, SoundCache? cache = null, LoudnessTargets? loudness = null)
    {
        cache ??= SoundCache.Shared;
        Loudness = loudness;
        var distinct = new HashSet<AudioClip>();
        var fileOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, recipe, file) in recipes)
        {
            Add(name, recipe, file, 0f, 0, 1f);
            for (var v = 0; v < (recipe.Variants?.Count ?? 0); v++)
            {
                var variant = recipe.Variants![v];
                Add($"{name}.{v + 1}", recipe, file, variant.Transpose, variant.Seed, variant.Gain);
            }
        }

        void Add(string name, SoundRecipe recipe, string file, float transpose, int seed, float gain)
        {
            if (fileOf.TryGetValue(name, out var first))
            {
                throw new SoundContentException($"{file}: the sound \"{name}\" is already defined in {first}");
            }

            fileOf[name] = file;
            // A sound of a loudness category is brought to its target (a variant's gain moves
            // the target), so a door is as loud as the other doors whatever its recipe's peak.
            var target = loudness?.For(name)?.Target + (20f * MathF.Log10(MathF.Max(gain, 1e-6f)));
            var key = $"{transpose}|{seed}|{gain}|{target}|{JsonSerializer.Serialize(recipe, RecipeReader.Options)}";
            var clip = cache.For(key, name, recipe.Stereo ? 2 : 1, recipe.SampleRate, () =>
            {
                var made = Synthesizer.Render(name, recipe, transpose, seed, gain);
                return target is { } decibels ? Audio.Loudness.Normalised(made, decibels) : made;
            });
            if (distinct.Add(clip))
            {
                _distinct.Add((clip, recipe.Length));
            }

            // A clip shared by several names is made ahead if any of them is.
            if (loudness?.IsMadeOnFirstNeed(name) != true)
            {
                _ahead.Add(clip);
            }

            _clips[name] = clip;
            _recipes[name] = recipe;
            _names.Add(name);
        }
    }

    /// <summary>
    /// The catalog of a content library: reads the recipes and the table; a fault is added to
    /// the library's problems (naming the file, the sound and the field) and leaves the catalog
    /// without the sounds of that file.
    /// </summary>
    public AudioClipCatalog(ContentLibrary library)
        : this(ReadFolder(library), null, ReadLoudness(library))
    {
        // A content folder without sounds (a test's) has no table either.
        var table = $"{AudioContent.Folder}/{AudioContent.TableFile}";
        if (File.Exists(Path.Combine(library.Root, table)) && library.File(table, library.Problems) is { } root)
        {
            Table = SoundTable.Read(root, library.Problems);
            Table?.CheckAgainst(this, library.Problems);
        }
    }

    /// <summary>The loudness targets the clips were brought to, when there are any.</summary>
    public LoudnessTargets? Loudness { get; }

    /// <summary>The numbered sound table, when this catalog was read from a content library with one.</summary>
    public SoundTable? Table { get; }

    public Type AssetType => typeof(AudioClip);

    public IEnumerable<string> Names => _names;

    /// <summary>How many different clips the names come to (shared recipes count once).</summary>
    public int DistinctClipCount => _distinct.Count;

    /// <summary>
    /// Reads every recipe file (*.json) in <paramref name="recipesDirectory"/>, in name order,
    /// with the loudness targets of the folder above it (loudness.json) when it has them, so a
    /// clip is the same whichever way its recipes are read.
    /// </summary>
    public static AudioClipCatalog Load(string recipesDirectory, SoundCache? cache = null)
    {
        if (!Directory.Exists(recipesDirectory))
        {
            throw new SoundContentException($"The sound recipes folder \"{recipesDirectory}\" does not exist");
        }

        var loudnessFile = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(recipesDirectory).TrimEnd(Path.DirectorySeparatorChar))!, LoudnessTargets.File);
        var loudness = File.Exists(loudnessFile) ? ContentReader.Load(loudnessFile, "The loudness targets", LoudnessTargets.Read) : null;
        var files = Directory.GetFiles(recipesDirectory, "*.json").Order(StringComparer.Ordinal);
        return new AudioClipCatalog(files.SelectMany(file =>
            RecipeReader.ReadFile(file).Select(r => (r.Name, r.Recipe, Path.GetFileName(file)))), cache, loudness);
    }

    public bool Contains(string name) => _clips.ContainsKey(name);

    public SoundRecipe RecipeOf(string name) => _recipes.TryGetValue(name, out var r) ? r : throw Missing(name);

    public bool TryGet(string name, out object asset)
    {
        if (_clips.TryGetValue(name, out var clip))
        {
            asset = clip;
            return true;
        }

        asset = null!;
        return false;
    }

    public AudioClip Get(string name) => _clips.TryGetValue(name, out var clip) ? clip : throw Missing(name);

    /// <summary>How many different clips are made ahead (the rest are made on first need).</summary>
    public int AheadClipCount => _ahead.Count;

    /// <summary>Whether the clip of <paramref name="name"/> is made ahead rather than on its first play.</summary>
    public bool IsMadeAhead(string name) => _ahead.Contains(Get(name));

    /// <summary>Synthesises every clip not made yet, on up to <paramref name="threads"/> worker threads (all cores when 0).</summary>
    public void SynthesizeAll(int threads = 0) => Synthesize(_distinct, threads);

    private static void Synthesize(IEnumerable<(AudioClip Clip, float Length)> clips, int threads)
    {
        // Longest first, so one long piece of music does not finish alone at the end.
        var pending = clips.Where(c => !c.Clip.IsMade).OrderByDescending(c => c.Length).Select(c => c.Clip).ToArray();
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount };

        // One set of working buffers a worker, reused from clip to clip and let go at the end.
        using var batch = Synthesizer.HoldBuffersForBatch();
        Parallel.ForEach(Partitioner.Create(pending, loadBalance: true), options, clip => _ = clip.Pcm);
    }

    /// <summary>
    /// Synthesises the clips made ahead on the thread pool; a clip asked for meanwhile waits
    /// only for itself, and one made on first need waits for its first play. When all are
    /// made, the memory synthesis worked in (several times the clips' own) is handed back to
    /// the system, once, so the game does not carry it all night.
    /// </summary>
    public Task PrepareInBackground() => Task.Run(() =>
    {
        // Two cores are left to the game's own thread and the start's other work, so the
        // first frames are not queued behind the synthesis.
        Synthesize(_distinct.Where(c => _ahead.Contains(c.Clip)), Math.Max(1, Environment.ProcessorCount - 2));
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    });

    private static LoudnessTargets? ReadLoudness(ContentLibrary library)
    {
        var file = $"{AudioContent.Folder}/{LoudnessTargets.File}";
        return File.Exists(Path.Combine(library.Root, file)) && library.File(file, library.Problems) is { } root
            ? LoudnessTargets.Read(root, library.Problems)
            : null;
    }

    private static IEnumerable<(string, SoundRecipe, string)> ReadFolder(ContentLibrary library)
    {
        var recipes = new List<(string, SoundRecipe, string)>();

        // Two files defining one name: the second is reported, the first kept.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in library.FilesUnder($"{AudioContent.Folder}/{AudioContent.RecipesFolder}"))
        {
            if (library.File(file, library.Problems) is not { } root)
            {
                continue;
            }

            foreach (var (name, recipe) in RecipeReader.Read(root, library.Problems))
            {
                if (seen.TryAdd(name, file))
                {
                    recipes.Add((name, recipe, Path.GetFileName(file)));
                }
                else
                {
                    var line = root.Fields.First(f => f.Name == name).Line;
                    library.Problems.Add(new ContentWhere(file, line, name), $"the sound is already defined in {seen[name]}");
                }
            }
        }

        return recipes;
    }

    private KeyNotFoundException Missing(string name) =>
        new($"There is no sound \"{name}\" in content/sounds/recipes ({_names.Count} sounds are defined)");
}
