/*
 * Plays one night after another in a headless host until a given game time has passed, and gathers
 * the outcome in a SoakReport. Run sets up the host with a temporary folder, loads the menu, then
 * repeats PlayOneGame and samples memory between games. PlayOneGame starts from the menu, begins
 * or continues a night, fills it with random moments and heads back to the menu through an ending
 * or a checked save. Failed expectations, exceptions thrown by a step and exceptions in the log
 * all go into the one report, so trouble is counted and play goes on.
 */
using System.Diagnostics;
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.UI;

namespace Throk.TestSupport.Soak;

/// <summary>What a soak found: exceptions, saved games read back equal, and memory at each sample.</summary>
public sealed class SoakReport
{
    /// <summary>
    /// Counts logged exceptions, those that escape a step, and the soak's own failed expectations,
    /// which are written as "soak: ...".
    /// </summary>
    public int Exceptions { get; set; }

    /// <summary>
    /// Holds the first ten texts at most, while Exceptions goes on counting.
    /// </summary>
    public List<string> FirstExceptions { get; } = [];

    /// <summary>
    /// Raised before the save is read back, so an unreadable save leaves this ahead of
    /// SavesVerified.
    /// </summary>
    public int Saves { get; set; }

    public int SavesVerified { get; set; }

    /// <summary>
    /// One entry per bad save with its problems joined, plus one per continued night that differs
    /// from its save.
    /// </summary>
    public List<string> SaveMismatches { get; } = [];

    public int Games { get; set; }

    /// <summary>
    /// Only the deaths the soak brings about itself by calling Die; those the game causes are not
    /// counted here.
    /// </summary>
    public int Deaths { get; set; }

    /// <summary>Game seconds, managed heap bytes and resident bytes, sampled as the soak goes.</summary>
    public List<(float GameSeconds, long Heap, long Resident)> Memory { get; } = [];

    /// <summary>
    /// Set when Run ends. Growth measures its last window back from this, so read Growth after the
    /// run.
    /// </summary>
    public float GameSeconds { get; set; }

    /// <summary>How much the average of the last <paramref name="window"/> seconds' samples exceeds the first's, in percent.</summary>
    public double Growth(Func<(float GameSeconds, long Heap, long Resident), long> of, float window)
    {
        // With a window of 600, a first sample at 100 s and an end at 3600 s, this averages the
        // samples up to 700 s and the next line those from 3000 s on; 200 MB against 210 MB gives
        // 5. With no samples the filter never runs, so Memory[0] is not touched and the result is
        // 0. In a run shorter than two windows the groups can overlap.
        var first = Memory.Where(m => m.GameSeconds <= Memory[0].GameSeconds + window).Select(of).DefaultIfEmpty(0).Average();
        var last = Memory.Where(m => m.GameSeconds >= GameSeconds - window).Select(of).DefaultIfEmpty(0).Average();
        return first <= 0 ? 0 : (last - first) * 100.0 / first;
    }
}

/// <summary>
/// Plays the real game headless with seeded random play, through the player's own path:
/// the menu's buttons, the joystick and look fingers, taps on what is in reach, the in-game
/// buttons, the back key's leave panel and Continue, deaths and revives, settings changes.
/// Every saved game is read back and compared with the game it was written from.
/// </summary>
public sealed class SoakPlay(ContentLibrary library, int difficulty, int seed)
{
    private static readonly string[] Panels = ["InventoryButton", "HintButton", "MapButton", "LightButton"];

    /// <summary>
    /// Every random choice of the soak draws from this one generator, so adding or moving a draw
    /// changes all the play after it for the same seed.
    /// </summary>
    private readonly Random _random = new(seed);
    private HeadlessHost _host = null!;
    private SoakReport _report = null!;

