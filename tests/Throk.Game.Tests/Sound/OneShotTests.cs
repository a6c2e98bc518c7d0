/*
 * Covers sounds that are started once: flat on the central source, placed on an object, or drawn
 * at random from a list. Each test triggers the sound controller, then lets the rig step a frame
 * and reads which clips began and at what gain. The rest of the checks concern what is left
 * behind, since a placed sound may add a source, mute an existing one or destroy its object when
 * the clip ends. Tests that wait for that end choose their own clip length and step past it.
 */
using Throk.Engine.Audio;
using Throk.Engine.Core;

namespace Throk.Game.Tests.Sound;

public sealed class OneShotTests
{
    [Fact]
    public void Flat_sounds_play_their_index_on_the_central_source_scaled_by_the_effects_volume_and_overlap()
    {
        var rig = new SoundRig();
        rig.Manager.volumeFX = 0.5f;

        rig.Sound.PlaySimpleSound(7, 0.8f);
        rig.Manager.PlaySimpleSound(3, 0.4f);
        // Fifty samples at 100 a second last half a second, long enough for the clip to be still
        // sounding when the voices are read.
        var custom = new AudioClip("own clip", new float[50], 1, 100);
        // A clip passed in is played as it is, so the index of -1 is not looked up and gives no
        // warning.
        rig.Sound.PlaySimpleSound(-1, 0.8f, custom);

        // StartedIndices cannot serve here, because it parses the number after a clip name's first
        // letter and would throw on "own clip".
        var heard = rig.Started();
        Assert.Equal(["s7", "s3", "own clip"], heard.Select(h => h.Clip));
        Assert.Equal([0.4f, 0.2f, 0.4f], heard.Select(h => h.Gain));
        Assert.True(rig.Middle.IsPlaying);
    }

    /// <summary>
    /// The rig's table holds indices 0 to 131, so -1 and 132 are the nearest values outside it, and
    /// 127 is inside but emptied below.
    /// </summary>
    [Theory]
    [InlineData(-1, "sound index -1 is outside the sound table (132 sounds)")]
    [InlineData(132, "sound index 132 is outside the sound table (132 sounds)")]
    [InlineData(127, "sound index 127 has no clip in the sound table")]
    public void An_index_without_a_clip_plays_nothing_and_names_the_index(int index, string warning)
    {
        var rig = new SoundRig();
        rig.Sound.sounds[127] = null;
        var door = rig.Create("Door");

        rig.Sound.PlaySimpleSound(index, 0.8f);
        rig.Sound.PlaySoundOnObject(door, index, 0.8f, newRandomObject: false, oneWayAnim: false);

        Assert.Empty(rig.Started());
        // Two warnings, one from the flat call and one from the placed call: both paths check the
        // index.
        Assert.Equal(2, rig.Host.Log.Warnings.Count(w => w.Message.Contains(warning, StringComparison.Ordinal)));
        // The index is checked before a source is added, so a failed sound leaves no silent
        // component on the door.
        Assert.Empty(door.GetComponents<AudioSource>());
    }

    [Fact]
    public void A_sound_placed_on_the_player_plays_flat()
    {
        var rig = new SoundRig();

        rig.Sound.PlaySoundOnObject(rig.Player, 24, 0.8f, newRandomObject: false, oneWayAnim: false);

        // The gain is the volume asked for times the effects volume, 0.8 here: 0.8 × 0.8 = 0.64.
        Assert.Equal([new Heard("s24", 0.8f * 0.8f)], rig.Started());
        Assert.True(rig.Middle.IsPlaying);
        Assert.Empty(rig.Player.GetComponents<AudioSource>());
    }

    [Fact]
    public void A_positional_sound_mutes_the_objects_own_source_for_good_and_removes_only_its_added_source()
    {
        var rig = new SoundRig(clipSeconds: 0.5f);
        var fence = rig.Create("AirportFenceSoundLLeft");
        var own = fence.AddComponent<AudioSource>();
        own.Volume = 0.9f;

        rig.Sound.PlaySoundOnObject(fence, 60, 0.8f, newRandomObject: false, oneWayAnim: false);

        var sources = fence.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Count);
        // The object's own source was added first, so the one the controller adds comes second.
        var added = sources[1];
        Assert.Equal(1f, added.SpatialBlend);
        Assert.True(added.IsPlaying);
        Assert.Equal(0f, own.Volume);
        Assert.Equal([new Heard("s60", 0.8f * 0.8f)], rig.Started());

