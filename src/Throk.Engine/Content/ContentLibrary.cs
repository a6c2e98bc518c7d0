using System.Reflection;
using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>
/// The game's content folder, read once: the project settings (tags and layers), the
/// component classes content may name, the asset catalogs, the scene files and the
/// template files. It belongs to no engine; <see cref="Install"/> hands it to one.
///
/// Layout: <c>tags.jsonc</c> at the top; scenes (and the files they include) under
/// <c>scenes/</c>; one template per file under <c>templates/</c>; every other folder
/// belongs to an asset kind and is read by its catalog.
/// </summary>
public sealed class ContentLibrary
{
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    public const string FileExtension = ".jsonc";

    /// <summary>
    /// The engine's own kinds of scene entry: classes implementing the entry kind interface with
    /// a constructor without parameters. They hold no state, so every library shares them.
    /// </summary>
    private static readonly Lazy<ISceneEntryKind[]> EngineEntryKinds = new(() =>
        ComponentRegistry.LoadableTypes(typeof(ContentLibrary).Assembly)
            .Where(t => typeof(ISceneEntryKind).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (ISceneEntryKind)Activator.CreateInstance(t)!)
            .ToArray());

    private readonly Dictionary<string, (ContentNode? Node, List<ContentProblem> Failure)> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentNode> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _scenes = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    private ContentLibrary(string root, ComponentRegistry components)
    {
        Root = Path.GetFullPath(root);
        Components = components;
    }

    /// <summary>The content folder's full path.</summary>
    public string Root { get; }

    public ProjectSettings Settings { get; private set; } = new();

    public ComponentRegistry Components { get; }

    public ContentAssets Assets { get; } = new();

    /// <summary>The kinds of scene entry that make objects their own way (the level's shapes).</summary>
    internal ISceneEntryKind[] EntryKinds => EngineEntryKinds.Value;

    /// <summary>Problems found while reading the folder (files that are not valid, duplicate names, settings).</summary>
    public ContentProblems Problems { get; } = new();

    /// <summary>Scene names, each with its file (relative to the content folder).</summary>
    public IReadOnlyDictionary<string, string> Scenes => _scenes;

    public IEnumerable<string> TemplateNames => _templates.Keys;

    /// <summary>
    /// Reads the content folder. Component classes are looked up in <paramref name="assemblies"/>
    /// (the engine's is always included); asset catalogs found there are created and registered
    /// (see the README). Problems are collected in <see cref="Problems"/>, not thrown.
    /// </summary>
    public static ContentLibrary Open(string root, IEnumerable<Assembly> assemblies)
    {
        var all = assemblies.Append(typeof(ContentLibrary).Assembly).Distinct().ToList();
        var library = new ContentLibrary(root, new ComponentRegistry(all));
        library.ReadSettings();
        library.IndexScenes();
        library.IndexTemplates();
        library.DiscoverCatalogs(all);
        return library;
    }

    /// <summary>Reads the content folder and throws a <see cref="ContentException"/> listing every problem, if there is any.</summary>
    public static ContentLibrary Load(string root, IEnumerable<Assembly> assemblies)
    {
        var library = Open(root, assemblies);
        library.Problems.ThrowIfAny($"The content in {library.Root}");
        return library;
    }

    /// <summary>Gives an engine this content: its scenes are registered by name and its templates can be created.</summary>
    public ContentSystem Install(EngineContext engine)
    {
        var system = engine.FindSystem<ContentSystem>();
        if (system is null)
        {
            system = new ContentSystem(engine, this);
            engine.AddSystem(system);
        }
        else if (system.Library != this)
        {
            throw new InvalidOperationException("This engine already has other content installed");
        }

        foreach (var name in _scenes.Keys)
        {
            engine.Scenes.Register(name, new ContentSceneSource(system, name));
        }

        return system;
    }

    /// <summary>
    /// A content file by its path relative to the content folder, read once; null when it
    /// cannot be read, with the reason added to <paramref name="problems"/> (every time it is asked for).
    /// </summary>
    public ContentNode? File(string relativePath, ContentProblems problems)
    {
        var key = Normalise(relativePath);
        lock (_gate)
        {
            if (_files.TryGetValue(key, out var cached))
            {
                if (cached.Node is null)
                {
                    problems.AddRange(cached.Failure);
                }

                return cached.Node;
            }
        }

        var full = Path.GetFullPath(Path.Combine(Root, key));
        var own = new ContentProblems();
        ContentNode? node = null;
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            own.Add(new ContentWhere(key, 0), "is outside the content folder");
        }
        else if (!System.IO.File.Exists(full))
        {
            own.Add(new ContentWhere(key, 0), "no such file in the content folder");
        }
        else
        {
            node = ContentReader.ReadFile(full, key, own);
        }

