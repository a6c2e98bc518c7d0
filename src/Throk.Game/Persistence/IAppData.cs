namespace Throk.Game.Persistence;

/// <summary>
/// The player profile as it is kept between games: coins, scores, the last game, the
/// achievements, the terms acceptance, the settings and the volumes. The members are in the
/// order of the profile file; the defaults are the profile of a first start.
/// </summary>
public sealed class IAppData
{
    /// <summary>The advertising room's chosen trigger ("HPcollider" and a number); null while no choice is pending.</summary>
    public string? HpCollider;

    public int coins = 15000;

    /// <summary>The terms and privacy notice has been accepted.</summary>
    public bool accepted;

    public int bestScore;

    /// <summary>Play time text of the last finished game; "" while no game has ended.</summary>
    public string timeLG = "";

    public int scoreLG;

    /// <summary>Best score before the last game minus its score: negative for a new record.</summary>
    public int toBestScoreLG;

    public int earnedLG;

    /// <summary>"easy", "normal", "nightmare" or "exploration"; "AA" before any game has ended.</summary>
    public string difficultyLG = "AA";

    /// <summary>The achievements newly earned by the last grant.</summary>
    public bool[] lastAchievements = new bool[AchievementCount];

    /// <summary>Every achievement ever earned, by index.</summary>
    public bool[] achievements = new bool[AchievementCount];

    public int quality = 1;

    public int brightness = 1;

    public bool bloom;

    public bool fastMode;

    public bool musicOn = true;

    public int presetQuality = 2;

    public int presetFps = 60;

    public int presetBrightness = 1;

    public bool postEffects;

    public bool lightPixel = true;

    public bool presetBloom;

    public int joystickSens = 150;

    public int camXsens = 25;

    public int camYsens = -17;

    public float volumeTheme = 0.5f;

    public float volumeFX = 0.8f;

    /// <summary>The achievements of the game; a list of flags has no more entries than this.</summary>
    public const int AchievementCount = 15;

    /// <summary>The profile file's layout of this record.</summary>
    public static RecordSchema Schema { get; } = RecordSchema.For<IAppData>(
        "IAppData",
        RecordMember.Text<IAppData>("HpCollider", r => r.HpCollider, (r, v) => r.HpCollider = v, keepsNull: true),
        RecordMember.Int<IAppData>("coins", r => r.coins, (r, v) => r.coins = v),
        RecordMember.Bool<IAppData>("accepted", r => r.accepted, (r, v) => r.accepted = v),
        RecordMember.Int<IAppData>("bestScore", r => r.bestScore, (r, v) => r.bestScore = v),
        RecordMember.Text<IAppData>("timeLG", r => r.timeLG, (r, v) => r.timeLG = v!),
        RecordMember.Int<IAppData>("scoreLG", r => r.scoreLG, (r, v) => r.scoreLG = v),
        RecordMember.Int<IAppData>("toBestScoreLG", r => r.toBestScoreLG, (r, v) => r.toBestScoreLG = v),
        RecordMember.Int<IAppData>("earnedLG", r => r.earnedLG, (r, v) => r.earnedLG = v),
        RecordMember.Text<IAppData>("difficultyLG", r => r.difficultyLG, (r, v) => r.difficultyLG = v!),
        RecordMember.Bools<IAppData>("lastAchievements", r => r.lastAchievements, (r, v) => r.lastAchievements = v, RecordRange.AtMost(AchievementCount)),
        RecordMember.Bools<IAppData>("achievements", r => r.achievements, (r, v) => r.achievements = v, RecordRange.AtMost(AchievementCount)),
        RecordMember.Int<IAppData>("quality", r => r.quality, (r, v) => r.quality = v),
        RecordMember.Int<IAppData>("brightness", r => r.brightness, (r, v) => r.brightness = v),
        RecordMember.Bool<IAppData>("bloom", r => r.bloom, (r, v) => r.bloom = v),
        RecordMember.Bool<IAppData>("fastMode", r => r.fastMode, (r, v) => r.fastMode = v),
        RecordMember.Bool<IAppData>("musicOn", r => r.musicOn, (r, v) => r.musicOn = v),
        RecordMember.Int<IAppData>("presetQuality", r => r.presetQuality, (r, v) => r.presetQuality = v),
        RecordMember.Int<IAppData>("presetFps", r => r.presetFps, (r, v) => r.presetFps = v),
        RecordMember.Int<IAppData>("presetBrightness", r => r.presetBrightness, (r, v) => r.presetBrightness = v),
        RecordMember.Bool<IAppData>("postEffects", r => r.postEffects, (r, v) => r.postEffects = v),
        RecordMember.Bool<IAppData>("lightPixel", r => r.lightPixel, (r, v) => r.lightPixel = v),
        RecordMember.Bool<IAppData>("presetBloom", r => r.presetBloom, (r, v) => r.presetBloom = v),
        RecordMember.Int<IAppData>("joystickSens", r => r.joystickSens, (r, v) => r.joystickSens = v),
        RecordMember.Int<IAppData>("camXsens", r => r.camXsens, (r, v) => r.camXsens = v),
        RecordMember.Int<IAppData>("camYsens", r => r.camYsens, (r, v) => r.camYsens = v),
        RecordMember.Float<IAppData>("volumeTheme", r => r.volumeTheme, (r, v) => r.volumeTheme = v, RecordRange.Between(0f, 1f)),
        RecordMember.Float<IAppData>("volumeFX", r => r.volumeFX, (r, v) => r.volumeFX = v, RecordRange.Between(0f, 1f)));
}
