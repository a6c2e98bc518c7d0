using System.Diagnostics;
using System.Globalization;
using Throk.Desktop.Audio;
using Throk.Desktop.Input;
using Throk.Desktop.UI;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game;

namespace Throk.Desktop.Settings;

/// <summary>
/// The desktop settings at work: read at start, put into the input, the focus pause and the
/// player's cameras, shown and changed in the settings' controls tab (its desktop sliders and
/// toggles and the key list), and written back half a second after the last change, and on
/// quitting. The controls of the tab are found by name when the menu loads.
/// </summary>
public sealed class DesktopOptions : IDisposable
{
    /// <summary>The cameras that show the player's view: the walking one, the x-ray drawn over it, the no-clip flight.</summary>
    public static readonly string[] ViewCameras = ["Player/Main Camera", "Player/Main Camera/XRayCam", "noClipCam"];

    private const string CanvasName = "Canvas";
    private const string ControlPanelPath = "optionPanel/controlPanel";
    private const string SoundsPanelPath = "optionPanel/soundsPanel";
    private const string GraphicsPanelPath = "optionPanel/graphicsPanel";
    private const string KeysPanelName = "keysPanel";
    private const string KeyRowTemplate = "KeyRow";
    private const float SaveDelaySeconds = 0.5f;

    private readonly DesktopHost _host;
    private readonly DesktopInput _input;
    private readonly string _path;
    private readonly Stopwatch _sinceChange = new();
    private readonly List<(KeyAction Action, TextLabel Keys)> _rows = [];
    private GameObject? _hookedPanel;
    private GameObject? _hookedSoundsPanel;
    private GameObject? _hookedGraphicsPanel;
    private GameObject? _keysPanel;
    private TextLabel? _keysMessage;
    private bool _dirty;
    private bool _labelsForPad;
    private UImanager? _hookedUi;
    private bool _calibrationOffered;

    /// <param name="input">The input the keys and the look go to: the window's own unless a test scripts another.</param>
    /// <param name="captions">The captions the settings' toggle turns on and off, if the game shows them.</param>
    public DesktopOptions(DesktopHost host, KeyMap keys, string settingsPath, DesktopInput? input = null, SoundCaptions? captions = null)
    {
        _host = host;
        Captions = captions;
        _input = input ?? host.Input;
        _path = settingsPath;
        Keys = keys;
        Settings = DesktopSettings.Load(settingsPath, Log);
        keys.Apply(Settings.Keys, Log, settingsPath);
        _input.Keys = keys;
        ApplyToInput();
        host.Engine.Scenes.SceneLoaded += (_, _) => OnSceneLoaded();
        host.AddOverlay(AfterFrame);
    }

    public DesktopSettings Settings { get; }

    public KeyMap Keys { get; }

    public SoundCaptions? Captions { get; }

    /// <summary>The key list is waiting for a key.</summary>
    public KeyAction? Capturing { get; private set; }

    private Log Log => _host.Engine.Log;

    /// <summary>Reads the key map from the content and the settings from the data folder, and puts both to work.</summary>
    public static DesktopOptions Attach(DesktopHost host, string contentFolder) =>
        new(host, KeyMap.LoadContent(contentFolder), DesktopSettings.PathIn(host.Engine.Device.DataFolder), captions: CaptionsView.Attach(host, contentFolder));

    /// <summary>Saves now if a change is waiting.</summary>
    public void Flush()
    {
        if (_dirty)
        {
            _dirty = false;
            Keys.WriteTo(Settings.Keys);
            Settings.Save(_path, Log);
        }
    }

    public void Dispose() => Flush();

    /// <summary>The rebinding that clicking an action's row and pressing <paramref name="key"/> makes, with its message.</summary>
    public string Rebind(KeyAction action, InputKey key)
    {
        var done = Keys.Rebind(action, key);
        Changed();
        RefreshKeyLabels();
        return done switch
        {
            { TakenFrom: { } other, GivenBack: { } given } => $"{key.Label} was {other.Label}'s: {other.Label} is now on {given.Label}",
            { TakenFrom: { } other } when other.Keys.Count == 0 => $"{key.Label} was {other.Label}'s: {other.Label} has no key now",
            { TakenFrom: { } other } => $"{key.Label} was {other.Label}'s as well: {other.Label} keeps {string.Join(", ", other.Keys.Select(k => k.Label))}",
            _ => $"{action.Label}: {key.Label}",
        };
    }

    public void ResetKeys()
    {
        Keys.ResetToDefaults();
        Changed();
        RefreshKeyLabels();
        ShowKeysMessage("Every action is back on its default keys");
    }

    private void Changed()
    {
        ApplyToInput();
        ApplyFieldOfView();
        _dirty = true;
        _sinceChange.Restart();
    }

