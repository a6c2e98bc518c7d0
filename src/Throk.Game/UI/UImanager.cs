using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Audio;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Player;
using Throk.Game.Profile;

using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// The one interface controller, on the menu's "Canvas" object, kept with it into the game
/// and the advertising rooms. It holds every panel, button, label and image of the
/// interface and offers the rest of the game <see cref="ShowUI"/> and <see cref="UpdateUI"/>.
/// Its behaviour is split over partial files by area (vocabulary, messages, menu, in-game
/// buttons, hints, map, settings, rewards); this file holds the widgets, the start and the
/// per-frame work.
/// </summary>
public sealed partial class UImanager : Component
{
    // ---- Found and written by code ---------------------------------------------------

    [NotInContent]
    public GameManager? manager;

    /// <summary>The player; while its <c>uiOnTop</c> is set, the player ignores touches for walking and looking.</summary>
    [NotInContent]
    public PlayerController? player;

    /// <summary>True while the player drags the on-screen joystick (written by the player).</summary>
    [NotInContent]
    public bool joystickMove;

    /// <summary>Screen positions of the joystick base and knob (written by the player).</summary>
    [NotInContent]
    public Vector2 pointA;

    [NotInContent]
    public Vector2 pointB;

    /// <summary>The EMF reader has been picked up: its lamps are refreshed.</summary>
    [NotInContent]
    public bool gotEmf;

    [NotInContent]
    public int adCoinsInstantToShow;

    [NotInContent]
    public float adCoinInstantTimer;

    public float adCoinTimerMax = 3f;

    [NotInContent]
    public int brightness = 1;

    [NotInContent]
    public int presetQuality = 2;

    [NotInContent]
    public bool bloom;

    [NotInContent]
    public bool fastMode;

    /// <summary>The running new-achievements announcement, stopped by the reset option.</summary>
    [NotInContent]
    public Routine? showNewAchievements;

    // ---- Palettes and texts -------------------------------------------------------------

    public AudioMixerGroup? fxMixer;

    /// <summary>The shared palette, read by index (idle and selected buttons, tabs, death fade, map marks, cheat label).</summary>
    public List<Color> enabledDisabledColors = [];

    /// <summary>End-of-game texts, by the end names of the option "endMessage".</summary>
    public List<string> winTexts = [];

    /// <summary>One colour per whole value of the advertising room's multiplier.</summary>
    public List<Color> multipliersColors = [];

    /// <summary>Colours of the end screen by the way the game ended.</summary>
    public List<Color> finalScreenColors = [];

    /// <summary>Easing of the menu buttons' slide-out and fill, over 0 to 1.</summary>
    public Curve menuButtonAnimSpeed = Curve.EaseInOut(0f, 0f, 1f, 1f);

    // ---- The menu ---------------------------------------------------------------------

    public Button? playButton;
    public Button? loadGameButton;
    public Button? optionButton;
    public Button? helpButton;
    public Button? coinButton;
    public Button? achievementsButton;
    public Button? exitButton;
    public GameObject? buttonsPanel;
    public GameObject? hidePanel;
    public GameObject? optionPanel;
    public GameObject? helpPanel;
    public GameObject? settingsPanel;
    public GameObject? lastGamePanel;
    public TextLabel? difficultyLG;
    public TextLabel? timeLG;
    public TextLabel? scoreLG;
    public TextLabel? toBestScoreLG;
    public TextLabel? earnedLG;
    public GameObject? lastAchievementPanel;
    public TextLabel? lastAchievementText;
    public List<Image> lastAchievementImages = [];
    public GameObject? achievementsPanel;
    public List<GameObject> achievementsContent = [];
    public List<string> nameAchievements = [];
    public List<string> descriptionAchievements = [];

    /// <summary>Icons of the achievements, by picture name.</summary>
    public List<string> spritesAchievements = [];
    public List<Color> colorsAchievements = [];
    public Button? easyButton;
    public Button? mediumButton;
    public Button? hardButton;
    public List<Toggle> cheatsListGO = [];
    public TextLabel? noClipUnlocked;
    public Image? insideLoadBar;
    public GameObject? internetConnection;
    public GameObject? TermsPrivacy;

    // ---- Settings ---------------------------------------------------------------------

