using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;

namespace Throk.Game.Replay;

/// <summary>
/// Records the night being played: it taps the frame's input step (<see cref="InputTap"/>),
/// and when the loading screen's continue button starts play it notes where the night
/// begins (<see cref="RunStart"/>), then keeps every frame's input and a state digest every
/// <see cref="DigestEvery"/> frames, until the game scene goes. A replay sets
/// <see cref="ReplayFrom"/> first: at the same moment the clock and the random generator are
/// put back to the recorded ones, and the night is recorded again, so its digests can be
/// held against the recording's.
/// <para>
/// With <see cref="MaximumSeconds"/> set (the desktop: 30 minutes) memory stays bounded. A
/// night that short is kept whole, and its replay is exact. A longer one is cut at restart
/// points every <see cref="RestartEverySeconds"/>: the record a save would write there, the
/// clock and the random state. The oldest stretches go once the rest cover the maximum, so
/// the record always begins at the night's start or at a restart point, and a replay from a
/// restart point continues the night from that record: close to what was played, not exact.
/// </para>
/// </summary>
public sealed class RunRecorder : EngineSystem
{
    public const int DigestEvery = 60;

    private readonly List<Stretch> _stretches = [];
    private StateDigest? _digest;
    private GameManager? _game;
    private long _nightFrames;

