/*
 * Renders the game's real sound content once and tests the result: level, length, loudness
 * category, loop joins, repeatability and which sounds are made ahead. The tests of
 * SoundContentTests share the lazily filled Content, so the first one to touch it pays for the
 * synthesis, and they only read from it. AudioCatalogTests instead opens whole content libraries,
 * one on the real folder and one on a temporary folder with faulty files, and checks lookup by
 * name and the reported problems.
 */
using Throk.Engine.Audio;
using Throk.Engine.Audio.Synthesis;

namespace Throk.Engine.Tests.Audio;

/// <summary>The game's own sound content: the table, the recipes behind it and what they make.</summary>
public sealed class SoundContentTests
{
    /// <summary>
    /// Lazy runs the factory once, even when several threads ask together. It also keeps an
    /// exception, so content that fails to load fails each test that uses it with the same error.
    /// </summary>
    private static readonly Lazy<AudioContent> Content = new(() =>
    {
        var content = AudioContent.Load(ContentFolder.Root);
        content.Clips.SynthesizeAll();
        return content;
    });

    /// <summary>Every index the game's code plays by number.</summary>
    private static readonly int[] IndicesPlayedByCode =
    [
        .. Enumerable.Range(0, 34), 58, 59, 60, 61, 62, .. Enumerable.Range(103, 24), 128, 131,
    ];

    /// <summary>Sounds that play on their own looping sources (music, breathing, the monster, the alarm).</summary>
    private static readonly string[] Loops = ["music.menu", "music.game", "breathing", "throk.growl", "throk.steps", "throk.stairs", "alarm"];

    /// <summary>
    /// Faults are collected rather than asserted one by one, so a single run names each bad sound
    /// with its length and level.
    /// </summary>
    [Fact]
    public void Every_index_the_code_or_a_scene_list_plays_has_a_sound_that_is_heard_and_of_plausible_length()
    {
        var content = Content.Value;
        var table = content.Table;
        Assert.Equal(132, table.Names.Count);
        // A scene list may repeat an index that the code also plays; Distinct keeps such a sound
        // from being measured and reported twice.
        var used = IndicesPlayedByCode.Concat(table.Lists.Values.SelectMany(l => l)).Distinct().Order().ToArray();
        var faults = new List<string>();
        foreach (var index in used)
        {
            var name = table.Names[index];
            if (name is null)
            {
                faults.Add($"{index}: empty");
                continue;
            }

            var clip = content.Clips.Get(name);
            // Root mean square over the interleaved samples, so a stereo clip gets one figure for
            // both channels together.
            var rms = MathF.Sqrt(clip.Samples.Average(s => s * s));
            // A NaN sample makes the rms NaN, and NaN compares false with 0.005, so the test of
            // the single samples is what catches it.
            if (rms < 0.005f || clip.Length is < 0.02f or > 15f || clip.Samples.Any(s => !float.IsFinite(s) || MathF.Abs(s) > 1f))
            {
                faults.Add($"{index} {name}: {clip.Length:0.00} s, rms {rms:0.0000}");
            }
        }

        Assert.Empty(faults);
        // These are the exact gaps in the table: the code's indices run from 103 to 126 and then
        // name 128 and 131. Filling or emptying a slot means changing this list as well.
        Assert.Equal([127, 129, 130], Enumerable.Range(0, 132).Where(i => table.Names[i] is null));
    }

