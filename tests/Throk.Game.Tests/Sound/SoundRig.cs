using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Game.Game;
using Throk.Game.Sound;

namespace Throk.Game.Tests.Sound;

/// <summary>A clip that started sounding in a frame, with the gain it was given.</summary>
internal readonly record struct Heard(string Clip, float Gain);

/// <summary>
/// "GameManager" with the game controller and the sound controller, a central source, a
/// player and a sound table of short clips named "s0", "s1", ...; the frame is stepped
/// so the controllers have started.
/// </summary>
internal sealed class SoundRig
{
    private long _lastVoice;

    public SoundRig(float frameSeconds = 1f / 60f, float clipSeconds = 0.5f, int tableSize = 132)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        var holder = Host.Engine.CreateObject("GameManager");
        Manager = holder.AddComponent<GameManager>();
        Sound = holder.AddComponent<SoundController>();
        Manager.soundController = Sound;
        Middle = Host.Engine.CreateObject("middleAudioSource").AddComponent<AudioSource>();
        Sound.middleAudioSource = Middle;
        Player = Host.Engine.CreateObject("Player");
        Sound.player = Player;
        var samples = Math.Max(1, (int)(clipSeconds * 100f));
        Sound.sounds = Enumerable.Range(0, tableSize).Select(i => (AudioClip?)new AudioClip($"s{i}", new float[samples], 1, 100)).ToList();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public EngineContext Engine => Host.Engine;

    public GameManager Manager { get; }

    public SoundController Sound { get; }

    public AudioSource Middle { get; }

    public GameObject Player { get; }

    /// <summary>Steps one frame and lists the clips that began sounding since the last look.</summary>
    public List<Heard> Started()
    {
        Host.Step();
        var heard = new List<Heard>();
        foreach (var voice in Engine.GetSystem<AudioSystem>().Voices)
        {
            if (voice.VoiceId > _lastVoice)
            {
                heard.Add(new Heard(voice.Clip.Name, voice.Gain));
            }
        }

        foreach (var voice in Engine.GetSystem<AudioSystem>().Voices)
        {
            _lastVoice = Math.Max(_lastVoice, voice.VoiceId);
        }

        return heard;
    }

    /// <summary>The sound indices that began sounding, from the clip names.</summary>
    public List<int> StartedIndices() => Started().Select(h => int.Parse(h.Clip[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    public GameObject Create(string name, Transform? parent = null) => Engine.CreateObject(name, parent);
}
