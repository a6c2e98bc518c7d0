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
