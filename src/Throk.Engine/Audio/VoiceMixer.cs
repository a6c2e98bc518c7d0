namespace Throk.Engine.Audio;

/// <summary>
/// Mixes the voices the game hands over into interleaved stereo float frames for a sound
/// device. <see cref="Submit"/> is called on the game thread once a frame; <see cref="Render"/>
/// on the device's audio thread whenever it wants more sound. Between the two only a short
/// copy under a lock; <see cref="Render"/> allocates nothing.
///
/// Each voice is resampled (clip rate and pitch), given its gain and pan, and muffled by a
/// two-pole low-pass when its group asks. Gain, pan and filter glide over one block, so a
/// voice that moves or fades never clicks; a voice dropped by the game fades out within a
/// block. A looping voice wraps inside the block, so music and breathing run without gaps;
/// the sum is limited softly, never clipped hard.
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>Voices that can sound at once; more are not started.</summary>
    public const int MaximumVoices = 64;

    private readonly object _gate = new();
    private readonly VoiceFrame[] _submitted = new VoiceFrame[MaximumVoices];
    private int _submittedCount;
    private bool _hasSubmission;

    // Audio-thread state.
    private readonly VoiceFrame[] _incoming = new VoiceFrame[MaximumVoices];
    private readonly PlayingVoice[] _playing = new PlayingVoice[MaximumVoices];
    private int _playingCount;

    public VoiceMixer(int sampleRate)
    {
        SampleRate = sampleRate;
        for (var i = 0; i < _playing.Length; i++)
        {
            _playing[i] = new PlayingVoice();
        }
    }

    public int SampleRate { get; }

    /// <summary>Voices sounding after the last block (stopping ones included).</summary>
    public int PlayingCount => _playingCount;

    /// <summary>Game thread: the voices that should sound from now on.</summary>
    public void Submit(ReadOnlySpan<VoiceFrame> voices)
    {
        lock (_gate)
        {
            // Beyond the pool's size the rest are not heard (the game keeps far fewer).
            var count = Math.Min(voices.Length, MaximumVoices);
            voices[..count].CopyTo(_submitted);
            _submittedCount = count;
            _hasSubmission = true;
        }
    }

    /// <summary>Audio thread: fills <paramref name="stereo"/> (left, right, left, ...) with the mix.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        TakeSubmission();
        var frames = stereo.Length / 2;
        if (frames == 0)
        {
            return;
        }

        for (var i = 0; i < _playingCount; i++)
        {
            _playing[i].MixInto(stereo, frames, SampleRate);
        }

        // Drop voices that ended or faded out, keeping the order of the rest.
        var kept = 0;
        for (var i = 0; i < _playingCount; i++)
        {
            var voice = _playing[i];
            if (voice.Ended)
            {
                continue;
            }

            (_playing[kept], _playing[i]) = (voice, _playing[kept]);
            kept++;
        }

        _playingCount = kept;
        var peak = 0f;
        for (var i = 0; i < stereo.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(stereo[i]));
            stereo[i] = Limit(stereo[i]);
        }

        if (peak > Volatile.Read(ref _peak))
        {
            Volatile.Write(ref _peak, peak);
        }
    }

    private float _peak;

    /// <summary>
    /// The loudest sample of the sum, before the limiter, since the last call (any thread):
    /// 1 is full scale, so above it the limiter was bending the mix.
    /// </summary>
    public float TakePeak() => Interlocked.Exchange(ref _peak, 0f);

    /// <summary>
    /// Untouched up to the knee, then bent smoothly towards full scale, so many loud voices
    /// at once (a shot over the alarm and the music) round off instead of cracking.
    /// </summary>
    public static float Limit(float x)
    {
        const float Knee = 0.8f;
        const float Room = 1f - Knee;
        var magnitude = MathF.Abs(x);
        if (magnitude <= Knee)
        {
            return x;
        }

        var over = MathF.Min((magnitude - Knee) / Room, 3f);
        var bent = Knee + (Room * over * (27f + (over * over)) / (27f + (9f * over * over)));
        return MathF.CopySign(MathF.Min(bent, 1f), x);
    }

    private void TakeSubmission()
    {
        int count;
        lock (_gate)
        {
            if (!_hasSubmission)
            {
                return;
            }

            count = _submittedCount;
            _submitted.AsSpan(0, count).CopyTo(_incoming);
            _hasSubmission = false;
        }

        for (var i = 0; i < _playingCount; i++)
        {
            _playing[i].Wanted = false;
        }

        for (var n = 0; n < count; n++)
        {
            ref readonly var frame = ref _incoming[n];
            var voice = Find(frame.VoiceId);
            if (voice is null)
            {
                if (_playingCount == MaximumVoices)
                {
                    continue;
                }

                voice = _playing[_playingCount++];
                voice.Start(frame);
            }

            voice.Update(frame);
        }

        for (var i = 0; i < _playingCount; i++)
        {
            if (!_playing[i].Wanted)
            {
                _playing[i].FadeOut();
            }
        }
    }

    private PlayingVoice? Find(long id)
    {
        for (var i = 0; i < _playingCount; i++)
        {
            if (_playing[i].Id == id)
            {
                return _playing[i];
            }
        }

        return null;
    }

    private sealed class PlayingVoice
    {
        private AudioClip _clip = null!;
        private double _position;
        private float _gain;
        private float _pan;
        private float _cutoff = AudioMixer.NoLowPass;
        private float _targetGain;
        private float _targetPan;
        private float _pitch;
        private bool _loop;
        private bool _fresh;
        private float _l1, _l2, _r1, _r2;

        public long Id { get; private set; }

        public bool Wanted { get; set; }

        public bool Ended { get; private set; }

        private bool _fading;

        public void Start(in VoiceFrame frame)
        {
            Id = frame.VoiceId;
            _clip = frame.Clip;
            _position = frame.StartSeconds * frame.Clip.SampleRate;
            _fresh = true;
            _fading = false;
            Ended = false;
            _l1 = _l2 = _r1 = _r2 = 0f;
        }

        public void Update(in VoiceFrame frame)
        {
            Wanted = true;
            _targetGain = frame.Gain;
            _targetPan = Math.Clamp(frame.Pan, -1f, 1f);
            _pitch = frame.Pitch;
            _loop = frame.Loop;
            _cutoff = frame.LowPassHz;
            if (_fresh)
            {
                // A new voice starts at its gain: a ramp from silence would soften every attack.
                _gain = _targetGain;
                _pan = _targetPan;
                _fresh = false;
            }
        }

        public void FadeOut()
        {
            _targetGain = 0f;
            _fading = true;
        }

        public void MixInto(Span<float> stereo, int frames, int outputRate)
        {
            const float Scale = 1f / AudioClip.PcmScale;
            var samples = _clip.Pcm;
            var channels = _clip.Channels;
            var length = _clip.FrameCount;
            var step = (double)_clip.SampleRate / outputRate * _pitch;
            var gainStep = (_targetGain - _gain) / frames;
            var panStep = (_targetPan - _pan) / frames;
            var filtered = _cutoff < AudioMixer.NoLowPass;
            var a = filtered ? 1f - MathF.Exp(-2f * MathF.PI * _cutoff / outputRate) : 1f;
            var gain = _gain;
            var pan = _pan;
            var position = _position;
            for (var f = 0; f < frames; f++)
            {
                if (position >= length)
                {
                    if (!_loop || length == 0)
                    {
                        Ended = true;
                        break;
                    }

                    position %= length;
                }

                var index = (int)position;
                var frac = (float)(position - index);
                var next = index + 1;
                if (next >= length)
                {
                    next = _loop ? 0 : index;
                }

                float left, right;
                if (channels == 1)
                {
                    left = (samples[index] + ((samples[next] - samples[index]) * frac)) * Scale;
                    right = left;
                }
                else
                {
                    left = (samples[2 * index] + ((samples[2 * next] - samples[2 * index]) * frac)) * Scale;
                    right = (samples[(2 * index) + 1] + ((samples[(2 * next) + 1] - samples[(2 * index) + 1]) * frac)) * Scale;
                }

                if (filtered)
                {
                    _l1 += a * (left - _l1);
                    _l2 += a * (_l1 - _l2);
                    _r1 += a * (right - _r1);
                    _r2 += a * (_r1 - _r2);
                    left = _l2;
                    right = _r2;
                }
                else
                {
                    _l1 = _l2 = left;
                    _r1 = _r2 = right;
                }

                stereo[2 * f] += left * gain * MathF.Min(1f, 1f - pan);
                stereo[(2 * f) + 1] += right * gain * MathF.Min(1f, 1f + pan);
                gain += gainStep;
                pan += panStep;
                position += step;
            }

            _position = position;
            _gain = _targetGain;
            _pan = _targetPan;
            if (_fading)
            {
                Ended = true;
            }
        }
    }
}
