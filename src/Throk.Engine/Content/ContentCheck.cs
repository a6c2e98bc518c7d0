using Throk.Engine.Core;
using Throk.Engine.Device;

namespace Throk.Engine.Content;

/// <summary>
/// Reads all the content and builds every template and every scene in a game of its own,
/// reporting every problem found, not only the first: what the tests and the designers'
/// checker run so broken content never reaches a player. A game adds its own rules across
/// the content (<see cref="IContentRule"/>).
/// </summary>
public static class ContentCheck
{
    public static IReadOnlyList<ContentProblem> Run(ContentLibrary library, params IContentRule[] rules)
    {
        var problems = new ContentProblems();
        problems.AddRange(library.Problems.All);
        var fromTemplates = new List<(string Path, string Message)>();
        var engine = new EngineContext(new HeadlessDevice(Path.GetTempPath()));
        var system = library.Install(engine);
        foreach (var name in library.TemplateNames.Order(StringComparer.Ordinal).ToList())
        {
            if (system.GetTemplate(name, problems, default, report: false) is { } template && library.TryGetTemplate(name, out var entry))
            {
                CheckComponents(template, entry.Where, problems, (path, message) =>
                {
                    fromTemplates.Add((path, message));
                    return true;
                });
                Visit(rules, template, _ => entry.Where);
            }
        }

        foreach (var name in library.Scenes.Keys.Order(StringComparer.Ordinal).ToList())
        {
            var scene = new Scene(engine, name, SceneRole.Building);
            var origins = new Dictionary<GameObject, ContentWhere>();
            foreach (var _ in system.BuildScene(name, scene, problems, origins))
            {
            }

            // Every root is checked before any goes: a component may name objects under other roots.
            var roots = scene.Roots.ToArray();
            foreach (var root in roots)
            {
                // An object made from a template repeats its template's findings, which the
                // template's own check has reported with their line.
                CheckComponents(root, new ContentWhere(library.Scenes[name], 0), problems, (path, message) =>
                    !fromTemplates.Exists(t => t.Message == message && (path == t.Path || path.EndsWith("/" + t.Path, StringComparison.Ordinal))));
            }

            foreach (var root in roots)
            {
                Visit(rules, root, obj => OriginOf(obj, origins, new ContentWhere(library.Scenes[name], 0)));
                engine.DestroyNow(root);
            }
        }

        foreach (var rule in rules)
        {
            problems.AddRange(rule.Problems());
        }

        // File by file, line by line: the order a designer fixes them in. A template built for
        // every object that uses it reports its own fault each time; the designer needs it once.
        return problems.All.Distinct().OrderBy(p => p.Where.File, StringComparer.Ordinal).ThenBy(p => p.Where.Line).ToList();
    }

    /// <summary>Shows the object and everything below it to every rule.</summary>
    private static void Visit(IContentRule[] rules, GameObject obj, Func<GameObject, ContentWhere> whereOf)
    {
        if (rules.Length == 0)
        {
            return;
        }

        var where = whereOf(obj).WithObject(obj.Path);
        foreach (var rule in rules)
        {
            rule.Visit(obj, where);
        }

        foreach (var child in obj.Transform.Children)
        {
            Visit(rules, child.GameObject, whereOf);
        }
    }

    /// <summary>The entry that made the object, or the nearest one above it (the inside of a placed template has none of its own).</summary>
    private static ContentWhere OriginOf(GameObject obj, Dictionary<GameObject, ContentWhere> origins, ContentWhere scene)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (origins.TryGetValue(t.GameObject, out var where))
            {
                return where;
            }
        }

        return scene;
    }

    /// <summary>Asks every component that checks what it names, in the object and below it.</summary>
    /// <param name="report">Whether a finding at an object path is reported.</param>
    private static void CheckComponents(GameObject obj, ContentWhere where, ContentProblems problems, Func<string, string, bool> report)
    {
        foreach (var component in obj.Components)
        {
            if (component is IContentChecked checkedComponent)
            {
                foreach (var message in checkedComponent.CheckContent())
                {
                    if (report(obj.Path, message))
                    {
                        problems.Add(where.WithObject(obj.Path), message);
                    }
                }
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            CheckComponents(child.GameObject, where, problems, report);
        }
    }
}
