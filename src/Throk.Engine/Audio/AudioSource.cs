using Throk.Engine.Core;

namespace Throk.Engine.Audio;

/// <summary>
/// Plays clips from a scene object. <see cref="Play"/> starts the source's own clip (again
/// from the start); <see cref="PlayOneShot"/> adds an overlapping voice that ends with its
/// clip. A positional source (spatial blend above 0) is heard louder near the listener and
/// from its side; the audio system works that out each frame. Disabling or destroying the
/// source silences it.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> _voices = [];
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1; also scales the one-shots of this source while they play.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 2 plays an octave up and in half the time. Not below 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = MathF.Max(0f, value);
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip whenever the source becomes enabled (loudspeakers, music, breathing).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0: flat (no distance, no pan); 1: fully positional.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Up to this distance a positional source is heard at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = MathF.Max(0.01f, value);
    }

    /// <summary>At and beyond this distance a positional source is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = MathF.Max(0.02f, value);
    }

    public bool Mute { get; set; }

    /// <summary>The mixer group it plays into; the master group when none is set.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>True while the own clip or any one-shot is still sounding.</summary>
    public bool IsPlaying => _voices.Count > 0;

    /// <summary>The position of the own clip in seconds (0 when it is not playing).</summary>
    public float Time => MainVoice?.Position ?? 0f;

    internal List<Voice> Voices => _voices;

    private Voice? MainVoice => _voices.Find(v => v.IsMain);

    /// <summary>Starts <see cref="Clip"/> from the start, replacing the one already playing.</summary>
    public void Play()
    {
        if (!CanPlay(Clip, nameof(Play)))
        {
            return;
        }

        _voices.RemoveAll(v => v.IsMain);
        AddVoice(new Voice(Audio.NextVoiceId(), this, Clip!, isMain: true, 1f));
    }

    /// <summary>Plays a clip once over whatever already plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, nameof(PlayOneShot)))
        {
            return;
        }

        AddVoice(new Voice(Audio.NextVoiceId(), this, clip!, isMain: false, MathF.Max(0f, volumeScale)));
    }

    /// <summary>Silences the own clip and every one-shot.</summary>
    public void Stop() => _voices.Clear();

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    internal void RemoveFinished() => _voices.RemoveAll(v => v.Finished);

    private AudioSystem Audio => Engine.GetSystem<AudioSystem>();

    private bool CanPlay(AudioClip? clip, string call)
    {
        if (clip is null)
        {
            Engine.Log.Warning($"{call} on {this}: there is no clip to play");
            return false;
        }

        if (!IsActiveAndEnabled)
        {
            Engine.Log.Warning($"{call} on {this}: the source is disabled or its object inactive, so nothing plays");
            return false;
        }

        return true;
    }

    private void AddVoice(Voice voice)
    {
        // A clip still being made is waited for here, on the game's thread, or made on a
        // worker while its voice waits unheard; never by the audio thread's mix.
        if (Audio.MakesClipsInBackground)
        {
            voice.Clip.MakeInBackground();
        }
        else
        {
            voice.Clip.Made();
        }

        _voices.Add(voice);
        Audio.Track(this);
    }
}

/// <summary>One sounding clip of a source: the source's own clip or a one-shot.</summary>
internal sealed class Voice(long id, AudioSource source, AudioClip clip, bool isMain, float volumeScale)
{
    public long Id { get; } = id;

    public AudioSource Source { get; } = source;

    public AudioClip Clip { get; } = clip;

    public bool IsMain { get; } = isMain;

    public float VolumeScale { get; } = volumeScale;

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; set; }

    /// <summary>Whether the output has been given this voice; only then does its time run.</summary>
    public bool Submitted { get; set; }

    /// <summary>The loop went back to its start since the last frame.</summary>
    public bool CameRound { get; set; }

    public bool Loop => IsMain && Source.Loop;

    public bool Finished { get; set; }
}
