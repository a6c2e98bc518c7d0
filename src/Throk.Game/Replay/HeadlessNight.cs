using Throk.Engine.Content;
using Throk.Engine.Device;
using Throk.Engine.Hosting;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;

namespace Throk.Game.Replay;

/// <summary>
/// A night of the real game, headless, begun as a player begins one: the menu's play and new
/// game (or continue) buttons, the loading screen, its continue button. Its recorder is on
/// from the first frame, so the night is recorded from the moment play starts: a tool or a
/// test plays it through <see cref="Input"/> (touches and keys, as a player gives them) and
/// takes <see cref="Record"/>. <see cref="Replay"/> begins the night of a record the same way
/// and plays its frames back.
/// </summary>
public sealed class HeadlessNight : IDisposable
{
    private const float StartLimitSeconds = 40f;
    private readonly string? _ownFolder;

    private HeadlessNight(HeadlessHost host, RunRecorder recorder, string? ownFolder)
    {
        Host = host;
        Recorder = recorder;
        _ownFolder = ownFolder;
    }

    /// <summary>Removes the data folder the night made for itself (none is removed that was given).</summary>
    public void Dispose()
    {
        if (_ownFolder is not null && Directory.Exists(_ownFolder))
        {
            try
            {
                Directory.Delete(_ownFolder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Host.Engine.Log.Warning($"Could not remove the night's data folder {_ownFolder}: {ex.Message}");
            }
        }
    }

    public HeadlessHost Host { get; }

    public RunRecorder Recorder { get; }

    /// <summary>Where the touches and keys of the night go: the recorder sees them as the frame reads them.</summary>
    public ScriptedInput Input => Host.Input;

    public GameManager Manager => Host.Get("GameManager").GetComponent<GameManager>()!;

    /// <summary>The night as recorded so far.</summary>
    public RunRecord Record => Recorder.Record ?? throw new InvalidOperationException("The night has not begun");

    /// <summary>A new night on a seed and a difficulty, with a profile that has accepted the terms unless one is given.</summary>
    /// <param name="fixedFrames">Every frame takes <paramref name="frameSeconds"/>; without it the record keeps each frame's own time, as the desktop's does (change <see cref="HeadlessHost.FrameSeconds"/> as the night goes).</param>
    /// <param name="beforeNight">Runs just before the continue button is pressed, as the level waits behind the loading screen (a desktop setting put to the cameras, say).</param>
    /// <param name="library">The game's content (read once for the process unless given).</param>
    public static HeadlessNight BeginNew(int seed, int difficulty, RunCheats cheats = RunCheats.None, float frameSeconds = 1f / 60f, byte[]? profile = null, string? dataFolder = null, bool fixedFrames = true, Action<HeadlessHost>? beforeNight = null, ContentLibrary? library = null)
    {
        if (seed is < 0 or >= GameManager.NewGameSeeds)
        {
            throw new ArgumentOutOfRangeException(nameof(seed), seed, $"A night's seed is 0 to {GameManager.NewGameSeeds - 1}");
        }

        if (difficulty is < 0 or > 3)
        {
            throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "The difficulty is 0 (easy) to 3 (exploration)");
        }

        if (difficulty == 3)
        {
            // The menu has no fourth difficulty: exploration is its cheat.
            cheats |= RunCheats.Exploration;
        }

        profile ??= RecordWriter.Write(IAppData.Schema, new IAppData { accepted = true });
        return Begin(seed, difficulty, cheats, profile, savedGame: null, frameSeconds, fixedFrames ? frameSeconds : 0f, dataFolder, replay: null, screen: null, beforeNight, library);
    }

    /// <summary>Continues the saved game of <paramref name="savedGame"/> (a saved-game file's bytes) through the menu's continue button.</summary>
    public static HeadlessNight BeginContinued(byte[] savedGame, float frameSeconds = 1f / 60f, byte[]? profile = null, string? dataFolder = null)
    {
        if (RecordReader.Read(savedGame, PlayerData.Schema).Record is not PlayerData saved)
        {
            throw new ArgumentException("Those bytes are not a saved game", nameof(savedGame));
        }

        profile ??= RecordWriter.Write(IAppData.Schema, new IAppData { accepted = true });
        var cheats = (saved.exploration ? RunCheats.Exploration : 0) | (saved.invincible ? RunCheats.Invincible : 0) | (saved.runFaster ? RunCheats.RunFaster : 0)
            | (saved.emfUnlimited ? RunCheats.EmfUnlimited : 0) | (saved.noClip ? RunCheats.NoClip : 0);
        return Begin(saved.seed, saved.difficulty, cheats, profile, savedGame, frameSeconds, frameSeconds, dataFolder, replay: null, screen: null, beforeNight: null, library: null);
    }

    /// <summary>Begins the night of a record and puts its clock back; <see cref="PlayBack"/> then plays its frames.</summary>
    public static HeadlessNight Replay(RunRecord record, string? dataFolder = null)
    {
        var start = record.Start;
        var frameSeconds = start.FixedFrameSeconds > 0f ? start.FixedFrameSeconds : 1f / 60f;
        var screen = record.Frames.Count > 0 ? (record.Frames[0].ScreenWidth, record.Frames[0].ScreenHeight) : ((int, int)?)null;
        return Begin(start.Seed, start.Difficulty, start.Cheats, WithTermsAccepted(start.Profile), start.SavedGame, frameSeconds, start.FixedFrameSeconds, dataFolder, start, screen, beforeNight: null, library: null);
    }

