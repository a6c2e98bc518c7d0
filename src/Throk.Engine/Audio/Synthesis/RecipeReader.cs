using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Throk.Engine.Content;

namespace Throk.Engine.Audio.Synthesis;

/// <summary>A fault in a sound file: the message names the file, the sound and the field.</summary>
public sealed class SoundContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads the recipe files, as the content reader has read them: each is a JSON object
/// (comments and trailing commas allowed) whose members are sounds by name. Reading is
/// strict: an unknown field, a wrong type, a name used twice or a recipe that cannot sound
/// is a problem of the content that names the file, the line, the sound and the field
/// (<c>sounds/recipes/doors.json:14: "creak": layers[1].freq: must be above 0 hertz</c>);
/// a sound with a problem is left out, the others of its file are read.
/// </summary>
public static class RecipeReader
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>The recipes of one file, in file order; a mistake throws a <see cref="ContentException"/> that says where.</summary>
    public static IReadOnlyList<(string Name, SoundRecipe Recipe)> ReadFile(string path) =>
        ContentReader.Load(path, $"The sound recipes of {Path.GetFileName(path)}", Read);

    public static IReadOnlyList<(string Name, SoundRecipe Recipe)> Read(string json, string fileName)
    {
        var problems = new ContentProblems();
        var root = ContentReader.Parse(json, fileName, problems);
        return ReadOrThrow(root, problems, fileName);
    }

    /// <summary>The recipes of a file's root value, in file order; each mistake is added to <paramref name="problems"/> and its sound left out.</summary>
    public static IReadOnlyList<(string Name, SoundRecipe Recipe)> Read(ContentNode root, ContentProblems problems)
    {
        var recipes = new List<(string, SoundRecipe)>();
        if (root.Kind != NodeKind.Object)
        {
            problems.Add(root.Where, $"a recipe file holds an object of sounds by name, not {root.Describe()}");
            return recipes;
        }

        foreach (var (name, line, node) in root.Fields)
        {
            var where = new ContentWhere(root.File, line, name);
            if (node.Kind != NodeKind.Object)
            {
                problems.Add(where, $"a sound is its recipe {{ \"length\", \"layers\", ... }}, not {node.Describe()}");
                continue;
            }

            var recipe = ContentJson.Read<SoundRecipe>(node, Options, where, problems);
            if (recipe is not null && Check(recipe, node, where, problems))
            {
                recipes.Add((name, recipe));
            }
        }

        return recipes;
    }

    private static IReadOnlyList<(string Name, SoundRecipe Recipe)> ReadOrThrow(ContentNode? root, ContentProblems problems, string fileName)
    {
        var recipes = root is null ? [] : Read(root, problems);
        problems.ThrowIfAny($"The sound recipes of {fileName}");
        return recipes;
    }

    /// <summary>The first fault of a recipe that would not sound, added to <paramref name="problems"/>; true when there is none.</summary>
    private static bool Check(SoundRecipe recipe, ContentNode sound, ContentWhere where, ContentProblems problems)
    {
        if (Fault(recipe) is not { } fault)
        {
            return true;
        }

        problems.Add(where.At(sound.Nearest(fault.Field).Line).WithField(fault.Field), fault.Message);
        return false;
    }

    private static (string Field, string Message)? Fault(SoundRecipe recipe)
    {
        if (!(recipe.Length > 0f) || recipe.Length > 600f)
        {
            return ("length", $"must be above 0 and at most 600 seconds, not {Format(recipe.Length)}");
        }

        if (recipe.SampleRate is < 8000 or > 96000)
        {
            return ("sampleRate", $"must be 8000 to 96000, not {recipe.SampleRate}");
        }

        if (recipe.Layers.Count == 0)
        {
            return ("layers", "it has no layers, so it would be silent");
        }

        if (!(recipe.Peak > 0f) || recipe.Peak > 1f)
        {
            return ("peak", $"must be above 0 and at most 1, not {Format(recipe.Peak)}");
        }

        for (var i = 0; i < recipe.Layers.Count; i++)
        {
            var layer = recipe.Layers[i];
            var at = $"layers[{i}]";
            if (layer.Start < 0f || layer.Start >= recipe.Length)
            {
                return ($"{at}.start", $"the layer starts at {Format(layer.Start)} s, outside the sound's {Format(recipe.Length)} s");
            }

            if (layer.Length is <= 0f)
            {
                return ($"{at}.length", "must be above 0");
            }

            if (layer.Freq.Min <= 0f && layer.Notes is null && layer.Wave is not (Wave.Noise or Wave.Brown or Wave.Crackle))
            {
                return ($"{at}.freq", "must be above 0 hertz");
            }

            if (layer.Repeat is { Count: < 1 })
            {
                return ($"{at}.repeat.count", "must be at least 1");
            }

            if (layer.Notes?.FindIndex(n => n.Length is < 2 or > 4) is >= 0 and var bad)
            {
                return ($"{at}.notes[{bad}]", "a note is [start, note] with an optional length and velocity");
            }

            for (var f = 0; f < layer.Filters.Count; f++)
            {
                if (layer.Filters[f].Cutoff.Min <= 0f)
                {
                    return ($"{at}.filters[{f}].cutoff", "must be above 0 hertz");
                }
            }
        }

        return null;
    }

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = false,

            // Metadata made by the compiler: reading it by reflection cost a tenth of a second at start.
            TypeInfoResolver = SoundJsonContext.Default,
        };
        options.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        return options;
    }
}

/// <summary>The JSON metadata of the sound files, made at build time.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(SoundRecipe))]
[JsonSerializable(typeof(AudioMixer.MixerFile))]
[JsonSerializable(typeof(SoundTable.TableFile))]
[JsonSerializable(typeof(LoudnessTargets.TargetsFile))]
internal sealed partial class SoundJsonContext : JsonSerializerContext;
