/*
 * Builds sample records by name, each paired with the schema needed to write and read it. Callers
 * such as Mutations.Run go through Names and pass each one to Get, which makes a new record object
 * on every call, so changing one does not touch the next.
 */
using Throk.Game.Persistence;

namespace Throk.TestSupport.Persistence;

/// <summary>Valid records of both kinds, fresh and used, to write, read back and damage.</summary>
public static class RecordSamples
{
    /// <summary>
    /// Keep these in step with the arms of Get: its last arm takes any other name, so a misspelt or
    /// newly added one gives the used profile instead of an error.
    /// </summary>
    public static readonly string[] Names = ["new game", "game in progress", "first profile", "used profile"];

    /// <summary>
    /// The used records mix set and unset flags so that a shifted or lost one shows: every seventh
    /// of 120 objects is found (18 in all), and 5 of 16 supplies are collected.
    /// </summary>
    public static (RecordSchema Schema, object Record) Get(string name) => name switch
    {
        "new game" => (PlayerData.Schema, new PlayerData()),
        "game in progress" => (PlayerData.Schema, new PlayerData
        {
            position = [12.5f, 1.8f, -40f],
            rotation = [-30f, 271.5f, 0f],
            throkPosition = [3f, 0f, 9f],
            difficulty = 3,
            seed = 57,
            objectFoundPreviousGame = Enumerable.Range(0, 120).Select(i => i % 7 == 0).ToArray(),
            suppliesCollected = Enumerable.Range(0, 16).Select(i => i < 5).ToArray(),
            timePassedSinceBegginning = 1234,
            throkSpeed = 2.75f,
            noClip = true,
            exploration = true,
            distanceHint = [true, false, true],
            pickupHint = [false],
        }),
        "first profile" => (IAppData.Schema, new IAppData()),
        _ => (IAppData.Schema, new IAppData
        {
            HpCollider = "HPcollider42",
            coins = 15420,
            accepted = true,
            bestScore = 9000,
            timeLG = "00:42:17",
            scoreLG = 8800,
            toBestScoreLG = 200,
            earnedLG = 420,
            difficultyLG = "normal",
            lastAchievements = Enumerable.Range(0, 15).Select(i => i == 4).ToArray(),
            achievements = Enumerable.Range(0, 15).Select(i => i is 4 or 9).ToArray(),
            quality = 2,
            brightness = 3,
            bloom = true,
            musicOn = false,
            presetFps = 30,
            joystickSens = 180,
            camYsens = -25,
            volumeTheme = 0.25f,
            volumeFX = 1f,
        }),
    };
}
