using System.Numerics;
using Throk.Desktop;
using Throk.Desktop.Audio;
using Throk.Engine.Audio;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Monster;
using Throk.Game.Persistence;
using Throk.Game.Player;

namespace Throk.LevelTour;

/// <summary>One sight of the tour: where the feet stand, where the eye looks, whether the lamp is on.</summary>
public sealed record TourStop(string Name, Vector3 Feet, float Yaw, float Pitch, bool Lamp);

/// <summary>
/// The level in a 1280 x 720 window, started as a player starts a game, with the monster
/// held still and the player's body moved by hand: for photographing the level and measuring
/// what it costs to draw (the tour program, the look benchmark).
/// </summary>
public sealed class LevelTour : IDisposable
{
    /// <summary>The fixed route through every area.</summary>
    public static readonly TourStop[] Route =
    [
        new("01-cell", new(-104, 3.52f, 84.4f), 180, 5, false),
        new("02-tier", new(-96, 3.52f, 80), 120, 10, true),
        new("03-block-stairs", new(-88.5f, 0.02f, 66), 0, -12, true),
        new("04-guard-room", new(-99, 0.02f, 70.5f), 170, 15, true),
        new("05-yard", new(-90, 0.02f, 58), 180, 0, true),
        new("06-forest", new(-60, 0, 30), 140, 0, false),
        new("07-museum-hall", new(12, 0.02f, -13), 330, 0, false),
        new("08-museum-gallery", new(10, 3.52f, 12), 250, 15, true),
        new("09-cage", new(-7, 0.02f, 0), 0, 5, true),
        new("10-bunker-stairs", new(0, 0.02f, -4), 180, 25, true),
        new("11-bunker-hall", new(-4, -3.5f, -18), 200, 0, true),
        new("12-lab", new(-6, -3.5f, -28), 200, 10, true),
        new("13-nuke-room", new(8, -3.5f, -28), 150, 0, true),
        new("14-silo", new(28.5f, -3.5f, -1.8f), 25, -25, false),
        new("15-truck", new(30, 0, -12), 0, 0, true),
        new("16-hotel-lobby", new(78, 0.02f, -5), 60, 0, false),
        new("17-hotel-floor", new(85, 3.52f, 5), 90, 0, true),
        new("18-library", new(100, 0.02f, 12), 90, 0, true),
        new("19-airport-fence", new(0, 0, -62), 180, 0, true),
        new("20-runway", new(2, 0.02f, -92), 40, 0, false),
        new("21-hangar", new(-8, 0.02f, -90), 250, 10, true),
        new("22-tower", new(26, 3.52f, -90), 180, 0, false),
        new("23-harbour", new(-140, 0.02f, -24), 270, 5, false),
        new("24-pier", new(-158, 0.02f, -24), 200, 5, true),
        new("25-cliff", new(90, 0, 140), 0, 10, false),
        new("26-cable-car", new(60, 0, 112), 0, 0, true),
    ];

    private readonly RaylibAudioOutput? _audio;
    private readonly GameObject _player;
    private readonly Transform _camera;
    private readonly PlayerController _controller;
    private readonly Rigidbody _body;

    /// <summary>Opens the window at the quality level and starts a new game from the menu, as a player does.</summary>
    public LevelTour(int quality)
    {
        var engine = new EngineContext(new HeadlessDevice(Path.Combine(Path.GetTempPath(), "throk-tour")));
        engine.Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        Host = new DesktopHost(engine);
        Host.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Throk level tour" });
        var library = ContentLibrary.Load(ContentFolder.Find(), [typeof(GameManager).Assembly, typeof(DesktopHost).Assembly]);
        library.Install(engine);
        // Sound as in the game, with every clip made before the walk, as the game has them by the
        // time a player has clicked through the menu.
        _audio = RaylibAudioOutput.Attach(engine, library);
        library.Assets.Find<AudioClipCatalog>()?.SynthesizeAll();
        Host.Graphics.QualityLevel = quality;
        Host.Graphics.TargetFrameRate = 0;

        // As a player starts a game: the menu, a new game behind the loading screen, continue.
        engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
        engine.Scenes.LoadScene("Main Menu");
        Host.RunFrame();
        Host.RunFrame();
        Press("PlayButton");
        Press("NewGameButton");
        while (engine.Scenes.Find("ContinueButton")?.GetComponent<Button>()?.Interactable != true || engine.Scenes.ActiveScene.Name != "Game")
        {
            Host.RunFrame();
        }

        Press("ContinueButton");
        // The game caps itself at 60 frames a second; the tour measures what a frame really costs.
        Host.Graphics.TargetFrameRate = 0;
        Host.Graphics.VSync = false;

        // The monster keeps still: the tour is for looking at the level.
        engine.Scenes.Find("NavMeshControl")!.GetComponent<ThrokController>()!.Enabled = false;
        engine.Scenes.Find("Throk")!.GetComponent<NavMeshAgent>()!.Enabled = false;

        _player = engine.Scenes.Find("Player") ?? throw new InvalidOperationException("No \"Player\" in the level");
        _body = _player.GetComponent<Rigidbody>()!;
        _body.IsKinematic = true;
        _controller = _player.GetComponent<PlayerController>()!;
        _camera = _player.Transform.Find("Main Camera")!;
    }

    public DesktopHost Host { get; }

    /// <summary>The sound device's output, as the game has it.</summary>
    public RaylibAudioOutput? Audio => _audio;

    public EngineContext Engine => Host.Engine;

    /// <summary>Where the player's body is.</summary>
    public Vector3 PlayerPosition => _player.Transform.Position;

    /// <summary>Puts the player a fraction <paramref name="t"/> of the way from one stop to the next (angles the short way round).</summary>
    public void PlaceBetween(TourStop from, TourStop to, float t)
    {
        // Held by hand every frame: the game may hand the body back to physics (a lift, the
        // end of the opening shot), and a free body would fall through the floors it floats by.
        _body.IsKinematic = true;
        var feet = Vector3.Lerp(from.Feet, to.Feet, t);
        _player.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        _player.Transform.Rotation = Rotations.FromEuler(0, Lerp(from.Yaw, to.Yaw, t), 0);
        _camera.LocalRotation = Rotations.FromEuler(Lerp(from.Pitch, to.Pitch, t), 0, 0);
    }

    /// <summary>Keeps the player at a stop.</summary>
    public void Hold(TourStop stop) => PlaceBetween(stop, stop, 1f);

    /// <summary>Turns the lamp on or off, as the player's light button does.</summary>
    public void SetLamp(bool on)
    {
        if (_controller.lightOn != on)
        {
            _controller.SwitchLight(false);
        }
    }

    /// <summary>What a click on the button does, then a frame.</summary>
    private void Press(string button)
    {
        var control = Engine.Scenes.Find(button)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button \"{button}\" is shown");
        control.OnClick.Invoke();
        Host.RunFrame();
    }

    private static float Lerp(float a, float b, float t)
    {
        var delta = ((b - a + 540f) % 360f) - 180f;
        return a + (delta * t);
    }

    public void Dispose()
    {
        _audio?.Dispose();
        Host.Dispose();
    }
}
