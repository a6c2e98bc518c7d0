/*
 * Builds the renderer's materials from content entries while the catalog is being constructed. The
 * constructor gives AssetFiles.ReadNamed a callback into Read, which takes each field through
 * PlainValues and adds its own findings to the library's shared problem list instead of throwing.
 * AddTo is a separate, later step that passes the finished set to a MaterialLibrary.
 */
using Throk.Engine.Rendering;

namespace Throk.Engine.Content;

/// <summary>
/// The materials of the files under <c>materials/</c>, in the renderer's format:
/// <c>{ "materials": [ { "name": "concrete", "color": "#FFFFFF", "tiling": 2, "emission": "#000000",
/// "texture": { "pattern": "Concrete", "color": "#77746F", "secondColor": "#4A4845", "cells": 4, "seed": 1, "size": 128 } } ] }</c>.
/// Every problem is reported with its line, and all of them at once.
/// </summary>
public sealed class MaterialCatalog : NamedAssetCatalog<Material>
{
    public const string Folder = "materials";

    /// <summary>
    /// Passed to CheckKeys, so a field newly read in Read must be added here too. "name" is listed
    /// because the entry carries it, although Read receives it as an argument.
    /// </summary>
    private static readonly string[] Keys = ["name", "color", "emission", "tiling", "texture"];
    private static readonly string[] TextureKeys = ["pattern", "color", "secondColor", "cells", "seed", "size"];

    public MaterialCatalog(ContentLibrary library)
        : base(AssetFiles.ReadNamed(library, Folder, "materials", (name, node, where) => Read(name, node, where, new PlainValues(library.Problems), library.Problems)))
    {
    }

    /// <summary>Hands every material to the renderer's library.</summary>
    public void AddTo(MaterialLibrary materials)
    {
        foreach (var material in All.Values)
        {
            materials.Add(material);
        }
    }

    /// <summary>
    /// Returns null only when the entry is not an object; a bad texture still yields a material.
    /// </summary>
    private static Material? Read(string name, ContentNode node, ContentWhere where, PlainValues values, ContentProblems problems)
    {
        if (node.Kind != NodeKind.Object)
        {
            problems.Add(where, $"a material is {{ \"name\": ..., \"color\": \"#RRGGBB\", ... }}, not {node.Describe()}");
            return null;
        }

        values.CheckKeys(node, Keys, where);
        var material = new Material
        {
            Name = name,
            Color = values.Color(node, "color", Core.Color.White, where),
            Emission = values.Color(node, "emission", Core.Color.Black, where),
            Tiling = values.Number(node, "tiling", 1f, where, 0.001f, 1000f),
        };

        // Without a "texture" entry this block is skipped and Texture is left unassigned.
        if (node.Get("texture") is { } texture)
        {
            var at = where.At(texture.Line).WithField("texture");
            if (texture.Kind != NodeKind.Object)
            {
                problems.Add(at, $"a texture is {{ \"pattern\": ..., \"color\": ..., \"secondColor\": ... }}, not {texture.Describe()}");
                // Keeps the colour, emission and tiling already read, just without a texture.
                return material;
            }

            values.CheckKeys(texture, TextureKeys, at);
            var recipe = new TextureRecipe
            {
                Pattern = values.Enum(texture, "pattern", TexturePattern.Plain, at),
                Color = values.Color(texture, "color", Core.Color.Grey, at),
                SecondColor = values.Color(texture, "secondColor", Core.Color.Black, at),
                Cells = (int)values.Number(texture, "cells", 4, at, 1, 256),
                Seed = (int)values.Number(texture, "seed", 0, at, 0, int.MaxValue),
                Size = (int)values.Number(texture, "size", 128, at, 16, 1024),
            };

            // A power of two has a single bit set, so clearing its lowest set bit leaves zero: 128
            // & 127 is 0, but 96 & 95 is 64 and is reported. The recipe keeps the reported size.
            if ((recipe.Size & (recipe.Size - 1)) != 0)
            {
                problems.Add(at.WithField("texture.size"), $"the texture size {recipe.Size} is not a power of two from 16 to 1024");
            }

            material.Texture = recipe;
        }

        return material;
    }
}
