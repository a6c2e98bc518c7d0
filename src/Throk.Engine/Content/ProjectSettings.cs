/*
 * Holds the tag names and the layer numbers that content may use, read once from a parsed node
 * into an instance that outside callers can only query. Read starts from the built-in tag and
 * layer and hands each known field to ReadTags or ReadLayers, which add to them. Faulty entries
 * are reported and left out while the rest is kept, so Read returns usable settings even for a
 * missing or malformed root.
 */
namespace Throk.Engine.Content;

/// <summary>
/// The project's tags and physics layers, from content/tags.jsonc. A scene may only use
/// the tags listed there; layers are written by name (or by number, 0 to 31).
/// </summary>
public sealed class ProjectSettings
{
    public const string FileName = "tags.jsonc";

    /// <summary>
    /// The built-in tag is there whether or not the file lists it. Ordinal comparison makes "Enemy"
    /// and "enemy" two different tags.
    /// </summary>
    private readonly HashSet<string> _tags = new(StringComparer.Ordinal) { "Untagged" };
    private readonly Dictionary<string, int> _layers = new(StringComparer.Ordinal) { ["Default"] = 0 };

    public IReadOnlyCollection<string> Tags => _tags;

    public IReadOnlyDictionary<string, int> Layers => _layers;

    public bool IsTag(string tag) => _tags.Contains(tag);

    /// <summary>
    /// Null, not 0, marks an unknown name, because 0 is the index of the layer "Default".
    /// </summary>
    public int? LayerIndex(string name) => _layers.TryGetValue(name, out var index) ? index : null;

    /// <summary>Reads <c>{ "tags": [...], "layers": { "Name": index } }</c>.</summary>
    public static ProjectSettings Read(ContentNode? root, ContentProblems problems)
    {
        var settings = new ProjectSettings();
        // No file content is no problem: the defaults stand and nothing is reported.
        if (root is null)
        {
            return settings;
        }

        if (root.Kind != NodeKind.Object)
        {
            problems.Add(root.Where, "the tags file holds an object with \"tags\" and \"layers\"");
            return settings;
        }

        foreach (var field in root.Fields)
        {
            switch (field.Name)
            {
                case "tags":
                    settings.ReadTags(field.Value, problems);
                    break;
                case "layers":
                    settings.ReadLayers(field.Value, problems);
                    break;
                default:
                    problems.Add(root.Where.At(field.Line), $"unknown setting \"{field.Name}\" (known: tags, layers)");
                    break;
            }
        }

        return settings;
    }

    private void ReadTags(ContentNode node, ContentProblems problems)
    {
        if (node.Kind != NodeKind.Array)
        {
            problems.Add(node.Where.WithField("tags"), "the tags are a list of texts");
            return;
        }

        // Tracks what the file itself lists, apart from _tags: a file that names "Untagged" once
        // would otherwise be told it is listed twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in node.Items)
        {
            if (item.Kind != NodeKind.String || item.Text.Length == 0)
            {
                problems.Add(item.Where.WithField("tags"), $"a tag is a text that is not empty, not {item.Describe()}");
            }
            else if (!seen.Add(item.Text))
            {
                problems.Add(item.Where.WithField("tags"), $"the tag \"{item.Text}\" is listed twice");
            }
            else
            {
                _tags.Add(item.Text);
            }
        }
    }

    private void ReadLayers(ContentNode node, ContentProblems problems)
    {
        if (node.Kind != NodeKind.Object)
        {
            problems.Add(node.Where.WithField("layers"), "the layers are an object of names and numbers 0 to 31");
            return;
        }

        // Index 0 is taken from the start, so another name given 0 is refused, while "Default": 0
        // passes because the names match.
        var used = new Dictionary<int, string> { [0] = "Default" };
        foreach (var field in node.Fields)
        {
            var where = node.Where.At(field.Line).WithField("layers");
            var value = field.Value;
            // The Floor comparison refuses fractions: 2.5 differs from 2. With 0 to 31 also
            // enforced, the cast to int below loses nothing.
            if (value.Kind != NodeKind.Number || value.Number != Math.Floor(value.Number) || value.Number is < 0 or > 31)
            {
                problems.Add(where, $"the layer \"{field.Name}\" needs a number from 0 to 31, not {value.Describe()}");
                continue;
            }

            var index = (int)value.Number;
            // The first name to claim an index keeps it: after "Walls": 3, a "Doors": 3 is
            // reported and gets no layer.
            if (used.TryGetValue(index, out var other) && other != field.Name)
            {
                problems.Add(where, $"layer {index} is given to both \"{other}\" and \"{field.Name}\"");
                continue;
            }

            used[index] = field.Name;
            _layers[field.Name] = index;
        }
    }
}
