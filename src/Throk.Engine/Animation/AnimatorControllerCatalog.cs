using Throk.Engine.Content;

namespace Throk.Engine.Animation;

/// <summary>
/// The animator controllers of the game's content, by name: each file under the
/// animators folder is one controller, named by its path below that folder without
/// the extension ("door", "ui/menu"). A scene's <see cref="Animator"/> names its
/// controller in its <c>Controller</c> field.
/// </summary>
public sealed class AnimatorControllerCatalog : IAssetCatalog
{
    /// <summary>The folder below the content root that holds the controllers.</summary>
    public const string FolderName = "animators";

    private readonly SortedDictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);

    public Type AssetType => typeof(AnimatorController);

    public IEnumerable<string> Names => _controllers.Keys;

    public int Count => _controllers.Count;

    /// <summary>
    /// Reads every controller file (*.json) under <c>animators/</c> of a content root. Every
    /// file is read; the mistakes of all of them are reported together in one exception.
    /// </summary>
    public static AnimatorControllerCatalog Load(string contentRoot)
    {
        var catalog = new AnimatorControllerCatalog();
        var folder = Path.Combine(contentRoot, FolderName);
        if (!Directory.Exists(folder))
        {
            return catalog;
        }

        var problems = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var name = relative[..^".json".Length];
            var shownFile = $"{FolderName}/{relative}";
            try
            {
                catalog.Add(AnimatorControllerReader.Read(File.ReadAllText(file), name, shownFile));
            }
            catch (AnimationContentException ex)
            {
                problems.Add(ex.Message);
            }
        }

        if (problems.Count > 0)
        {
            throw new AnimationContentException(FolderName, "", string.Join(Environment.NewLine, problems));
        }

        return catalog;
    }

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
