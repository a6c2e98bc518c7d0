using System.Text.Json;
using Raylib_cs;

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

    public static ControlBindings LoadFile(string path) => Load(File.ReadAllText(path), path);

    public static ControlBindings Load(string json, string source)
    {
        var bindings = new ControlBindings();
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var document = JsonDocument.Parse(json, options);
        if (!document.RootElement.TryGetProperty("buttons", out var buttons) || buttons.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{source}: expected an object with a \"buttons\" table of key names to button names");
        }

        foreach (var entry in buttons.EnumerateObject())
        {
            if (!Enum.TryParse<KeyboardKey>(entry.Name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || key == KeyboardKey.Null)
            {
                throw new FormatException($"{source}: \"{entry.Name}\" is not a key name (for example \"F\", \"Tab\", \"One\", \"Kp1\", \"Enter\")");
            }

            var names = entry.Value.ValueKind == JsonValueKind.Array ? [.. entry.Value.EnumerateArray()] : new[] { entry.Value };
            if (names.Length == 0 || names.Any(n => n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString())))
            {
                throw new FormatException($"{source}: key \"{entry.Name}\" must name a button, or list buttons");
            }

            foreach (var name in names)
            {
                bindings.Bind(key, name.GetString()!);
            }
        }

        return bindings;
    }
}
