/*
 * Runs the real scenes on a headless host and checks that the desktop settings work in both
 * directions: from the file to cameras, input, graphics and captions, and from the option panels
 * back to the file. A test writes the settings file first if it needs one, then calls Attach,
 * loads a scene and works the interface. Frames plays the whole frame with focus pause, step and
 * the options' own update, while stepping the game directly leaves out the focus pause and that
 * update. Changes are checked on disk after Flush. The data folder is deleted after each test.
 */
using System.Numerics;
using Raylib_cs;
using Throk.Desktop.Audio;
using Throk.Desktop.Input;
using Throk.Desktop.Settings;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Physics;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Game;

namespace Throk.Desktop.Tests;

/// <summary>The desktop settings at work in the real scenes, without a window: the host's input and focus pause driven by a script.</summary>
public sealed class DesktopOptionsTests : IDisposable
{
    private readonly ScriptedDevices _devices = new();
    /// <summary>
    /// At 50 frames a second a frame lasts 0.02 s, so 100 frames are two seconds of play.
    /// </summary>
    private readonly HeadlessHost _game = new(frameSeconds: 1f / 50f);
    private readonly DesktopHost _host;

    public DesktopOptionsTests()
    {
        _ = _game.Engine.GetSystem<PhysicsWorld>();
        GameContent.Load().Install(_game.Engine);
        _game.Engine.Scenes.Persistent.CreateObject("GameManager").AddComponent<GameManager>();
        _host = new DesktopHost(_game.Engine, _devices);
        // The engine reads the input of the desktop host, which reads the scripted devices, so a
        // script reaches the game by the same path as real keys.
        _game.Engine.InputSource = _host.Input;
    }

    private string SettingsPath => DesktopSettings.PathIn(_game.Engine.Device.DataFolder);

    /// <summary>
    /// xUnit calls this after each test. The saved settings and the saved game go with the folder,
    /// so no test starts with what another one left.
    /// </summary>
    public void Dispose() => Directory.Delete(_game.Engine.Device.DataFolder, recursive: true);

    /// <summary>
    /// Null until Attach is called; Frames then leaves out the options' part of the frame.
    /// </summary>
    private DesktopOptions? _options;

    /// <summary>
    /// Keeps the options for Frames and for the test. A settings file that should count must be
    /// written before this call.
    /// </summary>
    private DesktopOptions Attach() => _options = DesktopOptions.Attach(_host, Engine.Content.ContentFolder.Find());

    /// <summary>
    /// Looks among inactive objects too, as a camera may be switched off. Single throws if the path
    /// matches no camera or more than one.
    /// </summary>
    private Camera CameraAt(string path) =>
        _game.Engine.Scenes.FindComponents<Camera>(includeInactive: true).Single(c => c.GameObject.Path == path);

    /// <summary>
    /// The order matters: the script sets the window's focus and the devices, the focus pause acts
    /// on them before the game steps, and the options follow up on the step's result. The presses
    /// are cleared last, so the script runs again for each frame.
    /// </summary>
    private void Frames(int count, Action? script = null)
    {
        for (var i = 0; i < count; i++)
        {
            script?.Invoke();
            _host.FocusPause.Update(_devices.WindowFocused);
            _game.Step();
            _options?.AfterFrame();
            _devices.NextFrame();
        }
    }

    [Fact]
    public void The_field_of_view_of_the_file_reaches_the_players_cameras_and_the_look_settings_the_input()
    {
        File.WriteAllText(SettingsPath, """{ "fieldOfView": 90, "invertLookY": true, "mouseSensitivity": 2, "mouseSmoothing": 0.3 }""");
        Attach();
        _game.LoadScene("Game");
        _game.Step(2);

        // Each path the options name must lead to one camera in the scene, so renaming a camera
        // there fails here as well.
        Assert.All(DesktopOptions.ViewCameras, path => Assert.Equal(90f, CameraAt(path).FieldOfView));
        Assert.Equal((true, 2f, 0.3f), (_host.Input.InvertLookY, _host.Input.MouseSensitivity, _host.Input.MouseSmoothing));
    }

