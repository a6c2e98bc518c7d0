using System.Collections;
using System.Numerics;
using Throk.Engine.Ads;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.Player;
using Throk.Game.Profile;
using Throk.Game.Replay;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// The scene flow: the menu's two ways into a game (new or continued), the loading screen
/// with its bar, the preparation of the loaded scene, the start of play, the way back to
/// the menu and quitting.
/// </summary>
public sealed partial class GameManager
{
    // The scenes of the content, by the names the flow knows them by.
    public const string MenuScene = "Main Menu";
    public const string GameScene = "Game";

    /// <summary>Every advertising room's scene name contains this.</summary>
    public const string AdRoomMark = "AdRoom";

    /// <summary>The advertising room the menu opens, with its tutorial and its coins panel.</summary>
    public const string FirstAdRoom = "AdRoom 1";

    /// <summary>The advertising room that shows the number of the hidden passage.</summary>
    public const string ThirdAdRoom = "AdRoom 3";

    /// <summary>Whether the scene of that name is an advertising room.</summary>
    public static bool IsAdRoom(string sceneName) => sceneName.Contains(AdRoomMark, StringComparison.Ordinal);

    /// <summary>Where a player is created in an advertising room that has none, and its heading.</summary>
    public static readonly Vector3 AdRoomPlayerPosition = new(-14.701f, 0.705f, 18.45f);
    public const float AdRoomPlayerHeading = 130f;

    /// <summary>Mixer states: playing, ending, silent.</summary>
    public AudioMixerSnapshot? inGame;
    public AudioMixerSnapshot? endGame;
    public AudioMixerSnapshot? Mute;

    /// <summary>The interface controller, looked up on "Canvas" when the controller starts.</summary>
    [NotInContent]
    public UImanager? Canvas;

    [NotInContent]
    public Camera? playerCamera;

    /// <summary>The loading screen is up: the game scene it brings waits for its continue button.</summary>
    private bool loadingScreenUp;

    private SaveSystem Saves => Engine.GetSystem<SaveSystem>();

    /// <summary>The profile controller next to the interface controller.</summary>
    private IAppManager? AppManager => Canvas?.GameObject.GetComponent<IAppManager>();

    protected override void OnEnable() => Engine.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void Start()
    {
        Canvas = Engine.Scenes.Find(InterfaceObject)?.GetComponent<UImanager>();

        foreach (var kept in objectNoDestroy)
        {
            Engine.Scenes.DontDestroyOnLoad(kept);
        }

        Engine.GetSystem<Graphics>().QualityLevel = 1;
        Engine.GetSystem<RewardedVideoSystem>().Service.Initialize(store_id, testMode: true);
    }

    // ---- From the menu --------------------------------------------------------------

    /// <summary>How many placement seeds a new game draws from: 0 to 122.</summary>
    public const int NewGameSeeds = 123;

    /// <summary>A new game: draws its placement seed, 0 to 122 (a chosen night's, when one is set).</summary>
    [Operation]
    public void NewGameCalled()
    {
        var drawn = Engine.Random.Range(0, NewGameSeeds);
        seed = Engine.FindSystem<ChosenNight>()?.Seed ?? drawn;
    }

    /// <summary>The menu's new game: a fresh placement seed, then "Game" loads behind the loading bar.</summary>
    public void StartNewGame()
    {
        NewGameCalled();
        StartRoutine(LoadAsyncScene(GameScene));
    }

    /// <summary>Continues the saved game: its record is applied, then "Game" loads.</summary>
    [Operation]
    public void LoadSave()
    {
        var record = Saves.LoadPlayer();
        if (record is null)
        {
            // The continue button is offered only while the file exists, so it could not be
            // read (it has been kept aside): a fresh menu comes back, without the button.
            Engine.Log.Warning("The saved game could not be read: back to the menu");
            GoToMenu("unreadable save");
            return;
        }

        newGame = false;
        LoadPlayerData(record, RecordStep.BeforeStart);
        StartRoutine(LoadAsyncScene(GameScene));
    }