    /// <summary>
    /// Starts a new report and host but not a new generator: a second Run on the same object goes
    /// on from where the first left the random sequence.
    /// </summary>
    public SoakReport Run(float gameSeconds, float sampleEverySeconds = 60f)
    {
        _report = new SoakReport();
        // A folder name of its own keeps soaks that run side by side from sharing files.
        var folder = Path.Combine(Path.GetTempPath(), "throk-soak", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new HeadlessDevice(folder), frameSeconds: 1f / 50f) { ExceptionsFailSteps = false };
        _host.Engine.Log.RemoveSink(_host.Log); // a soak's log would grow without end
        _host.Engine.Log.AddSink(new ExceptionCounter(_report));
        library.Install(_host.Engine);
        // The profile has to be in place before the menu scene loads.
        _host.Engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
        _host.LoadScene(GameManager.MenuScene);
        Step(1);

        var nextSample = 0f;
        try
        {
            while (_host.Engine.Time.Now < gameSeconds)
            {
                PlayOneGame(gameSeconds);
                // Checked only between games, so the interval is a minimum: with 60 seconds asked
                // for, a night of 150 seconds puts the next sample after that night. The first
                // sample comes after the first game, not at the start.
                if (_host.Engine.Time.Now >= nextSample)
                {
                    Sample();
                    nextSample = _host.Engine.Time.Now + sampleEverySeconds;
                }
            }

            // A closing sample at the final time, so the last window of Growth has at least one.
            Sample();
        }
        finally
        {
            _report.GameSeconds = _host.Engine.Time.Now;
            // A folder that is missing or still in use raises an IOException, which must not spoil
            // a finished soak.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return _report;
    }

    private void Sample()
    {
        // Collects first, so that the figure shows what is still held and not garbage waiting to
        // be freed. The resident size below is that of the whole process.
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        _report.Memory.Add((_host.Engine.Time.Now, heap, process.WorkingSet64));
    }

    /// <summary>
    /// Looked up on each use, as are Ui and Saves, so that a scene change does not leave the soak
    /// with an object of the scene before.
    /// </summary>
    private GameManager Manager => _host.Get("GameManager").GetComponent<GameManager>()!;

    private UImanager Ui => _host.Get("Canvas").GetComponent<UImanager>()!;

    private SaveSystem Saves => _host.Engine.GetSystem<SaveSystem>();

    /// <summary>From the menu into a night (new or continued), played for a while, then back to the menu.</summary>
    private void PlayOneGame(float until)
    {
        Press("PlayButton");
        // With a save present, about six nights in ten continue it; without one no number is
        // drawn.
        var continuing = Saves.CheckSave() && _random.NextDouble() < 0.6;
        // Read before the button is pressed, to have the saved state to compare the loaded night
        // with.
        PlayerData? saved = continuing ? Saves.LoadPlayer() : null;
        if (!continuing)
        {
            // Only a new night takes the soak's difficulty; a continued one must keep the
            // difficulty of its save.
            Ui.SetDifficulty(difficulty);
            Manager.SetDifficulty(difficulty);
        }

        Press(continuing ? "LoadGameButton" : "NewGameButton");
        // The night counts as loaded once the game scene is active and its continue button can be
        // pressed; a missing button counts as not ready. On a timeout the menu is loaded again,
        // because the next game starts by pressing the menu's buttons.
        if (!_host.TryStepUntil(40f, () => _host.ActiveScene.Name == GameManager.GameScene && _host.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true))
        {
            Fail($"the night did not load (continuing: {continuing})");
            _host.LoadScene(GameManager.MenuScene);
            Step(1);
            return;
        }

        _report.Games++;
        var manager = Manager;
        if (saved is not null)
        {
            CheckContinued(saved, manager);
        }

        Press("ContinueButton");
        // Between 30 and 180 game seconds: a draw of 0.5 gives 105.
        var stretchEnds = _host.Engine.Time.Now + 30f + ((float)_random.NextDouble() * 150f);
        while (_host.Engine.Time.Now < stretchEnds && _host.Engine.Time.Now < until && _host.ActiveScene.Name == GameManager.GameScene)
        {
            if (manager.gotAnEnd || manager.won)
            {
                // False means the night is over, so there is no save to check; true means a
                // revive, and the stretch goes on.
                if (!AfterAnEnding(manager))
                {
                    return;
                }

                continue;
            }

            PlayAMoment(manager);
        }

        if (_host.ActiveScene.Name == GameManager.GameScene)
        {
            LeaveAndCheckTheSave(manager);
        }
    }

    /// <summary>One random thing a player does, then a little time.</summary>
    private void PlayAMoment(GameManager manager)
    {
        // Out of ten draws, three walk, two look, and tap, panel and quality get one each. Case 8
        // kills in 15% of its draws, about 1.5% of moments; when its condition fails it falls to
        // the default, which idles.
        switch (_random.Next(10))
        {
            case 0 or 1 or 2:
                Walk();
                break;
            case 3 or 4:
                Look();
                break;
            case 5:
                Tap();
                break;
            case 6:
                var panel = Panels[_random.Next(Panels.Length)];
                // The same button opens the panel and is pressed again to close it, but only if
                // the first press was taken.
                if (TryPress(panel))
                {
                    Step(_random.Next(10, 60));
                    TryPress(panel);
                }

                break;
            case 7:
                Ui.PresetQualitySet(_random.Next(4));
                break;
            case 8 when _random.NextDouble() < 0.15 && !manager.killed:
                manager.Die();
                _report.Deaths++;
                break;
            default:
                Step(_random.Next(10, 50));
                break;
        }

        Step(5);
    }

    /// <summary>A death screen or a win: revive and play on, or go to the menu.</summary>
    private bool AfterAnEnding(GameManager manager)
    {
        // 50 frames are one game second at the host's 1/50 step, time for the end screen to come
        // up.
        Step(50);
        // A win is never revived. After a death the chance is 60%, and only where the revive
        // button is there to take the press.
        if (manager.gotAnEnd && !manager.won && _random.NextDouble() < 0.6 && TryPress("ReviveButton"))
        {
            Step(100);
            TryPress("ContinueAdButton");
            Step(5);
            return true;
        }

        TryPress("DeathMenuButton");
        // When the button did not lead to the menu, the interface's own method is called, so that
        // the next game can start from there.
        if (_host.ActiveScene.Name != GameManager.MenuScene)
        {
            Ui.MenuButton("killed");
        }

        Step(3);
        // A night that has ended must not be left to continue.
        if (Saves.CheckSave())
        {
            Fail("the saved game is still there after an ending");
        }

        return false;
    }

    private void LeaveAndCheckTheSave(GameManager manager)
    {
        // The expected values are taken before leaving, and the flags copied, so that the
        // comparison does not depend on the manager once the scene has changed.
        var found = manager.objectsFound.ToArray();
        var (night, level) = (manager.seed, manager.difficulty);
        var body = manager.player!.Transform.Position;

        // The back key opens the leave panel; its leave button saves and goes to the menu.
        _host.Input.BackKeyNextFrame = true;
        Step(2);
        if (!TryPress("LeaveButton"))
        {
            Ui.MenuButton("alive");
        }

        Step(3);
        _report.Saves++;
        var record = Saves.LoadPlayer();
        if (record is null)
        {
            Fail("the saved game could not be read back");
            return;
        }

        var problems = new List<string>();
        if (record.seed != night || record.difficulty != level)
        {
            problems.Add($"seed {record.seed} difficulty {record.difficulty}, not {night} {level}");
        }

        if (!record.objectFoundPreviousGame.SequenceEqual(found))
        {
            problems.Add("the found flags differ");
        }

        // The body may still move in the frames between noting its position and saving, so up to
        // half a unit is allowed: 0.2 passes, 0.6 does not.
        if (Vector3.Distance(new Vector3(record.position[0], record.position[1], record.position[2]), body) > 0.5f)
        {
            problems.Add($"the player was at {body}, the save says ({string.Join(", ", record.position)})");
        }

        // Covers the members not compared above: one the reader dropped or altered would change
        // the bytes.
        if (!RecordWriter.Write(PlayerData.Schema, record).AsSpan().SequenceEqual(File.ReadAllBytes(Saves.SavePath)))
        {
            problems.Add("the record read back does not write the same bytes");
        }

        if (problems.Count == 0)
        {
            _report.SavesVerified++;
        }
        else
        {
            _report.SaveMismatches.Add(string.Join("; ", problems));
        }
    }

    /// <summary>A continued night is the saved one: its seed, difficulty and found objects.</summary>
    private void CheckContinued(PlayerData saved, GameManager manager)
    {
        // Looks only for finds that were lost; extra ones pass. Saved flags true, false, true
        // against true, true, false report row 2. The shorter length bounds the rows.
        var lost = Enumerable.Range(0, Math.Min(saved.objectFoundPreviousGame.Length, manager.objectsFound.Count))
            .Where(i => saved.objectFoundPreviousGame[i] && !manager.objectsFound[i]).ToList();
        if (manager.seed != saved.seed || manager.difficulty != saved.difficulty || lost.Count > 0)
        {
            _report.SaveMismatches.Add($"continued night: seed {manager.seed}/{saved.seed}, difficulty {manager.difficulty}/{saved.difficulty}, found rows lost: {string.Join(",", lost)}");
        }
    }

    private void Walk()
    {
        var centre = new Vector2(400f, 300f);
        // The push is 60 to 160 along y and up to 150 either way along x, so the stick is never
        // left at its centre.
        var push = new Vector2(((float)_random.NextDouble() * 300f) - 150f, 60f + ((float)_random.NextDouble() * 100f));
        Touch(1, TouchPhase.Began, centre, default);
        Step(1);
        for (var i = _random.Next(20, 150); i > 0; i--)
        {
            Touch(1, TouchPhase.Moved, centre + push, default);
            Step(1);
        }

        // The finger has to be lifted, or it would still be down when the next moment begins.
        Touch(1, TouchPhase.Ended, centre + push, default);
        Step(1);
    }

    private void Look()
    {
        var at = new Vector2(1400f, 500f);
        // The position stays fixed while looking; the turn is carried by the delta alone, sent
        // again each frame.
        var move = new Vector2(((float)_random.NextDouble() * 40f) - 20f, ((float)_random.NextDouble() * 10f) - 5f);
        Touch(2, TouchPhase.Began, at, default);
        Step(1);
        for (var i = _random.Next(5, 40); i > 0; i--)
        {
            Touch(2, TouchPhase.Moved, at, move);
            Step(1);
        }

        Touch(2, TouchPhase.Ended, at, default);
        Step(1);
    }

    private void Tap()
    {
        // The look ray runs every fourth frame; a short tap takes what it found in reach.
        var spot = new Vector2(1500f, 500f);
        // Held for five frames, one more than the ray's interval, so at least one ray falls within
        // the tap.
        Touch(2, TouchPhase.Began, spot, default);
        Step(5);
        Touch(2, TouchPhase.Ended, spot, default);
        Step(1);
    }

    private void Touch(int finger, TouchPhase phase, Vector2 position, Vector2 delta) =>
        _host.Input.AddTouch(new Touch(finger, phase, position, delta));

    /// <summary>Presses the widget when it is on screen; false when it is not, or nothing took the click.</summary>
    private bool TryPress(string name) => _host.Find(name) is not null && _host.Press(name) is not null;

    /// <summary>
    /// A press that nothing takes is counted as a failure but does not stop the soak; TryPress is
    /// for buttons that may rightly be absent.
    /// </summary>
    private void Press(string name)
    {
        if (!TryPress(name))
        {
            Fail($"nothing took the click on \"{name}\" in {_host.ActiveScene.Name}");
        }

        Step(1);
    }

    private void Step(int frames)
    {
        // An exception that escapes the host is counted here, and the soak carries on with its
        // next action.
        try
        {
            _host.Step(frames);
        }
        catch (Exception ex)
        {
            Count(ex.ToString());
        }
    }

    private void Fail(string what) => Count("soak: " + what);

    private void Count(string what)
    {
        _report.Exceptions++;
        if (_report.FirstExceptions.Count < 10)
        {
            _report.FirstExceptions.Add(what);
        }
    }

    /// <summary>Counts the log's lines that carry an exception; keeps nothing else.</summary>
    private sealed class ExceptionCounter(SoakReport report) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Exception is not null)
            {
                report.Exceptions++;
                if (report.FirstExceptions.Count < 10)
                {
                    report.FirstExceptions.Add(entry.Message + ": " + entry.Exception);
                }
            }
        }
    }
}
