using System.Collections;
using System.Numerics;
using Throk.Engine.Ads;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.Profile;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// The scene flow: the menu's two ways into a game (new or continued), the loading screen
/// with its bar, the preparation of the loaded scene, the start of play, the way back to
/// the menu and quitting.
/// </summary>
public sealed partial class GameManager
{
    public const string MenuScene = "Main Menu";
    public const string GameScene = "Game";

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

    private SaveSystem Saves => Engine.GetSystem<SaveSystem>();

    /// <summary>The profile controller next to the interface controller.</summary>
    private IAppManager? AppManager => Canvas?.GameObject.GetComponent<IAppManager>();

    protected override void OnEnable() => Engine.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void Start()
    {
        Canvas = Engine.Scenes.Find("Canvas")?.GetComponent<UImanager>();

        foreach (var kept in objectNoDestroy)
        {
            Engine.Scenes.DontDestroyOnLoad(kept);
        }

        Engine.GetSystem<Graphics>().QualityLevel = 1;
        Engine.GetSystem<RewardedVideoSystem>().Service.Initialize(store_id, testMode: true);
    }

    // ---- From the menu --------------------------------------------------------------

    /// <summary>A new game: draws its placement seed, 0 to 122.</summary>
    [Operation]
    public void NewGameCalled() => seed = Engine.Random.Range(0, 123);

    /// <summary>Continues the saved game: its record is applied, then "Game" loads.</summary>
    [Operation]
    public void LoadSave()
    {
        var record = Saves.LoadPlayer();
        if (record is null)
        {
            // The continue button is offered only while the file exists, so it could not be
            // read (it has been kept aside): a fresh menu comes back, without the button.
            Engine.Log.Warning("/!| La partie sauvegardée n'a pas pu être lue : retour au menu");
            GoToMenu("unreadable save");
            return;
        }

        newGame = false;
        LoadPlayerData(record, "beforeStart");
        StartRoutine(LoadAsyncScene(GameScene));
    }

    /// <summary>Loads a scene in the background behind the loading bar, then offers the continue button.</summary>
    public IEnumerator LoadAsyncScene(string scene)
    {
        asyncLoad = Engine.Scenes.LoadSceneAsync(scene);
        Canvas?.ShowUI(true, "once", "LoadingBar");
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

        Canvas?.ShowUI(true, "once", "ContinueButton");
        SetContinueEnabled(false);

        if (scene.Contains(GameScene, StringComparison.Ordinal))
        {
            // The tutorial stays at least 3.1 s: the bar creeps from 0.9 to 1.
            Canvas?.ShowUI(true, "once", "GameTuto");
            var i = 0f;
            while (i < 3f)
            {
                Canvas?.LoadSceneBar(0.9f + (i / 30f));
                yield return Wait.Seconds(0.1f);
                i += 0.1f;
            }
        }
        else if (scene == "AdRoom 1")
        {
            Canvas?.ShowUI(true, "once", "MuseumTuto");
        }

        Canvas?.ShowUI(false, "once", "LoadingBar");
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
        else if (scene.Name.Contains("AdRoom", StringComparison.Ordinal))
        {
            PrepareAdRoom(scene.Name);
        }
    }

    private void PrepareGameScene()
    {
        player = Required("Player");
        throk = Required("Throk");
        playerCamera = Engine.GetSystem<Graphics>().MainCamera;
        noClipCam = Required("noClipCam");
        xRayCam = Required("XRayCam");
        FindPlayerController();
        FindThrokController();
        noClipCam?.SetActive(false);
        xRayCam?.SetActive(false);

        SpawnItems();
        ColorAdjustments("begginning");
        MechanicInit();

        if (!newGame)
        {
            Engine.Scenes.Find("AnimCamStart")?.Destroy();
            var record = Saves.LoadPlayer();
            if (record is not null)
            {
                LoadPlayerData(record, "afterStart");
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
                Engine.Log.Warning("/!| Pas de playerPrefab dans le gameManager : la salle " + sceneName + " n'a pas de joueur");
            }
            else
            {
                player = Engine.Instantiate(
                    playerPrefab,
                    position: AdRoomPlayerPosition,
                    rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, AdRoomPlayerHeading * MathF.PI / 180f));
                player.Name = "Player";
                GiveCanvasToRayCast();
            }
        }

        if (soundController is not null)
        {
            soundController.player = player;
            soundController.middleAudioSource = Engine.Scenes.Find("middleAudioSource")?.GetComponent<AudioSource>();
        }

        player = Engine.Scenes.Find("Player") ?? player;
        FindPlayerController();

        ColorAdjustments("begginning");
        Canvas?.ShowUI(true, "adRoomEnter", "null");

        if (Canvas is not null && Canvas.CheckInternet())
        {
            HpSpawner(sceneName == "AdRoom 3");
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
        MixTo(inGame, 0.5f);
        var active = Engine.Scenes.ActiveScene.Name;
        if (!active.Contains(GameScene, StringComparison.Ordinal))
        {
            if (active == "AdRoom 1")
            {
                Canvas?.coinsWinPanel?.SetActive(true);
            }

            return;
        }

        timeStarted = Engine.Time.Now;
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
            case "adRoom":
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
        Canvas?.ShowUI(true, "once", "exitMessage");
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

    private GameObject? Required(string name)
    {
        var found = Engine.Scenes.Find(name);
        if (found is null)
        {
            Engine.Log.Warning($"/!| Pas d'objet \"{name}\" dans la scène {Engine.Scenes.ActiveScene.Name}");
        }

        return found;
    }

    // The preparation steps of the other areas of the game. Each is written in the file of
    // its area; until then it does nothing, and the order here stays the order of the game.

    /// <summary>Places keys and items from <see cref="seed"/>.</summary>
    partial void SpawnItems();

    /// <summary>Keypad codes, sound sources, speakers, restored supplies; the short intro of a continued game.</summary>
    partial void MechanicInit();

    /// <summary>Applies a saved record before ("beforeStart") or after ("afterStart") the scene loads.</summary>
    partial void LoadPlayerData(PlayerData record, string option);

    /// <summary>Re-collects every object found in the saved game.</summary>
    partial void LoadBackInventory();

    partial void SetCheatsOnStart();

    partial void SetDifficultyOnStart();

    /// <summary>The intro; with false, with its camera flight.</summary>
    partial void AnimsStart(bool loading);

    /// <summary>Writes the game in progress to the saved game.</summary>
    partial void Save(bool exit);

    /// <summary>Places the advertising room's trigger.</summary>
    partial void HpSpawner(bool print);

    /// <summary>The interface controller's reference to the player's controller.</summary>
    partial void FindPlayerController();

    /// <summary>The monster's pursuit controller on "NavMeshControl".</summary>
    partial void FindThrokController();

    /// <summary>The look ray of a newly created player learns the interface controller.</summary>
    partial void GiveCanvasToRayCast();
}