    public GameObject? graphicsPanel;
    public GameObject? controlPanel;
    public GameObject? soundsPanel;
    public GameObject? creditsPanel;
    public GameObject? supportPanel;
    public Image? graphicsButton;
    public Image? controlButton;
    public Image? soundsButton;
    public Image? creditsButton;
    public Image? supportButton;
    public GameObject? ultraLowPanel;
    public GameObject? lowPanel;
    public GameObject? normalPanel;
    public GameObject? ultraPanel;
    public GameObject? customPanel;
    public Button? ultraLowButton;
    public Button? lowButton;
    public Button? normalButton;
    public Button? ultraButton;
    public Button? customButton;
    public Slider? ultraBrightness;
    public Slider? customBrightness;
    public Button? fpsThirty;
    public Button? fpsFourty;
    public Button? fpsSixty;
    public Button? fpsHundred;
    public Button? approximateButton;
    public Button? realisticButton;
    public Button? bloomOff;
    public Button? bloomOn;
    public Toggle? postprocessButton;
    public Slider? joystickSens;
    public Slider? cameraXSens;
    public Slider? cameraYSens;
    public Slider? audioSliderTheme;
    public Slider? audioSliderFX;
    public AudioSource? menuMusic;

    // ---- The heads-up display -----------------------------------------------------------

    public Button? inventoryButton;
    public Button? lightButton;
    public Button? xRayButton;
    public Button? noClipButton;
    public Button? hintButton;
    public Button? mapButton;
    public Button? fireButton;
    public GameObject? emfPanel;
    public List<Image> leds = [];
    public GameObject? inventoryPanel;
    public Transform? content;
    public GameObject? itemPrefab;
    public Image? shotgunImage;
    public GameObject? GrabHand;
    public GameObject? CenterPoint;
    public Image? joystickBack;
    public Image? joystickFront;
    public GameObject? paperInformation;
    public GameObject? displayMessage;
    public GameObject? OnChase;
    public GameObject? xRay;
    public GameObject? passwordPanel;
    public TextLabel? passwordScreen;
    public Image? passwordAirportMap;
    public GameObject? numberSuppliesPanel;
    public Image? NukeTimerUI;
    public GameObject? truckInfo;
    public GameObject? AircraftButtons;
    public GameObject? AircraftButtonsToggle;

    /// <summary>The aircraft panel's pictures: switch down and up, guarded switch down and up, lamp dark and lit, the key at off, on and start.</summary>
    public List<Picture> aircraftPrefabImages = [];

    /// <summary>The images of the aircraft panel's nine buttons: each switch then its lamp, the key last.</summary>
    public List<Image> aircraftButtonsImages = [];

    public GameObject? camChangeAngle;
    public GameObject? noClipUi;
    public GameObject? returnToMenu;

    // ---- Hints and map ---------------------------------------------------------------------

    public GameObject? hintsPanel;
    public List<Button> hintsObjectsButtons = [];

    /// <summary>The hint button chosen in the panel; none at first.</summary>
    [NotInContent]
    public Button? selectedObjectHint;
    public GameObject? selHintObj;
    public GameObject? availableHints;
    public Button? distanceButton;
    public Button? pickButton;
    public Button? buySupplies;
    public TextLabel? distanceText;
    public TextLabel? coinsHint;
    public List<Color> UIhintsColors = [];
    public GameObject? mapPanel;
    public RectTransform? contentMap;
    public List<RectTransform> mapLayers = [];
    public RectTransform? playerMapHeading;
    public Vector2 minMapValues;
    public Vector2 maxMapValues;

    // ---- End screens, loading, notices -----------------------------------------------------

    public GameObject? finalScreen;
    public Button? reviveButton;
    public TextLabel? deathText;
    public TextLabel? deathTime;
    public GameObject? winPanel;
    public Button? skipButton;
    public Image? whiteScreen;
    public GameObject? continueButton;
    public GameObject? continueAd;
    public GameObject? exitMessage;
    public GameObject? loadingBar;
    public GameObject? GameTuto;
    public GameObject? MuseumTuto;

    /// <summary>The game's briefing for a new night (it wakes in the cell) and for a continued one.</summary>
    public GameObject? newNightBriefing;
    public GameObject? continuedNightBriefing;

    // ---- The advertising room -----------------------------------------------------------------

    public GameObject? multiplierUi;
    public TextLabel? multiplierText;
    public Image? fillMultiplier;
    public GameObject? coinsWinPanel;
    public GameObject? adCoinInstant;
    public TextLabel? adCoinInstantT1;
    public TextLabel? adCoinInstantT2;
    public GameObject? adRoomExitPanel;

    /// <summary>The profile controller on the same object.</summary>
    private IAppManager? Profile => GameObject.GetComponent<IAppManager>();

    /// <summary>The "Canvas" animator whose "panelToDisplay" picks the menu panel.</summary>
    private Animator? CanvasAnimator => GameObject.GetComponent<Animator>();

