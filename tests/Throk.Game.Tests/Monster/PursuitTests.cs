/*
 * Drives the monster through wandering, noticing, chasing, searching, catching, lures and its
 * watchdog, with the host stepped by hand. Each test builds its own MonsterRig from the monster's
 * start, the player's start and the wander targets, so nothing carries over between tests. The
 * player is moved by placing them, and StepPastSightTest must then run before asserting, because
 * sight is not tested on every frame. Results are read from the controller's flags, the agent's
 * destination and speed, the log and the sounds started.
 */
using System.Numerics;
using Throk.Engine.Physics;
using Throk.Game.Monster;

namespace Throk.Game.Tests.Monster;

public sealed class PursuitTests
{
    private static readonly Vector3 Origin = Vector3.Zero;
    /// <summary>
    /// 45 units from the origin is beyond both the 10 units at which the monster notices a player
    /// and the 18 at which it keeps chasing.
    /// </summary>
    private static readonly Vector3 FarAway = new(45f, 0f, 0f);

    [Fact]
    public void Alone_it_walks_from_one_random_target_to_another_taking_the_next_within_3_units()
    {
        Vector3[] corners = [new(-15f, 0f, -15f), new(15f, 0f, -15f), new(15f, 0f, 15f), new(-15f, 0f, 15f)];
        var rig = new MonsterRig(Origin, FarAway, corners);
        Assert.Equal(rig.Targets, rig.Controller.destinations);

        var reached = new HashSet<int>();
        for (var frame = 0; frame < 150 * 50; frame++)
        {
            rig.Host.Step();
            // Checked on every frame, so even a single frame with a destination that is not a
            // corner fails the test.
            Assert.Contains(corners, c => MonsterRig.Flat(c, rig.Agent.Destination) < 1e-3f);
            for (var i = 0; i < corners.Length; i++)
            {
                // Uses the same 3 units at which the monster takes its next target, since it may
                // turn away before it stands on the corner itself.
                if (MonsterRig.Flat(corners[i], rig.Throk.Transform.Position) < 3f)
                {
                    reached.Add(i);
                }
            }
        }

        Assert.True(reached.Count == corners.Length, $"it reached only targets {string.Join(", ", reached)}");
        Assert.False(rig.Controller.onChase);
        Assert.Equal(1f, rig.Agent.Speed);
    }

