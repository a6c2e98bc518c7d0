using Throk.Engine.Content;

namespace Throk.Engine.Animation;

/// <summary>
/// The animator controllers of the game's content, by name: each file under
/// <c>animators/</c> is one controller, named by its path below that folder without the
/// extension ("door", "ui/menu"). A scene's <see cref="Animator"/> names its controller in
/// its <c>Controller</c> field. The content library creates the catalog while it loads;
/// every mistake in every file becomes one of the library's problems.
/// </summary>
public sealed class AnimatorControllerCatalog : IAssetCatalog
{
    public const string Folder = "animators";

    private readonly SortedDictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);

    /// <summary>An empty catalog, filled with <see cref="Add"/>.</summary>
    public AnimatorControllerCatalog()
    {
    }

    public AnimatorControllerCatalog(ContentLibrary library)
    {
        foreach (var file in library.FilesUnder(Folder))
        {
            var name = Path.ChangeExtension(file[(Folder.Length + 1)..], null);
            if (library.File(file, library.Problems) is { } root && AnimatorControllerReader.Read(root, name, library.Problems) is { } controller)
            {
                Add(controller);
            }
        }
    }

    public Type AssetType => typeof(AnimatorController);

    public IEnumerable<string> Names => _controllers.Keys;

    public int Count => _controllers.Count;

    public void Add(AnimatorController controller)
    {
        if (!_controllers.TryAdd(controller.Name, controller))
        {
            throw new ArgumentException($"Two animator controllers are called \"{controller.Name}\"", nameof(controller));
        }
    }

    public AnimatorController? Find(string name) => _controllers.GetValueOrDefault(name);

    public bool TryGet(string name, out object asset)
    {
        var found = _controllers.TryGetValue(name, out var controller);
        asset = controller!;
        return found;
    }
}