    // The steps of the start and of the frame that belong to other areas of the interface
    // live in their files (MainMenu, Settings, and Profile for the rewarded videos).

    protected override void Start()
    {
        manager = Engine.Scenes.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        StartMenuButtons();
        ShowUI(true, PanelOption.LastGame, PanelOption.NoText);
        FillAchievementsPanel();
        AnnounceLastAchievements();
        ApplyStoredSettings();
        StartRewardedVideos();
        WatchFileNotices();
    }

    protected override void Update()
    {
        ShowJoystick(joystickMove);
        if (gotEmf && Engine.Time.FrameCount % 30 == 0)
        {
            RefreshEmfReader();
        }

        if (Engine.Input.BackKeyPressed)
        {
            BackKey();
        }
    }

    /// <summary>Escape: home screen in the menu; in the game it backs out of the keypad, closes the map or the hints, else shows the "leave" panel; the "leave" panel in the advertising room.</summary>
    private void BackKey()
    {
        var scene = Engine.Scenes.ActiveScene.Name;
        if (scene == GameManager.MenuScene)
        {
            SetPanelToDisplay(0);
            ShowUI(true, PanelOption.LastGame, PanelOption.NoText);
            ColorButtonMenu(false, null);
        }
        else if (scene == GameManager.GameScene && IsShown(passwordPanel))
        {
            // A desktop player backs out of the keypad the way they back out of any panel.
            manager?.Password(GameManager.ExitPassScreen, PanelOption.NoText);
        }
        else if (scene == GameManager.GameScene)
        {
            // A panel over the view closes first, as its own close button would.
            if (IsShown(mapPanel))
            {
                CloseMinimap();
            }
            else if (IsShown(hintsPanel))
            {
                CloseHintPanel();
            }
            else
            {
                Toggle(returnToMenu);
            }
        }
        else if (GameManager.IsAdRoom(scene))
        {
            Toggle(adRoomExitPanel);
        }
    }

    /// <summary>Picks the menu panel: -1 none, 0 home, 1 options, 2 help, 3 play, 4 achievements.</summary>
    public void SetPanelToDisplay(int panel) => CanvasAnimator?.SetInteger("panelToDisplay", panel);

    /// <summary>Sets the player's <c>uiOnTop</c>: 1 sets it, -1 clears it, 0 toggles it; other values do nothing.</summary>
    [Operation]
    public void UIOnTop(int force)
    {
        var target = Player();
        if (target is null)
        {
            return;
        }

        target.uiOnTop = force switch
        {
            1 => true,
            -1 => false,
            0 => !target.uiOnTop,
            _ => target.uiOnTop,
        };
    }

    /// <summary>Shows a panel; bound to the buttons that open one.</summary>
    [Operation]
    public void OpenPanel(GameObject panel) => panel.SetActive(true);

    /// <summary>The back key's "leave?" dialog is up (in the level or the advertising room): its buttons need the pointer.</summary>
    public bool LeaveDialogShown => IsShown(returnToMenu) || IsShown(adRoomExitPanel);

    /// <summary>Hides a panel; bound to the close buttons of notices and dialogs.</summary>
    [Operation]
    public void ClosePanel(GameObject panel) => panel.SetActive(false);

    /// <summary>The player controller, found on the game controller's player once there is one.</summary>
    private PlayerController? Player()
    {
        if (player is null || player.IsDestroyed)
        {
            player = manager?.player?.GetComponent<PlayerController>() ?? Engine.Scenes.Find(GameManager.PlayerObject)?.GetComponent<PlayerController>();
        }

        return player;
    }

    private static void Show(GameObject? panel, bool show) => panel?.SetActive(show);

    private static void Show(Component? widget, bool show) => widget?.GameObject.SetActive(show);

    private static void Toggle(GameObject? panel) => panel?.SetActive(!panel.ActiveSelf);

    private static bool IsShown(GameObject? panel) => panel is not null && panel.ActiveInHierarchy;

    /// <summary>The first text label on the object or under it, shown or not.</summary>
    private static TextLabel? LabelIn(GameObject? panel) => panel?.GetComponentInChildren<TextLabel>(includeInactive: true);

    private static TextLabel? LabelIn(Component? widget) => LabelIn(widget?.GameObject);

    private Color Palette(int index)
    {
        if (index >= 0 && index < enabledDisabledColors.Count)
        {
            return enabledDisabledColors[index];
        }

        Engine.Log.Warning($"{this}: enabledDisabledColors has no entry {index}");
        return Color.White;
    }
}
