namespace Throk.Engine.Content;

/// <summary>
/// The assets of one kind that content refers to by name: sound recipes, animator
/// controllers, pictures, materials. Each kind reads its own files under the content folder;
/// the scene loader asks the catalog whose asset type fits a field to resolve a name.
/// </summary>
public interface IAssetCatalog
{
    /// <summary>The type of every asset in this catalog; a field of this type (or a base of it) takes a name from here.</summary>
    Type AssetType { get; }

    /// <summary>Every asset name, for the content check and for messages that list what exists.</summary>
    IEnumerable<string> Names { get; }

    bool TryGet(string name, out object asset);
}