        problems.AddRange(own.All);
        lock (_gate)
        {
            _files[key] = (node, node is null ? own.All.ToList() : []);
        }

        return node;
    }

    /// <summary>The object entry of a template file.</summary>
    public bool TryGetTemplate(string name, out ContentNode entry) => _templates.TryGetValue(name, out entry!);

    /// <summary>Every content file (.jsonc or .json) of a folder (relative paths, sorted), for catalogs that read their own files.</summary>
    public IEnumerable<string> FilesUnder(string folder)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            return [];
        }

        return Directory.EnumerateFiles(dir, "*.json*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(FileExtension, StringComparison.Ordinal))
            .Select(f => Normalise(Path.GetRelativePath(Root, f)))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>A path relative to the content folder, with '/' separators and no "." parts.</summary>
    internal static string Normalise(string relative)
    {
        var parts = new List<string>();
        foreach (var part in relative.Replace('\\', '/').Split('/'))
        {
            if (part is "" or ".")
            {
                continue;
            }

            if (part == ".." && parts.Count > 0 && parts[^1] != "..")
            {
                parts.RemoveAt(parts.Count - 1);
            }
            else
            {
                parts.Add(part);
            }
        }

        return string.Join('/', parts);
    }

    private void ReadSettings()
    {
        var path = Path.Combine(Root, ProjectSettings.FileName);
        if (!System.IO.File.Exists(path))
        {
            Problems.Add(new ContentWhere(ProjectSettings.FileName, 0), "the project's tags and layers file is missing");
            return;
        }

        Settings = ProjectSettings.Read(File(ProjectSettings.FileName, Problems), Problems);
    }

    private void IndexScenes()
    {
        foreach (var file in FilesUnder(ScenesFolder))
        {
            var root = File(file, Problems);
            var nameNode = root?.Kind == NodeKind.Object ? root.Get("scene") : null;
            if (nameNode is null)
            {
                // A file without a scene name is a part that scenes include.
                continue;
            }

            if (nameNode.Kind != NodeKind.String || nameNode.Text.Length == 0)
            {
                Problems.Add(nameNode.Where.WithField("scene"), $"the scene's name is a text that is not empty, not {nameNode.Describe()}");
            }
            else if (_scenes.TryGetValue(nameNode.Text, out var other))
            {
                Problems.Add(nameNode.Where.WithField("scene"), $"the scene \"{nameNode.Text}\" is also defined in {other}");
            }
            else
            {
                _scenes[nameNode.Text] = file;
            }
        }
    }

    private void IndexTemplates()
    {
        var where = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in FilesUnder(TemplatesFolder))
        {
            var root = File(file, Problems);
            if (root is null)
            {
                continue;
            }

            var name = root.Kind == NodeKind.Object ? root.Get("name") : null;
            if (name is null || name.Kind != NodeKind.String || name.Text.Length == 0)
            {
                Problems.Add(root.Where, "a template file holds one object with a \"name\", the template's name");
                continue;
            }

            if (where.TryGetValue(name.Text, out var other))
            {
                Problems.Add(name.Where.WithField("name"), $"the template \"{name.Text}\" is also defined in {other}");
                continue;
            }

            where[name.Text] = file;
            _templates[name.Text] = root;
        }
    }

    /// <summary>Creates the catalogs the assemblies offer: classes implementing the catalog interface with a constructor taking this library.</summary>
    private void DiscoverCatalogs(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var type in ComponentRegistry.LoadableTypes(assembly))
            {
                if (!typeof(IAssetCatalog).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface || !type.IsVisible)
                {
                    continue;
                }

                var constructor = type.GetConstructor([typeof(ContentLibrary)]);
                if (constructor is null)
                {
                    continue;
                }

                try
                {
                    Assets.Register((IAssetCatalog)constructor.Invoke([this]));
                }
                catch (TargetInvocationException ex) when (ex.InnerException is ContentException content)
                {
                    Problems.AddRange(content.Problems);
                }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    Problems.Add(new ContentWhere("", 0), $"the {type.Name} cannot read its files: {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
                }
            }
        }
    }
}
