/*
 * Checks the table that ties the game's actions to keys, mouse buttons and pad buttons. The tests
 * start from the shipped list, then rebind keys, apply a player's choices from the settings and
 * write them back, and look at the resulting key lists. The order inside a list matters, because
 * rebinding works on the first key and leaves the others in place. The last test feeds broken
 * action files to the loader and expects errors that say where the mistake is.
 */
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Desktop.Tests;

public sealed class KeyMapTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a key rebound in one test is back at its
    /// default in the next.
    /// </summary>
    private readonly KeyMap _keys = ShippedKeys.Load();

    /// <summary>
    /// A wrong id fails here with its name, not later as a null reference.
    /// </summary>
    private KeyAction Action(string id) => _keys.Find(id) ?? throw new InvalidOperationException("no action " + id);

    private static InputKey Key(KeyboardKey key) => new(key);

    [Fact]
    public void The_shipped_list_covers_every_desktop_action_each_with_keys_of_its_own()
    {
        string[] expected = ["walkForward", "walkBack", "walkLeft", "walkRight", "run", "use", "lamp", "inventory", "xray", "fire", "hints", "map", "noClip", "back", "screenshot",
            "digit0", "digit9", "keypadEnter", "keypadDelete"];
        Assert.All(expected, id => Assert.NotEmpty(Action(id).Keys));
        var all = _keys.Actions.SelectMany(a => a.Keys).ToList();
        // A key listed under two actions would make the distinct list shorter than the full one,
        // so equal counts prove that each key has one owner.
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Equal([Key(KeyboardKey.Tab), Key(KeyboardKey.I), InputKey.Of(GamepadButton.RightFaceLeft)], Action("inventory").Keys);
        Assert.Equal([Key(KeyboardKey.Seven), Key(KeyboardKey.Kp7)], Action("digit7").Keys);
        Assert.Equal([InputKey.Of(MouseButton.Left), Key(KeyboardKey.E), InputKey.Of(GamepadButton.RightFaceDown)], Action("use").Keys);
        Assert.Equal([Key(KeyboardKey.X), InputKey.Of(GamepadButton.LeftTrigger1)], Action("xray").Keys);
    }

    [Fact]
    public void A_key_taken_from_another_action_is_swapped_never_lost_and_reset_brings_the_defaults_back()
    {
        // F is the lamp's: the inventory takes it, the lamp gets Tab, and I stays the inventory's second key.
        var done = _keys.Rebind(Action("inventory"), Key(KeyboardKey.F));
        // The result names the action that lost the key and what it got in exchange: the inventory
        // gave up Tab, its first key, so Tab goes to the lamp.
        Assert.Equal(new Rebinding(Action("lamp"), Key(KeyboardKey.Tab)), done);
        Assert.Equal([Key(KeyboardKey.F), Key(KeyboardKey.I), InputKey.Of(GamepadButton.RightFaceLeft)], Action("inventory").Keys);
        Assert.Equal([Key(KeyboardKey.Tab), InputKey.Of(GamepadButton.RightFaceUp)], Action("lamp").Keys);

        // The action's own second key moves to the front; a free mouse button simply replaces the first.
        Assert.Equal(new Rebinding(null, null), _keys.Rebind(Action("inventory"), Key(KeyboardKey.I)));
        Assert.Equal([Key(KeyboardKey.I), Key(KeyboardKey.F), InputKey.Of(GamepadButton.RightFaceLeft)], Action("inventory").Keys);
        _keys.Rebind(Action("lamp"), InputKey.Of(MouseButton.Right));
        Assert.Equal([InputKey.Of(MouseButton.Right), InputKey.Of(GamepadButton.RightFaceUp)], Action("lamp").Keys);
        // Tab was the lamp's first key and gave way to a mouse button that nobody held. With no
        // action to swap with, Tab is left without a holder.
        Assert.Null(_keys.Holder(Key(KeyboardKey.Tab)));

        // Walking forward on S puts walking back on W, each keeping its arrow.
        _keys.Rebind(Action("walkForward"), Key(KeyboardKey.S));
        Assert.Equal([Key(KeyboardKey.S), Key(KeyboardKey.Up)], Action("walkForward").Keys);
        Assert.Equal([Key(KeyboardKey.W), Key(KeyboardKey.Down)], Action("walkBack").Keys);

        _keys.ResetToDefaults();
        Assert.All(_keys.Actions, a => Assert.Equal(a.Defaults, a.Keys));
    }

    [Fact]
    public void Keys_from_the_settings_file_move_where_the_player_put_them_and_a_bad_name_keeps_the_defaults()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // Four kinds of entry: valid names, a key that belongs to another action by default, a
        // name that is no key, and an action this build does not know.
        var chosen = new Dictionary<string, List<string>>
        {
            ["lamp"] = ["Q", "MouseSide"],
            ["fire"] = ["F"],
            ["map"] = ["Flashlight"],
            ["aLaterAction"] = ["Z"],
        };

        _keys.Apply(chosen, log, "desktop-settings.json");

        // The player's list replaces the whole default list, so the lamp no longer has its pad
        // button. This also leaves F free for "fire".
        Assert.Equal([Key(KeyboardKey.Q), InputKey.Of(MouseButton.Side)], Action("lamp").Keys);
        Assert.Equal([Key(KeyboardKey.F)], Action("fire").Keys);
        Assert.Equal([Key(KeyboardKey.M), InputKey.Of(GamepadButton.MiddleLeft)], Action("map").Keys);
        // Only the bad key name earns a warning; the unknown action passes in silence. The last
        // argument of Apply is the name that opens the message.
        Assert.Equal("desktop-settings.json: \"keys\".\"map\" names \"Flashlight\", which is no key, mouse or pad button; the action keeps its default keys", Assert.Single(lines.Warnings).Message);

        // Written back: only what differs from the defaults (the bad entry has its defaults now), and what this build does not know stays.
        _keys.Rebind(Action("fire"), Key(KeyboardKey.Space));
        // WriteTo updates the dictionary it is given. "map" is taken out because its keys equal
        // the defaults, "fire" now says Space, and "aLaterAction" stays as it was.
        _keys.WriteTo(chosen);
        Assert.Equal(["aLaterAction", "fire", "lamp"], chosen.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["Space"], chosen["fire"]);
        Assert.Equal(["Q", "MouseSide"], chosen["lamp"]);
    }

    [Theory]
    [InlineData("""{ "actions": [ { "id": "lamp", "label": "Lamp", "control": "Jump", "keys": ["F"] } ] }""", "actions.jsonc:1: action \"lamp\": \"Jump\" is not a control")]
    [InlineData("""{ "actions": [ { "id": "run", "control": "Run", "keys": ["Shift"] } ] }""", "actions.jsonc:1: action \"run\": \"Shift\" is not a key, mouse or pad button name")]
    [InlineData("""{ "actions": [ { "id": "map", "buttons": [] } ] }""", "actions.jsonc:1: action \"map\": \"buttons\" must list names")]
    [InlineData("""{ "actions": [ { "id": "a", "buttons": ["X"] }, { "id": "a", "buttons": ["Y"] } ] }""", "actions.jsonc:1: action \"a\" is listed twice")]
    [InlineData("""{ "list": [] }""", "actions.jsonc:1: expected an object with an \"actions\" list")]
    public void Mistakes_in_the_actions_file_name_the_file_and_the_action(string json, string expected)
    {
        // Loading must stop with a ContentException and not skip the bad entry.
        var error = Assert.Throws<ContentException>(() => KeyMap.Load(json, "actions.jsonc", new ControlBindings()));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
