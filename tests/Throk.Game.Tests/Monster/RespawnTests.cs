/*
 * Checks what the monster's death and return do to its place, speed, sounds and animation, and how
 * it meets rays and trigger volumes. A shot goes through KillThrok, and the monster returns to its
 * spawn only when the death animation has played out, which the tests detect by the "DIE Throk"
 * log line. StopThrok(false) is what lets it move again, and it may come before or after that
 * line, so both orders are tested. TriggerProbe records what enters a volume.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.Monster;

namespace Throk.Game.Tests.Monster;

public sealed class RespawnTests
{
    private static readonly Vector3 FarAway = new(45f, 0f, 0f);

    [Fact]
    public void A_shot_monster_ignores_destinations_falls_and_comes_back_at_its_spawn_faster_and_heard_again()
    {
        var rig = new MonsterRig(Vector3.Zero, FarAway, new Vector3(20f, 0f, 0f));
        rig.PutPlayer(new Vector3(0f, 0f, 8f));
        rig.StepPastSightTest();
        Assert.True(rig.Controller.onChase);
        // Silences the sources first, so that finding them at volume 1 later proves the respawn
        // restored them.
        foreach (var source in rig.Controller.throkAudioSources)
        {
            source!.Volume = 0f;
        }

        rig.KillThrok();
        var stoppedAt = rig.Throk.Transform.Position;
        var destination = rig.Agent.Destination;
        // A lure would normally change the destination at once, so an unchanged destination shows
        // that the stopped monster ignores it.
        rig.Controller.AskDestination(true, rig.Targets[0]);
        rig.Host.StepSeconds(1f);
        Assert.Equal(destination, rig.Agent.Destination);
        Assert.Equal(stoppedAt, rig.Throk.Transform.Position);

        // The death animation ends while the monster is still stopped.
        rig.Host.StepUntil("the \"DIE Throk\" log line", 3f, () => rig.Host.Log.Contains("DIE Throk"));
        Assert.Equal(rig.Controller.spawnPosition, rig.Throk.Transform.Position);
        Assert.False(rig.Controller.onChase);
        Assert.False(rig.Controller.killing);
        Assert.False(rig.IndicatorShown);
        Assert.False(rig.Animator.GetBool("Attack"));
        Assert.True(rig.Animator.GetBool("Alive"));
        Assert.True(rig.Host.Log.Contains("Oulala c'est pas normal de rentrer là"));
        Assert.All(rig.Controller.throkAudioSources, s => Assert.Equal(1f, s!.Volume));
        Assert.Equal(1.2f, rig.Controller.normSpeed, 4);
        Assert.Equal(1.2f, rig.Agent.Speed, 4);
        Assert.Equal(destination, rig.Agent.Destination);

        // Running again (the revival after a shot), it walks on from its spawn, out of sight.
        rig.PutPlayer(FarAway);
        rig.StopThrok(false);
        rig.Host.StepSeconds(1f);
        Assert.True(rig.Controller.WatchdogRunning);
        Assert.True(rig.Animator.IsInState("Walk"));
        Assert.True(Vector3.Distance(rig.Controller.spawnPosition, rig.Throk.Transform.Position) > 0.3f);
        // Being nearer to the destination than the spawn is shows that it walked the right way,
        // not merely that it moved.
        Assert.True(Vector3.Distance(destination, rig.Throk.Transform.Position) < Vector3.Distance(destination, rig.Controller.spawnPosition));
    }

    [Fact]
    public void Let_go_before_its_death_has_played_out_it_lies_still_and_hunts_nobody_until_it_is_back_at_its_spawn()
    {
        var rig = new MonsterRig(Vector3.Zero, FarAway, new Vector3(20f, 0f, 0f));
        // At 2.5 units the player is seen but just outside the catch distance of about 2.41, so
        // the chase begins without a death.
        rig.PutPlayer(new Vector3(0f, 0f, 2.5f));
        rig.StepPastSightTest();
        Assert.True(rig.Controller.onChase);

        // Shot (or done killing) and let go at once, as a revive straight after a catch does.
        rig.KillThrok();
        rig.Host.Step();
        rig.StopThrok(false);
        var fellAt = rig.Throk.Transform.Position;
        // Now within reach and with a hard chase asked for, the player would be caught if the
        // dying monster could still hunt.
        rig.PutPlayer(new Vector3(0f, 0f, 1.5f));
        rig.Controller.EnterChase(true, true);
        rig.Host.StepUntil("the \"DIE Throk\" log line", 5f, () =>
        {
            // The respawn moves the monster in the same step that writes the log line, so the
            // distance only has to hold until that line appears.
            Assert.True(Vector3.Distance(fellAt, rig.Throk.Transform.Position) < 0.05f || rig.Host.Log.Contains("DIE Throk"), "it walked while dying");
            return rig.Host.Log.Contains("DIE Throk");
        });

        Assert.Equal(0, rig.GameController.Deaths);
        Assert.Equal(rig.Controller.spawnPosition, rig.Throk.Transform.Position);
        rig.PutPlayer(FarAway);
        rig.Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(rig.Controller.spawnPosition, rig.Throk.Transform.Position) > 0.3f, "alive again, it walks on");
    }

    [Fact]
    public void Two_respawns_make_it_faster_each_time_for_the_rest_of_the_game()
    {
        var rig = new MonsterRig(Vector3.Zero, FarAway, new Vector3(10f, 0f, 0f));
        var life = rig.Throk.GetComponent<ThrokLife>()!;

        // Calling Die directly skips the animation, so each call is one whole respawn.
        life.Die();
        life.Die();

        // Each respawn multiplies the speeds and the acceleration by 1.2, so two give 1.44 and a
        // run speed of 2 becomes 2.88. Turning grows by 1.5 each time, from 500 to 1125.
        Assert.Equal(1.44f, rig.Controller.normSpeed, 4);
        Assert.Equal(2.88f, rig.Controller.runSpeed, 4);
        Assert.Equal(8f * 1.44f, rig.Agent.Acceleration, 3);
        Assert.Equal(500f * 2.25f, rig.Agent.AngularSpeed, 2);
        Assert.Equal(1.44f, rig.Agent.Speed, 4);
    }

    /// <summary>
    /// Option 0 also raises normSpeed to 1.2, while 4 and -1 stand for unknown options, which fall
    /// back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1.2f)]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 3f)]
    [InlineData(4, 1f)]
    [InlineData(-1, 1f)]
    public void Each_speed_option_sets_the_agent_and_the_gait_follows(int option, float speed)
    {
        var rig = new MonsterRig(Vector3.Zero, FarAway, new Vector3(10f, 0f, 0f));
        // 9 matches none of the expected values, so the check below passes only if the gait is
        // written anew.
        rig.Animator.SetFloat("speedMultiplier", 9f);

        rig.Controller.ChangeThrokSpeed(option);

        Assert.Equal(speed, rig.Agent.Speed, 4);
        Assert.Equal(speed * 0.625f, rig.Animator.GetFloat("speedMultiplier"), 4);
        Assert.Equal(speed * 0.3f, rig.Animator.GetFloat("runSpeedMultiplier"), 4);
        Assert.Equal(option == 0 ? 1.2f : 1f, rig.Controller.normSpeed, 4);
    }

    [Fact]
    public void The_placed_monster_is_hit_by_rays_as_Throk_and_sets_off_trigger_volumes_on_its_way()
    {
        var rig = new MonsterRig(Vector3.Zero, FarAway, new Vector3(10f, 0f, 0f));
        var volume = rig.Host.Engine.CreateObject("Volume");
        // The volume spans x from 4.5 to 5.5, across the straight way from the start to the target
        // at 10.
        volume.Transform.Position = new Vector3(5f, 1f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 4f);
        box.IsTrigger = true;
        var heard = volume.AddComponent<TriggerProbe>();

        // Cast before any walking, while the monster still stands at the origin in the path of the
        // ray.
        var hit = rig.Host.Engine.GetSystem<PhysicsWorld>().Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ);
        Assert.Equal("Throk", hit?.Name);
        Assert.Equal(9, rig.Throk.Layer);

        rig.Host.StepSeconds(12f);
        Assert.Equal(["Throk"], heard.Entered);
    }
}

/// <summary>Names the objects whose colliders entered its trigger volume.</summary>
internal sealed class TriggerProbe : Component, ITriggerListener
{
    public List<string> Entered { get; } = [];

    /// <summary>
    /// Repeated entries are kept, so comparing the whole list also catches an object that enters
    /// twice.
    /// </summary>
    public void OnTriggerEnter(Collider other) => Entered.Add(other.GameObject.Name);
}
