using System.Collections;
using Throk.Engine.Audio;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Game.Sound;

/// <summary>
/// Plays every sound effect of the game. It sits on "GameManager" next to the game
/// controller and survives scene loads with it. Sounds are addressed by their index in
/// <see cref="sounds"/>; every volume a caller gives is scaled by the effects volume.
/// Flat sounds go through <see cref="middleAudioSource"/>; positional ones through a source
/// added to the object they come from. Footsteps, ambience zones and the random scare
/// sounds live in the other parts of this class.
/// </summary>
public sealed partial class SoundController : Component, IContentChecked
{
    /// <summary>The sound table: a sound index is a position here. Empty slots play nothing.</summary>
    public List<AudioClip?> sounds = [];

    /// <summary>The player: random sounds are placed around it, and a sound placed on it is played flat.</summary>
    public GameObject? player;

    /// <summary>The central non-positional source every flat sound plays through.</summary>
    public AudioSource? middleAudioSource;

    /// <summary>The player's breathing, set by the game controller when the game scene starts.</summary>
    [NotInContent]
    public AudioSource? breathing;

    /// <summary>The music, set by the game controller when the game scene starts.</summary>
    [NotInContent]
    public AudioSource? theme;

    /// <summary>The game controller next to this component; it holds the effects volume.</summary>
    [NotInContent]
    public GameManager? manager;

    /// <summary>The effects volume every sound is scaled by (full when there is no game controller).</summary>
    private float VolumeFX => manager?.volumeFX ?? 1f;

    protected override void Start()
    {
        manager = Engine.Scenes.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        if (manager is null)
        {
            Engine.Log.Warning($"{this}: there is no \"GameManager\" with its game controller, so sounds play without the effects volume");
        }

        actualStepSounds = concreteBareIndexesSteps;
    }

    // ---- One-shots ---------------------------------------------------------------------

    /// <summary>
    /// Plays a sound once through the central source, over whatever already plays there.
    /// With <paramref name="customClip"/> the index is ignored and that clip plays.
    /// </summary>
    public void PlaySimpleSound(int soundIndex, float volume, AudioClip? customClip = null)
    {
        var clip = customClip ?? ClipAt(soundIndex);
        if (clip is null)
        {
            return;
        }

        if (middleAudioSource is null || middleAudioSource.IsDestroyed)
        {
            Engine.Log.Warning($"{this}: there is no central audio source (middleAudioSource), so the sound \"{clip.Name}\" does not play");
            return;
        }

        middleAudioSource.PlayOneShot(clip, VolumeFX * volume);
    }

    /// <summary>
    /// Plays a sound from a scene object. On the player it plays flat. With
    /// <paramref name="oneWayAnim"/> it plays on the object's own source, with that source's
    /// settings. Otherwise the object's sources are silenced for good and a fully positional
    /// source is added for the sound; when the sound ends the added source goes, or the whole
    /// object when it was made for this sound (<paramref name="newRandomObject"/>).
    /// </summary>
    public void PlaySoundOnObject(GameObject? target, int soundIndex, float volume, bool newRandomObject, bool oneWayAnim)
    {
        if (target is null || target.IsDestroyed)
        {
            Engine.Log.Warning($"{this}: sound {soundIndex} has no object to play on, so nothing plays");
            return;
        }

        if (target == player)
        {
            PlaySimpleSound(soundIndex, volume);
            return;
        }

        var clip = ClipAt(soundIndex);
        if (clip is null)
        {
            if (newRandomObject)
            {
                target.Destroy();
            }

            return;
        }

        if (oneWayAnim)
        {
            var own = target.GetComponent<AudioSource>();
            if (own is null)
            {
                Engine.Log.Warning("/!| Add a custom AudioSource on " + target.Name);
                return;
            }

            own.Enabled = true;
            own.PlayOneShot(clip, VolumeFX * volume);
            return;
        }

        foreach (var existing in target.GetComponents<AudioSource>())
        {
            existing.Volume = 0f;
        }

        var added = target.AddComponent<AudioSource>();
        added.SpatialBlend = 1f;
        added.PlayOneShot(clip, VolumeFX * volume);
        if (!clip.IsMade)
        {
            // A rare sound made on its first play sounds once made: its time counts from then,
            // and asking its length now would hold the frame for the synthesis.
            StartRoutine(RemoveWhenMadeAndDone(added, clip, newRandomObject ? target : null));
        }
        else if (newRandomObject)
        {
            target.Destroy(clip.Length);
        }
        else
        {
            StartRoutine(RemoveWhenDone(added, clip.Length));
        }
    }

