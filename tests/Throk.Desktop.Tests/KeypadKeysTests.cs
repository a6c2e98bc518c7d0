/*
 * Plays a headless game into its level and works the airport keypad there with scripted keys. The
 * constructor gets through the menu with direct button presses and only then swaps the engine's
 * input source for the desktop's, so a test body starts in play. Each test calls StandBeforeKeypad
 * first, to bring the keypad under the look ray, and then sends keys one at a time through Key.
 * The devices and the host are shared by these helpers, and xUnit makes a new pair for each test.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Engine.Animation;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.Player;

namespace Throk.Desktop.Tests;

/// <summary>The airport's keypad worked from the keyboard in a real game: E touches it, the digit keys, Backspace and Enter type on it.</summary>
public sealed class KeypadKeysTests
{
    private readonly ScriptedDevices _devices = new();
    private readonly HeadlessHost _host = new(frameSeconds: 1f / 50f);

    public KeypadKeysTests()
    {
        _ = _host.Engine.GetSystem<PhysicsWorld>();
        GameContent.Load().Install(_host.Engine);
        _host.Engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });

        // Into a new game through the menu, pressed as a mouse would.
        _host.LoadScene("Main Menu");
        _host.Step();
        _host.Press("PlayButton");
        _host.Press("NewGameButton");
        // A missing button makes the ?. chain null, which is not equal to true, so the wait goes
        // on until the button both exists and can be pressed.
        _host.StepUntil("the level to load behind the loading screen", 40f,
            () => _host.ActiveScene.Name == "Game" && _host.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true);
        _host.Press("ContinueButton");
        _host.StepSeconds(8.1f);

        // From here on the desktop's keyboard and mouse play.
        _host.Engine.InputSource = new DesktopInput(_devices)
        {
            Keys = ShippedKeys.Load(),
            ButtonCentre = name => _host.Find(name)?.GetComponent<RectTransform>()?.ScreenRect.Center,
        };
        Manager = _host.Get("GameManager").GetComponent<GameManager>()!;
    }

    private GameManager Manager { get; }

    /// <summary>
    /// The key goes in before the first step, and a second step runs after NextFrame, so two calls
    /// in a row never put their keys into the same step.
    /// </summary>
    private void Key(KeyboardKey key)
    {
        _devices.Pressed.Add(key);
        _host.Step();
        _devices.NextFrame();
        _host.Step();
    }

    /// <summary>Stands the player a metre north of the keypad, looking south at it, and lets the look ray find it.</summary>
    private void StandBeforeKeypad()
    {
        var player = _host.Get("Player");
        var camera = player.Transform.Find("Main Camera")!.GameObject;
        var keypad = _host.Get("AirportKeypad");
        // A kinematic body is not moved by gravity or contacts, so the player stays where it is
        // put during the steps below.
        player.GetComponent<Rigidbody>()!.IsKinematic = true;
        // The offset from body to camera is taken off the target point, so that the camera and not
        // the body's origin lands there: with an eye 0.7 above the body, the body is set 0.7 below
        // the point.
        var eye = camera.Transform.Position - player.Transform.Position;
        var from = keypad.Transform.Position + new Vector3(0f, 0f, 1f);
        player.Transform.Position = from - eye;
        player.Transform.Rotation = Rotations.FromEuler(0f, 180f, 0f);
        camera.Transform.LocalRotation = Quaternion.Identity;
        // The ray needs frames to run before its selection can be read; checking it here makes a
        // bad stance fail in the set-up and not as a key that does nothing.
        _host.Step(6);
        Assert.Same(keypad, camera.GetComponent<RayCast>()!.selObject);
    }

    [Fact]
    public void E_opens_the_keypad_and_the_keypad_digits_backspace_and_enter_type_the_airport_s_code()
    {
        StandBeforeKeypad();
        Key(KeyboardKey.E);
        Assert.NotNull(_host.Find("passwordPanel"));
        Assert.False(_host.Engine.Input.PlayControlsActive, "the mouse is not freed over the keypad");

        var screen = _host.Get("passwordScreen").GetComponent<TextLabel>()!;
        Key(KeyboardKey.Nine);
        // The 9 of the main row and the 9 of the number pad must both type, giving "99"; the
        // single Backspace below then empties the whole entry, not just its last digit.
        Key(KeyboardKey.Kp9);
        Assert.Equal("99", screen.Text);
        Key(KeyboardKey.Backspace);
        Assert.Equal("", screen.Text);

        foreach (var digit in Manager.airportPassword.ToString(CultureInfo.InvariantCulture))
        {
            // Even digits go to the number pad and odd ones to the main row, so a mixed code tries
            // both. The character's own parity serves, because '0' is 48: '4' is 52 and gives Kp4,
            // '7' is 55 and gives Seven.
            Key(digit % 2 == 0 ? KeyboardKey.Kp0 + (digit - '0') : KeyboardKey.Zero + (digit - '0'));
        }

        Key(KeyboardKey.Enter);
        Assert.Null(_host.Find("passwordPanel"));
        Assert.True(_host.Get("AirportFence").GetComponent<Animator>()!.GetBool("Open"));
        Assert.True(_host.Engine.Input.PlayControlsActive, "the keyboard and mouse do not walk and look again");
    }

    [Fact]
    public void Escape_backs_out_of_the_keypad_without_the_leave_dialog()
    {
        StandBeforeKeypad();
        Key(KeyboardKey.E);
        Assert.NotNull(_host.Find("passwordPanel"));
        Key(KeyboardKey.Escape);
        Assert.Null(_host.Find("passwordPanel"));
        // Escape in play leads to leaving the game, so a press that closed the keypad and also
        // opened the dialog would pass the check above and fail here.
        Assert.Null(_host.Find("returnToMenu"));
        Assert.True(_host.Get("Player").GetComponent<PlayerController>()!.Enabled);
    }
}
