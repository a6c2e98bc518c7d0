using Throk.Engine.Core;
using Throk.Game.Persistence;
using Throk.Game.UI;

namespace Throk.Game.Profile;

/// <summary>
/// The player profile: coins, scores, the last game, achievements, the terms acceptance and
/// the settings. It lives on "Canvas" next to the interface controller and is mirrored in
/// the profile file: every change is written at once and read back. When the file cannot
/// be written or read back, the game plays on with the profile in memory and says so once.
/// </summary>
public sealed partial class IAppManager : Component
{
    public const int AchievementCount = 15;

    /// <summary>The game controller; it holds the two volumes that travel in the profile.</summary>
    public GameManager? manager;

    [NotInContent]
    public GameObject? Canvas;

    [NotInContent]
    public UImanager? CanvasUI;

    public int coins = 15000;
    public bool accepted;
    public int bestScore;

    /// <summary>Play time text of the last finished game; "" while no game has ended.</summary>
    public string timeLG = "";
    public int scoreLG;

    /// <summary>Best score before the last game minus its score: negative for a new record, 0 for an equal one.</summary>
    public int toBestScoreLG;
    public int earnedLG;

    /// <summary>"easy", "normal", "nightmare" or "exploration"; "AA" before any game has ended.</summary>
    public string difficultyLG = "AA";

    /// <summary>The achievements newly earned by the last grant.</summary>
    public bool[] lastAchievements = new bool[AchievementCount];

    /// <summary>Every achievement ever earned, by index.</summary>
    public bool[] achievements = new bool[AchievementCount];

    /// <summary>The advertising room's chosen trigger; null while no choice is pending.</summary>
    public string? HpCollider;

    /// <summary>Coins earned in the advertising room since this component was created (not stored).</summary>
    [NotInContent]
    public int coinsEarned;

    /// <summary>Base coins per advertisement seen in the advertising room.</summary>
    public int increment = 10;

    public int quality = 1;
    public int brightness = 1;
    public bool musicOn = true;
    public bool bloom;
    public int presetQuality = 2;
    public int presetFps = 60;
    public int presetBrightness = 1;
    public bool postEffects;
    public bool lightPixel = true;
    public bool presetBloom;
    public bool fastMode;
    public int joystickSens = 150;
    public int camXsens = 25;
    public int camYsens = -17;

    private bool _inMemoryNoticeGiven;

    /// <summary>True once the profile file could not be written or read back: the profile then lives in memory.</summary>
    public bool InMemoryOnly { get; private set; }

    private SaveSystem Saves => Engine.GetSystem<SaveSystem>();

    // The profile is read when the object wakes, before any component's start, so the
    // interface controller finds it ready when it fills the menu.
    protected override void Awake()
    {
        Canvas = GameObject;
        CanvasUI = GameObject.GetComponent<UImanager>();
        LoadIapp();
    }

    protected override void Start() => CheckAccepted(false);

    /// <summary>Reads the profile file into the component, writing the current values first when there is none.</summary>
    [Operation]
    public void LoadIapp()
    {
        if (InMemoryOnly)
        {
            // The file is behind the memory: reading it would undo the changes it missed.
            ShowCoins();
            return;
        }

        var record = Saves.LoadIApp();
        if (record is null)
        {
            // No profile yet (or an unreadable one, now kept aside): the current values
            // become the profile. One write and one read, never more.
            if (Saves.SaveIApp(ToRecord()))
            {
                record = Saves.LoadIApp();
            }
        }

        if (record is null)
        {
            KeepInMemory("the profile file could not be written or read back");
        }
        else
        {
            CopyFrom(record);
        }

        ShowCoins();
    }

    /// <summary>Writes the profile and reads it back; a failed write keeps the values in memory.</summary>
    [Operation]
    public void SaveIapp()
    {
        if (Saves.SaveIApp(ToRecord()))
        {
            InMemoryOnly = false;
            LoadIapp();
        }
        else
        {
            KeepInMemory("the profile file could not be written");
            ShowCoins();
        }
    }

    /// <summary>Shows the terms and privacy panel when they are not yet accepted, or when forced.</summary>
    [Operation]
    public void CheckAccepted(bool forceOpen)
    {
        if (!accepted || forceOpen)
        {
            CanvasUI?.ShowUI(true, PanelOption.Once, Panel.TermsPrivacy);
        }
    }

    [Operation]
    public void AcceptTermsPrivacy()
    {
        accepted = true;
        SaveIapp();
    }

    /// <summary>Adds coins (a negative amount takes them; the balance may go below zero).</summary>
    public void AddMoney(int amount, bool adSeen)
    {
        coins += amount;
        ShowCoins();
        if (adSeen)
        {
            coinsEarned += amount;
        }

        SaveIapp();
    }

    /// <summary>Reads the profile back; true when a game has ended at least once.</summary>
    public bool CheckLastGameSave()
    {
        LoadIapp();
        return timeLG != "";
    }