        // Stepping 0.6 s passes the end of the 0.5 s clip, when the added source is removed; the
        // own source stays at volume 0 rather than going back to 0.9.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal([own], fence.GetComponents<AudioSource>());
        Assert.True(fence.IsAlive);
        Assert.Equal(0f, own.Volume);
    }

    [Fact]
    public void A_sound_on_an_object_made_for_it_destroys_the_object_when_the_clip_ends()
    {
        var rig = new SoundRig(clipSeconds: 0.5f);
        var place = rig.Create("RandomSound");

        rig.Sound.PlaySoundOnObject(place, 70, 0.8f, newRandomObject: true, oneWayAnim: false);
        // The object must outlive its clip: 0.4 s is still inside the 0.5 s clip, and the further
        // 0.2 s goes past its end.
        rig.Host.StepSeconds(0.4f);
        Assert.True(place.IsAlive);

        rig.Host.StepSeconds(0.2f);
        Assert.True(place.IsDestroyed);
    }

    [Fact]
    public void A_one_way_sound_plays_on_the_objects_own_source_with_its_settings_or_asks_for_one()
    {
        var rig = new SoundRig();
        var rocket = rig.Create("NukeRocket");
        var own = rocket.AddComponent<AudioSource>();
        // A blend other than 1 shows that the source's own setting is kept, where an added source
        // would be fully spatial.
        own.SpatialBlend = 0.3f;
        // Disabled on purpose: the one-way path has to enable the source before it can play.
        own.Enabled = false;
        var bare = rig.Create("TrapAudioSource");

        rig.Sound.PlaySoundOnObject(rocket, 58, 0.8f, newRandomObject: false, oneWayAnim: true);
        rig.Sound.PlaySoundOnObject(bare, 32, 0.8f, newRandomObject: false, oneWayAnim: true);

        Assert.True(own.Enabled);
        Assert.True(own.IsPlaying);
        Assert.Equal(0.3f, own.SpatialBlend);
        Assert.Equal([own], rocket.GetComponents<AudioSource>());
        Assert.Empty(bare.GetComponents<AudioSource>());
        Assert.Contains(rig.Host.Log.Warnings, w => w.Message == "/!| Add a custom AudioSource on TrapAudioSource");
        Assert.Equal(["s58"], rig.Started().Select(h => h.Clip));
    }

    [Fact]
    public void A_random_sound_plays_an_entry_of_its_list_where_the_position_says()
    {
        var rig = new SoundRig(clipSeconds: 0.5f);
        List<int> list = [40, 41, 42];
        var kept = rig.Create("Kept");
        var temporary = rig.Create("Temporary");

        rig.Sound.PlayRandomSound(list, "simple", null, 0.8f);
        rig.Sound.PlayRandomSound(list, "specific", kept, 0.8f);
        rig.Sound.PlayRandomSound(list, "specificRandom", temporary, 0.8f);
        // An unknown position or a null one plays nothing, so five calls start three sounds.
        rig.Sound.PlayRandomSound(list, "elsewhere", kept, 0.8f);
        rig.Sound.PlayRandomSound(list, null, kept, 0.8f);

        var played = rig.StartedIndices();
        Assert.Equal(3, played.Count);
        Assert.All(played, i => Assert.Contains(i, list));
        Assert.True(rig.Middle.IsPlaying);
        // This one source comes from the "specific" call, and it must be counted before the 0.5 s
        // clip ends and takes it away.
        Assert.Single(kept.GetComponents<AudioSource>());

        rig.Host.StepSeconds(0.6f);
        Assert.True(kept.IsAlive);
        Assert.True(temporary.IsDestroyed);
    }

    [Fact]
    public void Every_entry_of_a_random_list_can_come_up()
    {
        var rig = new SoundRig(clipSeconds: 0.01f);
        List<int> list = [63, 64, 65, 66];
        var seen = new HashSet<int>();
        // If the picks are even, the chance of missing one of four entries in 200 draws is below 1
        // in 10^24, so a failure points at the range of the draw and not at luck.
        for (var i = 0; i < 200; i++)
        {
            rig.Sound.PlayRandomSound(list, "simple", null, 0.8f);
            seen.UnionWith(rig.StartedIndices());
        }

        Assert.Equal(list.ToHashSet(), seen);
    }

    [Fact]
    public void An_empty_random_list_plays_nothing_names_the_list_and_leaves_no_object_behind()
    {
        var rig = new SoundRig();
        var temporary = rig.Create("Temporary");

        rig.Sound.PlayRandomSound(rig.Sound.garageIndexes, "specificRandom", temporary, 0.8f);

        Assert.Empty(rig.Started());
        // No clip starts, so no clip end can clean up; the temporary object has to be destroyed on
        // the empty path itself.
        Assert.True(temporary.IsDestroyed);
        Assert.Contains(rig.Host.Log.Warnings, w => w.Message.Contains("the sound list garageIndexes is empty", StringComparison.Ordinal));
    }
}
