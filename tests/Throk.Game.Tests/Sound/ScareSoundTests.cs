/*
 * Follows the repeating scare sounds that the controller places around the player at random
 * delays. ScareRig fixes the delay and fills two environment lists, StartTriggerRandomSounds
 * begins the cycle, and the tests then step frames and note when and what is heard. Time passes
 * only through Listen, StartedIndices and StepSeconds, so each call to one of them moves the cycle
 * on, and the expected counts depend on that sum.
 */
using System.Numerics;
using Throk.Engine.Audio;
using Throk.Engine.Core;

namespace Throk.Game.Tests.Sound;

public sealed class ScareSoundTests
{
    /// <summary>
    /// A sixteenth is exact in binary, so adding frames up gives 0.5 s or 2 s without rounding
    /// drift.
    /// </summary>
    private const float Frame = 1f / 16f;

    /// <summary>Frames of 1/16 s, clips of 0.5 s, a scare every 2 s plus the 1 s pause, within 3 m of the player.</summary>
    private static SoundRig ScareRig()
    {
        var rig = new SoundRig(frameSeconds: Frame, clipSeconds: 0.5f);
        var sound = rig.Sound;
        sound.soundObjectPrefab = rig.Engine.Scenes.Templates.CreateObject("SoundObject");
        sound.xzScale = 3f;
        // Equal bounds make the random delay a fixed 2 s, so tests can name the frame of a sound.
        sound.minTime = 2f;
        sound.maxTime = 2f;
        sound.buildingIndexes.AddRange([63, 64, 65]);
        sound.garageIndexes.AddRange([73, 74]);
        // Standing off the origin and turned by 30 degrees, the player shows up a placement that
        // ignores position or rotation.
        rig.Player.Transform.Position = new Vector3(10f, 1f, -4f);
        rig.Player.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        return rig;
    }

    private static List<GameObject> SoundObjects(SoundRig rig) =>
        rig.Engine.Scenes.ActiveScene.Roots.Where(o => o.Name == "SoundObject" && o.IsAlive).ToList();

    /// <summary>Steps <paramref name="seconds"/> and lists the sound indices that began in that time.</summary>
    private static List<int> Listen(SoundRig rig, float seconds)
    {
        var heard = new List<int>();
        // StartedIndices steps one frame a turn, so 2 s is 32 turns; the small margin keeps
        // rounding from adding another.
        for (var t = 0f; t < seconds - 1e-3f; t += rig.Host.FrameSeconds)
        {
            heard.AddRange(rig.StartedIndices());
        }

        return heard;
    }

    [Fact]
    public void Each_cycle_places_one_sound_of_the_environment_near_the_player_and_removes_it_after()
    {
        var rig = ScareRig();
        rig.Sound.StartTriggerRandomSounds();

        // Covers 31 frames of silence, so the first sound must fall exactly on frame 32, stepped
        // by the next line.
        Assert.Empty(Listen(rig, 2f - Frame));
        var first = rig.StartedIndices();
        Assert.Single(first);
        Assert.Contains(first[0], rig.Sound.buildingIndexes);

        var placed = Assert.Single(SoundObjects(rig));
        Assert.Null(placed.Transform.Parent);
        var offset = placed.Transform.Position - rig.Player.Transform.Position;
        Assert.Equal(0f, offset.Y, 4);
        // Measured in the player's own axes, because on the world axes a corner of the turned
        // square lies up to about 4.1 m away.
        var local = rig.Player.Transform.InverseTransformPoint(placed.Transform.Position);
        Assert.InRange(local.X, -3f, 3f);
        Assert.InRange(local.Z, -3f, 3f);
        var source = Assert.Single(placed.GetComponents<AudioSource>());
        Assert.Equal(1f, source.SpatialBlend);

        rig.Host.StepSeconds(0.5f);
        Assert.Empty(SoundObjects(rig));

        // The next cycle: 1 s pause, then 2 s of waiting.
        var next = Listen(rig, 3f);
        Assert.Single(next);
        Assert.Contains(next[0], rig.Sound.buildingIndexes);
    }

    [Fact]
    public void The_next_cycle_takes_the_environment_in_force_and_none_ends_the_cycle()
    {
        var rig = ScareRig();
        rig.Sound.StartTriggerRandomSounds();
        Assert.Single(Listen(rig, 2f));

        rig.Sound.environment = "garage";
        var garage = Listen(rig, 3f);
        Assert.Contains(Assert.Single(garage), rig.Sound.garageIndexes);

        rig.Sound.environment = "none";
        // Nine seconds would hold three full cycles of 3 s, so silence means that the cycle has
        // ended.
        Assert.Empty(Listen(rig, 9f));

        // A later ambience does not restart the sounds by itself; starting them again does.
        rig.Sound.environment = "garage";
        Assert.Empty(Listen(rig, 9f));
        rig.Sound.StartTriggerRandomSounds();
        // A quarter second of slack covers the start of the new cycle, and is too short for a
        // second sound.
        Assert.Contains(Assert.Single(Listen(rig, 2.25f)), rig.Sound.garageIndexes);
    }

    [Fact]
    public void An_empty_scare_list_warns_each_cycle_and_leaves_no_object()
    {
        var rig = ScareRig();
        rig.Sound.environment = "bunker";
        rig.Sound.StartTriggerRandomSounds();

        Assert.Empty(Listen(rig, 6f));
        Assert.Empty(SoundObjects(rig));
        // Attempts fall at 2 s and 5 s, and the next would be at 8 s, so 6 s of listening gives
        // two warnings.
        Assert.Equal(2, rig.Host.Log.Warnings.Count(w => w.Message.Contains("the sound list bunkerIndexes is empty", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_random_delay_stays_within_its_bounds()
    {
        var rig = ScareRig();
        rig.Sound.minTime = 1f;
        rig.Sound.maxTime = 3f;
        rig.Sound.StartTriggerRandomSounds();

        var frames = new List<int>();
        // 1600 frames are 100 s; even if the wait were the full 4 s each time, that leaves more
        // than 20 gaps.
        for (var frame = 1; frame <= 1600; frame++)
        {
            if (rig.StartedIndices().Count > 0)
            {
                frames.Add(frame);
            }
        }

        // Between two sounds: the 1 s pause and 1 to 3 s of waiting, to the frame.
        var gaps = frames.Zip(frames.Skip(1), (a, b) => (b - a) * Frame).ToList();
        Assert.True(gaps.Count > 20);
        Assert.All(gaps, g => Assert.InRange(g, 2f, 4f + Frame));
        // The waits can differ by up to 2 s; a spread of at least 1 s rules out a delay that is
        // drawn once and kept.
        Assert.True(gaps.Max() - gaps.Min() >= 1f);
    }
}
