/*
 * Plays named silent clips through a headless engine and checks which caption lines come out, in
 * what order and with what words for the place. xUnit builds the class anew for each test, so
 * every test starts with its own host, listener and enabled captions, while the caption table is
 * shared. Play starts a source, a host step carries it through a frame, and Shown turns the
 * current captions into strings to compare, so the step has to come between the two.
 */
using System.Numerics;
using Throk.Desktop.Audio;
using Throk.Engine.Audio;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Desktop.Tests.Audio;

/// <summary>The captions heard through the audio system, with the game's own captions table; the listener stands at the origin facing +Z.</summary>
public sealed class SoundCaptionsTests
{
    /// <summary>
    /// Ten steps make a second, which the seconds-to-steps division in the loop test relies on.
    /// </summary>
    private const float Frame = 0.1f;

    private static readonly CaptionTable Table = CaptionTable.LoadContent(ContentFolder.Find());

    private readonly HeadlessHost _host = new(frameSeconds: Frame);
    private readonly SoundCaptions _captions;

    public SoundCaptionsTests()
    {
        var audio = _host.Engine.GetSystem<AudioSystem>();
        audio.UseOutput(new RecordingAudioOutput());
        _host.Engine.CreateObject("Listener").AddComponent<AudioListener>();
        _captions = new SoundCaptions(audio, Table) { Enabled = true };
    }

    /// <summary>
    /// At 1000 samples a second in one channel, 0.5 s is 500 zero samples: the clip's name and
    /// length count here, not its sound.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// Without a place the source is fully non-spatial and its caption has no bracketed place; with
    /// one it is fully spatial and heard up to the reach. A loop goes through Clip and Play,
    /// because the test needs a source it can stop later.
    /// </summary>
    private AudioSource Play(string name, Vector3? at = null, float seconds = 1f, bool loop = false, float reach = 60f)
    {
        var obj = _host.Engine.CreateObject("Source " + name);
        obj.Transform.Position = at ?? Vector3.Zero;
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = at is null ? 0f : 1f;
        source.MaxDistance = reach;
        if (loop)
        {
            source.Clip = Clip(name, seconds);
            source.Loop = true;
            source.Play();
        }
        else
        {
            source.PlayOneShot(Clip(name, seconds));
        }

        return source;
    }

    private string[] Shown() => [.. _captions.Current.Select(c => c.ToString())];

    /// <summary>
    /// A trailing number is a variant of the same sound, so "scare.garage.drip.2" is captioned,
    /// while the ".x" of "throk.growl.x" is no such number and gets no line.
    /// </summary>
    [Theory]
    [InlineData("throk.chase", "The Throk screams")]
    [InlineData("throk.growl", "The Throk growls")]
    [InlineData("door.metal.open", "A metal door opens")]
    [InlineData("panel.fall", "A panel falls")]
    [InlineData("scare.garage.drip.2", "Water drips")]
    [InlineData("alarm", "The countdown alarm wails")]
    [InlineData("step.concrete.shoes.1", null)]
    [InlineData("ui.menu", null)]
    [InlineData("keypad.digit.3", null)]
    [InlineData("throk.growl.x", null)]
    public void The_sounds_that_matter_are_captioned_and_the_others_not(string sound, string? line)
    {
        Play(sound);
        _host.Step();
        Assert.Equal(line is null ? [] : [line], Shown());
    }

    /// <summary>
    /// The side is relative to the listener: turned 90 degrees from +Z it faces +X, so a sound at z
    /// = 20 is on its left and one at z = -4 on its right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 60f, "ahead, near")]
    [InlineData(0f, 0f, -30f, 60f, "behind, far")]
    [InlineData(8f, 0f, 2f, 60f, "right, near")]
    [InlineData(-20f, 3f, -5f, 60f, "left, far")]
    [InlineData(0f, 90f, 20f, 60f, "left, far")]
    [InlineData(0f, 90f, -4f, 60f, "right, near")]
    [InlineData(0f, 0f, 9f, 14f, "ahead, far")]
    public void A_sound_from_a_place_names_its_side_and_rough_distance(float x, float listenerYawDegrees, float z, float reach, string place)
    {
        _host.Engine.Scenes.FindComponents<AudioListener>().Single().Transform.Rotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, listenerYawDegrees * MathF.PI / 180f);
        Play("throk.growl", new Vector3(x, 0f, z), reach: reach);
        _host.Step();
        Assert.Equal([$"The Throk growls ({place})"], Shown());
    }

    [Fact]
    public void At_most_three_show_the_oldest_giving_way_and_a_line_heard_again_moves_down_instead_of_repeating()
    {
        Play("door.wood.open");
        _host.Step();
        Play("panel.fall");
        _host.Step();
        Play("scare.outside.owl.1");
        _host.Step();
        Play("door.wood.open");
        _host.Step();
        // The door's line was the oldest; heard again it goes to the end, which leaves the panel's
        // as the oldest and the next to give way to the scream.
        Assert.Equal(["A panel falls", "An owl calls", "A door opens"], Shown());

        Play("throk.chase");
        _host.Step();
        Assert.Equal(["An owl calls", "A door opens", "The Throk screams"], Shown());
    }

    [Fact]
    public void A_line_stays_its_seconds_a_loop_keeps_its_own_up_while_it_plays_and_nothing_out_of_earshot_or_switched_off_shows()
    {
        Play("panel.fall");
        var steps = Play("throk.steps", new Vector3(0f, 0f, 40f), seconds: 1f, loop: true);
        _host.Step();
        Assert.Equal(2, Shown().Length);

        _host.StepUntil("the panel's line to go", Table.ShowSeconds + 0.5f, () => Shown().Length == 1);
        // Another whole show time passes, several times the loop's one-second clip, so the steps'
        // line can still be up just because the loop is playing.
        _host.Step((int)(Table.ShowSeconds / Frame));
        Assert.Equal(["Heavy steps (ahead, far)"], Shown());

        steps.Stop();
        _host.StepUntil("the steps' line to go once they stop", Table.ShowSeconds + 0.5f, () => Shown().Length == 0);

        Play("throk.chase", new Vector3(0f, 0f, 70f));
        _captions.Enabled = false;
        Play("panel.fall");
        _host.Step();
        Assert.Empty(Shown());
    }

    [Fact]
    public void Every_captioned_sound_is_one_the_game_has()
    {
        var clips = AudioClipCatalog.Load(Path.Combine(ContentFolder.Find(), "sounds", "recipes"));
        // A table name may stand for a numbered group, so "x" passes if the catalog has either "x"
        // or "x.1".
        Assert.All(Table.Sounds, name => Assert.True(clips.Contains(name) || clips.Contains(name + ".1"), $"captions.json names \"{name}\", which is no sound"));
    }
}
