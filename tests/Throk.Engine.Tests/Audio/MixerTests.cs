/*
 * Checks how mixer groups, snapshots and timed transitions shape the gain and filter of voices,
 * and how broken mixer files and a missing device are reported. One test drives a mixer built in
 * code through the audio system frame by frame, another reads the real content file through a bare
 * AudioMixerState, and a third feeds small broken files to AudioMixer.Load. A group's effective
 * volume includes that of its parent, so a snapshot that sets just Master can silence the rest.
 */
using Throk.Engine.Audio;
using Throk.Engine.Content;
using Throk.Engine.Hosting;

namespace Throk.Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// Effects is the default group for sources that name none. A group that a snapshot leaves out
    /// goes to volume 1 without a low-pass, so the empty inGame opens everything fully.
    /// </summary>
    private static AudioMixer GameMixer() => new(
        [("Master", null), ("Music", "Master"), ("Effects", "Master")],
        "Effects",
        [
            ("inGame", new Dictionary<string, GroupSetting>()),
            ("endGame", new Dictionary<string, GroupSetting> { ["Music"] = new(0.2f), ["Effects"] = new(0.8f, 500f) }),
            ("Mute", new Dictionary<string, GroupSetting> { ["Master"] = new(0f) }),
        ]);

    [Fact]
    public void A_snapshot_transition_blends_faders_and_filters_over_its_time_on_real_time()
    {
        var mixer = GameMixer();
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var audio = host.Engine.GetSystem<AudioSystem>();
        var output = new RecordingAudioOutput();
        audio.UseOutput(output);
        audio.UseMixer(mixer);
        // Lasts 100 s, so the voice without a loop cannot run out during the steps below.
        var clip = new AudioClip("music", new float[100_000], 1, 1000);
        var music = host.Engine.CreateObject("themeSource").AddComponent<AudioSource>();
        music.OutputGroup = mixer.FindGroup("Music");
        music.Loop = true;
        music.Clip = clip;
        music.Play();
        // Has no OutputGroup and so plays through Effects. It starts second, which makes it index
        // 1 in the output.
        var world = host.Engine.CreateObject("middleAudioSource").AddComponent<AudioSource>();
        world.Clip = clip;
        world.Play();

        // A paused game still fades: the mixer runs on real time.
        host.Engine.Time.TimeScale = 0f;
        audio.TransitionTo(mixer.FindSnapshot("endGame")!, 2f);
        host.Step(5);
        var state = audio.StateOf(mixer);
        Assert.True(state.IsTransitioning);
        // Five frames of 0.1 s are a quarter of the 2 s. Music on its way from 1 to 0.2 stands at
        // 0.8, and Effects on its way from 1 to 0.8 at 0.95.
        Assert.Equal(1f - (0.8f * 0.25f), output.Current[0].Gain, 4);
        Assert.Equal(0.95f, output.Current[1].Gain, 4);
        // The cutoff moves evenly in the logarithm of the frequency: a quarter of the way from
        // 22000 to 500 Hz is about 8540 Hz, where a straight line would give 16625.
        Assert.Equal(MathF.Exp(MathF.Log(22000f) + ((MathF.Log(500f) - MathF.Log(22000f)) * 0.25f)), output.Current[1].LowPassHz, 1);
        Assert.Equal(AudioMixer.NoLowPass, output.Current[0].LowPassHz, 1);

        host.Step(15);
        Assert.False(state.IsTransitioning);
        Assert.Equal((0.2f, 0.8f, 500f), (output.Current[0].Gain, output.Current[1].Gain, output.Current[1].LowPassHz), new ToleranceComparer());

        // From wherever it is, a new transition starts; Mute silences every group through the master.
        audio.TransitionTo(mixer.FindSnapshot("Mute")!, 0f);
        // A transition of 0 s is complete after one step. Mute says nothing about Effects, so that
        // group's filter opens again even though nothing is heard.
        host.Step();
        Assert.All(output.Current, v => Assert.Equal(0f, v.Gain));
        Assert.Equal(AudioMixer.NoLowPass, output.Current[1].LowPassHz, 1);

        audio.TransitionTo(mixer.FindSnapshot("inGame")!, 1f);
        host.Step(5);
        // Halfway through the second Master stands at 0.5 and Effects at 1, and their product is
        // the gain.
        Assert.Equal(0.5f, output.Current[1].Gain, 4);
        host.Step(5);
        Assert.All(output.Current, v => Assert.Equal(1f, v.Gain, 4));
    }

    [Fact]
    public void The_game_mixer_in_content_has_the_three_snapshots_as_real_states()
    {
        var mixer = AudioMixer.Load(Path.Combine(ContentFolder.Root, "sounds", "mixer.json"));
        var state = new AudioMixerState(mixer);
        var music = mixer.FindGroup("Music")!;
        var effects = mixer.DefaultGroup;
        Assert.Equal("Effects", effects.Name);

        // On a bare state a transition of 0 s can be read back at once, with no frame between.
        // inGame comes last, so it has to undo both the muffling and the muting.
        state.TransitionTo(mixer.FindSnapshot("endGame")!, 0f);
        Assert.True(state.EffectiveVolume(music) < 0.5f, "the ending turns the music down");
        Assert.True(state.EffectiveLowPassHz(effects) < 2000f, "the ending muffles the world");
        state.TransitionTo(mixer.FindSnapshot("Mute")!, 0f);
        Assert.All(mixer.Groups, g => Assert.Equal(0f, state.EffectiveVolume(g)));
        state.TransitionTo(mixer.FindSnapshot("inGame")!, 0f);
        Assert.All(mixer.Groups, g => Assert.Equal((1f, AudioMixer.NoLowPass), (state.EffectiveVolume(g), state.EffectiveLowPassHz(g))));
    }

    /// <summary>
    /// One fault per file: an unknown parent, an unknown default group, a snapshot that sets an
    /// unknown group, a volume above 1 and an unknown field.
    /// </summary>
    [Theory]
    [InlineData("""{ "groups": { "Master": null, "Music": "Nope" }, "defaultGroup": "Master" }""", "the parent \"Nope\" of group \"Music\"")]
    [InlineData("""{ "groups": { "Master": null }, "defaultGroup": "Effects" }""", "default group \"Effects\"")]
    [InlineData("""{ "groups": { "Master": null }, "defaultGroup": "Master", "snapshots": { "Mute": { "Music": { "volume": 0 } } } }""", "snapshot \"Mute\" sets \"Music\"")]
    [InlineData("""{ "groups": { "Master": null }, "defaultGroup": "Master", "snapshots": { "Mute": { "Master": { "volume": 2 } } } }""", "volume must be 0 to 1")]
    [InlineData("""{ "groups": { "Master": null }, "defaultGroup": "Master", "snapshots": { "Mute": { "Master": { "loud": 2 } } } }""", "loud")]
    public void A_broken_mixer_file_says_what_is_wrong(string json, string expected)
    {
        // A fresh name for each case keeps parallel runs apart, and the finally removes the file
        // even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"mixer-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var error = Assert.Throws<ContentException>(() => AudioMixer.Load(path));
            Assert.Contains(expected, Assert.Single(error.Problems).ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Without_a_device_the_game_says_once_that_it_runs_silent()
    {
        var host = new HeadlessHost();
        var audio = host.Engine.GetSystem<AudioSystem>();
        audio.UseOutput(new NullAudioOutput("no device found"));
        var source = host.Engine.CreateObject("Source").AddComponent<AudioSource>();
        source.PlayOneShot(new AudioClip("click", new float[44100], 1, 44100));
        host.Step(3);
        // Passes only if exactly one warning matches after three frames. The voice is still
        // tracked although nothing can be heard.
        Assert.Single(host.Log.Warnings, w => w.Message.Contains("runs silent", StringComparison.Ordinal) && w.Message.Contains("no device found", StringComparison.Ordinal));
        Assert.Equal(1, audio.Voices.Length);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-3f && MathF.Abs(x.Item2 - y.Item2) < 1e-3f && MathF.Abs(x.Item3 - y.Item3) < 0.5f;

        /// <summary>
        /// Values within a tolerance of each other can't be given matching hashes in a useful way,
        /// so a constant keeps equal ones from hashing apart.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