    /// <summary>Once a frame, after the engine's: the view's key names follow the device in use, and a change that waited long enough is saved.</summary>
    public void AfterFrame()
    {
        if (_input.GamepadInUse != _labelsForPad)
        {
            RefreshKeyLabels();
        }

        OfferFirstCalibration();
        if (_dirty && _sinceChange.Elapsed.TotalSeconds >= SaveDelaySeconds)
        {
            Flush();
        }
    }

    /// <summary>At the first start the calibration shows once the notices are done with, and once a run until its Done is pressed.</summary>
    private void OfferFirstCalibration()
    {
        if (!Settings.BrightnessCalibrated && !_calibrationOffered && _hookedUi is { IsDestroyed: false, ReadyForFirstCalibration: true } ui)
        {
            _calibrationOffered = true;
            ui.ShowBrightnessCalibration();
        }
    }

    private void HookCalibration()
    {
        var ui = _host.Engine.Scenes.Find(CanvasName)?.GetComponent<UImanager>();
        if (ui is null || ui == _hookedUi)
        {
            return;
        }

        _hookedUi = ui;
        ui.BrightnessCalibrated += () =>
        {
            if (!Settings.BrightnessCalibrated)
            {
                Settings.BrightnessCalibrated = true;
                Changed();
            }
        };
    }

    private void ApplyToInput()
    {
        var input = _input;
        input.MouseSensitivity = Settings.MouseSensitivity;
        input.MouseSmoothing = Settings.MouseSmoothing;
        input.InvertLookY = Settings.InvertLookY;
        input.GamepadLookSensitivity = Settings.GamepadLookSensitivity;
        input.GamepadDeadZone = Settings.GamepadDeadZone;
        _host.FocusPause.Enabled = Settings.PauseOnFocusLoss;
        _host.Graphics.RenderScale = Settings.RenderScale;
        if (Captions is not null)
        {
            Captions.Enabled = Settings.Captions;
        }
    }

    private void OnSceneLoaded()
    {
        ApplyFieldOfView();
        HookControlPanel();
        HookSoundsPanel();
        HookGraphicsPanel();
        HookCalibration();
        RefreshKeyLabels();
    }

    private void ApplyFieldOfView()
    {
        // The no-clip camera waits switched off, so the search takes inactive cameras too.
        foreach (var camera in _host.Engine.Scenes.FindComponents<Camera>(includeInactive: true))
        {
            if (Array.IndexOf(ViewCameras, camera.GameObject.Path) >= 0)
            {
                camera.FieldOfView = Settings.FieldOfView;
            }
        }
    }

    /// <summary>Finds the desktop's controls in the controls tab of a freshly loaded menu and ties them to the settings.</summary>
    private void HookControlPanel()
    {
        var panel = _host.Engine.Scenes.Find(CanvasName)?.Transform.Find(ControlPanelPath)?.GameObject;
        if (panel is null || panel == _hookedPanel)
        {
            return;
        }

        _hookedPanel = panel;
        HookSlider(panel, "FieldOfView", Settings.FieldOfView, v => Settings.FieldOfView = v);
        HookSlider(panel, "MouseSensitivity", Settings.MouseSensitivity, v => Settings.MouseSensitivity = v);
        HookSlider(panel, "MouseSmoothing", Settings.MouseSmoothing, v => Settings.MouseSmoothing = v);
        HookToggle(panel, "InvertLookY", Settings.InvertLookY, on => Settings.InvertLookY = on);
        HookToggle(panel, "PauseOnFocusLoss", Settings.PauseOnFocusLoss, on => Settings.PauseOnFocusLoss = on);

        _keysPanel = panel.Transform.Find(KeysPanelName)?.GameObject;
        if (_keysPanel is null)
        {
            Log.Warning($"The controls tab has no \"{KeysPanelName}\": the keys cannot be changed in the settings");
            return;
        }

        HookButton(panel, "KeysButton", () => ShowKeysPanel(true));
        HookButton(_keysPanel, "KeysDone", () => ShowKeysPanel(false));
        HookButton(_keysPanel, "ResetKeys", ResetKeys);
        _keysMessage = _keysPanel.Transform.Find("KeysMessage")?.GameObject.GetComponent<TextLabel>();
        BuildKeyRows(_keysPanel.Transform.Find("KeyList"));
    }

    /// <summary>The captions' toggle in the sounds tab of a freshly loaded menu.</summary>
    private void HookSoundsPanel()
    {
        var panel = _host.Engine.Scenes.Find(CanvasName)?.Transform.Find(SoundsPanelPath)?.GameObject;
        if (panel is null || panel == _hookedSoundsPanel)
        {
            return;
        }

        _hookedSoundsPanel = panel;
        HookToggle(panel, "Captions", Settings.Captions, on => Settings.Captions = on);
    }

