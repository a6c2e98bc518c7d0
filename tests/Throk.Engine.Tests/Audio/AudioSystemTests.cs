/*
 * Checks the audio system from source to output without a sound device: sources play in a headless
 * engine, and the tests read back the voices handed to a recording output. Each test takes its own
 * host, audio system and output from Make, creates sources with SourceAt or by hand, and then
 * steps the host. Voices are asserted after a Step, because the list in the output changes as
 * frames run. Frames have a fixed length, so a number of steps stands for a known moment in a
 * clip's life.
 */
using System.Numerics;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Engine.Tests.Audio;

public sealed class AudioSystemTests
{
    /// <summary>
    /// One frame in seconds. The step counts in the tests depend on it, such as the six steps after
    /// which a 0.5 s clip is gone.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// A mono clip whose length follows from its sample count: 0.5 s at the default rate gives 500
    /// samples. The sine peaks near 0.5, but the gains asserted in the tests come from the voice
    /// settings, not from these samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int rate = 1000) =>
        new(name, Enumerable.Range(0, (int)(seconds * rate)).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray(), 1, rate);

    private static (HeadlessHost Host, AudioSystem Audio, RecordingAudioOutput Output) Make()
    {
        var host = new HeadlessHost(frameSeconds: Frame);
        var audio = host.Engine.GetSystem<AudioSystem>();
        var output = new RecordingAudioOutput();
        // Set before any source plays, so that the recording output sees each voice from its
        // start.
        audio.UseOutput(output);
        return (host, audio, output);
    }

    /// <summary>
    /// Blend 1 makes the source fully positional. Tests of plain volume and timing pass 0, so that
    /// distance and direction leave the gain alone.
    /// </summary>
    private static AudioSource SourceAt(HeadlessHost host, Vector3 position, float blend = 1f)
    {
        var obj = host.Engine.CreateObject("Source");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = blend;
        return source;
    }

    [Fact]
    public void A_clip_knows_its_length_and_a_one_shot_ends_with_it()
    {
        var (host, _, output) = Make();
        // Length counts frames, not floats: 8820 interleaved samples in 2 channels are 4410
        // frames, which last 0.1 s at 44100 per second.
        var clip = new AudioClip("stereo", new float[2 * 4410], 2, 44100);
        Assert.Equal(0.1f, clip.Length, 5);

        var half = Tone("half", 0.5f);
        Assert.Equal(0.5f, half.Length, 5);
        var source = SourceAt(host, Vector3.Zero, blend: 0f);
        source.PlayOneShot(half, 0.5f);
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, Assert.Single(output.Current).Gain, 5);

