using System.Collections;
using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Game.Sound;

/// <summary>
/// The random scare sounds of the ambience: after a random delay a sound of the current
/// environment's list plays at a random point near the player, then the next cycle starts
/// a second later with the environment in force at that moment. "none" (or anything that
/// is not one of the four ambiences) ends the cycle until it is started again.
/// </summary>
public sealed partial class SoundController
{
    /// <summary>The object made for each scare sound; the sound destroys it when it ends.</summary>
    public GameObject? soundObjectPrefab;

    /// <summary>Half the side of the square around the player where scare sounds are placed, in metres.</summary>
    public float xzScale;

    /// <summary>Bounds of the random delay before each scare sound, in seconds.</summary>
    public float minTime;
    public float maxTime;

    public List<int> buildingIndexes = [];
    public List<int> garageIndexes = [];
    public List<int> outsideIndexes = [];
    public List<int> bunkerIndexes = [];

    /// <summary>Starts one cycle of scare sounds for the current environment, if it has any.</summary>
    [Operation]
    public void StartTriggerRandomSounds()
    {
        var list = environment switch
        {
            "building" => buildingIndexes,
            "garage" => garageIndexes,
            "outside" => outsideIndexes,
            "bunker" => bunkerIndexes,
            _ => null,
        };
        if (list is not null)
        {
            StartRoutine(TriggerRandomSound(list));
        }
    }

    /// <summary>One cycle: wait, play one sound of <paramref name="list"/> near the player, start the next cycle 1 s later.</summary>
    public IEnumerator TriggerRandomSound(List<int> list)
    {
        yield return Wait.Seconds(Engine.Random.Range(minTime, maxTime));
        // An empty list plays nothing and says so; no object is made that no sound would remove.
        var place = list.Count == 0 ? null : CreateRandomSoundObject();
        PlayRandomSound(list, "specificRandom", place, 0.8f);
        Invoke(nameof(StartTriggerRandomSounds), 1f);
    }

    /// <summary>A new sound object at a random point of the square around the player, at the player's height.</summary>
    public GameObject? CreateRandomSoundObject()
    {
        if (soundObjectPrefab is null)
        {
            Engine.Log.Warning($"{this}: there is no sound object template (soundObjectPrefab), so no scare sound is placed");
            return null;
        }

        if (player is null || player.IsDestroyed)
        {
            Engine.Log.Warning($"{this}: there is no player to place a scare sound near");
            return null;
        }

        var created = Engine.Instantiate(soundObjectPrefab, player.Transform);
        var x = Engine.Random.Range(-xzScale, xzScale);
        var z = Engine.Random.Range(-xzScale, xzScale);
        created.Transform.LocalPosition = new Vector3(x, 0f, z);
        created.Transform.SetParent(null, worldPositionStays: true);
        return created;
    }
}
