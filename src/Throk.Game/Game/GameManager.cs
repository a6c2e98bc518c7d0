using System.Numerics;
using Throk.Engine.Core;
using Throk.Game.Game;

namespace Throk.Game;

/// <summary>
/// The game controller: it survives scene loads with the sound controller on the
/// "GameManager" object and holds the whole state of the game in progress. Its behaviour
/// is split over partial files, one per area of the game (scene flow, set-up, doors, ...).
/// This file holds the state every area reads.
/// </summary>
public sealed partial class GameManager : Component
{
    // ---- The scene objects the areas of the game find by name, once, when they start ----

    /// <summary>This controller's object, with the sound controller; kept through scene loads.</summary>
    public const string ObjectName = "GameManager";

    /// <summary>The interface's object, with the interface and profile controllers; kept through scene loads.</summary>
    public const string InterfaceObject = "Canvas";

    public const string PlayerObject = "Player";

    /// <summary>The monster's pursuit controller and navigation agent.</summary>
    public const string MonsterControlObject = "NavMeshControl";

    /// <summary>The monster's body.</summary>
    public const string MonsterObject = "Throk";

    // ---- The game in progress -----------------------------------------------------

    /// <summary>True for a new game; false once a saved game is continued.</summary>
    public bool newGame = true;

    /// <summary>Placement seed of this game: 0 to 122 for a new game, restored for a continued one.</summary>
    public int seed;

    /// <summary>0 easy, 1 normal, 2 nightmare, 3 exploration.</summary>
    public int difficulty;

    public bool exploration;
    public bool invincible;
    public bool runFaster;
    public bool emfUnlimited;
    public bool noClip;

    /// <summary>Engine time when the current stretch of play began.</summary>
    public float timeStarted;

    /// <summary>Engine time of the last ending.</summary>
    public float timeEnded;

    /// <summary>Whole seconds of play before <see cref="timeStarted"/>.</summary>
    public int timePassedSinceBegginning;

    /// <summary>The monster's saved position (x, y, z).</summary>
    public float[] throkPosition = new float[3];

    /// <summary>The monster's saved walking speed.</summary>
    public float throkSpeed;

    /// <summary>Energium supplies placed in the level.</summary>
    public int numberSupplies;

    /// <summary>Energium supplies collected.</summary>
    public int collectedSupply;

    /// <summary>Which numbered supplies ("Supply," and the number) were collected.</summary>
    public bool[] suppliesCollected = new bool[16];

    /// <summary>Progress and ending flags.</summary>
    public bool[] endsPossibilities = new bool[15];

    public bool killed;
    public bool won;
    public bool gotAnEnd;

    /// <summary>Hints bought in this game, by hint row.</summary>
    public bool[] distanceHint = [];
    public bool[] pickupHint = [];

    // ---- Keypads --------------------------------------------------------------------

    public int airportPassword;
    public int nukeRoomPassword;
    public int truePassword;
    public string passwordToCheck = "";

    // ---- Aircraft and gadgets ----------------------------------------------------

    public bool[] aircraftButtonsState = new bool[4];
    public int magnetosState;
    public bool engineRunning;

    /// <summary>Batteries held.</summary>
    public int piles;

    // ---- Doors and cameras -----------------------------------------------------------

    public int doorSpringResistance = 5;
    public Vector3 camRelativePosition;
    public Quaternion camRelativeOrientation;
    public Vector3 noClipWorldPosition;
    public Quaternion noClipWorldQuaternion = Quaternion.Identity;

    // ---- Settings ----------------------------------------------------------------------

    public float normalFogValue = 0.19f;
    public float normalRenderDistance = 12f;
    public float sensJoystick = 150f;
    public float sensX = 25f;
    public float sensY = -17f;
    public float volumeFX = 0.8f;
    public float volumeTheme = 0.5f;
    public int profile = 1;
    public bool bloom;
    public bool fastMode;

    // ---- Scene flow -------------------------------------------------------------------

    /// <summary>Objects of the menu scene kept across loads ("GameManager" and "Canvas" at least).</summary>
    public List<GameObject> objectNoDestroy = [];

    /// <summary>The player, created in an advertising room that has none.</summary>
    public GameObject? playerPrefab;

    /// <summary>The game's identifier at the rewarded-video service (a deployment setting).</summary>
    public string store_id = "";

    [NotInContent]
    public GameObject? player;

    [NotInContent]
    public GameObject? throk;

    [NotInContent]
    public GameObject? noClipCam;

    [NotInContent]
    public GameObject? xRayCam;

    [NotInContent]
    public SceneLoad? asyncLoad;

    /// <summary>The steps of the game not built yet, each of which says so once (the hidden passage).</summary>
    private readonly NotBuiltYet _notBuilt = new();
}