    public RunRecorder(EngineContext engine)
        : base(engine) => engine.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != GameManager.GameScene)
            {
                Recording = false;
            }
        };

    /// <summary>The input step's tap, once attached.</summary>
    public InputTap? Tap { get; private set; }

    /// <summary>A night is being recorded (from its continue button until the game scene goes).</summary>
    public bool Recording { get; private set; }

    /// <summary>The frame time every frame has when the game is played with a fixed one (headless); 0 on the desktop.</summary>
    public float FixedFrameSeconds { get; set; }

    /// <summary>The most seconds of play a record keeps, or null for the whole night.</summary>
    public float? MaximumSeconds { get; set; }

    /// <summary>How often a night longer than <see cref="MaximumSeconds"/> gets a restart point.</summary>
    public float RestartEverySeconds { get; set; } = 5f * 60f;

    /// <summary>Set by a replay: at the night's start the clock and the random generator are put back to these.</summary>
    public RunStart? ReplayFrom { get; set; }

    /// <summary>Told each time a digest is taken.</summary>
    public event Action<RunDigest>? Digested;

    /// <summary>Frames the record holds now.</summary>
    public int FrameCount => _stretches.Sum(s => s.Frames.Count);

    /// <summary>The night recorded so far (or last), from its start or its oldest kept restart point; null when no night has begun.</summary>
    public RunRecord? Record
    {
        get
        {
            if (_stretches.Count == 0)
            {
                return null;
            }

            var first = _stretches[0].FirstFrame;
            var frames = _stretches.SelectMany(s => s.Frames).ToArray();
            var digests = _stretches.SelectMany(s => s.Digests).Select(d => d with { Frame = d.Frame - first }).ToArray();
            return new RunRecord(_stretches[0].Start, frames, digests);
        }
    }

    /// <summary>The recorder of this game, tapping its input source (do it once the source is set).</summary>
    public static RunRecorder Attach(EngineContext engine)
    {
        var recorder = engine.GetSystem<RunRecorder>();
        if (engine.InputSource is InputTap tap)
        {
            recorder.Tap = tap;
        }
        else
        {
            recorder.Tap = new InputTap(engine.InputSource ?? new ScriptedInput());
            engine.InputSource = recorder.Tap;
        }

        recorder.Tap.Frame = recorder.OnFrame;
        return recorder;
    }

    /// <summary>Called by the game controller as the continue button starts play, before it reads the clock.</summary>
    public void NightStarts(GameManager game)
    {
        if (ReplayFrom is { } replay)
        {
            Engine.RestoreClock(replay.Clock);
            Engine.Random.State = replay.Random;
            Engine.GetSystem<UiSystem>().VirtualFingers.UnionWith(replay.VirtualFingers);
            if (replay.FieldOfView > 0f)
            {
                foreach (var camera in ViewCameras(game))
                {
                    camera.FieldOfView = replay.FieldOfView;
                }
            }
        }

        _game = game;
        _stretches.Clear();
        _nightFrames = 0;
        _stretches.Add(new Stretch(StartOf(game, game.newGame ? null : SavedGameBytes(), restartPoint: false, 0f), 0));
        _digest = new StateDigest(game);
        Recording = true;
    }

    public override void EndFrame()
    {
        if (!Recording || _nightFrames == 0)
        {
            return;
        }

        var stretch = _stretches[^1];
        if (_nightFrames % DigestEvery == 0 && _digest is not null && (stretch.Digests.Count == 0 || stretch.Digests[^1].Frame != _nightFrames))
        {
            var digest = new RunDigest(_nightFrames, _digest.Take());
            stretch.Digests.Add(digest);
            Digested?.Invoke(digest with { Frame = digest.Frame - _stretches[0].FirstFrame });
        }

        if (MaximumSeconds is { } maximum && stretch.Seconds >= RestartEverySeconds)
        {
            TakeRestartPoint(maximum);
        }
    }

    private void TakeRestartPoint(float maximum)
    {
        if (_game is null || _game.IsDestroyed || _game.RecordNow() is not { } snapshot)
        {
            return;
        }

        var before = (float)_stretches.Sum(s => s.Seconds) + _stretches[0].Start.NightSecondsBefore;
        _stretches.Add(new Stretch(StartOf(_game, RecordWriter.Write(PlayerData.Schema, snapshot), restartPoint: true, before), _nightFrames));
        while (_stretches.Count > 1 && _stretches.Sum(s => s.Seconds) > maximum)
        {
            _stretches.RemoveAt(0);
        }
    }

    private void OnFrame(InputFrame frame)
    {
        if (Recording)
        {
            _nightFrames++;
            var stretch = _stretches[^1];
            stretch.Frames.Add(frame);
            stretch.Seconds += frame.DeltaSeconds * frame.TimeScale;
        }
    }

    private RunStart StartOf(GameManager game, byte[]? savedGame, bool restartPoint, float before) => new()
    {
        GameVersion = GameVersion.Text,
        Seed = game.seed,
        Difficulty = game.difficulty,
        Cheats = CheatsOf(game),
        Profile = ProfileBytes(game),
        SavedGame = savedGame,
        Clock = Engine.CaptureClock(),
        Random = Engine.Random.State,
        FixedFrameSeconds = FixedFrameSeconds,
        FromRestartPoint = restartPoint,
        NightSecondsBefore = before,
        FieldOfView = game.playerCamera is { IsDestroyed: false } camera ? camera.FieldOfView : 0f,
        VirtualFingers = Engine.FindSystem<UiSystem>()?.VirtualFingers.Order().ToArray() ?? [],
    };

    /// <summary>The cameras of the player's view: the walking one, the x-ray one and the free flight's.</summary>
    private static IEnumerable<Camera> ViewCameras(GameManager game)
    {
        foreach (var camera in new[] { game.playerCamera, game.xRayCam?.GetComponent<Camera>(), game.noClipCam?.GetComponent<Camera>() })
        {
            if (camera is { IsDestroyed: false })
            {
                yield return camera;
            }
        }
    }

    public static RunCheats CheatsOf(GameManager game) =>
        (game.exploration ? RunCheats.Exploration : 0)
        | (game.invincible ? RunCheats.Invincible : 0)
        | (game.runFaster ? RunCheats.RunFaster : 0)
        | (game.emfUnlimited ? RunCheats.EmfUnlimited : 0)
        | (game.noClip ? RunCheats.NoClip : 0);

    /// <summary>The profile as the game holds it now (its file mirrors it, but may be unwritable).</summary>
    private byte[] ProfileBytes(GameManager game)
    {
        var app = game.Canvas?.GameObject.GetComponent<Profile.IAppManager>();
        var data = app is null ? Engine.GetSystem<SaveSystem>().LoadIApp() : app.ToRecord();
        return data is null ? [] : RecordWriter.Write(IAppData.Schema, data);
    }

    private byte[] SavedGameBytes()
    {
        var saved = Engine.GetSystem<SaveSystem>().LoadPlayer();
        return saved is null ? [] : RecordWriter.Write(PlayerData.Schema, saved);
    }

    /// <summary>The frames from one start (the night's or a restart point's) to the next.</summary>
    private sealed class Stretch(RunStart start, long firstFrame)
    {
        public RunStart Start { get; } = start;

        /// <summary>Frames of the night before this stretch.</summary>
        public long FirstFrame { get; } = firstFrame;

        public List<InputFrame> Frames { get; } = [];

        public List<RunDigest> Digests { get; } = [];

        public double Seconds { get; set; }
    }
}
