using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Desktop.Rendering;
using Throk.Desktop.UI;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Engine.UI;

namespace Throk.Desktop;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Throk";

    public bool FullScreen { get; init; }

    /// <summary>
    /// What happens when raylib finds, inside its window opening, that no window can open after
    /// all (the display refused the connection, no OpenGL 3.3 context). It runs on the opening
    /// thread inside raylib, which would go on into a crash, so it must not return: the default
    /// ends the process with exit code 1, once the log says why. It is given the line the log gave.
    /// </summary>
    public Action<string>? CannotOpen { get; init; }
}

/// <summary>
/// The game's window: it runs the engine's frame with the real clock, draws through the
/// raylib renderer, reads the desktop's devices, goes full screen and back (F11 or
/// Alt+Enter), writes screenshots (F12) and switches between the keyboard-and-mouse and the
/// touch controls (F9). Escape is the game's back key; closing the window asks the game to
/// quit. Every raylib call stays on the thread that opened the window.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly Stopwatch _clock = new();
    private readonly List<Action> _overlays = [];
    private RaylibRenderer? _renderer;
    private UiFont? _font;
    private UiRenderer? _interface;
    private PictureTextures? _pictures;
    private string? _pendingScreenshot;
    private int _appliedFrameRate = int.MinValue;
    private bool? _appliedVSync;
    private readonly Stopwatch _sinceClose = new();
    private bool _closeAnnounced;
    private bool _shownAFrame;
    private SceneLoad? _texturesPreparedFor;

    public DesktopHost(EngineContext engine, IDesktopDevices? devices = null)
    {
        Engine = engine;
        Devices = devices ?? new RaylibDevices();
        Input = new DesktopInput(Devices);
        Graphics = engine.GetSystem<Graphics>();
        Interface = engine.GetSystem<UiSystem>();
        Input.ButtonCentre = FindButtonCentre;
        Input.NextButton = FindNextButton;
        FocusPause = new FocusPause(engine, Input);
        LoadTimer.Presented += (_, _) =>
        {
            KeepFontSizesOfInterface();
            MemoryRelease.Now();
        };
    }

    public EngineContext Engine { get; }

    public Graphics Graphics { get; }

    public UiSystem Interface { get; }

    public IDesktopDevices Devices { get; }

    public DesktopInput Input { get; }

    /// <summary>Stops play while the window is in the background.</summary>
    public FocusPause FocusPause { get; }

    /// <summary>How long each scene load keeps the player waiting, to its first picture.</summary>
    public SceneLoadTimer LoadTimer { get; } = new();

    public RaylibRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open");

    public bool IsOpen => _renderer is not null;

    /// <summary>The interface's font, for overlays drawn in the open window.</summary>
    public UiFont Font => _font ?? throw new InvalidOperationException("The window is not open");

    /// <summary>
    /// What closing the window does: the game's own quit (a message, then quit). By default
    /// the engine quits at once; either way the window goes <see cref="CloseGraceSeconds"/> later.
    /// </summary>
    public Action? CloseRequested { get; set; }

    /// <summary>Seconds of each frame a scene loading in the background may build for.</summary>
    public const float LoadingBudgetSeconds = 0.03f;

    /// <summary>How long a closed window waits for the game's own quit before quitting anyway.</summary>
    public float CloseGraceSeconds { get; set; } = 3f;

    /// <summary>Seconds the last frame took, from its start to the start of the next.</summary>
    public float LastFrameSeconds { get; private set; }

    /// <summary>Where F12 screenshots go: the data folder's "Screenshots" folder.</summary>
    public string ScreenshotFolder => Path.Combine(Engine.Device.DataFolder, "Screenshots");

    /// <summary>Drawing done over the view each frame, after the engine's frame: the interface.</summary>
    public void AddOverlay(Action draw) => _overlays.Add(draw);

    /// <summary>
    /// Opens the window, or takes over the one a detached host left open (raylib has one
    /// window per process), and starts drawing this engine in it.
    /// </summary>
    public void Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (IsOpen)
        {
            throw new InvalidOperationException("The window is already open");
        }

        if (Raylib.IsWindowReady())
        {
            Raylib.SetWindowTitle(options.Title);
            Raylib.SetWindowSize(options.Width, options.Height);
        }
        else
        {
            // Raylib does not survive a window that cannot open; say why before it tries.
            if (DisplayCheck.Problem() is { } problem)
            {
                throw new InvalidOperationException("The window cannot open: " + problem);
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            RaylibLog.Install();
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            RaylibLog.WatchOpening(
                () => Raylib.InitWindow(options.Width, options.Height, options.Title),
                reasons => CannotOpen(reasons, options));
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException(CannotOpenMessage);
            }
        }

        // Escape is the game's back key, never a silent quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        StopRaylibScreenshots();
        Raylib.SetWindowMinSize(640, 360);
        _renderer = new RaylibRenderer(Engine.Log);
        Graphics.Backend = _renderer;
        Engine.InputSource = Input;

        // A scene loading behind the loading bar builds for most of each frame, not one step:
        // the bar still moves every frame, and the wait is the building's, not the frame pacing's.
        Engine.Scenes.BackgroundBudgetSeconds = LoadingBudgetSeconds;

        // The interface: a system font that measures what it draws, and the draw list over the view.
        _font = UiFont.Load(Engine.Log);
        Interface.TextMeasurer = _font;
        Interface.VirtualFingers.UnionWith(DesktopInput.VirtualFingers);
        _pictures = new PictureTextures(Engine);
        _interface = new UiRenderer(_font, _pictures.Find, Engine.Log);
        if (options.FullScreen)
        {
            ToggleFullScreen();
        }

        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window open at {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, OpenGL {Rlgl.GetVersion()}"));
        _clock.Restart();
    }

    /// <summary>
    /// A scene loading behind the loading screen gets the pictures of the content's textured
    /// materials worked out on worker threads meanwhile, so its first view only uploads them.
    /// The first scene, loaded before any frame, makes its own in its first view.
    /// </summary>
    private void PrepareTexturesOfLoad()
    {
        if (_shownAFrame && Engine.Scenes.Loading is { } load && load != _texturesPreparedFor
            && Engine.FindSystem<ContentSystem>()?.Library.Assets.Find<MaterialCatalog>() is { } materials)
        {
            _texturesPreparedFor = load;
            _renderer!.PrepareTextures(materials.All.Values);
        }
    }

    /// <summary>The log's line when the window cannot open.</summary>
    public const string CannotOpenMessage = "The window could not open: no display, or no OpenGL 3.3 driver";

    // Inside raylib's InitWindow, which goes on into drawing without OpenGL if this returns.
    private void CannotOpen(IReadOnlyList<string> reasons, WindowOptions options)
    {
        var message = $"{CannotOpenMessage} ({string.Join("; ", reasons)})";
        Engine.Log.Error(message);
        options.CannotOpen?.Invoke(message);
        Environment.Exit(1);
    }

    /// <summary>
    /// A scene is on screen: the font keeps ready the sizes the loaded scenes' texts take at
    /// the window's size, shown or hidden, and lets go of those made ahead for other window
    /// sizes. Taken with the memory release, once its first frame is up.
    /// </summary>
    private void KeepFontSizesOfInterface()
    {
        if (_font is not null)
        {
            _font.KeepFor(Engine.Scenes.FindComponents<TextLabel>(includeInactive: true).Select(label => label.PixelSize));
        }
    }

    /// <summary>Runs frames until the game quits.</summary>
    public void Run()
    {
        while (!Engine.QuitRequested)
        {
            RunFrame();
        }
    }

    /// <summary>One frame: window keys, the engine's frame with the real time since the last, the overlays, then the picture goes up.</summary>
    public void RunFrame()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("The window is not open");
        }

        ApplyFrameRate();
        LoadTimer.BeforeFrame(Engine.Scenes);
        HandleWindowKeys();
        FocusPause.Update(Devices.WindowFocused);
        LastFrameSeconds = (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();

        _font!.BeginFrame();
        Raylib.BeginDrawing();
        Engine.Tick(LastFrameSeconds);
        PrepareTexturesOfLoad();
        _interface!.Draw(Interface.DrawList, Raylib.GetScreenHeight());
        foreach (var overlay in _overlays)
        {
            overlay();
        }

        if (Input.PadFocus is { } focus)
        {
            DrawPadFocus(focus);
        }

        if (FocusPause.Paused)
        {
            DrawPaused();
        }

        if (_pendingScreenshot is not null)
        {
            // The interface is batched: put it on the screen before reading the screen back.
            Rlgl.DrawRenderBatchActive();
            SaveScreen(_pendingScreenshot);
            _pendingScreenshot = null;
        }

        Raylib.EndDrawing();
        _shownAFrame = true;
        LoadTimer.AfterFrame(Engine);

        if (Raylib.WindowShouldClose() && !_closeAnnounced)
        {
            _closeAnnounced = true;
            _sinceClose.Start();
            Engine.Log.Info("The window was closed");
            if (CloseRequested is { } close)
            {
                close();
            }
            else
            {
                Engine.RequestQuit();
            }
        }
        else if (_closeAnnounced && !Engine.QuitRequested && _sinceClose.Elapsed.TotalSeconds > CloseGraceSeconds)
        {
            // A closed window never hangs on a quit that does not come.
            Engine.Log.Warning("The game did not quit after its window closed; quitting now");
            Engine.RequestQuit();
        }
    }

    /// <summary>Saves the next frame's picture as a PNG at <paramref name="path"/>.</summary>
    public void ScreenshotNextFrame(string path) => _pendingScreenshot = path;

    /// <summary>Writes a screenshot into the screenshot folder and says where.</summary>
    public string Screenshot()
    {
        Directory.CreateDirectory(ScreenshotFolder);
        var path = Path.Combine(ScreenshotFolder, $"throk-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");
        ScreenshotNextFrame(path);
        return path;
    }

    public void ToggleFullScreen()
    {
        // A borderless window the size of the monitor switches fast and keeps other windows
        // reachable; macOS does better with its own full screen.
        if (OperatingSystem.IsMacOS())
        {
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>The middle of an active interface object of that name, in window pixels (y up), for hot keys.</summary>
    private System.Numerics.Vector2? FindButtonCentre(string name)
    {
        var rect = Engine.Scenes.Find(name)?.GetComponent<RectTransform>();
        return rect is null ? null : rect.ScreenRect.Center;
    }

    /// <summary>
    /// The button the pad moves to: among the shown, working buttons that a press at their
    /// centre reaches, the nearest whose centre lies within 60 degrees of the direction; with
    /// no point yet, the one highest on the left.
    /// </summary>
    private UiRect? FindNextButton(System.Numerics.Vector2? from, System.Numerics.Vector2 direction)
    {
        UiRect? best = null;
        var bestScore = float.MaxValue;
        foreach (var button in Engine.Scenes.FindComponents<Button>())
        {
            if (!button.IsInteractable() || button.GameObject.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var box = rect.ScreenRect;
            if (Interface.HitTest(box.Center)?.Control != button)
            {
                continue;
            }

            float score;
            if (from is not { } start)
            {
                score = box.Center.X - (box.Center.Y * 4f);
            }
            else
            {
                var offset = box.Center - start;
                var distance = offset.Length();
                if (distance < 1f || System.Numerics.Vector2.Dot(offset / distance, direction) < 0.5f)
                {
                    continue;
                }

                // Straight ahead beats nearer but off to the side.
                var across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
                score = distance + (across * 2f);
            }

            if (score < bestScore)
            {
                bestScore = score;
                best = box;
            }
        }

        return best;
    }

    private void DrawPadFocus(UiRect focus)
    {
        var height = Raylib.GetScreenHeight();
        var frame = new Rectangle(focus.X - 4f, focus.TopFromWindowTop(height) - 4f, focus.Width + 8f, focus.Height + 8f);
        Raylib.DrawRectangleLinesEx(frame, 3f, new Raylib_cs.Color(230, 200, 120, 255));
    }

    /// <summary>The view dims under one line, so a player who comes back sees why nothing moved.</summary>
    private void DrawPaused()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(0, 0, 0, 150));
        const string text = "PAUSED";
        var size = MathF.Max(24f, height / 14f);
        var font = _font!.At(size);
        var measured = Raylib.MeasureTextEx(font, text, size, _font.Spacing(size));
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2((width - measured.X) / 2f, (height - measured.Y) / 2f), size, _font.Spacing(size), new Raylib_cs.Color(217, 208, 190, 255));
    }

    private void SaveScreen(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (Raylib.ExportImage(image, path))
            {
                Engine.Log.Info($"Screenshot saved to {path}");
            }
            else
            {
                Engine.Log.Warning($"Could not save the screenshot to {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// raylib takes a screenshot of its own on F12, "screenshotNNN.png" in the folder the game
    /// was started from (the repository's root, a player's home), beside the game's own in the
    /// data folder. It writes into the folder its working-directory text names, a buffer it fills
    /// again each time it is asked: filled while in a folder that is removed at once, it names a
    /// folder that is not there, and raylib's copy cannot be written.
    /// </summary>
    private unsafe void StopRaylibScreenshots()
    {
        var startedIn = Environment.CurrentDirectory;
        var gone = Directory.CreateTempSubdirectory("throk-no-raylib-screenshots-");
        try
        {
            Environment.CurrentDirectory = gone.FullName;
            _ = Raylib.GetWorkingDirectory();
        }
        finally
        {
            Environment.CurrentDirectory = startedIn;
            gone.Delete();
        }
    }

    private void HandleWindowKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            ToggleFullScreen();
        }

        if (Input.Keys.IsPressed(DesktopControl.Screenshot, Devices) && Input.CaptureNext is null)
        {
            Screenshot();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F9))
        {
            Input.Mode = Input.Mode == ControlMode.Touch ? ControlMode.KeyboardMouse : ControlMode.Touch;
            Engine.Log.Info($"Controls: {(Input.Mode == ControlMode.Touch ? "touch (the mouse is one finger)" : "keyboard and mouse")}");
        }
    }

    private void ApplyFrameRate()
    {
        if (Graphics.TargetFrameRate != _appliedFrameRate)
        {
            _appliedFrameRate = Graphics.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, _appliedFrameRate));
        }

        if (Graphics.VSync != _appliedVSync)
        {
            _appliedVSync = Graphics.VSync;
            if (Graphics.VSync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (_renderer is null)
        {
            return;
        }

        Detach();
        Raylib.CloseWindow();
    }

    /// <summary>Stops drawing this engine and frees what it put on the graphics card, leaving the window open for another host.</summary>
    public void Detach()
    {
        if (_renderer is null)
        {
            return;
        }

        Graphics.Backend = null;
        if (ReferenceEquals(Engine.InputSource, Input))
        {
            Engine.InputSource = null;
        }

        _renderer.Dispose();
        _renderer = null;
        Interface.TextMeasurer = new ApproximateTextMeasurer();
        _pictures?.Dispose();
        _font?.Dispose();
        _pictures = null;
        _font = null;
        _interface = null;
    }
}