    /// <summary>Plays a record's frames, each with its own frame time and time scale; <paramref name="afterFrame"/> sees each.</summary>
    public void PlayBack(RunRecord record, Action<int>? afterFrame = null)
    {
        var playback = new InputPlayback(record.Frames);
        var tap = Recorder.Tap!;
        tap.Inner = playback;
        Host.ExceptionsFailSteps = false;
        var frame = 0;
        while (!playback.Finished && Recorder.Recording)
        {
            var next = playback.Next;
            Host.FrameSeconds = next.DeltaSeconds;
            Host.Engine.Time.TimeScale = next.TimeScale;
            Host.Step();
            afterFrame?.Invoke(++frame);
        }

        tap.Inner = Input;
    }

    private static HeadlessNight Begin(int seed, int difficulty, RunCheats cheats, byte[] profile, byte[]? savedGame, float frameSeconds, float recordedFrameSeconds, string? dataFolder, RunStart? replay, (int Width, int Height)? screen, Action<HeadlessHost>? beforeNight, ContentLibrary? library)
    {
        var device = new HeadlessDevice(dataFolder);
        var host = new HeadlessHost(device, frameSeconds);
        if (screen is { } size)
        {
            host.Input.ScreenWidth = size.Width;
            host.Input.ScreenHeight = size.Height;
        }

        // As the desktop program starts: the physics is there before any level loads.
        _ = host.Engine.GetSystem<PhysicsWorld>();
        (library ?? GameContent.Shared).Install(host.Engine);
        var saves = host.Engine.GetSystem<SaveSystem>();
        WriteFile(saves.ProfilePath, profile);
        if (savedGame is not null)
        {
            WriteFile(saves.SavePath, savedGame);
        }

        var recorder = RunRecorder.Attach(host.Engine);
        recorder.FixedFrameSeconds = recordedFrameSeconds;
        recorder.ReplayFrom = replay;
        var night = new HeadlessNight(host, recorder, dataFolder is null ? device.DataFolder : null);
        host.LoadScene(GameManager.MenuScene);
        host.Step();

        if (savedGame is null)
        {
            // As a player chooses a new night: the cheats on the help panel's toggles, the
            // difficulty on the play panel (exploration's cheat is its own), and the seed is the
            // chosen one (the new game button still draws one, as the menu's generator expects).
            night.ChooseCheats(cheats);
            night.Press("PlayButton");
            if (difficulty < 3)
            {
                night.Press(difficulty switch { 0 => "EasyButton", 1 => "MediumButton", _ => "HardButton" });
            }

            host.Engine.GetSystem<ChosenNight>().Seed = seed;
            night.Press("NewGameButton");
        }
        else
        {
            // A continued night brings its difficulty and cheats in its saved game.
            night.Press("PlayButton");
            night.Press("LoadGameButton");
        }

        host.StepUntil("the menu to bring up the loading screen", StartLimitSeconds, () => host.Find("LoadingBar") is not null);
        host.StepUntil(
            $"the \"{GameManager.GameScene}\" scene to load and offer its continue button",
            StartLimitSeconds,
            () => host.ActiveScene.Name == GameManager.GameScene && host.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true);
        beforeNight?.Invoke(host);

        // No frame runs after the press: the next one is the night's first, the recording's or the replay's.
        if (host.Press("ContinueButton") is null)
        {
            throw new InvalidOperationException("Nothing took the click on \"ContinueButton\"");
        }

        if (!recorder.Recording)
        {
            throw new InvalidOperationException("The continue button was pressed, but the night did not begin");
        }

        return night;
    }

    /// <summary>
    /// The recorded profile, its terms accepted: a night is played past them, and the headless
    /// menu must not wait behind their panel. Nothing else of the profile changes.
    /// </summary>
    private static byte[] WithTermsAccepted(byte[] profile)
    {
        if (RecordReader.Read(profile, IAppData.Schema).Record is IAppData data && !data.accepted)
        {
            data.accepted = true;
            return RecordWriter.Write(IAppData.Schema, data);
        }

        return profile;
    }

    /// <summary>The help panel's toggle of every cheat the night has; none opens the panel.</summary>
    private void ChooseCheats(RunCheats cheats)
    {
        if (cheats == RunCheats.None)
        {
            return;
        }

        Press("HelpButton");
        foreach (var (cheat, toggle) in CheatToggles)
        {
            if (cheats.HasFlag(cheat))
            {
                Press(toggle);
            }
        }
    }

    private static readonly (RunCheats Cheat, string Toggle)[] CheatToggles =
    [
        (RunCheats.Exploration, "CheatExploration"),
        (RunCheats.Invincible, "CheatInvincible"),
        (RunCheats.RunFaster, "CheatRunFaster"),
        (RunCheats.EmfUnlimited, "CheatEmfUnlimited"),
        (RunCheats.NoClip, "CheatNoClip"),
    ];

    private void Press(string button)
    {
        if (Host.Press(button) is null)
        {
            throw new InvalidOperationException($"Nothing took the click on \"{button}\"");
        }

        Host.Step();
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        if (bytes.Length > 0)
        {
            AtomicFile.Write(path, bytes);
        }
    }
}
