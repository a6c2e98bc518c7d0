using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Audio;

/// <summary>
/// Each frame, after the late callbacks (so cameras have moved): moves the playing voices
/// on by the real frame time, drops the one-shots that have ended, works out every voice's
/// gain, pan and filter from its source, the listener and the mixer, and hands the set to
/// the output. Everything here is on the game thread and needs no device, so it runs the
/// same headless.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Up to this distance a source keeps all its highs.</summary>
    private const float AirDistance = 16f;

    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioListener> _listeners = [];
    private readonly Dictionary<AudioMixer, AudioMixerState> _mixerStates = [];
    private VoiceFrame[] _frames = new VoiceFrame[32];
    private int _frameCount;
    private long _nextVoiceId;

    public AudioSystem(EngineContext engine)
        : base(engine, SystemOrder.Audio)
    {
    }

    /// <summary>
    /// The game's mixer: sources that name no group play into its default group. Set by the
    /// host from content, or taken from the first snapshot transitioned to. Without one,
    /// such sources play straight out.
    /// </summary>
    public AudioMixer? Mixer { get; private set; }

    public IAudioOutput Output { get; private set; } = new NullAudioOutput();

    /// <summary>
    /// Whether a clip played before it is made is made on a worker thread while the game goes
    /// on, its voice sounding from the start once it is ready (a window's game never stops
    /// its frame for a synthesis). Otherwise, as in a run stepped frame by frame, playing
    /// waits for the clip.
    /// </summary>
    public bool MakesClipsInBackground { get; set; }

    /// <summary>The listener that hears, or none (then positional sources play flat).</summary>
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    /// <summary>The voices handed to the output this frame.</summary>
    public ReadOnlySpan<VoiceFrame> Voices => _frames.AsSpan(0, _frameCount);

    /// <summary>
    /// A voice is heard from the start: raised the first frame it plays, and each time a loop
    /// comes round again, so what listens (the captions) follows a looping sound while it plays.
    /// </summary>
    public event Action<AudioSource, AudioClip>? VoiceBegan;

    public void UseMixer(AudioMixer mixer)
    {
        Mixer = mixer;
        _ = StateOf(mixer);
    }

    /// <summary>The live faders and filters of a mixer in this game.</summary>
    public AudioMixerState StateOf(AudioMixer mixer)
    {
        if (!_mixerStates.TryGetValue(mixer, out var state))
        {
            state = new AudioMixerState(mixer);
            _mixerStates[mixer] = state;
        }

        return state;
    }

    /// <summary>Moves the mix to <paramref name="snapshot"/> over <paramref name="seconds"/> of real time, so a paused game still fades.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        Mixer ??= snapshot.Mixer;
        StateOf(snapshot.Mixer).TransitionTo(snapshot, seconds);
    }

    /// <summary>Sends sound to <paramref name="output"/>; without a device the game goes on silent and says so once.</summary>
    public void UseOutput(IAudioOutput output)
    {
        Output = output;
        if (output.IsAvailable)
        {
            Engine.Log.Info($"Audio: {output.Description}");
        }
        else
        {
            Engine.Log.Warning($"No audio device could be opened ({output.Description}): the game runs silent");
        }
    }

    /// <summary>
    /// How loud a positional source is at <paramref name="distance"/>: full up to the minimum
    /// distance, then falling as min/d, tapered to silence at the maximum distance.
    /// </summary>
    public static float DistanceGain(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance)
        {
            return 1f;
        }

        if (distance >= maxDistance)
        {
            return 0f;
        }

        return minDistance / distance * ((maxDistance - distance) / (maxDistance - minDistance));
    }

    /// <summary>
    /// The highs a positional source keeps at a distance: the air and the rooms in between
    /// dull a far sound, so a scare far off is muffled as well as quiet (open up close,
    /// about 7 kHz at 50 units).
    /// </summary>
    public static float AirCutoff(float distance) =>
        distance <= AirDistance ? AudioMixer.NoLowPass : AudioMixer.NoLowPass / (distance / AirDistance);

    /// <summary>
    /// The highs a positional source keeps for where it is around the listener: all of them
    /// in front and to the sides, down to about 3 kHz straight behind, as the head shadows a
    /// sound from behind; with the pan, this tells a player whether a sound is ahead or at
    /// their back.
    /// </summary>
    public static float BehindCutoff(Vector3 point, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        var local = Vector3.Transform(point - listenerPosition, Quaternion.Inverse(listenerRotation));
        var length = local.Length();
        var behind = length < 1e-4f ? 0f : Math.Clamp(-local.Z / length, 0f, 1f);
        return behind <= 0f ? AudioMixer.NoLowPass : MathF.Min(AudioMixer.NoLowPass, RearCutoffHz / (behind * behind));
    }

    private const float RearCutoffHz = 3000f;

    /// <summary>Pan from −1 (left) to 1 (right) of a point seen from a listener at a pose.</summary>
    public static float PanOf(Vector3 point, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        var local = Vector3.Transform(point - listenerPosition, Quaternion.Inverse(listenerRotation));
        var length = local.Length();
        return length < 1e-4f ? 0f : Math.Clamp(local.X / length, -1f, 1f);
    }

    public override void AfterLateUpdate()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        foreach (var state in _mixerStates.Values)
        {
            state.Advance(dt);
        }

        var listener = Listener;
        var hasListener = listener is not null && listener.IsActiveAndEnabled;
        var listenerPosition = hasListener ? listener!.Transform.Position : Vector3.Zero;
        var listenerRotation = hasListener ? listener!.Transform.Rotation : Quaternion.Identity;

        _frameCount = 0;
        for (var s = 0; s < _sources.Count; s++)
        {
            var source = _sources[s];
            if (!source.IsActiveAndEnabled || source.GameObject.IsDestroyed)
            {
                source.Stop();
            }

            AdvanceVoices(source, dt);
            if (source.Voices.Count == 0)
            {
                _sources.RemoveAt(s--);
                continue;
            }

            var group = source.OutputGroup ?? Mixer?.DefaultGroup;
            var groupVolume = 1f;
            var lowPass = AudioMixer.NoLowPass;
            if (group is not null)
            {
                var state = StateOf(group.Mixer);
                groupVolume = state.EffectiveVolume(group);
                lowPass = state.EffectiveLowPassHz(group);
            }

            var blend = hasListener ? source.SpatialBlend : 0f;
            var distanceGain = 1f;
            var pan = 0f;
            if (blend > 0f)
            {
                var position = source.Transform.Position;
                var distance = Vector3.Distance(position, listenerPosition);
                distanceGain = 1f + ((DistanceGain(distance, source.MinDistance, source.MaxDistance) - 1f) * blend);
                pan = PanOf(position, listenerPosition, listenerRotation) * blend;
                lowPass = MathF.Min(lowPass, AirCutoff(distance * blend));
                if (blend >= 1f)
                {
                    lowPass = MathF.Min(lowPass, BehindCutoff(position, listenerPosition, listenerRotation));
                }
            }

            var sourceGain = source.Mute ? 0f : source.Volume * distanceGain * groupVolume;
            foreach (var voice in source.Voices)
            {
                if (!voice.Clip.IsMade)
                {
                    continue;
                }

                Add(new VoiceFrame(voice.Id, voice.Clip, voice.Loop, sourceGain * voice.VolumeScale, pan, source.Pitch, lowPass, voice.Position));
                if (!voice.Submitted || voice.CameRound)
                {
                    voice.Submitted = true;
                    voice.CameRound = false;
                    VoiceBegan?.Invoke(source, voice.Clip);
                }
            }
        }

        Output.Submit(Voices);
    }

    internal long NextVoiceId() => ++_nextVoiceId;

    internal void Track(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    private void AdvanceVoices(AudioSource source, float dt)
    {
        var any = false;
        foreach (var voice in source.Voices)
        {
            if (!voice.Submitted)
            {
                if (voice.Clip.MakingFailure is { } failure)
                {
                    Engine.Log.Error($"The sound \"{voice.Clip.Name}\" could not be made, so {source} stays silent: {failure.Message}");
                    voice.Finished = true;
                    any = true;
                }

                continue;
            }

            var length = voice.Clip.Length;
            voice.Position += dt * source.Pitch;
            if (voice.Position < length)
            {
                continue;
            }

            if (voice.Loop && length > 0f)
            {
                voice.Position %= length;
                voice.CameRound = true;
            }
            else
            {
                voice.Finished = true;
                any = true;
            }
        }

        if (any)
        {
            source.RemoveFinished();
        }
    }

    private void Add(in VoiceFrame frame)
    {
        if (_frameCount == _frames.Length)
        {
            Array.Resize(ref _frames, _frames.Length * 2);
        }

        _frames[_frameCount++] = frame;
    }
}