    /// <summary>The render scale's slider in the graphics tab of a freshly loaded menu.</summary>
    private void HookGraphicsPanel()
    {
        var panel = _host.Engine.Scenes.Find(CanvasName)?.Transform.Find(GraphicsPanelPath)?.GameObject;
        if (panel is null || panel == _hookedGraphicsPanel)
        {
            return;
        }

        _hookedGraphicsPanel = panel;
        HookSlider(panel, "RenderScale", Settings.RenderScale, v => Settings.RenderScale = v);
    }

    private void BuildKeyRows(Transform? list)
    {
        _rows.Clear();
        if (list is null)
        {
            Log.Warning($"The key list \"{KeysPanelName}/KeyList\" is missing");
            return;
        }

        var content = _host.Engine.GetSystem<ContentSystem>();
        foreach (var action in Keys.Actions)
        {
            var row = content.Instantiate(KeyRowTemplate, list);
            row.Name = "Key " + action.Id;
            var name = row.Transform.Find("Action")?.GameObject.GetComponent<TextLabel>();
            var keys = row.Transform.Find("Keys")?.GameObject.GetComponent<TextLabel>();
            if (name is null || keys is null || row.GetComponent<Button>() is not { } button)
            {
                Log.Warning($"The template \"{KeyRowTemplate}\" needs a button with the text labels \"Action\" and \"Keys\"");
                return;
            }

            name.Text = action.Label;
            _rows.Add((action, keys));
            button.OnClick.AddListener(_ => StartCapture(action, keys));
        }

        RefreshKeyLabels();
    }

    private void StartCapture(KeyAction action, TextLabel label)
    {
        Capturing = action;
        label.Text = "press a key…";
        ShowKeysMessage($"{action.Label}: press its new key or mouse button, Escape to keep it");
        _input.CaptureNext = key =>
        {
            Capturing = null;
            if (key is { } pressed)
            {
                ShowKeysMessage(Rebind(action, pressed));
            }
            else
            {
                ShowKeysMessage("");
                RefreshKeyLabels();
            }
        };
    }

    private void ShowKeysPanel(bool show)
    {
        _keysPanel?.SetActive(show);
        ShowKeysMessage("");
        if (!show)
        {
            _input.CaptureNext = null;
            Capturing = null;
            RefreshKeyLabels();
        }
    }

    private void ShowKeysMessage(string text)
    {
        if (_keysMessage is not null)
        {
            _keysMessage.Text = text;
        }
    }

    /// <summary>The key list's rows and the small key names on the buttons of the view.</summary>
    private void RefreshKeyLabels()
    {
        foreach (var (action, label) in _rows)
        {
            label.Text = action.Keys.Count == 0 ? "—" : string.Join(", ", action.Keys.Select(k => k.Label));
        }

        var canvas = _host.Engine.Scenes.Find(CanvasName);
        if (canvas is null)
        {
            return;
        }

        // The view's buttons name the device in the player's hands: the pad's buttons while it is in use, else the keys.
        _labelsForPad = _input.GamepadInUse;

        foreach (var action in Keys.Actions.Where(a => a.Buttons.Count > 0))
        {
            foreach (var buttonName in action.Buttons)
            {
                var hotKey = FindByName(canvas.Transform, buttonName)?.Find("Key")?.GameObject.GetComponent<TextLabel>();
                if (hotKey is not null)
                {
                    hotKey.Text = action.Keys.Find(k => (k.Pad is not null) == _labelsForPad) is { } shown && shown != default ? ShortLabel(shown) : "";
                }
            }
        }
    }

    /// <summary>The small corner of a button has room for "Y" and "RT", not for "Pad Y".</summary>
    private static string ShortLabel(InputKey key) => key.Pad is null ? key.Label : key.Label.Replace("Pad ", "", StringComparison.Ordinal);

    private static Transform? FindByName(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }

            if (FindByName(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void HookSlider(GameObject panel, string name, float value, Action<float> set)
    {
        if (panel.Transform.Find(name)?.GameObject.GetComponent<Slider>() is not { } slider)
        {
            Log.Warning($"The settings' {panel.Name} has no slider \"{name}\"");
            return;
        }

        slider.SetValueWithoutNotify(value);
        slider.OnValueChanged.AddListener(v =>
        {
            set(Convert.ToSingle(v, CultureInfo.InvariantCulture));
            Changed();
        });
    }

    private void HookToggle(GameObject panel, string name, bool value, Action<bool> set)
    {
        if (panel.Transform.Find(name)?.GameObject.GetComponent<Toggle>() is not { } toggle)
        {
            Log.Warning($"The settings' {panel.Name} has no toggle \"{name}\"");
            return;
        }

        toggle.SetIsOnWithoutNotify(value);
        toggle.OnValueChanged.AddListener(v =>
        {
            set(v is true);
            Changed();
        });
    }

    private void HookButton(GameObject parent, string name, Action click)
    {
        if (parent.Transform.Find(name)?.GameObject.GetComponent<Button>() is not { } button)
        {
            Log.Warning($"The controls tab has no button \"{name}\"");
            return;
        }

        button.OnClick.AddListener(_ => click());
    }
}