        // The first step starts the voice at 0 s and each later one adds 0.1 s. After five steps
        // it stands at 0.4 s and still plays; the sixth reaches 0.5 s and ends it.
        host.Step(4);
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Empty(output.Current);
    }

    [Fact]
    public void One_shots_of_the_same_clip_overlap_instead_of_restarting()
    {
        var (host, _, output) = Make();
        var clip = Tone("bang", 0.5f);
        var source = SourceAt(host, Vector3.Zero, blend: 0f);
        source.PlayOneShot(clip);
        host.Step(2);
        source.PlayOneShot(clip);
        // The second voice starts on this third step, when the first stands at 0.2 s. So step 6
        // ends the first and step 8 the second.
        host.Step();
        Assert.Equal(2, output.Current.Count);
        Assert.NotEqual(output.Current[0].VoiceId, output.Current[1].VoiceId);

        // The first ends after its 0.5 s, the second plays on to its own end.
        host.Step(3);
        Assert.Single(output.Current);
        host.Step(2);
        Assert.Empty(output.Current);
        Assert.Equal(["bang", "bang"], output.StartedClips);
    }

    [Fact]
    public void Play_restarts_the_own_clip_and_a_loop_goes_on_until_stopped()
    {
        var (host, _, output) = Make();
        var source = SourceAt(host, Vector3.Zero, blend: 0f);
        source.Clip = Tone("hum", 0.25f);
        source.Loop = true;
        source.Play();
        // Ten frames cover the 0.25 s clip several times. Without the loop the voice would be gone
        // by the fourth step.
        host.Step(10);
        Assert.True(source.IsPlaying);
        var id = Assert.Single(output.Current).VoiceId;
        Assert.True(output.Current[0].Loop);

        source.Play();
        host.Step();
        // One voice with a new id means that Play replaced the old voice, where a one-shot would
        // have added a second.
        Assert.NotEqual(id, Assert.Single(output.Current).VoiceId);

        source.Stop();
        host.Step();
        Assert.Empty(output.Current);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_silences_it_and_a_disabled_one_does_not_start()
    {
        var (host, _, output) = Make();
        var clip = Tone("drone", 2f);
        var a = SourceAt(host, Vector3.Zero, 0f);
        var b = SourceAt(host, Vector3.Zero, 0f);
        a.PlayOneShot(clip);
        b.PlayOneShot(clip);
        host.Step();
        Assert.Equal(2, output.Current.Count);

        // The clips last 2 s, so an empty list one step later comes from the disabling and the
        // destroying, not from their natural end.
        a.Enabled = false;
        host.Engine.Destroy(b.GameObject);
        host.Step();
        Assert.Empty(output.Current);

        // Playing on a disabled source does not throw: it leaves a log entry and starts no voice.
        a.PlayOneShot(clip);
        host.Step();
        Assert.Empty(output.Current);
        Assert.True(host.Log.ContainsText("disabled"));

        // A source added at run time and removed again goes quiet with it.
        var holder = host.Engine.CreateObject("ThrokElevatorSound");
        var added = holder.AddComponent<AudioSource>();
        added.SpatialBlend = 1f;
        added.PlayOneShot(clip);
        host.Step();
        Assert.Single(output.Current);
        // Destroys just the component, not its object, so the holder lives on and can still be
        // asked for its AudioSource.
        host.Engine.Destroy(added);
        host.Step(2);
        Assert.Empty(output.Current);
        Assert.Null(holder.GetComponent<AudioSource>());
    }

    [Fact]
    public void Enabling_a_source_that_plays_on_awake_starts_its_loop()
    {
        var (host, _, output) = Make();
        var obj = host.Engine.CreateObject("themeSource");
        // Deactivated before the source is added, so that PlayOnAwake has to wait for
        // SetActive(true). Clip and loop are set by then.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Tone("theme", 1f);
        source.Loop = true;
        source.PlayOnAwake = true;
        host.Step();
        Assert.Empty(output.Current);

        obj.SetActive(true);
        host.Step();
        Assert.Equal("theme", Assert.Single(output.Current).Clip.Name);
    }

    /// <summary>
    /// Expected gains follow 1/d × (50 − d)/(50 − 1), with 50 being the MaxDistance the test sets.
    /// At 4 units that is 0.25 × 46/49, about 0.235. At 0.5 units the gain is held at 1, and at 60
    /// it is 0, though the voice still exists and still pans.
    /// </summary>
    public static TheoryData<string, Vector3, float, int> Positions => new()
    {
        // name, source position (listener at the origin looking along +Z), expected gain, pan sign
        { "near, ahead", new Vector3(0, 0, 0.5f), 1f, 0 },
        { "right", new Vector3(4, 0, 0), 0.25f * (46f / 49f), 1 },
        { "left", new Vector3(-4, 0, 0), 0.25f * (46f / 49f), -1 },
        { "far behind", new Vector3(0, 0, -25), 0.04f * (25f / 49f), 0 },
        { "out of range", new Vector3(60, 0, 0), 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_positional_source_falls_off_with_distance_and_pans_to_its_side(string name, Vector3 position, float gain, int panSign)
    {
        var (host, _, output) = Make();
        host.Engine.CreateObject("Camera").AddComponent<AudioListener>();
        var source = SourceAt(host, position);
        source.MaxDistance = 50f;
        source.PlayOneShot(Tone("step", 1f));
        host.Step();
        var voice = Assert.Single(output.Current);
        Assert.True(MathF.Abs(voice.Gain - gain) < 1e-4f, $"{name}: gain {voice.Gain}, expected {gain}");
        // Rounding first keeps float noise around a centred pan from producing a sign. Straight
        // ahead and straight behind both count as 0.
        Assert.Equal(panSign, Math.Sign(MathF.Round(voice.Pan, 4)));
        if (panSign != 0)
        {
            Assert.Equal(1f, MathF.Abs(voice.Pan), 4);
        }

        // Far sounds also lose their highs.
        Assert.Equal(position.Length() > 20f, voice.LowPassHz < AudioMixer.NoLowPass);
    }

    [Fact]
    public void Pan_follows_the_listener_as_it_turns_and_a_flat_source_ignores_it()
    {
        var (host, _, output) = Make();
        var listener = host.Engine.CreateObject("Camera").AddComponent<AudioListener>();
        var positional = SourceAt(host, new Vector3(3, 0, 0));
        var flat = SourceAt(host, new Vector3(30, 0, 0), blend: 0f);
        var halfway = SourceAt(host, new Vector3(3, 0, 0), blend: 0.5f);
        // The assertions index the output in the order of these calls: 0 is positional, 1 flat, 2
        // half blended.
        positional.PlayOneShot(Tone("a", 2f));
        flat.PlayOneShot(Tone("b", 2f));
        halfway.PlayOneShot(Tone("c", 2f));
        host.Step();
        Assert.True(output.Current[0].Pan > 0.99f);
        Assert.Equal((1f, 0f), (output.Current[1].Gain, output.Current[1].Pan));
        Assert.Equal(0.5f, output.Current[2].Pan, 4);
        // At 3 units the positional gain is 1/3 × 497/499, about 0.332, which fits a default
        // maximum distance of 500. Blend 0.5 goes halfway from 1 towards it, to about 0.666, and
        // halves the pan too.
        Assert.Equal(1f + ((1f / 3f * (497f / 499f)) - 1f) * 0.5f, output.Current[2].Gain, 4);

        // Turned a quarter to face +X the source is ahead; turned round it is on the left.
        listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        host.Step();
        Assert.Equal(0f, output.Current[0].Pan, 3);
        listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        host.Step();
        Assert.Equal(-1f, output.Current[0].Pan, 3);
    }

    [Fact]
    public void Volume_pitch_and_mute_reach_the_output_and_pitch_shortens_the_clip()
    {
        var (host, _, output) = Make();
        var source = SourceAt(host, Vector3.Zero, 0f);
        source.Volume = 0.5f;
        source.Pitch = 2f;
        // The source's volume and the scale of the one-shot multiply: 0.5 × 0.8 = 0.4.
        source.PlayOneShot(Tone("blip", 0.4f), 0.8f);
        host.Step();
        var voice = Assert.Single(output.Current);
        Assert.Equal((0.4f, 2f), (voice.Gain, voice.Pitch));

        // Mute takes the gain to 0 but keeps the voice, and its clip time runs on.
        source.Mute = true;
        host.Step();
        Assert.Equal(0f, Assert.Single(output.Current).Gain);

        // 0.4 s at double speed is over after 0.2 s.
        host.Step();
        Assert.Empty(output.Current);
    }

    [Fact]
    public void A_clip_made_in_the_background_sounds_from_its_start_once_made_and_one_that_fails_goes_silent_with_an_error()
    {
        var (host, audio, output) = Make();
        // Set before the play call, since a clip made on the test's own thread would wait there
        // for a gate that is still closed.
        audio.MakesClipsInBackground = true;
        using var gate = new ManualResetEventSlim();
        var slow = new AudioClip("slow", 1, 1000, () =>
        {
            // The time limit lets the worker go on even if a failing test never opens the gate.
            gate.Wait(TimeSpan.FromSeconds(10));
            return Tone("slow", 0.5f);
        });
        var source = SourceAt(host, Vector3.Zero, blend: 0f);
        source.PlayOneShot(slow);

        // The frame goes on while it is made: nothing sounds yet, and its time does not run.
        host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Empty(output.Current);

        // (The worker runs on the real clock, the frames on the game's.)
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => slow.IsMade, TimeSpan.FromSeconds(10)), "the slow clip was never made");
        host.Step();
        // Three frames went by while the clip was being made, yet it starts at 0 s, so none of its
        // beginning is lost.
        Assert.Equal(0f, Assert.Single(output.Current).StartSeconds);
        Assert.Equal(["slow"], output.StartedClips);

        var broken = new AudioClip("broken", 1, 1000, () => throw new InvalidOperationException("no recipe"));
        var other = SourceAt(host, Vector3.One, blend: 0f);
        other.PlayOneShot(broken);
        // No step lies between the play call and this wait, so playing alone must start the
        // making. The step that follows gives the engine a frame to end the source and log the
        // error, which carries the clip's name and the exception's message.
        Assert.True(SpinWait.SpinUntil(() => broken.MakingFailure is not null, TimeSpan.FromSeconds(10)), "making the broken clip never failed");
        host.Step();
        Assert.False(other.IsPlaying);
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("\"broken\" could not be made", StringComparison.Ordinal) && e.Message.Contains("no recipe", StringComparison.Ordinal));
    }
}
