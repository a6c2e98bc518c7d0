using Raylib_cs;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Desktop.Input;

/// <summary>A key of the keyboard, a button of the mouse or of the gamepad: what an action can be bound to.</summary>
public readonly record struct InputKey(KeyboardKey Key, MouseButton? Mouse = null, GamepadButton? Pad = null)
{
    private const string MousePrefix = "Mouse";
    private const string PadPrefix = "Pad";

    public static InputKey Of(MouseButton button) => new(KeyboardKey.Null, button);

    public static InputKey Of(GamepadButton button) => new(KeyboardKey.Null, null, button);

    /// <summary>
    /// The name in the files: raylib's key name without its prefix ("F", "Kp1"), "Mouse" and
    /// the button ("MouseRight"), or "Pad" and raylib's pad button ("PadRightFaceDown").
    /// </summary>
    public string Name => Mouse is { } button ? MousePrefix + button : Pad is { } pad ? PadPrefix + pad : Key.ToString();

    /// <summary>What the key list shows.</summary>
    public string Label => Pad is { } pad ? PadLabel(pad) : Mouse switch
    {
        MouseButton.Left => "Left click",
        MouseButton.Right => "Right click",
        MouseButton.Middle => "Middle click",
        { } other => "Mouse " + other.ToString().ToLowerInvariant(),
        null => Key switch
        {
            >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((int)(Key - KeyboardKey.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Num " + (int)(Key - KeyboardKey.Kp0),
            KeyboardKey.LeftShift => "L Shift",
            KeyboardKey.RightShift => "R Shift",
            KeyboardKey.LeftControl => "L Ctrl",
            KeyboardKey.RightControl => "R Ctrl",
            KeyboardKey.KpEnter => "Num Enter",
            _ => Key.ToString(),
        },
    };

    /// <summary>The buttons by the letters of the usual layout (A below, B right, X left, Y above).</summary>
    private static string PadLabel(GamepadButton pad) => "Pad " + pad switch
    {
        GamepadButton.RightFaceDown => "A",
        GamepadButton.RightFaceRight => "B",
        GamepadButton.RightFaceLeft => "X",
        GamepadButton.RightFaceUp => "Y",
        GamepadButton.LeftTrigger1 => "LB",
        GamepadButton.RightTrigger1 => "RB",
        GamepadButton.LeftTrigger2 => "LT",
        GamepadButton.RightTrigger2 => "RT",
        GamepadButton.MiddleLeft => "Back",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.LeftThumb => "L3",
        GamepadButton.RightThumb => "R3",
        GamepadButton.LeftFaceUp => "up",
        GamepadButton.LeftFaceDown => "down",
        GamepadButton.LeftFaceLeft => "left",
        GamepadButton.LeftFaceRight => "right",
        var other => other.ToString(),
    };

    public static bool TryParse(string name, out InputKey input)
    {
        input = default;
        if (name.StartsWith(PadPrefix, StringComparison.Ordinal))
        {
            var padName = name[PadPrefix.Length..];
            if (padName.Length > 0 && !char.IsDigit(padName[0]) && Enum.TryParse<GamepadButton>(padName, ignoreCase: false, out var pad) && Enum.IsDefined(pad) && pad != GamepadButton.Unknown)
            {
                input = Of(pad);
                return true;
            }

            return false;
        }

        if (name.StartsWith(MousePrefix, StringComparison.Ordinal))
        {
            var buttonName = name[MousePrefix.Length..];
            if (buttonName.Length > 0 && !char.IsDigit(buttonName[0]) && Enum.TryParse<MouseButton>(buttonName, ignoreCase: false, out var button) && Enum.IsDefined(button))
            {
                input = Of(button);
                return true;
            }

            return false;
        }

        if (Enum.TryParse<KeyboardKey>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) && key != KeyboardKey.Null && !char.IsDigit(name[0]))
        {
            input = new InputKey(key);
            return true;
        }

        return false;
    }

    public bool IsDown(IDesktopDevices devices) =>
        Mouse is { } button ? devices.IsMouseDown(button) : Pad is { } pad ? devices.IsGamepadDown(pad) : devices.IsKeyDown(Key);

    public bool IsPressed(IDesktopDevices devices) =>
        Mouse is { } button ? devices.IsMousePressed(button) : Pad is { } pad ? devices.IsGamepadPressed(pad) : devices.IsKeyPressed(Key);
}

/// <summary>What an action that is no on-screen button does.</summary>
public enum DesktopControl
{
    None,
    WalkForward,
    WalkBack,
    WalkLeft,
    WalkRight,
    Run,
    Use,
    Back,
    Screenshot,
    BugReport,
}

/// <summary>One line of the key list: a control of the player, or the on-screen buttons it presses (the first shown).</summary>
public sealed class KeyAction(string id, string label, DesktopControl control, IReadOnlyList<string> buttons, IReadOnlyList<InputKey> defaults)
{
    public string Id { get; } = id;

    public string Label { get; } = label;

    public DesktopControl Control { get; } = control;

    public IReadOnlyList<string> Buttons { get; } = buttons;

    public IReadOnlyList<InputKey> Defaults { get; } = defaults;

    /// <summary>Its keys, the first one shown on the buttons of the view.</summary>
    public List<InputKey> Keys { get; } = [.. defaults];
}

/// <summary>What a rebinding did: the action that gave the key up and what it got in exchange (null: it has one key fewer).</summary>
public readonly record struct Rebinding(KeyAction? TakenFrom, InputKey? GivenBack);

/// <summary>
/// The desktop's actions and the keys bound to them: the actions of the content's
/// "controls/actions.jsonc", their default keys there or in "controls/desktop.jsonc", and the
/// player's own choices from the desktop settings. A key belongs to one action at a time: a
/// key taken for another action is swapped, the old action getting the new one's old key.
/// Hot keys of desktop.jsonc that press buttons no action lists keep working as they are.
/// </summary>
public sealed class KeyMap
{
    private readonly List<KeyAction> _actions = [];
    private readonly List<(InputKey Key, IReadOnlyList<string> Buttons)> _otherHotKeys = [];
    private readonly Dictionary<DesktopControl, KeyAction> _controls = [];

    public IReadOnlyList<KeyAction> Actions => _actions;

    /// <summary>Keys of desktop.jsonc for buttons that are no action of the list; they cannot be rebound.</summary>
    public IReadOnlyList<(InputKey Key, IReadOnlyList<string> Buttons)> OtherHotKeys => _otherHotKeys;

    public const string ActionsFile = "actions.jsonc";
    public const string HotKeysFile = "desktop.jsonc";

    /// <summary>The actions and hot keys of a content folder's "controls" folder.</summary>
    public static KeyMap LoadContent(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, "controls");
        var actionsPath = Path.Combine(folder, ActionsFile);
        return Load(File.ReadAllText(actionsPath), "controls/" + ActionsFile, ControlBindings.LoadFile(Path.Combine(folder, HotKeysFile), "controls/" + HotKeysFile));
    }

    public static KeyMap Load(string json, string source, ControlBindings hotKeys)
    {
        var map = new KeyMap();
        var byKey = GroupByKey(hotKeys);
        var claimed = new HashSet<KeyboardKey>();
        var problems = new ContentProblems();
        var root = ContentReader.Parse(json, source, problems);
        problems.ThrowIfAny(What);
        if (root!.Kind != NodeKind.Object || root.Get("actions") is not { Kind: NodeKind.Array } actions)
        {
            throw Mistake(root, "expected an object with an \"actions\" list");
        }

        foreach (var entry in actions.Items)
        {
            var id = Text(entry, "id", "?");
            var where = $"action \"{id}\"";
            var label = Text(entry, "label", id);
            if (map.Find(id) is not null)
            {
                throw Mistake(entry, $"{where} is listed twice");
            }

            if (entry.Get("control") is { } controlName)
            {
                if (!Enum.TryParse<DesktopControl>(controlName.Text, ignoreCase: false, out var control) || control == DesktopControl.None || !Enum.IsDefined(control))
                {
                    throw Mistake(controlName, $"{where}: \"{controlName.Text}\" is not a control (WalkForward, WalkBack, WalkLeft, WalkRight, Run, Use, Back, Screenshot, BugReport)");
                }

                var keys = new List<InputKey>();
                foreach (var name in List(entry, "keys", where))
                {
                    keys.Add(InputKey.TryParse(name.Text, out var key) ? key : throw Mistake(name, $"{where}: \"{name.Text}\" is not a key, mouse or pad button name"));
                }

                var action = new KeyAction(id, label, control, [], keys);
                map._actions.Add(action);
                map._controls[control] = action;
            }
            else
            {
                var buttons = List(entry, "buttons", where).Select(n => n.Text).ToList();
                var keys = byKey.Where(k => k.Buttons.SequenceEqual(buttons, StringComparer.Ordinal)).Select(k => new InputKey(k.Key)).ToList();
                claimed.UnionWith(keys.Select(k => k.Key));
                if (entry.Has("keys"))
                {
                    foreach (var name in List(entry, "keys", where))
                    {
                        keys.Add(InputKey.TryParse(name.Text, out var key) ? key : throw Mistake(name, $"{where}: \"{name.Text}\" is not a key, mouse or pad button name"));
                    }
                }

                map._actions.Add(new KeyAction(id, label, DesktopControl.None, buttons, keys));
            }
        }

        foreach (var (key, buttons) in byKey.Where(k => !claimed.Contains(k.Key)))
        {
            map._otherHotKeys.Add((new InputKey(key), buttons));
        }

        return map;
    }

    public KeyAction? Find(string id) => _actions.Find(a => a.Id == id);

    public bool IsDown(DesktopControl control, IDesktopDevices devices) =>
        _controls.TryGetValue(control, out var action) && action.Keys.Exists(k => k.IsDown(devices));

    public bool IsPressed(DesktopControl control, IDesktopDevices devices) =>
        _controls.TryGetValue(control, out var action) && action.Keys.Exists(k => k.IsPressed(devices));

    /// <summary>The action that holds <paramref name="key"/>, if one does.</summary>
    public KeyAction? Holder(InputKey key) => _actions.Find(a => a.Keys.Contains(key));

    /// <summary>
    /// Makes <paramref name="key"/> the first key of <paramref name="action"/>. If another action
    /// held it, that action takes this one's old first key in its place, so no action silently
    /// loses its last key while this one had one to give.
    /// </summary>
    public Rebinding Rebind(KeyAction action, InputKey key)
    {
        var holder = Holder(key);
        if (holder == action)
        {
            action.Keys.Remove(key);
            action.Keys.Insert(0, key);
            return new Rebinding(null, null);
        }

        InputKey? old = action.Keys.Count > 0 ? action.Keys[0] : null;
        if (old is not null)
        {
            action.Keys.RemoveAt(0);
        }

        action.Keys.Insert(0, key);
        if (holder is null)
        {
            return new Rebinding(null, null);
        }

        var slot = holder.Keys.IndexOf(key);
        if (old is { } given && !holder.Keys.Contains(given))
        {
            holder.Keys[slot] = given;
            return new Rebinding(holder, given);
        }

        holder.Keys.RemoveAt(slot);
        return new Rebinding(holder, null);
    }

    public void ResetToDefaults()
    {
        foreach (var action in _actions)
        {
            action.Keys.Clear();
            action.Keys.AddRange(action.Defaults);
        }
    }

    /// <summary>
    /// The player's keys from the settings file: an action listed there gets its keys, and
    /// gives them up wherever else they were bound. A name this build does not know leaves that
    /// action on its defaults, with a warning; an action this build does not know is ignored.
    /// </summary>
    public void Apply(IReadOnlyDictionary<string, List<string>> chosen, Log log, string source)
    {
        foreach (var action in _actions)
        {
            if (!chosen.TryGetValue(action.Id, out var names))
            {
                continue;
            }

            var keys = new List<InputKey>();
            foreach (var name in names)
            {
                if (!InputKey.TryParse(name, out var key))
                {
                    log.Warning($"{source}: \"keys\".\"{action.Id}\" names \"{name}\", which is no key, mouse or pad button; the action keeps its default keys");
                    keys = null;
                    break;
                }

                if (!keys.Contains(key))
                {
                    keys.Add(key);
                }
            }

            if (keys is null)
            {
                continue;
            }

            foreach (var other in _actions.Where(a => a != action))
            {
                other.Keys.RemoveAll(keys.Contains);
            }

            action.Keys.Clear();
            action.Keys.AddRange(keys);
        }
    }

    /// <summary>Writes each action whose keys differ from its defaults into <paramref name="chosen"/>, and takes out the others; other entries stay.</summary>
    public void WriteTo(Dictionary<string, List<string>> chosen)
    {
        foreach (var action in _actions)
        {
            if (action.Keys.SequenceEqual(action.Defaults))
            {
                chosen.Remove(action.Id);
            }
            else
            {
                chosen[action.Id] = [.. action.Keys.Select(k => k.Name)];
            }
        }
    }

    private static List<(KeyboardKey Key, IReadOnlyList<string> Buttons)> GroupByKey(ControlBindings hotKeys)
    {
        var grouped = new List<(KeyboardKey Key, IReadOnlyList<string> Buttons)>();
        foreach (var (key, button) in hotKeys.Buttons)
        {
            var index = grouped.FindIndex(g => g.Key == key);
            if (index < 0)
            {
                grouped.Add((key, new List<string> { button }));
            }
            else
            {
                ((List<string>)grouped[index].Buttons).Add(button);
            }
        }

        return grouped;
    }

    private const string What = "the desktop's actions";

    private static ContentException Mistake(ContentNode at, string message) => new(What, [new ContentProblem(at.Where, message)]);

    private static string Text(ContentNode entry, string property, string fallback)
    {
        if (entry.Kind != NodeKind.Object)
        {
            throw Mistake(entry, "each action is an object with an \"id\" and a \"label\"");
        }

        return entry.Get(property) is { Kind: NodeKind.String, Text: { Length: > 0 } text }
            ? text
            : property == "id" ? throw Mistake(entry, "an action has no \"id\"") : fallback;
    }

    private static IReadOnlyList<ContentNode> List(ContentNode entry, string property, string where)
    {
        if (entry.Get(property) is not { Kind: NodeKind.Array } list || list.Items.Count == 0
            || list.Items.Any(n => n.Kind != NodeKind.String || string.IsNullOrEmpty(n.Text)))
        {
            throw Mistake(entry.Get(property) ?? entry, $"{where}: \"{property}\" must list names");
        }

        return list.Items;
    }
}
