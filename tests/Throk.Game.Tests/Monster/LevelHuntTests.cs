/*
 * Runs the monster for 300 seconds of game time on the real level and checks that it never stands
 * idle for ten seconds and reaches at least four different targets. The player is held still in a
 * closed room, so the wandering is not turned into a chase.
 */
using System.Numerics;
using Throk.Engine.Physics;
using Throk.Game.Monster;
using Throk.Game.Tests.Endings;

namespace Throk.Game.Tests.Monster;

/// <summary>The monster over a stretch of a night on the real level, from a new game.</summary>
public sealed class LevelHuntTests
{
    [Fact]
    public void With_the_doors_as_they_start_it_keeps_on_the_move_from_target_to_target()
    {
        var rig = new GameRig();

        // The player waits in the control tower's room, its door shut, out of the hunt.
        rig.Player.GetComponent<Rigidbody>()!.IsKinematic = true;
        rig.Player.Transform.Position = new Vector3(26f, 4.42f, -91f);
        var pursuit = rig.Pursuit;
        var targets = rig.Host.Get("ThrokTargets").Transform.Children.Select(c => c.Position).ToArray();
        var reached = new HashSet<int>();
        var last = rig.Throk.Transform.Position;
        var idle = 0f;
        var longestIdle = 0f;
        var dt = rig.Host.FrameSeconds;
        for (var frame = 0; frame < (int)(300f / dt); frame++)
        {
            rig.Host.Step();
            var at = rig.Throk.Transform.Position;
            // Idle time grows only while the monster moves no more than 0.0005 in a frame and is
            // not looking for the player; either one resets it to zero. The longest stretch is
            // kept separately, so a later move cannot hide it.
            idle = Vector3.Distance(at, last) > 5e-4f || pursuit.LookingFor ? 0f : idle + dt;
            longestIdle = MathF.Max(longestIdle, idle);
            last = at;
            for (var i = 0; i < targets.Length; i++)
            {
                // Squared distances are compared because the threshold is itself squared. The set
                // holds each target's index once, so returning to the same target does not raise
                // the count.
                if (Vector3.DistanceSquared(at, targets[i]) < ThrokController.ArrivalDistanceSquared)
                {
                    reached.Add(i);
                }
            }
        }

        Assert.True(longestIdle < 10f, $"it stood still for {longestIdle:0.0} s");
        Assert.True(reached.Count >= 4, $"it reached only targets {string.Join(", ", reached)} in 300 s");
    }
}