    /// <summary>
    /// The two distances lie 0.1 either side of the 10 unit limit, so a small shift of the limit
    /// fails one of them.
    /// </summary>
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.1f, false)]
    public void It_notices_a_player_in_plain_sight_within_10_units(float distance, bool noticed)
    {
        // The only wander target is the monster's own start, so wandering gives it no reason to
        // leave and the measured distance holds.
        var rig = new MonsterRig(Origin, FarAway, Origin);
        rig.Freeze();

        rig.PutPlayerInSight(distance);
        rig.StepPastSightTest();

        Assert.Equal(noticed, rig.Controller.onChase);
        var seen = rig.Host.Log.Entries.Where(e => e.Message == "EnterChase 1").ToList();
        Assert.Equal(noticed ? 1 : 0, seen.Count);
        // Sight is tested on frames that leave 2 when divided by 4, such as 2, 6 and 10. When
        // nothing was noticed the list is empty and this passes by itself.
        Assert.All(seen, e => Assert.Equal(2, e.Frame % 4));
    }

    [Theory]
    [InlineData(17.9f, true)]
    [InlineData(18.1f, false)]
    public void Once_chasing_it_keeps_after_a_player_it_sees_within_18_units(float distance, bool kept)
    {
        var rig = new MonsterRig(Origin, FarAway, Origin);
        rig.Freeze();
        // The chase has to begin inside the 10 unit limit. The player is then moved to 17.9 or
        // 18.1, where an idle monster would not notice them, so only the longer chase range can
        // keep it going.
        rig.PutPlayerInSight(9f);
        rig.StepPastSightTest();
        Assert.True(rig.Controller.onChase);

        rig.PutPlayerInSight(distance);
        rig.StepPastSightTest();

        Assert.Equal(kept, rig.Controller.onChase);
        // The number in the log line tells why a chase ended: 2 is for a player out of range, 1
        // for one out of sight and 3 for one it cannot reach.
        Assert.Equal(!kept, rig.Host.Log.Contains("EnterChaseFalse 2"));
        if (kept)
        {
            Assert.True(MonsterRig.Flat(rig.Player.Transform.Position, rig.Agent.Destination) < 1e-3f);
        }
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 6f)]
    public void A_chase_screams_shows_the_indicator_and_runs_three_times_as_fast_when_hard(bool hard, float speed)
    {
        var rig = new MonsterRig(Origin, FarAway, Origin);
        // SoundsStarted hands over the sounds since the last call, so this call discards the ones
        // from setting up the rig.
        rig.SoundsStarted();

        rig.Controller.EnterChase(true, hard);

        Assert.Equal([(107, 0.8f)], rig.SoundsStarted());
        Assert.True(rig.IndicatorShown);
        Assert.True(rig.Animator.GetBool("Attack"));
        Assert.Equal(speed, rig.Agent.Speed, 4);
        // Both gait values follow from the agent's speed: at 2 they are 1.25 and 0.6, at 6 they
        // are 3.75 and 1.8.
        Assert.Equal(speed * 0.625f, rig.Animator.GetFloat("speedMultiplier"), 4);
        Assert.Equal(speed * 0.3f, rig.Animator.GetFloat("runSpeedMultiplier"), 4);

        // Seen again while chasing, it does not start over: no second scream, the same speed.
        rig.PutPlayerInSight(6f);
        rig.StepPastSightTest();
        Assert.True(rig.Controller.onChase);
        Assert.Empty(rig.SoundsStarted());
        Assert.Equal(speed, rig.Agent.Speed, 4);
    }

    [Fact]
    public void A_chase_begun_while_killing_the_player_makes_no_scream_shows_nothing_and_keeps_the_speed()
    {
        var rig = new MonsterRig(Origin, FarAway, Origin);
        rig.SoundsStarted();
        rig.Controller.killing = true;

        // A hard chase is asked for, which would otherwise raise the speed to 6. The speed of 1
        // below therefore shows that killing holds back the change, while onChase is still set.
        rig.Controller.EnterChase(true, true);
        rig.Host.Step();

        Assert.True(rig.Controller.onChase);
        Assert.Empty(rig.SoundsStarted());
        Assert.False(rig.Indicator.ActiveSelf);
        Assert.False(rig.Animator.GetBool("Attack"));
        Assert.Equal(1f, rig.Agent.Speed);
    }

    [Fact]
    public void A_wall_hides_the_player_and_a_chase_that_loses_sight_searches_the_spot_then_wanders_on()
    {
        // Both targets lie on the far side from the player, so a destination at the player's spot
        // cannot be mistaken for a wander target.
        Vector3[] targets = [new(-20f, 0f, -20f), new(-20f, 0f, 20f)];
        var rig = new MonsterRig(Origin, FarAway, targets);
        rig.PutPlayer(new Vector3(8f, 0f, 0f));
        // The wall goes between the two as they stand now, so the player must be placed first. At
        // 8 units they are within noticing range, and only the wall can explain the missing chase.
        var wall = rig.WallBetween();
        rig.StepPastSightTest();
        Assert.False(rig.Controller.onChase);

        wall.DestroyNow();
        rig.StepPastSightTest();
        Assert.True(rig.Controller.onChase);

        // The player slips behind a wall: the monster walks to where they stand now.
        rig.PutPlayer(new Vector3(8f, 0f, 5f));
        var spot = rig.Player.Transform.Position;
        rig.WallBetween();
        rig.StepPastSightTest();

        Assert.True(rig.Host.Log.Contains("EnterChaseFalse 1"));
        Assert.False(rig.Controller.onChase);
        Assert.True(rig.Controller.LookingFor);
        Assert.False(rig.Animator.GetBool("Attack"));
        Assert.False(rig.IndicatorShown);
        Assert.Equal(1f, rig.Agent.Speed);
        Assert.True(MonsterRig.Flat(spot, rig.Agent.Destination) < 1e-3f);

        // Gone far away, the player is not found; the monster ends its search at the spot.
        rig.PutPlayer(FarAway);
        // The player was moved off first, as the monster could otherwise see them again on its way
        // to the spot and start a new chase.
        rig.Host.StepUntil("the monster to stop looking for the player", 30f, () => !rig.Controller.LookingFor);
        Assert.True(MonsterRig.Flat(spot, rig.Throk.Transform.Position) < 3f);
        Assert.Contains(targets, t => MonsterRig.Flat(t, rig.Agent.Destination) < 1e-3f);
    }

    [Theory]
    [InlineData(2.5f, 0)]
    [InlineData(2.4f, 1)]
    public void A_chasing_monster_at_its_destination_catches_a_player_closer_than_about_2_41_units(float distance, int deaths)
    {
        var rig = new MonsterRig(Origin, FarAway, Origin);
        // Holding the monster still keeps it from closing the gap, which would turn the 2.5 case
        // into a catch.
        rig.Freeze();
        // The catch distance is measured in a straight line that includes the player's height, so
        // Pythagoras gives the ground offset that makes the whole distance equal to the one under
        // test.
        var across = MathF.Sqrt((distance * distance) - (MonsterRig.PlayerHeight * MonsterRig.PlayerHeight));
        rig.PutPlayer(new Vector3(across, 0f, 0f));

        rig.Controller.EnterChase(true, false);
        rig.StepPastSightTest();

        Assert.Equal(deaths, rig.GameController.Deaths);
        Assert.Equal(deaths == 1, rig.Controller.killing);
    }

    [Theory]
    [InlineData(2.0f, false, 1)]
    [InlineData(2.0f, true, 0)]
    public void A_catch_needs_nothing_solid_between_the_monster_and_the_player(float across, bool lowWall, int deaths)
    {
        var rig = new MonsterRig(Origin, FarAway, Origin);
        rig.Freeze();
        rig.PutPlayer(new Vector3(across, 0f, 0f));
        if (lowWall)
        {
            // Waist high between them: the eyes see over it, the claws do not reach across.
            var wall = rig.Host.Engine.CreateObject("Low Wall");
            // Centred at 0.65 with a height of 1.3, the wall runs from the ground to 1.3, halfway
            // between the two.
            wall.Transform.Position = new Vector3(across / 2f, 0.65f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1.3f, 4f);
        }

        rig.Controller.EnterChase(true, false);
        rig.StepPastSightTest();

        // The chase still being on shows that sight was not blocked, so a missing death comes from
        // the catch's own test for obstacles.
        Assert.True(rig.Controller.onChase, "it still sees the player");
        Assert.Equal(deaths, rig.GameController.Deaths);
    }

    [Fact]
    public void Wander_targets_behind_a_shut_door_are_not_drawn_until_it_opens()
    {
        var islet = new Vector3(45f, 0f, 0f);
        // The player stands more than 10 units from the near targets and from the monster's start,
        // so no chase disturbs the wandering.
        var rig = new MonsterRig(new Vector3(20f, 0f, 0f), new Vector3(-25f, 0f, -25f), islet, new Vector3(-10f, 0f, 5f), new Vector3(-10f, 0f, -5f));
        var door = rig.BuildBridge(open: false);
        // Asks for a new target now that the shut door is in place, so the loop below judges a
        // choice made with the islet cut off.
        rig.Controller.AskDestination(false, null);

        for (var frame = 0; frame < 120 * 50; frame++)
        {
            rig.Host.Step();
            // The near targets lie at x = -10 and the islet at 45, so a destination beyond 30 can
            // only mean the islet.
            Assert.True(rig.Agent.Destination.X < 30f, $"it set off for {rig.Agent.Destination} behind the shut door");
        }

        door.IsOpen = true;
        rig.Host.StepUntil("the monster to walk onto the islet", 120f, () => rig.Throk.Transform.Position.X > 40f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_falling_panel_draws_the_monster_as_near_as_it_can_walk_then_it_wanders_on(bool behindShutDoor)
    {
        var wander = new Vector3(-20f, 0f, 20f);
        var rig = new MonsterRig(new Vector3(20f, 0f, 0f), new Vector3(-25f, 0f, -25f), wander);
        rig.BuildBridge(open: false);
        // Waits until the wander target is set, so the change of destination below can only come
        // from the panel.
        rig.Host.StepUntil("the monster to set off for its wander target", 1f, () => MonsterRig.Flat(wander, rig.Agent.Destination) < 1e-3f);
        var panel = rig.Host.Engine.CreateObject("Panel");
        panel.Transform.Position = behindShutDoor ? new Vector3(45f, 1.5f, 0f) : new Vector3(5f, 1.5f, -10f);

        rig.Controller.AskDestination(true, panel);

        // The destination is the panel itself even when the door bars the way; the monster then
        // stops at the nearest point it can walk to.
        Assert.True(MonsterRig.Flat(panel.Transform.Position, rig.Agent.Destination) < 1e-3f);
        // 34.5 is just short of the 35 that the last assertion treats as having passed the door.
        var stop = behindShutDoor ? new Vector3(34.5f, 0f, 0f) : panel.Transform.Position;
        rig.Host.StepUntil("the monster to come to the noise", 30f, () => MonsterRig.Flat(stop, rig.Throk.Transform.Position) < 3f);
        rig.Host.StepUntil("the monster to wander on", 1f, () => MonsterRig.Flat(wander, rig.Agent.Destination) < 1e-3f);
        Assert.True(rig.Throk.Transform.Position.X < 35f, "it never passed the shut door");
    }

    [Fact]
    public void A_door_shut_in_its_face_ends_the_chase_there_and_an_unreachable_player_is_not_chased_again()
    {
        var wander = new Vector3(-20f, 0f, -20f);
        var rig = new MonsterRig(new Vector3(25f, 0f, 0f), FarAway, wander);
        var door = rig.BuildBridge(open: true);
        rig.PutPlayer(new Vector3(33f, 0f, 0f));
        rig.StepPastSightTest();
        Assert.True(rig.Controller.onChase);
        // Throws away the scream of the first chase, so that the sounds heard later show only
        // whether a second one began.
        rig.SoundsStarted();

        // The player runs onto the islet and the door shuts behind them; they stay in view.
        rig.PutPlayer(new Vector3(41f, 0f, 0f));
        door.IsOpen = false;
        rig.Host.StepUntil("the monster to give the chase up", 15f, () => !rig.Controller.onChase);
        Assert.True(rig.Host.Log.Contains("EnterChaseFalse 3"));
        Assert.True(rig.Throk.Transform.Position.X < 35f);

        var heard = new List<(int, float)>();
        // Runs 500 frames, enough for many sight tests, while the player stays in view behind the
        // door.
        for (var frame = 0; frame < 10 * 50; frame++)
        {
            heard.AddRange(rig.SoundsStarted());
            Assert.False(rig.Controller.onChase, "it took up the chase of a player it cannot reach");
            Assert.True(rig.Throk.Transform.Position.X < 35f, "it passed the shut door");
        }

        Assert.DoesNotContain((ThrokController.ChaseSound, ThrokController.ChaseSoundVolume), heard);
        Assert.True(MonsterRig.Flat(wander, rig.Agent.Destination) < 1e-3f);
    }

    [Fact]
    public void Held_until_play_begins_it_stands_sees_nobody_and_takes_no_lure_or_chase_then_hunts()
    {
        var rig = new MonsterRig(Origin, FarAway, new Vector3(-20f, 0f, -20f));
        rig.Controller.HoldForPlay(true);
        // Place and destination are noted after the hold begins, so the lure, the chase and the 3
        // seconds that follow are measured against the held state.
        var heldAt = rig.Throk.Transform.Position;
        var target = rig.Agent.Destination;
        rig.PutPlayer(new Vector3(6f, 0f, 0f));
        var panel = rig.Host.Engine.CreateObject("Panel");
        panel.Transform.Position = new Vector3(10f, 1f, 10f);

        rig.Controller.AskDestination(true, panel);
        rig.Controller.EnterChase(true, true);
        rig.Host.StepSeconds(3f);

        Assert.False(rig.Controller.onChase);
        Assert.Equal(target, rig.Agent.Destination);
        Assert.True(MonsterRig.Flat(heldAt, rig.Throk.Transform.Position) < 0.01f, "it walked while held");
        Assert.Equal(0, rig.GameController.Deaths);

        rig.Controller.HoldForPlay(false);
        rig.StepPastSightTest();
        Assert.True(rig.Controller.onChase, "play has begun: it sees the player");
    }

    [Fact]
    public void A_target_not_reached_in_200_seconds_is_given_up_by_the_watchdog()
    {
        // Two targets are needed so that the watchdog has another one to choose.
        Vector3[] targets = [new(-20f, 0f, -20f), new(20f, 0f, 20f)];
        var rig = new MonsterRig(Origin, FarAway, targets);
        rig.Freeze();
        var first = rig.Agent.Destination;

        // 195 seconds stay under the 200 second limit, and the 10 more below bring the total to
        // 205, just past it.
        rig.Host.StepSeconds(195f);
        Assert.Equal(first, rig.Agent.Destination);

        rig.Host.StepSeconds(10f);
        Assert.True(Vector3.Distance(first, rig.Agent.Destination) > 1f, "the watchdog sent it elsewhere");
    }

    [Fact]
    public void A_search_is_not_given_up_by_the_watchdog()
    {
        var rig = new MonsterRig(Origin, FarAway, new Vector3(-10f, 0f, 0f));
        // Frozen, the monster cannot reach the spot, so the search cannot end by arrival during
        // the 205 seconds.
        rig.Freeze();
        rig.PutPlayerInSight(8f);
        rig.StepPastSightTest();
        Assert.True(rig.Controller.onChase);

        rig.WallBetween();
        rig.StepPastSightTest();
        Assert.True(rig.Controller.LookingFor);
        var searched = rig.Agent.Destination;

        rig.Host.StepSeconds(205f);
        Assert.True(rig.Controller.LookingFor);
        Assert.Equal(searched, rig.Agent.Destination);
    }

    [Fact]
    public void Without_wander_targets_it_says_so_once_and_stays_where_it_is()
    {
        var rig = new MonsterRig(Origin, FarAway);
        rig.Host.StepSeconds(2f);

        // Assert.Single demands exactly one such warning over 2 seconds of frames, so a warning
        // repeated on each frame would fail.
        Assert.Single(rig.Host.Log.Warnings, w => w.Message.Contains("There are no targets under ThrokTargets", StringComparison.Ordinal));
        Assert.True(MonsterRig.Flat(Origin, rig.Throk.Transform.Position) < 1e-3f);
    }
}
