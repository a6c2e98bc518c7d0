using Raylib_cs;
using Throk.Engine.Content;

namespace Throk.Desktop.Input;

/// <summary>
/// Which key presses which on-screen button, by the button's scene-object name. Read from
/// the content's controls file, so a renamed button needs no new build:
/// <code>{ "buttons": { "F": "LightButton", "Tab": "InventoryButton", "Kp1": "1", "M": ["CloseMap", "MapButton"] } }</code>
/// Key names are raylib's key names without the prefix ("F", "Tab", "One", "Kp1", "Enter").
/// A key with a list presses the first of its buttons that is shown (the map's key closes
/// the map while it is open).
/// </summary>
public sealed class ControlBindings
{
    private readonly List<(KeyboardKey Key, string Button)> _buttons = [];

    public IReadOnlyList<(KeyboardKey Key, string Button)> Buttons => _buttons;

    public void Bind(KeyboardKey key, string button) => _buttons.Add((key, button));

    /// <summary>Reads the controls file at <paramref name="path"/>; messages call it <paramref name="name"/> (its place in the content).</summary>
    public static ControlBindings LoadFile(string path, string name = "controls/desktop.jsonc") => Load(File.ReadAllText(path), name);

    /// <summary>Reads a controls file; each mistake is a content problem at its line, and any throws a <see cref="ContentException"/>.</summary>
    public static ControlBindings Load(string json, string source)
    {
        var problems = new ContentProblems();
        var bindings = new ControlBindings();
        if (ContentReader.Parse(json, source, problems) is { } root)
        {
            Read(root, bindings, problems);
        }

        problems.ThrowIfAny("the desktop's hot keys");
        return bindings;
    }

    private static void Read(ContentNode root, ControlBindings bindings, ContentProblems problems)
    {
        if (root.Kind != NodeKind.Object || root.Get("buttons") is not { Kind: NodeKind.Object } buttons)
        {
            problems.Add(root.Where, "expected an object with a \"buttons\" table of key names to button names");
            return;
        }

        foreach (var entry in buttons.Fields)
        {
            var where = new ContentWhere(root.File, entry.Line);
            if (!Enum.TryParse<KeyboardKey>(entry.Name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || key == KeyboardKey.Null)
            {
                problems.Add(where, $"\"{entry.Name}\" is not a key name (for example \"F\", \"Tab\", \"One\", \"Kp1\", \"Enter\")");
                continue;
            }

            IReadOnlyList<ContentNode> names = entry.Value.Kind == NodeKind.Array ? entry.Value.Items : [entry.Value];
            if (names.Count == 0 || names.Any(n => n.Kind != NodeKind.String || string.IsNullOrEmpty(n.Text)))
            {
                problems.Add(where, $"key \"{entry.Name}\" must name a button, or list buttons");
                continue;
            }

            foreach (var name in names)
            {
                bindings.Bind(key, name.Text);
            }
        }
    }
}
