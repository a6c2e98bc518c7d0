namespace Throk.Engine.Audio;

/// <summary>
/// A sound held in memory: float samples from −1 to 1, mono or interleaved stereo, at a
/// sample rate. Clips are never changed after they are made, so the audio thread may read
/// them while the game plays them.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip \"{name}\": only mono and stereo clips are supported");
        }

        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip \"{name}\": the sample rate must be positive");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"Clip \"{name}\": {samples.Length} samples do not make whole {channels}-channel frames", nameof(samples));
        }

        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples, interleaved left and right for a stereo clip.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
