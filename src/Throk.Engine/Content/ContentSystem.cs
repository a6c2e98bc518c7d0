using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>
/// The content of one running game: its templates, built on first use into the engine's
/// template store, and its scenes, registered with the scene manager by
/// <see cref="ContentLibrary.Install"/>.
/// </summary>
public sealed class ContentSystem : EngineSystem
{
    private readonly Dictionary<string, BuiltTemplate> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);

    internal ContentSystem(EngineContext engine, ContentLibrary library)
        : base(engine, SystemOrder.Content)
    {
        Library = library;
    }

    public ContentLibrary Library { get; }

    /// <summary>The template of that name, built once; a <see cref="ContentException"/> lists its problems.</summary>
    public GameObject Template(string name)
    {
        var problems = new ContentProblems();
        var root = GetTemplate(name, problems, new ContentWhere("", 0, name));
        problems.ThrowIfAny($"Template \"{name}\"");
        return root!;
    }

    /// <summary>Creates a copy of a template in the active scene (or under <paramref name="parent"/>), awake at once.</summary>
    public GameObject Instantiate(string template, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Engine.Instantiate(Template(template), parent, position, rotation);

    /// <summary>
    /// Builds a scene's objects into <paramref name="scene"/>, yielding progress; problems are
    /// collected, not thrown. With <paramref name="origins"/>, each object made by an entry of
    /// its own is noted with where that entry is written (for the content check).
    /// </summary>
    internal IEnumerable<float> BuildScene(string sceneName, Scene scene, ContentProblems problems, Dictionary<GameObject, ContentWhere>? origins = null)
    {
        if (!Library.Scenes.TryGetValue(sceneName, out var file))
        {
            problems.Add(new ContentWhere("", 0), $"no scene file defines \"{sceneName}\"");
            yield break;
        }

        var root = Library.File(file, problems);
        if (root is null)
        {
            yield break;
        }

        var builder = new ContentBuilder(this, scene, problems) { Origins = origins };
        foreach (var progress in builder.BuildScene(root))
        {
            yield return progress;
        }
    }

    /// <summary>
    /// The built template, or null (with a problem at <paramref name="where"/>) when there is none
    /// or it includes itself. A template with problems reports them to the first caller only.
    /// </summary>
    internal GameObject? GetTemplate(string name, ContentProblems problems, ContentWhere where, bool report = true)
    {
        if (_templates.TryGetValue(name, out var built))
        {
            if (built.Broken && report)
            {
                problems.Add(where, $"the template \"{name}\" has problems (listed where it was first built)");
            }

            return built.Root;
        }

        if (!Library.TryGetTemplate(name, out var entry))
        {
            if (report)
            {
                var known = Library.TemplateNames.Order(StringComparer.Ordinal).ToList();
                problems.Add(where, $"no template is named \"{name}\" ({Listing.Some(known)})");
            }

            return null;
        }

        if (!_building.Add(name))
        {
            if (report)
            {
                problems.Add(where, $"the template \"{name}\" contains itself");
            }

            return null;
        }

        var own = new ContentProblems();
        GameObject? root;
        try
        {
            root = new ContentBuilder(this, Engine.Scenes.Templates, own, name).BuildTemplate(entry);
        }
        finally
        {
            _building.Remove(name);
        }

        _templates[name] = new BuiltTemplate(root, own.Count > 0);
        problems.AddRange(own.All);
        return root;
    }

    private sealed record BuiltTemplate(GameObject? Root, bool Broken);
}

/// <summary>A scene built from its content file, spread over frames when loaded in the background.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    private readonly ContentSystem _system;

    internal ContentSceneSource(ContentSystem system, string sceneName)
    {
        _system = system;
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public IEnumerable<float> Build(Scene scene)
    {
        var problems = new ContentProblems();
        foreach (var progress in _system.BuildScene(SceneName, scene, problems))
        {
            yield return progress;
        }

        problems.ThrowIfAny($"Scene \"{SceneName}\"");
    }
}
