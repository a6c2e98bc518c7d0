namespace Throk.Engine.Content;

/// <summary>
/// Every asset catalog the content may name: sound recipes, animator controllers,
/// pictures, materials. A field takes an asset by name from the catalog whose asset type
/// fits the field's type.
/// </summary>
public sealed class ContentAssets
{
    private readonly List<IAssetCatalog> _catalogs = [];

    public IReadOnlyList<IAssetCatalog> Catalogs => _catalogs;

    /// <summary>Adds a catalog; a second catalog of the same asset type is refused.</summary>
    public void Register(IAssetCatalog catalog)
    {
        foreach (var existing in _catalogs)
        {
            if (existing.AssetType == catalog.AssetType)
            {
                throw new InvalidOperationException($"A catalog of {catalog.AssetType.Name} is registered twice ({existing.GetType().Name} and {catalog.GetType().Name})");
            }
        }

        _catalogs.Add(catalog);
    }

    /// <summary>The catalog of exactly this asset type, if one is registered.</summary>
    public T? Find<T>()
        where T : class, IAssetCatalog
    {
        foreach (var catalog in _catalogs)
        {
            if (catalog is T match)
            {
                return match;
            }
        }

        return null;
    }

    public IAssetCatalog? ForAssetType(Type assetType)
    {
        foreach (var catalog in _catalogs)
        {
            if (catalog.AssetType == assetType)
            {
                return catalog;
            }
        }

        return null;
    }

    /// <summary>True when a field of <paramref name="fieldType"/> takes its value from a catalog.</summary>
    public bool IsAssetField(Type fieldType)
    {
        foreach (var catalog in _catalogs)
        {
            if (fieldType.IsAssignableFrom(catalog.AssetType) && fieldType != typeof(object))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds the asset of that name in the catalogs that fit the field; the message says what exists when it fails.</summary>
    public bool TryResolve(Type fieldType, string name, out object asset, out string error)
    {
        var fitting = new List<IAssetCatalog>();
        foreach (var catalog in _catalogs)
        {
            if (fieldType.IsAssignableFrom(catalog.AssetType))
            {
                fitting.Add(catalog);
                if (catalog.TryGet(name, out asset))
                {
                    error = "";
                    return true;
                }
            }
        }

        asset = null!;
        if (fitting.Count == 0)
        {
            error = $"no asset catalog holds {fieldType.Name} assets";
            return false;
        }

        var known = fitting.SelectMany(c => c.Names).Order(StringComparer.Ordinal).ToList();
        error = $"no {fitting[0].AssetType.Name} asset is named \"{name}\" ({Listing.Some(known)})";
        return false;
    }
}

/// <summary>Short lists of names for messages.</summary>
internal static class Listing
{
    public static string Some(IReadOnlyCollection<string> names, int most = 12)
    {
        if (names.Count == 0)
        {
            return "there are none";
        }

        var shown = string.Join(", ", names.Take(most).Select(n => $"\"{n}\""));
        return names.Count > most ? $"known: {shown} and {names.Count - most} more" : $"known: {shown}";
    }
}