    /// <summary>Records a finished game: the last-game summary, the best score and the achievements won.</summary>
    public void NewScore(string time, int newScore, int money, int difficulty, bool[] achievementsGame)
    {
        timeLG = time;
        toBestScoreLG = bestScore - newScore;
        scoreLG = newScore;
        earnedLG = money;
        difficultyLG = difficulty switch
        {
            0 => "easy",
            1 => "normal",
            2 => "nightmare",
            3 => "exploration",
            _ => difficultyLG,
        };

        if (newScore > bestScore)
        {
            bestScore = newScore;
        }

        CalculLastAchievementsUnlocked(achievementsGame);
        SaveIapp();
    }

    /// <summary>
    /// Grants achievements: over the given list's length, the last game's list is cleared
    /// and every achievement won for the first time is marked in both lists. Nothing is written.
    /// </summary>
    public void CalculLastAchievementsUnlocked(bool[] allAchLastGame)
    {
        // A list longer than the profile's cannot grant what the profile has no place for.
        var count = Math.Min(allAchLastGame.Length, Math.Min(achievements.Length, lastAchievements.Length));
        for (var i = 0; i < count; i++)
        {
            lastAchievements[i] = false;
            if (allAchLastGame[i] && !achievements[i])
            {
                lastAchievements[i] = true;
                achievements[i] = true;
            }
        }
    }

    /// <summary>Forgets which achievements are new, in memory only.</summary>
    [Operation]
    public void ClearListLastAchiv() => Array.Clear(lastAchievements);

    /// <summary>Puts the best score back to 0; everything else stays.</summary>
    [Operation]
    public void EraseScore()
    {
        bestScore = 0;
        SaveIapp();
        CanvasUI?.PlayButton(true);
    }

    /// <summary>The record written to the profile file, with copies of the lists.</summary>
    public IAppData ToRecord() => new()
    {
        HpCollider = HpCollider,
        coins = coins,
        accepted = accepted,
        bestScore = bestScore,
        timeLG = timeLG,
        scoreLG = scoreLG,
        toBestScoreLG = toBestScoreLG,
        earnedLG = earnedLG,
        difficultyLG = difficultyLG,
        lastAchievements = (bool[])lastAchievements.Clone(),
        achievements = (bool[])achievements.Clone(),
        quality = quality,
        brightness = brightness,
        bloom = bloom,
        fastMode = fastMode,
        musicOn = musicOn,
        presetQuality = presetQuality,
        presetFps = presetFps,
        presetBrightness = presetBrightness,
        postEffects = postEffects,
        lightPixel = lightPixel,
        presetBloom = presetBloom,
        joystickSens = joystickSens,
        camXsens = camXsens,
        camYsens = camYsens,
        volumeTheme = manager?.volumeTheme ?? 0.5f,
        volumeFX = manager?.volumeFX ?? 0.8f,
    };

    private void CopyFrom(IAppData record)
    {
        HpCollider = record.HpCollider;
        coins = record.coins;
        accepted = record.accepted;
        bestScore = record.bestScore;
        timeLG = record.timeLG ?? "";
        scoreLG = record.scoreLG;
        toBestScoreLG = record.toBestScoreLG;
        earnedLG = record.earnedLG;
        difficultyLG = record.difficultyLG ?? "AA";
        lastAchievements = Flags(record.lastAchievements);
        achievements = Flags(record.achievements);
        quality = record.quality;
        brightness = record.brightness;
        bloom = record.bloom;
        fastMode = record.fastMode;
        musicOn = record.musicOn;
        presetQuality = record.presetQuality;
        presetFps = record.presetFps;
        presetBrightness = record.presetBrightness;
        postEffects = record.postEffects;
        lightPixel = record.lightPixel;
        presetBloom = record.presetBloom;
        joystickSens = record.joystickSens;
        camXsens = record.camXsens;
        camYsens = record.camYsens;
        if (manager is not null)
        {
            manager.volumeTheme = record.volumeTheme;
            manager.volumeFX = record.volumeFX;
        }
    }

    /// <summary>A copy of stored flags with room for every achievement (a shorter stored list keeps its entries).</summary>
    private static bool[] Flags(bool[]? stored)
    {
        var flags = new bool[Math.Max(AchievementCount, stored?.Length ?? 0)];
        stored?.CopyTo(flags, 0);
        return flags;
    }

    private void KeepInMemory(string why)
    {
        InMemoryOnly = true;
        if (_inMemoryNoticeGiven)
        {
            return;
        }

        _inMemoryNoticeGiven = true;
        Engine.Log.Warning($"The profile is kept in memory only ({why}); changes will be lost when the game closes");
    }

    private void ShowCoins()
    {
        if (CanvasUI is not null)
        {
            CanvasUI.coins = coins;
        }
    }
}
