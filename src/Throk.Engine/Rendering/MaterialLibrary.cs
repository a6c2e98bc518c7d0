/*
 * Turns JSON text into named materials and serves them by name, both typed and through the catalog
 * interface. LoadFile hands a file's text to Load, which walks the entries, checks each field
 * through the Read helpers and stores the finished material with Add. Every lookup reads the one
 * dictionary that Add fills, so materials added from code and from JSON share the same names. The
 * checks throw a FormatException whose text starts with the source and the material, and a
 * material is stored only after its whole entry has been read.
 */
using System.Text.Json;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>
/// The materials content refers to by name, read from a materials file:
/// <code>
/// { "materials": [
///   { "name": "concrete", "color": "#FFFFFF", "tiling": 2,
///     "texture": { "pattern": "Concrete", "color": "#77746F", "secondColor": "#4A4845", "cells": 4, "seed": 1 } },
///   { "name": "exitSign", "color": "#103010", "emission": "#30FF60" } ] }
/// </code>
/// A name the library does not know draws in <see cref="Fallback"/> and is reported once.
/// </summary>
public sealed class MaterialLibrary : IAssetCatalog
{
    /// <summary>
    /// Keyed by the name a material had when it was added; renaming it later does not move it.
    /// Ordinal comparison keeps "Concrete" and "concrete" apart.
    /// </summary>
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    /// <summary>What a surface with an unknown material is drawn with: flat grey, so the gap shows.</summary>
    public Material Fallback { get; } = new() { Name = "missing", Color = new Color(0.5f, 0.5f, 0.5f) };

    public Type AssetType => typeof(Material);

    public IEnumerable<string> Names => _materials.Keys;

    public int Count => _materials.Count;

    /// <summary>
    /// A second material with the same name replaces the first, so a file loaded later can override
    /// an earlier one.
    /// </summary>
    public void Add(Material material) => _materials[material.Name] = material;

    /// <summary>
    /// Gives null for an unknown name; using the fallback instead is left to the caller.
    /// </summary>
    public Material? Find(string name) => _materials.GetValueOrDefault(name);

    /// <summary>
    /// On false, asset is null despite its non-nullable type, so callers must test the result
    /// first.
    /// </summary>
    public bool TryGet(string name, out object asset)
    {
        var found = _materials.TryGetValue(name, out var material);
        asset = material!;
        return found;
    }

    /// <summary>Reads a materials file; every problem is named with the file and the material.</summary>
    public void LoadFile(string path) => Load(File.ReadAllText(path), path);

    /// <summary>
    /// Adds to what is already held. Entries are stored one by one, so those before a faulty entry
    /// remain when this throws. The source only labels error messages.
    /// </summary>
    public void Load(string json, string source)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var document = JsonDocument.Parse(json, options);
        if (!document.RootElement.TryGetProperty("materials", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"{source}: expected an object with a \"materials\" list");
        }

        // Counts from 0 and serves only to label a nameless entry: the third one is reported as
        // "#2".
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            // Read ahead of the other fields, wherever it stands in the entry, because their error
            // messages quote it.
            var name = entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
            var where = $"{source}: material {(name is null ? "#" + index : "\"" + name + "\"")}";
            if (name is null)
            {
                throw new FormatException($"{where} has no name");
            }

            // Fields the entry leaves out keep the defaults of Material, such as a tiling of 1.
            var material = new Material { Name = name };
            foreach (var property in entry.EnumerateObject())
            {
                switch (property.Name)
                {
                    // Already read above, but it needs a case here or the default would reject it
                    // as unknown.
                    case "name":
                        break;
                    case "color":
                        material.Color = ReadColor(property.Value, where, "color");
                        break;
                    case "emission":
                        material.Emission = ReadColor(property.Value, where, "emission");
                        break;
                    case "tiling":
                        material.Tiling = ReadPositive(property.Value, where, "tiling");
                        break;
                    case "texture":
                        material.Texture = ReadRecipe(property.Value, where);
                        break;
                    default:
                        throw new FormatException($"{where}: unknown field \"{property.Name}\"");
                }
            }

            Add(material);
            index++;
        }
    }

    private static TextureRecipe ReadRecipe(JsonElement element, string where)
    {
        var recipe = new TextureRecipe();
        foreach (var property in element.EnumerateObject())
        {
            // Each field yields a changed copy of the recipe, so fields may come in any order and
            // a repeated one takes its last value. The casts drop fractions: cells of 4.7 become
            // 4.
            recipe = property.Name switch
            {
                "pattern" => recipe with { Pattern = ReadPattern(property.Value, where) },
                "color" => recipe with { Color = ReadColor(property.Value, where, "texture.color") },
                "secondColor" => recipe with { SecondColor = ReadColor(property.Value, where, "texture.secondColor") },
                "cells" => recipe with { Cells = (int)ReadPositive(property.Value, where, "texture.cells") },
                "seed" => recipe with { Seed = property.Value.TryGetInt32(out var s) ? s : throw new FormatException($"{where}: texture.seed must be a whole number") },
                "size" => recipe with { Size = (int)ReadPositive(property.Value, where, "texture.size") },
                _ => throw new FormatException($"{where}: unknown texture field \"{property.Name}\""),
            };
        }

        // Checked after the loop so that a default size is tested too. A power of two shares no
        // bit with the number below it: 64 & 63 is 0, but 48 & 47 is 32, so 48 is refused.
        if (recipe.Size < 16 || recipe.Size > 1024 || (recipe.Size & (recipe.Size - 1)) != 0)
        {
            throw new FormatException($"{where}: texture.size {recipe.Size} is not a power of two from 16 to 1024");
        }

        return recipe;
    }

    private static TexturePattern ReadPattern(JsonElement value, string where)
    {
        // TryParse also accepts numbers written as text, so IsDefined is needed to refuse a value
        // no pattern has. Case must match.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse<TexturePattern>(value.GetString(), ignoreCase: false, out var pattern) && Enum.IsDefined(pattern))
        {
            return pattern;
        }

        throw new FormatException($"{where}: texture.pattern \"{value}\" is not one of {string.Join(", ", Enum.GetNames<TexturePattern>())}");
    }

    private static Color ReadColor(JsonElement value, string where, string field)
    {
        if (value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString()!, out var color))
        {
            return color;
        }

        throw new FormatException($"{where}: {field} \"{value}\" is not a colour like \"#RRGGBB\"");
    }

    private static float ReadPositive(JsonElement value, string where, string field)
    {
        // The kind is tested first because GetSingle throws its own exception, without the
        // material's name, on anything but a number.
        if (value.ValueKind == JsonValueKind.Number && value.GetSingle() > 0f)
        {
            return value.GetSingle();
        }

        throw new FormatException($"{where}: {field} must be a number above 0, not {value}");
    }
}