    /// <summary>Loads a scene in the background behind the loading bar, then offers the continue button.</summary>
    public IEnumerator LoadAsyncScene(string scene)
    {
        asyncLoad = Engine.Scenes.LoadSceneAsync(scene);
        loadingScreenUp = true;
        Canvas?.ShowUI(true, PanelOption.Once, Panel.LoadingBar);
        MixTo(Mute, 2f);
        if (asyncLoad is null)
        {
            // Not a scene of the content (the engine has said which): rather than leave the
            // player on a loading screen that never ends, a fresh menu comes back.
            GoToMenu("unknown scene");
            yield break;
        }

        while (!asyncLoad.IsDone)
        {
            Canvas?.LoadSceneBar(asyncLoad.Progress);
            yield return null;
        }

        Canvas?.ShowUI(true, PanelOption.Once, Panel.ContinueButton);
        SetContinueEnabled(false);

        if (scene.Contains(GameScene, StringComparison.Ordinal))
        {
            // The tutorial stays at least 3.1 s: the bar creeps from 0.9 to 1.
            Canvas?.ChooseBriefing(continuedNight: !newGame);
            Canvas?.ShowUI(true, PanelOption.Once, Panel.GameTuto);
            var i = 0f;
            while (i < 3f)
            {
                Canvas?.LoadSceneBar(0.9f + (i / 30f));
                yield return Wait.Seconds(0.1f);
                i += 0.1f;
            }
        }
        else if (scene == FirstAdRoom)
        {
            Canvas?.ShowUI(true, PanelOption.Once, Panel.MuseumTuto);
        }

        Canvas?.ShowUI(false, PanelOption.Once, Panel.LoadingBar);
        SetContinueEnabled(true);
    }

    // ---- The loaded scene ---------------------------------------------------------------