    /// <summary>
    /// Plays one entry of <paramref name="list"/>, drawn at random: "simple" flat,
    /// "specific" on <paramref name="specificPlace"/>, "specificRandom" on it and then
    /// destroys it. Any other position plays nothing.
    /// </summary>
    public void PlayRandomSound(List<int> list, string? position, GameObject? specificPlace, float volume)
    {
        if (list.Count == 0)
        {
            Engine.Log.Warning($"{this}: the sound list {NameOfList(list)} is empty, so no random sound plays");
            if (position == "specificRandom" && specificPlace is { IsAlive: true })
            {
                specificPlace.Destroy();
            }

            return;
        }

        var soundIndex = list[Engine.Random.Range(0, list.Count)];
        switch (position)
        {
            case "simple":
                PlaySimpleSound(soundIndex, volume);
                break;
            case "specific":
                PlaySoundOnObject(specificPlace, soundIndex, volume, newRandomObject: false, oneWayAnim: false);
                break;
            case "specificRandom":
                PlaySoundOnObject(specificPlace, soundIndex, volume, newRandomObject: true, oneWayAnim: false);
                break;
        }
    }

    /// <summary>The clip at a sound index, or null (with a warning) when the table has none there.</summary>
    private AudioClip? ClipAt(int soundIndex)
    {
        if (soundIndex < 0 || soundIndex >= sounds.Count)
        {
            Engine.Log.Warning($"{this}: sound index {soundIndex} is outside the sound table ({sounds.Count} sounds), so nothing plays");
            return null;
        }

        var clip = sounds[soundIndex];
        if (clip is null)
        {
            Engine.Log.Warning($"{this}: sound index {soundIndex} has no clip in the sound table, so nothing plays");
        }

        return clip;
    }

    private IEnumerator RemoveWhenMadeAndDone(AudioSource added, AudioClip clip, GameObject? madeForIt)
    {
        // A clip that cannot be made silences its voice, which ends the wait too.
        yield return Wait.Until(() => clip.IsMade || added.IsDestroyed || !added.IsPlaying);
        if (madeForIt is not null)
        {
            madeForIt.Destroy(clip.IsMade ? clip.Length : 0f);
        }
        else
        {
            yield return RemoveWhenDone(added, clip.IsMade ? clip.Length : 0f);
        }
    }

    private IEnumerator RemoveWhenDone(AudioSource added, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (!added.IsDestroyed && added.GameObject.IsAlive)
        {
            added.DestroySelf();
        }
    }

    // ---- Volume and pitch ------------------------------------------------------------

    /// <summary>Sets the pitch (<paramref name="opt"/> 0) or the volume (1) of every source; any other option does nothing.</summary>
    public void ChangeThrokSounds(IEnumerable<AudioSource?> sources, int opt, float valueOpt)
    {
        if (opt is not (0 or 1))
        {
            return;
        }

        foreach (var source in sources)
        {
            if (source is null || source.IsDestroyed)
            {
                continue;
            }

            if (opt == 0)
            {
                source.Pitch = valueOpt;
            }
            else
            {
                source.Volume = valueOpt;
            }
        }
    }

    /// <summary>Enables a source and sets its volume now (<paramref name="time"/> 0) or fades it over that many seconds.</summary>
    public void VolumeAudioSource(AudioSource? source, float volumeFinal, int time)
    {
        if (source is null || source.IsDestroyed)
        {
            return;
        }

        source.Enabled = true;
        if (time == 0)
        {
            source.Volume = volumeFinal;
        }
        else
        {
            StartRoutine(ChangeVolume(source, volumeFinal, time));
        }
    }

    /// <summary>
    /// The fade: once a frame the volume moves along the straight line from where it was
    /// to <paramref name="volumeFinal"/>. It stops at the last step before the end, so the
    /// final value is a touch short of the target. Fades on one source do not cancel each other.
    /// </summary>
    public IEnumerator ChangeVolume(AudioSource source, float volumeFinal, int time)
    {
        var start = source.Volume;
        var elapsed = 0f;
        while (elapsed < time)
        {
            if (source.IsDestroyed)
            {
                yield break;
            }

            source.Volume = start + ((volumeFinal - start) * elapsed / time);
            var frame = Engine.Time.DeltaTime;
            elapsed += frame;
            yield return Wait.Seconds(frame);
        }
    }
}
