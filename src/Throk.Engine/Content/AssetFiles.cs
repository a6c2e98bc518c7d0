namespace Throk.Engine.Content;

/// <summary>Reads the files of one asset kind: each holds <c>{ "kind": { "name": { ... }, ... } }</c>.</summary>
public static class AssetFiles
{
    /// <summary>
    /// Every named entry of every file under <paramref name="folder"/>, read by <paramref name="read"/>
    /// (null when the entry has problems). A name defined twice, or a file of another shape, is a problem.
    /// </summary>
    public static Dictionary<string, T> ReadNamed<T>(ContentLibrary library, string folder, string key, Func<string, ContentNode, ContentWhere, T?> read)
        where T : class
    {
        var assets = new Dictionary<string, T>(StringComparer.Ordinal);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in library.FilesUnder(folder))
        {
            var root = library.File(file, library.Problems);
            if (root is null)
            {
                continue;
            }

            var list = root.Kind == NodeKind.Object ? root.Get(key) : null;
            if (list is null || list.Kind != NodeKind.Object || root.Fields.Count != 1)
            {
                library.Problems.Add(root.Where, $"a file of {folder}/ holds {{ \"{key}\": {{ \"name\": {{ ... }}, ... }} }}");
                continue;
            }

            foreach (var field in list.Fields)
            {
                var where = new ContentWhere(file, field.Line, field.Name);
                if (files.TryGetValue(field.Name, out var other))
                {
                    library.Problems.Add(where, $"\"{field.Name}\" is also defined in {other}");
                    continue;
                }

                files[field.Name] = file;
                if (read(field.Name, field.Value, where) is { } asset)
                {
                    assets[field.Name] = asset;
                }
            }
        }

        return assets;
    }
}

/// <summary>A catalog of assets read once into a table by name.</summary>
public abstract class NamedAssetCatalog<T>(IReadOnlyDictionary<string, T> assets) : IAssetCatalog
    where T : class
{
    public Type AssetType => typeof(T);

    public IEnumerable<string> Names => assets.Keys;

    public IReadOnlyDictionary<string, T> All => assets;

    public bool TryGet(string name, out object asset)
    {
        var found = assets.TryGetValue(name, out var value);
        asset = value!;
        return found;
    }
}