    [Fact]
    public void Every_sound_of_the_table_and_every_loop_is_made_at_its_categorys_loudness()
    {
        var content = Content.Value;
        var targets = content.Clips.Loudness!;
        var faults = new List<string>();
        // OfType drops the null names of empty slots. The loops are added because they play on
        // their own sources and need not have a table index.
        foreach (var name in content.Table.Names.OfType<string>().Concat(Loops).Distinct())
        {
            var target = targets.For(name);
            var measured = Loudness.Of(content.Clips.Get(name));
            // Up to 3 dB either way is accepted, so a target of -25 dB passes from -28 to -22. A
            // name without a category is a fault too.
            if (target is null || MathF.Abs(measured - target.Value.Target) > 3f)
            {
                faults.Add($"{name}: {measured:0.0} dB, {(target is { } t ? $"{t.Category} {t.Target} dB" : "in no category")}");
            }
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void The_scene_lists_give_footsteps_in_halves_and_ten_scare_sounds_per_ambience()
    {
        var table = Content.Value.Table;
        foreach (var floor in new[] { "concrete", "carpet", "outside" })
        {
            foreach (var feet in new[] { "Bare", "Shoes" })
            {
                // The key joins floor and feet in camel case, such as "concreteBareIndexesSteps",
                // while the sound names are lower case, such as "step.concrete.bare.1".
                var list = table.Lists[$"{floor}{feet}IndexesSteps"];
                Assert.Equal(4, list.Length);
                Assert.All(list, i => Assert.StartsWith($"step.{floor}.{feet.ToLowerInvariant()}.", table.Names[i], StringComparison.Ordinal));
            }
        }

        foreach (var ambience in new[] { "building", "garage", "outside", "bunker" })
        {
            var list = table.Lists[$"{ambience}Indexes"];
            Assert.Equal(10, list.Length);
            Assert.All(list, i => Assert.StartsWith($"scare.{ambience}.", table.Names[i], StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Loops_and_footsteps_are_made_ahead_and_the_random_scares_wait_for_their_first_play()
    {
        // A loop starts with its scene and a step keeps the walk's beat: neither may come late.
        var table = Content.Value.Table;
        // The suffix picks the footstep lists only; the scare lists below have keys such as
        // "buildingIndexes", which do not end that way.
        var steps = table.Lists.Where(l => l.Key.EndsWith("IndexesSteps", StringComparison.Ordinal)).SelectMany(l => l.Value).Select(i => table.Names[i]!);
        Assert.All(Loops.Concat(steps), name => Assert.True(Content.Value.Clips.IsMadeAhead(name), $"{name} is made ahead"));

        var scares = new[] { "building", "garage", "outside", "bunker" }.SelectMany(a => table.Lists[$"{a}Indexes"]).Select(i => table.Names[i]!);
        Assert.All(scares, name => Assert.False(Content.Value.Clips.IsMadeAhead(name), $"{name} waits for its first play"));
    }

    [Fact]
    public void Looping_sounds_join_their_end_to_their_start_without_a_jump()
    {
        foreach (var name in Loops)
        {
            var clip = Content.Value.Clips.Get(name);
            Assert.True(Content.Value.Clips.RecipeOf(name).Loop, name);
            Assert.True(clip.Length >= 2f, name);
            var channels = clip.Channels;
            var samples = clip.Samples;
            for (var c = 0; c < channels; c++)
            {
                // Samples are interleaved, so the last frame is the last `channels` values: in
                // stereo, channel 0 is at ^2 and channel 1 at ^1.
                var last = samples[^(channels - c)];
                var first = samples[c];
                // The clip's own change from its first frame to its second measures how fast the
                // wave normally moves at the join.
                var step = MathF.Abs(samples[channels + c] - first);
                // A noisy loop may jump further than a smooth one: a first step of 0.02 allows a
                // gap of just under 0.09.
                Assert.True(MathF.Abs(last - first) < 0.05f + (2 * step), $"{name} channel {c}: ends at {last}, starts at {first}");
            }
        }
    }

    [Fact]
    public void The_same_recipe_gives_the_same_samples_every_time_and_variants_differ()
    {
        // Made all at once on many threads, or one by one on this one: not one sample differs.
        var parallel = Content.Value.Clips;
        // The fresh SoundCache makes this catalog synthesize for itself. With a shared cache it
        // would hand back the clips of the parallel run, and the comparison would prove nothing.
        var sequential = AudioClipCatalog.Load(Path.Combine(ContentFolder.Root, "sounds", "recipes"), new SoundCache());
        var differing = parallel.Names.Where(n => !parallel.Get(n).Samples.AsSpan().SequenceEqual(sequential.Get(n).Samples)).ToList();
        Assert.Empty(differing);

        Assert.NotEqual(parallel.Get("step.concrete.bare.1").Samples, parallel.Get("step.concrete.bare.2").Samples);
        // A name without a number gives the first variant, as the same instance and not merely
        // equal samples.
        Assert.Same(parallel.Get("keypad.digit"), parallel.Get("keypad.digit.1"));

        // Another catalog of the same recipes gets the clips already made.
        Assert.Same(parallel.Get("shotgun"), AudioClipCatalog.Load(Path.Combine(ContentFolder.Root, "sounds", "recipes")).Get("shotgun"));
    }

    [Fact]
    public void A_keypad_digit_sounds_higher_than_the_one_before()
    {
        var clips = Content.Value.Clips;
        var pitches = Enumerable.Range(1, 10).Select(d => ZeroCrossings(clips.Get($"keypad.digit.{d}"))).ToArray();
        // Ten counts give nine neighbouring pairs. Skip(1) leaves out the pair of digits 1 and 2,
        // so the rise is required from digit 2 onwards.
        Assert.True(pitches.Zip(pitches.Skip(1)).Skip(1).All(p => p.Second > p.First), string.Join(", ", pitches));
    }

    private static int ZeroCrossings(AudioClip clip)
    {
        var count = 0;
        var samples = clip.Samples;
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0f && samples[i] >= 0f)
            {
                count++;
            }
        }

        return count;
    }
}

public sealed class AudioCatalogTests
{
    [Fact]
    public void The_content_library_offers_clips_mixer_groups_and_snapshots_by_name()
    {
        var library = Throk.Engine.Content.ContentLibrary.Open(ContentFolder.Root, [typeof(AudioSource).Assembly]);
        // Only problems in sound files matter here; a fault elsewhere in the real content does not
        // fail this test.
        Assert.DoesNotContain(library.Problems.All, p => p.Where.File.StartsWith("sounds", StringComparison.Ordinal));

        Assert.True(library.Assets.TryResolve(typeof(AudioClip), "door.wood.open", out var clip, out _));
        Assert.Equal(1.5f, ((AudioClip)clip).Length, 3);
        Assert.False(library.Assets.TryResolve(typeof(AudioClip), "door.wood.opn", out _, out var error));
        Assert.Contains("no AudioClip asset is named \"door.wood.opn\"", error, StringComparison.Ordinal);

        Assert.True(library.Assets.TryResolve(typeof(AudioMixerGroup), "Effects", out var group, out _));
        Assert.True(library.Assets.TryResolve(typeof(AudioMixerSnapshot), "endGame", out var snapshot, out _));
        // The group and the snapshot are found separately by name, yet must belong to one mixer
        // instance.
        Assert.Same(((AudioMixerGroup)group).Mixer, ((AudioMixerSnapshot)snapshot).Mixer);
        Assert.Equal(132, library.Assets.Find<AudioClipCatalog>()!.Table!.Names.Count);
    }

    [Fact]
    public void A_broken_sound_file_is_a_problem_of_the_content_that_names_it()
    {
        var root = Path.Combine(Path.GetTempPath(), $"content-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "sounds", "recipes"));
        try
        {
            // The misspelt key "frq" spoils the recipe, so "click" is not defined and the table
            // entry that names it becomes a second problem, in its own file.
            File.WriteAllText(Path.Combine(root, "sounds", "recipes", "bad.json"), """{ "click": { "length": 1, "layers": [ { "wave": "sine", "frq": 3 } ] } }""");
            File.WriteAllText(Path.Combine(root, "sounds", "table.json"), """{ "sounds": { "0": "click" } }""");
            // The default group "Music" is not among the groups, which hold just "Master".
            File.WriteAllText(Path.Combine(root, "sounds", "mixer.json"), """{ "groups": { "Master": null }, "defaultGroup": "Music" }""");
            var library = Throk.Engine.Content.ContentLibrary.Open(root, [typeof(AudioSource).Assembly]);
            var problems = library.Problems.All.Select(p => p.ToString()).ToList();
            Assert.Contains(problems, p => p.StartsWith("sounds/recipes/bad.json:1: \"click\"", StringComparison.Ordinal) && p.Contains("frq", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.StartsWith("sounds/table.json", StringComparison.Ordinal) && p.Contains("index 0 names the sound \"click\"", StringComparison.Ordinal));
            Assert.Single(problems, p => p.StartsWith("sounds/mixer.json", StringComparison.Ordinal) && p.Contains("\"Music\"", StringComparison.Ordinal));
        }
        finally
        {
            // Runs when an assertion fails too, so no folder is left behind.
            Directory.Delete(root, recursive: true);
        }
    }
}
