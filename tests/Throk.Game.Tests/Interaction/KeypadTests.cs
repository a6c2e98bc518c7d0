/*
 * Plays the two number pads of the real level from touch to effect. Each test builds its own
 * GameRig; Touch stands the player before a keypad and taps it, Type presses the on-screen
 * buttons, and the asserts read the display, the panel, the player's controller and the animators'
 * bools. The codes are taken from the rig's manager, so the tests hold for whatever code the level
 * deals. Touch has to come before Type, and again whenever the panel has closed.
 */
using System.Globalization;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Player;

namespace Throk.Game.Tests.Interaction;

/// <summary>The two keypads of the real level, touched as a player does and typed on with their buttons.</summary>
public sealed class KeypadTests
{
    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Presses one button per character: C is the delete button, K the enter button, and any other
    /// character is itself the button's name. So "12K" presses "1", "2" and "KeypadEnter". A press
    /// that returns null fails the test at once.
    /// </summary>
    private static void Type(GameRig rig, string keys)
    {
        foreach (var key in keys)
        {
            var button = key switch { 'C' => "KeypadDelete", 'K' => "KeypadEnter", _ => key.ToString() };
            Assert.NotNull(rig.Host.Press(button));
        }
    }

    /// <summary>Touches the keypad; a while after the last tap, as taps in quick succession count once.</summary>
    private static void Touch(GameRig rig, string keypad)
    {
        rig.Host.StepSeconds(1f);
        rig.StandBefore(keypad);
        rig.Tap();
        Assert.True(KeypadShown(rig));
    }

    private static string Display(GameRig rig) => rig.Host.Get("passwordScreen").GetComponent<TextLabel>()!.Text;

    private static bool KeypadShown(GameRig rig) => rig.IsShown("passwordPanel");

    private static bool PlayerFree(GameRig rig) => rig.Player.GetComponent<PlayerController>()!.Enabled;

    [Fact]
    public void The_airport_keypad_refuses_a_wrong_code_clears_and_toggles_the_fence_with_the_right_one()
    {
        var rig = new GameRig();
        var code = Code(rig.Manager.airportPassword);
        // One below the code, except for 1000, where 999 would be a digit short: 4172 gives 4171,
        // and 1000 gives 1001.
        var wrong = Code(rig.Manager.airportPassword == 1000 ? 1001 : rig.Manager.airportPassword - 1);

        Touch(rig, "AirportKeypad");
        Assert.False(PlayerFree(rig));

        // A fifth digit starts a new entry; a wrong code only clears the display.
        Type(rig, "12345");
        Assert.Equal("5", Display(rig));
        // The C removes the 5 left over from above. Without it, the last digit of a four-digit
        // code would be the fifth on the display and start a new entry.
        Type(rig, "C" + wrong + "K");
        Assert.Equal("", Display(rig));
        Assert.True(KeypadShown(rig));
        Assert.False(rig.Bool("AirportFence", "Open"));

        // Clear on an entry clears it; clear on nothing closes the keypad and frees the player.
        Type(rig, "7C");
        Assert.True(KeypadShown(rig));
        Type(rig, "C");
        Assert.False(KeypadShown(rig));
        Assert.True(PlayerFree(rig));

        Touch(rig, "AirportKeypad");
        Type(rig, code + "K");
        Assert.False(KeypadShown(rig));
        Assert.True(PlayerFree(rig));
        Assert.True(rig.Bool("AirportFence", "Open"));
        Assert.True(rig.Bool("AirportFence2", "Open"));
        // The ending's flag follows the fence: set here, and unset again when the second entry
        // shuts it.
        Assert.True(rig.Manager.endsPossibilities[GameManager.FlagRunwayOpen]);
        var map = rig.Manager.Canvas!.passwordAirportMap!;
        Assert.Equal(rig.Manager.Canvas.enabledDisabledColors[7], map.Color);
        Assert.Contains("fence.airport", rig.Heard());

        // The same code again shuts the runway.
        Touch(rig, "AirportKeypad");
        Type(rig, code + "K");
        Assert.False(rig.Bool("AirportFence", "Open"));
        Assert.False(rig.Manager.endsPossibilities[GameManager.FlagRunwayOpen]);
        Assert.Equal(rig.Manager.Canvas.enabledDisabledColors[6], map.Color);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void The_nuke_room_keypad_opens_its_door_and_not_the_fence()
    {
        var rig = new GameRig();
        // A precondition: with equal codes, the first entry below would already open the door and
        // the fence.
        Assert.NotEqual(rig.Manager.airportPassword, rig.Manager.nukeRoomPassword);

        // The airport's code is not the nuke room's.
        Touch(rig, "NukeRoomKeypad");
        Type(rig, Code(rig.Manager.airportPassword) + "K");
        Assert.True(KeypadShown(rig));
        Assert.False(rig.Bool("AirportFence", "Open"));

        // No C is needed first, as the refused code has already emptied the display.
        Type(rig, Code(rig.Manager.nukeRoomPassword) + "K");
        Assert.False(KeypadShown(rig));
        Assert.True(rig.Bool("NukeRoomDoor", "Open"));
        Assert.False(rig.Bool("AirportFence", "Open"));
        Assert.Contains("door.nuke", rig.Heard());
    }

    [Fact]
    public void When_both_codes_are_equal_one_entry_opens_the_fence_and_the_nuke_room()
    {
        var rig = new GameRig();
        // Set after the level has started, so the keypad must compare with the manager's value at
        // the time of entry.
        rig.Manager.nukeRoomPassword = rig.Manager.airportPassword;

        Touch(rig, "NukeRoomKeypad");
        Type(rig, Code(rig.Manager.airportPassword) + "K");
        Assert.True(rig.Bool("NukeRoomDoor", "Open"));
        Assert.True(rig.Bool("AirportFence", "Open"));
    }

    [Fact]
    public void The_codes_are_written_in_the_level_and_the_nuke_room_s_sheet_tells_it_from_the_inventory()
    {
        var rig = new GameRig();
        var board = rig.Host.Get("AirportPassword").GetComponent<WorldText>()!;
        Assert.Equal(Code(rig.Manager.airportPassword), board.Text);
        // The right text could still be invisible; triangles in the mesh show that the code is
        // really drawn.
        Assert.True(board.GameObject.GetComponent<MeshRenderer>()!.DrawnMesh.TriangleCount > 0);
        Assert.Equal(Code(rig.Manager.nukeRoomPassword), rig.Host.Get("Mysterious Password").GetComponentInChildren<WorldText>()!.Text);

        rig.StandBefore("Mysterious Password");
        rig.Tap();
        Assert.True(rig.Found("Mysterious Password"));
        Assert.False(rig.Host.Log.ContainsText("Rajouter une action"));

        // The tap has opened the sheet as a paper, which is closed before going to the inventory.
        Assert.NotNull(rig.Host.Press("ClosePaper"));
        Assert.NotNull(rig.Host.Press("InventoryButton"));
        // Gives the inventory time to open before its item is pressed.
        rig.Host.StepSeconds(1f);
        Assert.NotNull(rig.Host.Press("Mysterious Password"));
        Assert.Equal("Seems to be: " + Code(rig.Manager.nukeRoomPassword), rig.Banner);
    }
}