    /// <summary>Prepares the game scene or an advertising room once the engine has loaded it; any other scene is left alone.</summary>
    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == GameScene)
        {
            PrepareGameScene();
        }
        else if (IsAdRoom(scene.Name))
        {
            PrepareAdRoom(scene.Name);
        }
    }

    private void PrepareGameScene()
    {
        player = Required("Player");
        throk = Required(MonsterObject);
        playerCamera = Engine.GetSystem<Graphics>().MainCamera;
        noClipCam = Required("noClipCam");
        xRayCam = Required("XRayCam");
        FindPlayerController();
        FindThrokController();

        // Behind the loading screen nothing plays yet, whatever is restored below: the player
        // waits, and so does the monster, for the screen's continue button.
        if (loadingScreenUp)
        {
            HoldPlay(true);
        }

        noClipCam?.SetActive(false);
        xRayCam?.SetActive(false);

        SpawnItems();
        ColorAdjustments(ColorsOfNewScene);
        MechanicInit();

        if (!newGame)
        {
            Engine.Scenes.Find("AnimCamStart")?.Destroy();
            var record = Saves.LoadPlayer();
            if (record is not null)
            {
                LoadPlayerData(record, RecordStep.AfterStart);
            }

            LoadBackInventory();
        }

        SetCheatsOnStart();
        SetDifficultyOnStart();
        Engine.Device.CollectMemory();
    }

    private void PrepareAdRoom(string sceneName)
    {
        if (player is null || player.IsDestroyed)
        {
            if (playerPrefab is null)
            {
                Engine.Log.Warning("The game controller has no player template (playerPrefab), so the room " + sceneName + " has no player");
            }
            else
            {
                player = Engine.Instantiate(
                    playerPrefab,
                    position: AdRoomPlayerPosition,
                    rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, AdRoomPlayerHeading * MathF.PI / 180f));
                player.Name = PlayerObject;
                GiveCanvasToRayCast();
            }
        }

        if (soundController is not null)
        {
            soundController.player = player;
            soundController.middleAudioSource = Engine.Scenes.Find("middleAudioSource")?.GetComponent<AudioSource>();
        }

        player = Engine.Scenes.Find(PlayerObject) ?? player;
        FindPlayerController();

        // Behind the loading screen the player waits for its continue button, as in the game.
        if (loadingScreenUp)
        {
            HoldPlay(true);
        }

        ColorAdjustments(ColorsOfNewScene);
        Canvas?.ShowUI(true, PanelOption.AdRoomEnter, PanelOption.NoText);

        if (Canvas is not null && Canvas.CheckInternet())
        {
            HpSpawner(sceneName == ThirdAdRoom);
            var granted = new bool[IAppManager.AchievementCount];
            granted[13] = true;
            AppManager?.CalculLastAchievementsUnlocked(granted);
        }

        if (player is not null)
        {
            Engine.Scenes.DontDestroyOnLoad(player);
        }
    }

    // ---- Play -----------------------------------------------------------------------------

    /// <summary>The loading screen's continue button: play starts in the game scene.</summary>
    [Operation]
    public void ContinueScene()
    {
        loadingScreenUp = false;
        MixTo(inGame, 0.5f);
        var active = Engine.Scenes.ActiveScene.Name;
        if (!active.Contains(GameScene, StringComparison.Ordinal))
        {
            if (active == FirstAdRoom)
            {
                Canvas?.coinsWinPanel?.SetActive(true);
            }

            HoldPlay(false);
            return;
        }

        // A recorded night begins here, before anything reads the clock (a replay puts it back).
        Engine.FindSystem<RunRecorder>()?.NightStarts(this);
        timeStarted = Engine.Time.Now;
        HoldPlay(false);
        playClock.Run(timeStarted);
        if (soundController is not null)
        {
            soundController.breathing = Engine.Scenes.Find("breathingSource")?.GetComponent<AudioSource>();
            soundController.theme = Engine.Scenes.Find("themeSource")?.GetComponent<AudioSource>();
            soundController.StartTriggerRandomSounds();
            soundController.VolumeAudioSource(soundController.breathing, volumeFX, 8);
            soundController.VolumeAudioSource(soundController.theme, volumeTheme, 8);
        }

        if (newGame)
        {
            AnimsStart(false);
        }
    }

    // ---- Leaving -------------------------------------------------------------------------

    /// <summary>
    /// Back to the menu: "game" saves the game in progress, "adRoom" clears the room's
    /// chosen trigger, "win" and "killed" delete the saved game; anything else touches no file.
    /// </summary>
    [Operation]
    public void GoToMenu(string location)
    {
        DestroyLoad();
        switch (location)
        {
            case "game":
                Save(true);
                break;
            case LeaveAdRoom:
                if (AppManager is { } app)
                {
                    app.HpCollider = null;
                    app.SaveIapp();
                }

                break;
            case "win":
            case "killed":
                Saves.DeleteSave();
                break;
        }

        Engine.Scenes.LoadScene(MenuScene);
    }

    /// <summary>Hands the kept objects back to the active scene, so that the next load discards them.</summary>
    [Operation]
    public void DestroyLoad()
    {
        foreach (var kept in objectNoDestroy)
        {
            if (kept is not null && !kept.IsDestroyed)
            {
                Engine.Scenes.MoveToScene(kept, Engine.Scenes.ActiveScene);
            }
        }
    }

    [Operation]
    public void ExitGameButton() => StartRoutine(ExitGame());

    /// <summary>Shows the goodbye message, waits 1 s and quits.</summary>
    public IEnumerator ExitGame()
    {
        Canvas?.ShowUI(true, PanelOption.Once, Panel.ExitMessage);
        yield return Wait.Seconds(1f);
        Engine.RequestQuit();
    }

    /// <summary>Destroys <paramref name="obj"/> after <paramref name="sec"/> seconds (0: at the end of this frame).</summary>
    public void DestroyAfter(GameObject obj, float sec) => obj.Destroy(sec);

    // ---- Helpers ----------------------------------------------------------------------------

    private void MixTo(AudioMixerSnapshot? snapshot, float seconds)
    {
        if (snapshot is not null)
        {
            Engine.GetSystem<AudioSystem>().TransitionTo(snapshot, seconds);
        }
    }

    /// <summary>The loading screen's continue button and its label, off while the last of the bar runs.</summary>
    private void SetContinueEnabled(bool enabled)
    {
        var label = Engine.Scenes.Find("continueText")?.GetComponent<TextLabel>();
        if (label is not null)
        {
            label.Enabled = enabled;
        }

        var button = Engine.Scenes.Find("ContinueButton")?.GetComponent<Button>();
        if (button is not null)
        {
            button.Interactable = enabled;
        }
    }

    /// <summary>Holds the player and the monster behind the loading screen (<paramref name="hold"/>), or lets play begin.</summary>
    private void HoldPlay(bool hold)
    {
        if (player is { IsDestroyed: false } && player.GetComponent<PlayerController>() is { } walker)
        {
            walker.HoldForPlay(hold);
        }

        if (throkControl is { IsDestroyed: false } pursuit)
        {
            pursuit.HoldForPlay(hold);
        }
    }

    private GameObject? Required(string name)
    {
        var found = Engine.Scenes.Find(name);
        if (found is null)
        {
            Engine.Log.Warning($"There is no object \"{name}\" in the scene {Engine.Scenes.ActiveScene.Name}");
        }

        return found;
    }

    // The preparation steps of the other areas of the game live in the files of their areas
    // (Placement, Setup, Save, Player, Monster, Profile for the advertising rooms); the order
    // of the calls above is the order of the game.
}
