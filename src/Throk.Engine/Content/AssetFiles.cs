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
            if (list is null || list.Kind is not (NodeKind.Object or NodeKind.Array) || root.Fields.Count != 1)
            {
                library.Problems.Add(root.Where, $"a file of {folder}/ holds {{ \"{key}\": {{ \"name\": {{ ... }}, ... }} }} or {{ \"{key}\": [ {{ \"name\": ..., ... }} ] }}");
                continue;
            }

            foreach (var (name, line, node) in Entries(list, library.Problems))
            {
                var where = new ContentWhere(file, line, name);
                if (files.TryGetValue(name, out var other))
                {
                    library.Problems.Add(where, $"\"{name}\" is also defined in {other}");
                    continue;
                }

                files[name] = file;
                if (read(name, node, where) is { } asset)
                {
                    assets[name] = asset;
                }
            }
        }

        return assets;
    }

    /// <summary>
    /// As <see cref="ReadNamed{T}(ContentLibrary, string, string, Func{string, ContentNode, ContentWhere, T})"/>, for
    /// entries that are objects with the keys <paramref name="known"/>: any other shape or key is a
    /// problem (<paramref name="example"/> shows the shape), and <paramref name="read"/> sees only objects.
    /// </summary>
    public static Dictionary<string, T> ReadObjects<T>(ContentLibrary library, string folder, string key, IReadOnlyCollection<string> known, string example, Func<string, ContentNode, ContentWhere, T?> read)
        where T : class
    {
        var values = new PlainValues(library.Problems);
        return ReadNamed(library, folder, key, (name, node, where) =>
        {
            if (node.Kind != NodeKind.Object)
            {
                library.Problems.Add(where, $"expected {example}, not {node.Describe()}");
                return null;
            }

            values.CheckKeys(node, known, where);
            return read(name, node, where);
        });
    }

    /// <summary>The named entries of a table { "name": { ... } } or of a list [ { "name": "...", ... } ].</summary>
    private static IEnumerable<(string Name, int Line, ContentNode Node)> Entries(ContentNode list, ContentProblems problems)
    {
        if (list.Kind == NodeKind.Object)
        {
            foreach (var field in list.Fields)
            {
                yield return (field.Name, field.Line, field.Value);
            }

            yield break;
        }

        foreach (var item in list.Items)
        {
            var name = item.Kind == NodeKind.Object ? item.Get("name") : null;
            if (name is null || name.Kind != NodeKind.String || name.Text.Length == 0)
            {
                problems.Add(item.Where, $"each entry of the list needs a \"name\", not {item.Describe()}");
                continue;
            }

            yield return (name.Text, item.Line, item);
        }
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
