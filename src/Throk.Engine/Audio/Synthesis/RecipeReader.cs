using System.Text.Json;
using System.Text.Json.Serialization;

namespace Throk.Engine.Audio.Synthesis;

/// <summary>A fault in a sound file: the message names the file, the sound and the field.</summary>
public sealed class SoundContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads the recipe files: each is a JSON object (comments and trailing commas allowed)
/// whose members are sounds by name. Reading is strict: an unknown field, a wrong type, a
/// name used twice or a recipe that cannot sound is an error that says where.
/// </summary>
public static class RecipeReader
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>The recipes of one file, in file order.</summary>
    public static IReadOnlyList<(string Name, SoundRecipe Recipe)> ReadFile(string path) =>
        Read(File.ReadAllText(path), Path.GetFileName(path));

    public static IReadOnlyList<(string Name, SoundRecipe Recipe)> Read(string json, string fileName)
    {
        Dictionary<string, JsonElement>? members;
        try
        {
            members = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new SoundContentException($"{fileName}: not a JSON object of sounds ({ex.Message})", ex);
        }

        var recipes = new List<(string, SoundRecipe)>();
        foreach (var (name, element) in members ?? [])
        {
            SoundRecipe? recipe;
            try
            {
                recipe = element.Deserialize<SoundRecipe>(Options);
            }
            catch (JsonException ex)
            {
                var where = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? string.Empty : $" at {ex.Path.TrimStart('$', '.')}";
                throw new SoundContentException($"{fileName}: sound \"{name}\"{where}: {FirstLine(ex.Message)}", ex);
            }

            if (recipe is null)
            {
                throw new SoundContentException($"{fileName}: sound \"{name}\" is null");
            }

            Validate(recipe, $"{fileName}: sound \"{name}\"");
            recipes.Add((name, recipe));
        }

        return recipes;
    }

    private static void Validate(SoundRecipe recipe, string where)
    {
        if (!(recipe.Length > 0f) || recipe.Length > 600f)
        {
            throw new SoundContentException($"{where}: length must be above 0 and at most 600 seconds, not {recipe.Length}");
        }

        if (recipe.SampleRate is < 8000 or > 96000)
        {
            throw new SoundContentException($"{where}: sampleRate must be 8000 to 96000, not {recipe.SampleRate}");
        }

        if (recipe.Layers.Count == 0)
        {
            throw new SoundContentException($"{where}: it has no layers, so it would be silent");
        }

        if (!(recipe.Peak > 0f) || recipe.Peak > 1f)
        {
            throw new SoundContentException($"{where}: peak must be above 0 and at most 1, not {recipe.Peak}");
        }

        for (var i = 0; i < recipe.Layers.Count; i++)
        {
            var layer = recipe.Layers[i];
            if (layer.Start < 0f || layer.Start >= recipe.Length)
            {
                throw new SoundContentException($"{where}: layers[{i}] starts at {layer.Start} s, outside the sound's {recipe.Length} s");
            }

            if (layer.Length is <= 0f)
            {
                throw new SoundContentException($"{where}: layers[{i}].length must be above 0");
            }

            if (layer.Freq.Min <= 0f && layer.Notes is null && layer.Wave is not (Wave.Noise or Wave.Brown or Wave.Crackle))
            {
                throw new SoundContentException($"{where}: layers[{i}].freq must be above 0 hertz");
            }

            if (layer.Repeat is { Count: < 1 })
            {
                throw new SoundContentException($"{where}: layers[{i}].repeat.count must be at least 1");
            }

            if (layer.Notes?.FindIndex(n => n.Length is < 2 or > 4) is >= 0 and var bad)
            {
                throw new SoundContentException($"{where}: layers[{i}].notes[{bad}] must be [start, note] with an optional length and velocity");
            }

            for (var f = 0; f < layer.Filters.Count; f++)
            {
                if (layer.Filters[f].Cutoff.Min <= 0f)
                {
                    throw new SoundContentException($"{where}: layers[{i}].filters[{f}].cutoff must be above 0 hertz");
                }
            }
        }
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOf(" Path:", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message;
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = false,
        };
        options.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        return options;
    }
}
