namespace Throk.Game.Persistence;

/// <summary>
/// The saved game: only what cannot be rebuilt by preparing the level afresh. The members
/// are in the order of the save file; the defaults are a game in which nothing happened yet.
/// Each empty list is its own instance, since one shared instance would be written once and
/// referenced from the other members.
/// </summary>
public sealed class PlayerData
{
    /// <summary>The player's world position x, y, z.</summary>
    public float[] position = new float[3];

    /// <summary>The player's Euler angles x, y, z in degrees; only the heading (y) is applied.</summary>
    public float[] rotation = new float[3];

    /// <summary>The monster's world position x, y, z.</summary>
    public float[] throkPosition = new float[3];

    /// <summary>0 easy, 1 normal, 2 nightmare, 3 exploration.</summary>
    public int difficulty;

    /// <summary>The placement seed: keys, items and keypad codes are rebuilt from it.</summary>
    public int seed;

    /// <summary>The found flag of every row of the object table.</summary>
    public bool[] objectFoundPreviousGame = new bool[0];

    /// <summary>Which numbered energium supplies were collected.</summary>
    public bool[] suppliesCollected = new bool[16];

    /// <summary>Whole seconds of play so far.</summary>
    public int timePassedSinceBegginning;

    /// <summary>The monster's walking speed.</summary>
    public float throkSpeed;

    public bool invincible;

    public bool runFaster;

    public bool emfUnlimited;

    public bool noClip;

    public bool exploration;

    /// <summary>Distance hints bought, by hint row.</summary>
    public bool[] distanceHint = new bool[0];

    /// <summary>Pick-up hints bought, by hint row.</summary>
    public bool[] pickupHint = new bool[0];

    /// <summary>
    /// No place of the compound is this far from its centre (the level spans about 200 units
    /// each way): a coordinate beyond it comes from a damaged file. The game checks the places
    /// when it puts the bodies back, since a damaged place leaves a body where the level starts it.
    /// </summary>
    public const float LevelExtent = 1000f;

    /// <summary>The highest placement seed a new game draws.</summary>
    public const int MaxSeed = 122;

    /// <summary>The save file's layout of this record.</summary>
    public static RecordSchema Schema { get; } = RecordSchema.For<PlayerData>(
        "PlayerData",
        RecordMember.Floats<PlayerData>("position", r => r.position, (r, v) => r.position = v, fixedLength: 3),
        RecordMember.Floats<PlayerData>("rotation", r => r.rotation, (r, v) => r.rotation = v, fixedLength: 3),
        RecordMember.Floats<PlayerData>("throkPosition", r => r.throkPosition, (r, v) => r.throkPosition = v, fixedLength: 3),
        RecordMember.Int<PlayerData>("difficulty", r => r.difficulty, (r, v) => r.difficulty = v, RecordRange.Between(0, 3)),
        RecordMember.Int<PlayerData>("seed", r => r.seed, (r, v) => r.seed = v, RecordRange.Between(0, MaxSeed)),
        RecordMember.Bools<PlayerData>("objectFoundPreviousGame", r => r.objectFoundPreviousGame, (r, v) => r.objectFoundPreviousGame = v),
        RecordMember.Bools<PlayerData>("suppliesCollected", r => r.suppliesCollected, (r, v) => r.suppliesCollected = v),
        RecordMember.Int<PlayerData>("timePassedSinceBegginning", r => r.timePassedSinceBegginning, (r, v) => r.timePassedSinceBegginning = v, RecordRange.AtLeast(0)),
        RecordMember.Float<PlayerData>("throkSpeed", r => r.throkSpeed, (r, v) => r.throkSpeed = v, RecordRange.Between(0f, 100f)),
        RecordMember.Bool<PlayerData>("invincible", r => r.invincible, (r, v) => r.invincible = v),
        RecordMember.Bool<PlayerData>("runFaster", r => r.runFaster, (r, v) => r.runFaster = v),
        RecordMember.Bool<PlayerData>("emfUnlimited", r => r.emfUnlimited, (r, v) => r.emfUnlimited = v),
        RecordMember.Bool<PlayerData>("noClip", r => r.noClip, (r, v) => r.noClip = v),
        RecordMember.Bool<PlayerData>("exploration", r => r.exploration, (r, v) => r.exploration = v),
        RecordMember.Bools<PlayerData>("distanceHint", r => r.distanceHint, (r, v) => r.distanceHint = v),
        RecordMember.Bools<PlayerData>("pickupHint", r => r.pickupHint, (r, v) => r.pickupHint = v));
}
