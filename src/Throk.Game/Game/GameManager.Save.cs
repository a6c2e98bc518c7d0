using System.Globalization;
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Game.Persistence;

namespace Throk.Game;

/// <summary>
/// The saved game in play: the record written when the player leaves for the menu, and a
/// continued game put back in two steps (the choices before the level loads, the positions
/// once it has), then its found objects collected again in table order.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The tag of level objects whose name carries a suffix after their base name.</summary>
    public const string ComposedTag = "|Selectable|Activation|Grab|Composed";

    /// <summary>
    /// Writes the game in progress. The monster's place and pace are taken now (there is none
    /// to take under exploration), the play time gets this stretch in whole seconds and a new
    /// stretch begins. A failed write is logged by the save system and the old save stays.
    /// </summary>
    private void Save(bool exit)
    {
        if (!exit)
        {
            return;
        }

        if (player is not { IsAlive: true })
        {
            // Without a player there is no game in progress: a record would put a continued
            // game's player at the world's origin, so the earlier save is kept instead.
            Engine.Log.Warning("There is no player in the scene " + Engine.Scenes.ActiveScene.Name + ", so the game is not saved");
            return;
        }

        if (!exploration)
        {
            if (throk is { IsAlive: true })
            {
                var at = throk.Transform.Position;
                throkPosition = [at.X, at.Y, at.Z];
            }

            if (throkControl is { IsDestroyed: false } pursuit)
            {
                throkSpeed = pursuit.normSpeed;
            }
        }

        // The play clock has every second of play once, whether the game was left from the
        // loading screen, after a revive or in the middle of the night.
        var now = Engine.Time.Now;
        timePassedSinceBegginning = playClock.Seconds(now);
        timeStarted = now;

        Saves.SavePlayer(BuildRecord());
    }

    /// <summary>
    /// The record a save would write now, with nothing saved or changed: the restart point of
    /// a long night's recording, from which a replay continues the night. Null without a player.
    /// </summary>
    public PlayerData? RecordNow()
    {
        if (player is not { IsAlive: true })
        {
            return null;
        }

        var record = BuildRecord();
        record.suppliesCollected = [.. suppliesCollected];
        record.distanceHint = [.. distanceHint];
        record.pickupHint = [.. pickupHint];
        record.timePassedSinceBegginning = playClock.Seconds(Engine.Time.Now);
        if (!exploration)
        {
            if (throk is { IsAlive: true })
            {
                var at = throk.Transform.Position;
                record.throkPosition = [at.X, at.Y, at.Z];
            }

            if (throkControl is { IsDestroyed: false } pursuit)
            {
                record.throkSpeed = pursuit.normSpeed;
            }
        }

        return record;
    }

    /// <summary>The record of the game in progress: copies of the positions, the controller's own flag lists.</summary>
    private PlayerData BuildRecord()
    {
        var body = player!.Transform;
        var at = body.Position;
        var angles = body.EulerAngles;
        return new PlayerData
        {
            position = [at.X, at.Y, at.Z],
            rotation = [angles.X, angles.Y, angles.Z],
            throkPosition = [throkPosition.ElementAtOrDefault(0), throkPosition.ElementAtOrDefault(1), throkPosition.ElementAtOrDefault(2)],
            difficulty = difficulty,
            seed = seed,
            objectFoundPreviousGame = [.. objectsFound],
            suppliesCollected = suppliesCollected,
            timePassedSinceBegginning = timePassedSinceBegginning,
            throkSpeed = throkSpeed,
            invincible = invincible,
            runFaster = runFaster,
            emfUnlimited = emfUnlimited,
            noClip = noClip,
            exploration = exploration,
            distanceHint = distanceHint,
            pickupHint = pickupHint,
        };
    }

    /// <summary>The two steps of putting a continued game back.</summary>
    private enum RecordStep
    {
        /// <summary>The game's choices, flags and play time, before the level loads.</summary>
        BeforeStart,

        /// <summary>The player's place and heading (kept level) and the monster's place and pace, once the level is prepared.</summary>
        AfterStart,
    }

    private void LoadPlayerData(PlayerData record, RecordStep step)
    {
        if (step == RecordStep.BeforeStart)
        {
            TakeChoices(record);
        }
        else
        {
            PlaceFromRecord(record);
        }
    }

    private void TakeChoices(PlayerData record)
    {
        difficulty = record.difficulty;
        seed = record.seed;

        // One flag per row of the table: a save of a table with fewer rows leaves the new rows
        // unfound; flags beyond the table (a damaged file, or rows since removed) are dropped.
        objectFoundPreviousGame = [.. ForTable(record.objectFoundPreviousGame, objectsToFund.Count, "objectFoundPreviousGame"), .. new bool[Math.Max(0, objectsToFund.Count - record.objectFoundPreviousGame.Length)]];
        suppliesCollected = AtLeast(ForTable(record.suppliesCollected, suppliesCollected.Length, "suppliesCollected"), suppliesCollected.Length);
        timePassedSinceBegginning = record.timePassedSinceBegginning;
        playClock.Reset(record.timePassedSinceBegginning);
        throkSpeed = record.throkSpeed;
        invincible = record.invincible;
        runFaster = record.runFaster;
        emfUnlimited = record.emfUnlimited;
        noClip = record.noClip;
        exploration = record.exploration;
        // A hint row is an object of the table, so there are never more rows than objects.
        distanceHint = AtLeast(ForTable(record.distanceHint, Math.Max(distanceHint.Length, objectsToFund.Count), "distanceHint"), distanceHint.Length);
        pickupHint = AtLeast(ForTable(record.pickupHint, Math.Max(pickupHint.Length, objectsToFund.Count), "pickupHint"), pickupHint.Length);
    }

    /// <summary>The saved flags cut to the rows of the game's table, with one warning when some are dropped.</summary>
    private bool[] ForTable(bool[] saved, int rows, string member)
    {
        if (saved.Length <= rows)
        {
            return saved;
        }

        var dropped = saved.Skip(rows).Count(f => f);
        Engine.Log.Warning($"The saved game {Saves.SavePath} has {saved.Length.ToString(CultureInfo.InvariantCulture)} flags in {member}, more than the {rows.ToString(CultureInfo.InvariantCulture)} rows of the game's table; the rest ({dropped.ToString(CultureInfo.InvariantCulture)} set) are dropped");
        return saved[..rows];
    }

    private void PlaceFromRecord(PlayerData record)
    {
        // A place that is not a number comes from a damaged save: that body stays where the
        // level starts it rather than vanish, and the rest of the game goes on as saved.
        if (Finite(record.position, "position") is { } at && player is { IsAlive: true })
        {
            var heading = record.rotation.Length == 3 ? record.rotation[1] : float.NaN;
            if (!float.IsFinite(heading))
            {
                Damaged("rotation", record.rotation, "its heading is kept as the level starts it");
                heading = player.Transform.EulerAngles.Y;
            }

            player.Transform.Position = at;
            player.Transform.Rotation = Rotations.FromEuler(0f, heading, 0f);
        }

        var monsterAt = Finite(record.throkPosition, "throkPosition");
        if (monsterAt is { } kept)
        {
            throkPosition = [kept.X, kept.Y, kept.Z];
        }

        if (exploration)
        {
            return;
        }

        var agent = throk is { IsAlive: true } ? throk.GetComponent<NavMeshAgent>() : null;
        if (monsterAt is { } place && throk is { IsAlive: true })
        {
            if (agent is not null)
            {
                agent.Warp(place);
            }
            else
            {
                throk.Transform.Position = place;
            }
        }

        if (!float.IsFinite(throkSpeed))
        {
            Damaged("throkSpeed", [throkSpeed], "the monster keeps the pace the level gives it");
            return;
        }

        if (throkControl is { IsDestroyed: false } pursuit)
        {
            pursuit.normSpeed = throkSpeed;
        }

        if (agent is not null)
        {
            agent.Speed = throkSpeed;
            agent.Acceleration = throkSpeed * 8f;
            agent.AngularSpeed = throkSpeed * 500f;
        }
    }

    /// <summary>
    /// Collects again, silently and in table order, every object the saved game had found.
    /// An object is looked for by its exact name, then among the objects whose names carry a
    /// suffix, by base name.
    /// </summary>
    private void LoadBackInventory()
    {
        for (var row = 0; row < Math.Min(objectFoundPreviousGame.Count, objectsToFund.Count); row++)
        {
            if (!objectFoundPreviousGame[row])
            {
                continue;
            }

            var name = objectsToFund[row];
            var exact = Engine.Scenes.Find(name);
            if (exact is not null)
            {
                Selected(exact, true);
                continue;
            }

            var composed = Engine.Scenes.FindAllWithTag(ComposedTag).FirstOrDefault(o => TruncateName(o.Name, 0) == name);
            if (composed is not null)
            {
                Selected(composed, true);
            }

            Engine.Log.Warning("/!| Un objet n'a peut-être pas été trouvé dans la scène au moment du chargement de la save:" + name);
        }
    }

    /// <summary>The three values as a point, or null (and a warning) when they are not all numbers inside the level's reach.</summary>
    private Vector3? Finite(float[] values, string member)
    {
        if (values.Length == 3 && values.All(v => MathF.Abs(v) <= PlayerData.LevelExtent))
        {
            return new Vector3(values[0], values[1], values[2]);
        }

        Damaged(member, values, "it is not a place in the level, so that body stays where the level starts it");
        return null;
    }

    private void Damaged(string member, float[] values, string outcome)
    {
        var shown = string.Join(", ", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        Engine.Log.Warning($"The saved game {Saves.SavePath} is damaged: its {member} is ({shown}); {outcome}");
    }

    /// <summary>The saved flags, with unset ones added up to the length the game reads.</summary>
    private static bool[] AtLeast(bool[] saved, int length) =>
        saved.Length >= length ? saved : [.. saved, .. new bool[length - saved.Length]];
}
