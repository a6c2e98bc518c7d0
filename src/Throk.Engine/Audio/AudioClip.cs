namespace Throk.Engine.Audio;

/// <summary>
/// A sound held in memory: 16-bit samples (as on a CD: half the memory of floats, and below
/// what an ear hears), mono or interleaved stereo, at a sample rate. Clips are never changed after they are made, so the audio thread may read
/// them while the game plays them. A synthesised clip can exist before its samples: content
/// names it while it is still being made, and the first to need its samples (a play, its
/// length) waits for them, and only for them; or a play starts making them on a worker
/// (<see cref="AudioSystem.MakesClipsInBackground"/>).
/// </summary>
public sealed class AudioClip
{
    /// <summary>A sample of <see cref="Pcm"/> is this many times the float it stands for (−1 to 1).</summary>
    public const float PcmScale = 32768f;

    private readonly Lazy<short[]>? _pending;
    private readonly short[]? _pcm;
    private Task? _making;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, channels, sampleRate)
    {
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"Clip \"{name}\": {samples.Length} samples do not make whole {channels}-channel frames", nameof(samples));
        }

        _pcm = ToPcm(samples);
    }

    /// <summary>A clip whose samples <paramref name="make"/> makes, once, when they are first needed.</summary>
    internal AudioClip(string name, int channels, int sampleRate, Func<AudioClip> make)
        : this(name, channels, sampleRate)
    {
        _pending = new Lazy<short[]>(
            () =>
            {
                var made = make();
                if (made.Channels != channels || made.SampleRate != sampleRate)
                {
                    throw new InvalidOperationException($"Clip \"{name}\" was made {made.Channels}-channel at {made.SampleRate} Hz, not {channels}-channel at {sampleRate} Hz");
                }

                return made.Pcm;
            },
            LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private AudioClip(string name, int channels, int sampleRate)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip \"{name}\": only mono and stereo clips are supported");
        }

        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip \"{name}\": the sample rate must be positive");
        }

        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples as the mixer reads them, interleaved left and right for a stereo clip: <see cref="PcmScale"/> is full scale.</summary>
    public short[] Pcm => _pcm ?? _pending!.Value;

    /// <summary>The samples as floats from −1 to 1: a copy made at each call, for tools and tests.</summary>
    public float[] Samples => Array.ConvertAll(Pcm, s => s / PcmScale);

    /// <summary>Whether the samples are there (a synthesised clip may still be being made).</summary>
    public bool IsMade => _pcm is not null || _pending!.IsValueCreated;

    public int Channels { get; }

    /// <summary>This clip once its samples are there: waits for them while they are being made.</summary>
    internal AudioClip Made()
    {
        _ = Pcm;
        return this;
    }

    /// <summary>Starts making the samples on a worker thread, unless they are there or under way.</summary>
    internal void MakeInBackground()
    {
        // Only the game's thread plays, so only it starts this.
        if (!IsMade)
        {
            _making ??= Task.Run(() => _ = Pcm);
        }
    }

    /// <summary>Why making the samples on a worker failed; null while they are fine or still coming.</summary>
    internal Exception? MakingFailure => _making is { IsFaulted: true } making ? making.Exception!.GetBaseException() : null;

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Pcm.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    private static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * PcmScale), short.MinValue, short.MaxValue);
        }

        return pcm;
    }
}