    [Fact]
    public void The_controls_tab_shows_the_settings_and_a_change_reaches_the_camera_and_the_file()
    {
        // "joystick" is an entry that the test expects to survive a save untouched.
        File.WriteAllText(SettingsPath, """{ "fieldOfView": 75, "pauseOnFocusLoss": false, "joystick": "kept" }""");
        var options = Attach();
        _game.LoadScene("Main Menu");
        _game.Step(2);
        var panel = _game.Get("Canvas").Transform.Find("optionPanel/controlPanel")!;
        var fov = panel.Find("FieldOfView")!.GameObject.GetComponent<Slider>()!;
        var pause = panel.Find("PauseOnFocusLoss")!.GameObject.GetComponent<Toggle>()!;
        Assert.Equal(75f, fov.Value);
        Assert.False(pause.IsOn);
        Assert.False(_host.FocusPause.Enabled);

        // Setting the control's value stands in for the player's hand; the change has to reach the
        // settings through the control itself.
        fov.Value = 96f;
        pause.IsOn = true;
        panel.Find("InvertLookY")!.GameObject.GetComponent<Toggle>()!.IsOn = true;
        // Input and focus pause must follow at once, before anything is written.
        Assert.True(_host.Input.InvertLookY);
        Assert.True(_host.FocusPause.Enabled);
        options.Flush();

        // Loaded anew from disk, so the check does not lean on values still in memory.
        var saved = DesktopSettings.Load(SettingsPath, _game.Engine.Log);
        Assert.Equal((96f, true, true), (saved.FieldOfView, saved.InvertLookY, saved.PauseOnFocusLoss));
        Assert.Contains("\"joystick\": \"kept\"", File.ReadAllText(SettingsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void The_graphics_tab_render_scale_draws_the_view_smaller_and_the_file_keeps_it()
    {
        File.WriteAllText(SettingsPath, """{ "renderScale": 0.8 }""");
        var options = Attach();
        _game.LoadScene("Main Menu");
        _game.Step(2);
        var graphics = _game.Engine.GetSystem<Graphics>();
        var slider = _game.Get("Canvas").Transform.Find("optionPanel/graphicsPanel/RenderScale")!.GameObject.GetComponent<Slider>()!;
        // The file's 0.8 must show on the slider and act on the view without the player touching
        // anything.
        Assert.Equal((0.8f, 0.8f), (slider.Value, graphics.ViewScale));

        slider.Value = 0.5f;
        Assert.Equal(0.5f, graphics.ViewScale);

        // Below the player's scale, a quality level's own smaller one still holds.
        slider.Value = 1f;
        // The player's scale is now 1, so the smaller scale of the quality level decides.
        graphics.QualityLevel = 1;
        Assert.Equal(QualityLevels.Get(1).RenderScale, graphics.ViewScale);
        options.Flush();
        // The file keeps the player's own 1 and not the smaller scale that the quality level put
        // in force.
        Assert.Equal(1f, DesktopSettings.Load(SettingsPath, _game.Engine.Log).RenderScale);
    }

    [Fact]
    public void The_sounds_tab_turns_the_captions_on_and_the_file_keeps_it()
    {
        var options = Attach();
        _game.LoadScene("Main Menu");
        _game.Step(2);
        var toggle = _game.Get("Canvas").Transform.Find("optionPanel/soundsPanel/Captions")!.GameObject.GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        Assert.False(options.Captions!.Enabled);

        toggle.IsOn = true;
        Assert.True(options.Captions.Enabled);
        options.Flush();
        Assert.True(DesktopSettings.Load(SettingsPath, _game.Engine.Log).Captions);

        // Read back at the next start, the toggle shows it and the captions are on from the first frame.
        var again = new DesktopOptions(_host, options.Keys, SettingsPath, captions: new SoundCaptions(_game.Engine.GetSystem<AudioSystem>(), CaptionTable.LoadContent(Engine.Content.ContentFolder.Find())));
        // These options are built on the same file without Attach and without a step, so the
        // captions must be on from the constructor alone.
        Assert.True(again.Captions!.Enabled);
    }

    [Fact]
    public void The_key_list_rebinds_with_a_click_and_a_key_swaps_with_its_holder_and_resets()
    {
        var options = Attach();
        _game.LoadScene("Main Menu");
        _game.Step(2);
        var keysPanel = _game.Get("Canvas").Transform.Find("optionPanel/controlPanel/keysPanel")!;
        var rows = keysPanel.Find("KeyList")!.Children.Select(c => c.GameObject).ToList();
        // One row for each action, so an action added to the key map needs no change here.
        Assert.Equal(options.Keys.Actions.Count, rows.Count);
        var lampRow = rows.Single(r => r.Name == "Key lamp");
        // Reads the label each time it is called, so the same call shows the text before and after
        // a change.
        string Shown(string id) => rows.Single(r => r.Name == "Key " + id).Transform.Find("Keys")!.GameObject.GetComponent<TextLabel>()!.Text;
        Assert.Equal("F, Pad Y", Shown("lamp"));
        Assert.Equal("Left click, E, Pad A", Shown("use"));

        // The lamp's row is clicked, then E is pressed: E was the use key, which takes F.
        lampRow.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("press a key…", Shown("lamp"));
        // The press has to go through a whole frame, because the waiting key list gets its answer
        // from the input.
        Frames(1, () => _devices.Pressed.Add(KeyboardKey.E));
        Assert.Equal("E, Pad Y", Shown("lamp"));
        // F takes the very place that E had between the click and the pad's button; the pad's keys
        // stay as they were on both rows.
        Assert.Equal("Left click, F, Pad A", Shown("use"));
        Assert.Equal("E was Use, take's: Use, take is now on F", keysPanel.Find("KeysMessage")!.GameObject.GetComponent<TextLabel>()!.Text);
        // The lamp's button in the view names its new key.
        var lampKey = _game.Engine.Scenes.FindComponents<TextLabel>(includeInactive: true).Single(l => l.GameObject.Path.EndsWith("/LightButton/Key", StringComparison.Ordinal));
        Assert.Equal("E", lampKey.Text);
        options.Flush();
        // The file names the pad's button by its place, PadRightFaceUp, while the list shows it as
        // Pad Y.
        Assert.Equal(["E", "PadRightFaceUp"], DesktopSettings.Load(SettingsPath, _game.Engine.Log).Keys["lamp"]);

        keysPanel.Find("ResetKeys")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("F, Pad Y", Shown("lamp"));
        options.Flush();
        // After the reset no key is saved at all, rather than a copy of the shipped ones.
        Assert.Empty(DesktopSettings.Load(SettingsPath, _game.Engine.Log).Keys);
    }

    [Fact]
    public void The_buttons_of_the_view_name_the_pads_buttons_while_the_pad_is_in_use_and_the_keys_again_after()
    {
        Attach();
        _game.LoadScene("Main Menu");
        _game.Step(2);
        // The labels are looked up once, inactive ones included; their text is read later, at each
        // call of Shown.
        var labels = _game.Engine.Scenes.FindComponents<TextLabel>(includeInactive: true);
        string Shown(string button) => labels.Single(l => l.GameObject.Path.EndsWith("/" + button + "/Key", StringComparison.Ordinal)).Text;
        Assert.Equal(("F", "Space", "Tab"), (Shown("LightButton"), Shown("fireButton"), Shown("InventoryButton")));

        Frames(2, () => _devices.LeftStick = new Vector2(0f, -1f));
        // NextFrame does not clear the sticks. Left pushed, this one would go on counting as use
        // of the pad while Q is pressed below.
        _devices.LeftStick = Vector2.Zero;
        Assert.Equal(("Y", "RT", "X"), (Shown("LightButton"), Shown("fireButton"), Shown("InventoryButton")));

        Frames(2, () => _devices.Pressed.Add(KeyboardKey.Q));
        Assert.Equal("F", Shown("LightButton"));
    }

    [Fact]
    public void The_pads_cross_moves_a_highlight_between_the_menus_buttons_and_A_presses_the_one_under_it()
    {
        // The terms are accepted here and the calibration is marked as done in the file, so
        // neither panel lies over the menu's buttons.
        _game.Engine.GetSystem<Throk.Game.Persistence.SaveSystem>().SaveIApp(new Throk.Game.Persistence.IAppData { accepted = true });
        File.WriteAllText(SettingsPath, """{ "brightnessCalibrated": true }""");
        Attach();
        _game.LoadScene("Main Menu");
        _game.Step(30);
        // Works out the rectangle at each call and compares it with the highlight, so the test
        // does not depend on where the layout puts a button.
        UiRect RectOf(string name) => _game.Get(name).GetComponent<RectTransform>()!.ScreenRect;

        // The first press on the cross has no highlight to move from and lands on the play button;
        // the next one goes down from there.
        Frames(1, () => _devices.PadPressed.Add(GamepadButton.LeftFaceDown));
        Assert.Equal(RectOf("PlayButton"), _host.Input.PadFocus);
        Frames(1, () => _devices.PadPressed.Add(GamepadButton.LeftFaceDown));
        Assert.Equal(RectOf("OptionButton"), _host.Input.PadFocus);
        Frames(1, () => _devices.PadPressed.Add(GamepadButton.LeftFaceUp));
        Frames(1, () => _devices.PadPressed.Add(GamepadButton.LeftFaceDown));
        // Up and then down again must come back to the options button.
        Assert.Equal(RectOf("OptionButton"), _host.Input.PadFocus);

        Frames(1, () => _devices.PadPressed.Add(GamepadButton.RightFaceDown));
        // Gives the press time to go down, lift and reach the menu's animator.
        Frames(10);
        Assert.Equal(1, _game.Get("Canvas").GetComponent<Throk.Engine.Animation.Animator>()!.GetInteger("panelToDisplay"));

        // The mouse takes over again: no highlight.
        Frames(1, () => _devices.MouseDelta = new Vector2(5f, 0f));
        Assert.Null(_host.Input.PadFocus);
    }

    [Fact]
    public void Play_pauses_while_the_window_is_in_the_background_the_monster_too_and_goes_on_when_it_returns()
    {
        Attach();
        _game.LoadScene("Game");
        // Gives the game up to 30 s to hand over the controls, since the pause being tested is
        // about play.
        _game.StepUntil("the player walks and looks", 30f, () => _game.Engine.Input.PlayControlsActive);
        Frames(2);
        Assert.True(_devices.CursorCaptured);

        var throk = _game.Get("Throk").Transform;
        var clock = _game.Engine.Time.Now;
        _devices.WindowFocused = false;
        Frames(1);
        // Taken after the first frame in the background, so what moved up to then does not count
        // as movement under the pause.
        var where = (throk.Position, _game.Get("Player").Transform.Position);
        // W is held all the while, so the player would walk if the game still ran.
        Frames(100, () => _devices.Held.Add(KeyboardKey.W));

        Assert.True(_host.FocusPause.Paused);
        Assert.False(_devices.CursorCaptured);
        Assert.Equal(where, (throk.Position, _game.Get("Player").Transform.Position));
        // The 101 frames would make 2.02 s of game time; the limit of 0.05 s leaves room for two
        // frames at most.
        Assert.True(_game.Engine.Time.Now - clock < 0.05f, $"game time went on {_game.Engine.Time.Now - clock} s under a window in the background");

        _devices.WindowFocused = true;
        Frames(2);
        Assert.False(_host.FocusPause.Paused);
        Assert.True(_devices.CursorCaptured);
        // The pause must give the time scale back, or the game would go on at the wrong speed.
        Assert.Equal(1f, _game.Engine.Time.TimeScale);
    }

    [Fact]
    public void Menus_never_pause_and_the_setting_turns_it_off()
    {
        Attach();
        _game.LoadScene("Main Menu");
        _game.Step(2);
        _devices.WindowFocused = false;
        Frames(3);
        Assert.False(_host.FocusPause.Paused);

        // Play and a lost focus would now call for a pause, so the setting alone is what prevents
        // it.
        _game.Engine.Input.PlayControlsActive = true;
        _host.FocusPause.Enabled = false;
        Frames(3);
        Assert.False(_host.FocusPause.Paused);
        Assert.Equal(1f, _game.Engine.Time.TimeScale);
    }
    /// <summary>
    /// Invokes the button's handler directly, without a touch, so neither its place on the screen
    /// nor what lies over it matters. A wrong path fails with its name in the message.
    /// </summary>
    private void Click(string path) =>
        (_game.Get("Canvas").Transform.Find(path) ?? throw new InvalidOperationException($"No \"{path}\" under the canvas"))
            .GameObject.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_first_start_shows_the_brightness_calibration_after_the_terms_and_no_start_after_its_Done()
    {
        Attach();
        _game.LoadScene("Main Menu");
        Frames(3);
        var ui = _game.Get("Canvas").GetComponent<UImanager>()!;
        Assert.True(_game.Get("Canvas").Transform.Find("TermsPrivacy")!.GameObject.ActiveSelf);
        // The terms come first: the calibration must stay hidden until they are accepted.
        Assert.False(ui.CalibrationShown);

        Click("TermsPrivacy/Card/AcceptTerms");
        Frames(2);
        Assert.True(ui.CalibrationShown);
        Click("brightnessCalibration/CalibrationDone");
        Frames(2);
        Assert.False(ui.CalibrationShown);
        // Writes the answer out now, because the second start below reads it from the file.
        _options!.Flush();
        Assert.Contains("\"brightnessCalibrated\": true", File.ReadAllText(SettingsPath), StringComparison.Ordinal);

        // The next start reads the file: the menu comes up without the calibration.
        _options.Dispose();
        Attach();
        _game.LoadScene("Main Menu");
        Frames(3);
        // The scene was loaded again, so the canvas is looked up anew instead of using the one
        // from the first start.
        Assert.False(_game.Get("Canvas").GetComponent<UImanager>()!.CalibrationShown);
    }
}
