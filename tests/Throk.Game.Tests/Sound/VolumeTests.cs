/*
 * Tests how the sound controller changes the volume and pitch of existing sources.
 * VolumeAudioSource starts a fade that writes once a frame, or sets the volume at once for a
 * length of zero, and ChangeThrokSounds applies one value to a list of sources. The fade tests
 * step the rig by hand and compare the volume after counted frames.
 */
using Throk.Engine.Audio;

namespace Throk.Game.Tests.Sound;

public sealed class VolumeTests
{
    private const float Frame = 1f / 16f;

    [Fact]
    public void A_fade_moves_once_a_frame_and_stops_on_the_last_step_below_the_target()
    {
        var rig = new SoundRig(frameSeconds: Frame);
        var breathing = rig.Create("breathingSource").AddComponent<AudioSource>();
        breathing.Volume = 0.2f;
        // Disabled to show that the fade call itself enables the source, before a frame has
        // passed.
        breathing.Enabled = false;

        rig.Sound.VolumeAudioSource(breathing, 1f, 1);
        Assert.True(breathing.Enabled);

        // 16 frames make the second; the fade's last write is at 15/16 of the way.
        for (var frame = 0; frame <= 24; frame++)
        {
            // Read before stepping, so turn 0 sees the untouched 0.2 and turn 1 sees 0.25. From
            // turn 15 on the value holds at 0.2 + 0.8 × 15/16 = 0.95, and the extra turns prove
            // that no later write reaches 1.
            Assert.Equal(0.2f + (0.8f * Math.Min(frame, 15) / 16f), breathing.Volume, 5);
            rig.Host.Step();
        }

        Assert.Equal(0.95f, breathing.Volume, 5);
    }

    [Fact]
    public void Two_fades_on_one_source_both_keep_writing_until_each_ends()
    {
        var rig = new SoundRig(frameSeconds: Frame);
        var theme = rig.Create("themeSource").AddComponent<AudioSource>();
        theme.Volume = 0f;

        // Two seconds are 32 frames, so each frame of this fade adds 1/32.
        rig.Sound.VolumeAudioSource(theme, 1f, 2);
        rig.Host.Step();
        Assert.Equal(1f / 32f, theme.Volume, 5);
        rig.Sound.VolumeAudioSource(theme, 0f, 1);

        // While both run, the newer fade writes last each frame, from where it started.
        rig.Host.Step();
        Assert.Equal(1f / 32f * 15f / 16f, theme.Volume, 5);
        // The newer fade has now written 15 times, its last write leaving 1/16 of its starting
        // 1/32.
        rig.Host.Step(14);
        Assert.Equal(1f / 32f / 16f, theme.Volume, 5);

        // Then the older one carries on alone and ends a step short of full.
        rig.Host.Step();
        // The older fade kept counting while it was overwritten: this is its 17th frame, so the
        // volume jumps to 17/32.
        Assert.Equal(17f / 32f, theme.Volume, 5);
        rig.Host.Step(30);
        Assert.Equal(31f / 32f, theme.Volume, 5);
    }

    [Fact]
    public void A_volume_set_at_once_takes_effect_and_a_missing_source_is_ignored()
    {
        var rig = new SoundRig();
        var breathing = rig.Create("breathingSource").AddComponent<AudioSource>();
        breathing.Enabled = false;

        // A length of zero takes effect without waiting for frames and still enables the source.
        rig.Sound.VolumeAudioSource(breathing, 0f, 0);
        rig.Sound.VolumeAudioSource(null, 1f, 8);
        rig.Host.Step();

        Assert.True(breathing.Enabled);
        Assert.Equal(0f, breathing.Volume);
        Assert.Empty(rig.Host.Log.Warnings);
    }

    /// <summary>
    /// Option 0 writes the pitch and option 1 the volume, each leaving the other at 1; option 2
    /// changes neither, so 0.3 shows up nowhere.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f, 1.5f, 1f)]
    [InlineData(1, 0f, 1f, 0f)]
    [InlineData(2, 0.3f, 1f, 1f)]
    public void The_monsters_sources_change_pitch_or_volume_by_option(int opt, float value, float pitch, float volume)
    {
        var rig = new SoundRig();
        var throk = rig.Create("Throk");
        // The null in the middle must be skipped without stopping the loop, or the last source
        // would keep its old values.
        var sources = new List<AudioSource?> { throk.AddComponent<AudioSource>(), null, throk.AddComponent<AudioSource>() };

        rig.Sound.ChangeThrokSounds(sources, opt, value);

        Assert.All(sources.OfType<AudioSource>(), s =>
        {
            Assert.Equal(pitch, s.Pitch);
            Assert.Equal(volume, s.Volume);
        });
    }
}
