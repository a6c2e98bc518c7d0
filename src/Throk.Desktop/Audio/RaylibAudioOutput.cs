using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Throk.Engine.Audio;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Desktop.Audio;

/// <summary>
/// The game's sound through Raylib's audio device. One stereo float stream is pulled by
/// the device's own thread, which asks our <see cref="VoiceMixer"/> for each block: the
/// mixer holds the pool of voices (so one-shots of one clip overlap), loops wrap inside a
/// block (music and breathing never gap, however slow a frame), and each voice gets its
/// gain, pan and the mixer's low-pass. The game thread only hands over the voice list.
///
/// With no device the output is silent and unavailable, and no Raylib audio call is made
/// after that. Raylib has one audio device per process and its stream callback carries no
/// context, so one output is open at a time.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>The stream's rate; the device converts if its own differs.</summary>
    public const int SampleRate = 48000;

    /// <summary>Frames in each half of the stream's buffer: 20 ms at 48 kHz, short enough to keep sound in step with the picture.</summary>
    public const int BufferFrames = 960;

    /// <summary>
    /// How far the mixer may run ahead of the wall clock. A real device asks for a few
    /// buffers ahead at most; a device that never blocks (ALSA's null device, a broken
    /// driver) would otherwise spin the audio thread at a whole core.
    /// </summary>
    public const double MaxLeadSeconds = 0.2;

    private static readonly object OpenGate = new();
    private static volatile RaylibAudioOutput? _open;

    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private readonly Stopwatch _clock = new();
    private long _framesRendered;
    private int _callbackFaults;
    private bool _disposed;

    private RaylibAudioOutput(bool available, bool ownsDevice, string description)
    {
        IsAvailable = available;
        _ownsDevice = ownsDevice;
        Description = description;
        Mixer = new VoiceMixer(SampleRate);
    }

    public bool IsAvailable { get; }

    public string Description { get; }

    /// <summary>The mixer the device thread renders from.</summary>
    public VoiceMixer Mixer { get; }

    /// <summary>Frames the device has taken so far: grows by the sample rate each second while sound runs.</summary>
    public long FramesRendered => Interlocked.Read(ref _framesRendered);

    /// <summary>Blocks the device thread could not render (it played silence for them); 0 in a sound game.</summary>
    public int CallbackFaults => Volatile.Read(ref _callbackFaults);

    /// <summary>
    /// Opens the audio device (unless the window host already did) and starts the stream.
    /// Never throws for a missing device: the output then says why and stays silent.
    /// </summary>
    public static RaylibAudioOutput Open()
    {
        lock (OpenGate)
        {
            if (_open is not null)
            {
                throw new InvalidOperationException("An audio output is already open; dispose it first");
            }

            var wasReady = Raylib.IsAudioDeviceReady();
            if (!wasReady)
            {
                Raylib.InitAudioDevice();
            }

            if (!Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudioOutput(false, false, "no audio device could be opened");
            }

            // The default buffer size is global in Raylib: set it for our stream only.
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                if (!wasReady)
                {
                    Raylib.CloseAudioDevice();
                }

                return new RaylibAudioOutput(false, false, "the audio device refused a 48 kHz stereo stream");
            }

            var output = new RaylibAudioOutput(true, !wasReady, $"Raylib audio device, {SampleRate} Hz stereo, mixed on the device thread")
            {
                _stream = stream,
            };
            _open = output;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            return output;
        }
    }

    /// <summary>
    /// Sets up a game's sound: opens the device, sends the game's audio system to it (or
    /// says once that the game runs silent), and starts making the clips made ahead on worker threads.
    /// Dispose the returned output when the window closes.
    /// </summary>
    public static RaylibAudioOutput Attach(EngineContext engine, AudioClipCatalog? clips = null, AudioMixer? mixer = null)
    {
        var output = Open();
        var audio = engine.GetSystem<AudioSystem>();
        audio.UseOutput(output);
        if (mixer is not null)
        {
            audio.UseMixer(mixer);
        }

        clips?.PrepareInBackground();
        return output;
    }

    /// <summary>As <see cref="Attach(EngineContext, AudioClipCatalog?, AudioMixer?)"/> with the sounds and the mixer of a content library.</summary>
    public static RaylibAudioOutput Attach(EngineContext engine, ContentLibrary library) =>
        Attach(engine, library.Assets.Find<AudioClipCatalog>(), library.Assets.Find<AudioMixerSnapshotCatalog>()?.Mixer);

    /// <summary>
    /// As <see cref="Attach(EngineContext, ContentLibrary)"/> for the game's window, but the
    /// clips are made once its first scene is on screen: the synthesis takes every core but
    /// two and churns through memory, and before then it would hold up the first picture
    /// (its garbage collections stop the window's thread too). A clip played sooner is made
    /// on a worker, and sounds once it is ready, so the frame never waits for a synthesis.
    /// </summary>
    public static RaylibAudioOutput Attach(DesktopHost host, ContentLibrary library)
    {
        var output = Attach(host.Engine, clips: null, library.Assets.Find<AudioMixerSnapshotCatalog>()?.Mixer);
        host.Engine.GetSystem<AudioSystem>().MakesClipsInBackground = true;
        if (library.Assets.Find<AudioClipCatalog>() is { } clips)
        {
            host.LoadTimer.Presented += PrepareClips;

            void PrepareClips(string scene, double seconds)
            {
                host.LoadTimer.Presented -= PrepareClips;
                clips.PrepareInBackground();
            }
        }

        return output;
    }

    /// <summary>Everything fades out and stays silent while set (the game paused under its window); the voices still playing come back when it is cleared.</summary>
    public bool Silenced { get; set; }

    public void Submit(ReadOnlySpan<VoiceFrame> voices)
    {
        if (IsAvailable && !_disposed)
        {
            Mixer.Submit(Silenced ? [] : voices);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!IsAvailable)
        {
            return;
        }

        lock (OpenGate)
        {
            // Unloading takes the device's lock, so no callback is running once it returns.
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _open = null;
            if (_ownsDevice)
            {
                Raylib.CloseAudioDevice();
            }
        }
    }

    /// <summary>
    /// Holds the device thread back while the frames already rendered run more than
    /// <see cref="MaxLeadSeconds"/> ahead of the time the stream has played, so a device
    /// that asks without waiting is fed in real time.
    /// </summary>
    private void PaceTo(uint frames)
    {
        if (!_clock.IsRunning)
        {
            _clock.Start();
            return;
        }

        var wait = HoldBack(Interlocked.Read(ref _framesRendered) + frames, _clock.Elapsed);
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }

    /// <summary>
    /// How long to hold the device thread once <paramref name="framesAsked"/> frames will have
    /// been rendered after <paramref name="played"/> of wall time: nothing while within the
    /// lead, otherwise back to half the lead.
    /// </summary>
    public static TimeSpan HoldBack(long framesAsked, TimeSpan played)
    {
        var ahead = (framesAsked / (double)SampleRate) - played.TotalSeconds;
        return ahead > MaxLeadSeconds ? TimeSpan.FromSeconds(ahead - (MaxLeadSeconds / 2)) : TimeSpan.Zero;
    }

    /// <summary>The device thread asks for <paramref name="frames"/> stereo float frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, checked((int)frames * 2));
        var output = _open;
        if (output is null)
        {
            samples.Clear();
            return;
        }

        output.PaceTo(frames);
        try
        {
            output.Mixer.Render(samples);
            Interlocked.Add(ref output._framesRendered, frames);
        }
        catch (Exception)
        {
            // An exception must not cross into the native thread: play silence instead.
            samples.Clear();
            Interlocked.Increment(ref output._callbackFaults);
        }
    }
}
