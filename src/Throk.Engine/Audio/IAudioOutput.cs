namespace Throk.Engine.Audio;

/// <summary>
/// What one playing voice sounds like this frame, as the audio system computed it: the
/// clip and where in it the voice started, and the gain, pan, pitch and low-pass cutoff
/// to play it with. A voice keeps its id for as long as it plays.
/// </summary>
public readonly record struct VoiceFrame(
    long VoiceId,
    AudioClip Clip,
    bool Loop,
    float Gain,
    float Pan,
    float Pitch,
    float LowPassHz,
    float StartSeconds);

/// <summary>
/// Where the game's sound goes: a sound device on the desktop, nothing in tests. The audio
/// system hands over the whole set of playing voices once a frame on the game thread; a
/// voice missing from the set has stopped. An output mixes on its own thread, so this call
/// costs the game only the copy.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when no sound device could be opened: the game then runs silent.</summary>
    bool IsAvailable { get; }

    /// <summary>A line for the log: the device and its format, or why there is none.</summary>
    string Description { get; }

    void Submit(ReadOnlySpan<VoiceFrame> voices);
}

/// <summary>The output used when there is no device: it takes the voices and plays nothing.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public NullAudioOutput(string description = "no audio output") => Description = description;

    public bool IsAvailable => false;

    public string Description { get; }

    public void Submit(ReadOnlySpan<VoiceFrame> voices)
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>
/// An output for tests: it keeps the voices of the last frame and every voice it has seen
/// start, so a test can ask what is sounding and what has played, with what gain and pan.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<VoiceFrame> _current = [];
    private readonly List<VoiceFrame> _started = [];
    private readonly HashSet<long> _seen = [];

    public bool IsAvailable => true;

    public string Description => "recording output";

    /// <summary>The voices handed over last frame.</summary>
    public IReadOnlyList<VoiceFrame> Current => _current;

    /// <summary>Each voice as it was in the first frame it sounded, in the order they started.</summary>
    public IReadOnlyList<VoiceFrame> Started => _started;

    public IEnumerable<string> StartedClips => _started.Select(v => v.Clip.Name);

    public void Submit(ReadOnlySpan<VoiceFrame> voices)
    {
        _current.Clear();
        foreach (var voice in voices)
        {
            _current.Add(voice);
            if (_seen.Add(voice.VoiceId))
            {
                _started.Add(voice);
            }
        }
    }

    public void Dispose()
    {
    }
}
