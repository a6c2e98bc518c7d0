using System.Numerics;

namespace Throk.Game.Tests.Monster;

public sealed class PursuitTests
{
    private static readonly Vector3 Origin = Vector3.Zero;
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
            Assert.Contains(corners, c => MonsterRig.Flat(c, rig.Agent.Destination) < 1e-3f);
            for (var i = 0; i < corners.Length; i++)
            {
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

    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.1f, false)]
    public void It_notices_a_player_in_plain_sight_within_10_units(float distance, bool noticed)
    {
        var rig = new MonsterRig(Origin, FarAway, Origin);
        rig.Freeze();

        rig.PutPlayerInSight(distance);
        rig.StepPastSightTest();

        Assert.Equal(noticed, rig.Controller.onChase);
        var seen = rig.Host.Log.Entries.Where(e => e.Message == "EnterChase 1").ToList();
        Assert.Equal(noticed ? 1 : 0, seen.Count);
        Assert.All(seen, e => Assert.Equal(2, e.Frame % 4));
    }

    [Theory]
    [InlineData(17.9f, true)]
    [InlineData(18.1f, false)]
    public void Once_chasing_it_keeps_after_a_player_it_sees_within_18_units(float distance, bool kept)
    {
        var rig = new MonsterRig(Origin, FarAway, Origin);
        rig.Freeze();
        rig.PutPlayerInSight(9f);
        rig.StepPastSightTest();
        Assert.True(rig.Controller.onChase);

        rig.PutPlayerInSight(distance);
        rig.StepPastSightTest();

        Assert.Equal(kept, rig.Controller.onChase);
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
        rig.SoundsStarted();

        rig.Controller.EnterChase(true, hard);

        Assert.Equal([(107, 0.8f)], rig.SoundsStarted());
        Assert.True(rig.IndicatorShown);
        Assert.True(rig.Animator.GetBool("Attack"));
        Assert.Equal(speed, rig.Agent.Speed, 4);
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
        Vector3[] targets = [new(-20f, 0f, -20f), new(-20f, 0f, 20f)];
        var rig = new MonsterRig(Origin, FarAway, targets);
        rig.PutPlayer(new Vector3(8f, 0f, 0f));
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
        rig.Freeze();
        var across = MathF.Sqrt((distance * distance) - (MonsterRig.PlayerHeight * MonsterRig.PlayerHeight));
        rig.PutPlayer(new Vector3(across, 0f, 0f));

        rig.Controller.EnterChase(true, false);
        rig.StepPastSightTest();

        Assert.Equal(deaths, rig.GameController.Deaths);
        Assert.Equal(deaths == 1, rig.Controller.killing);
    }

    [Fact]
    public void A_target_out_of_reach_is_given_up_after_200_seconds()
    {
        var islet = new Vector3(45f, 0f, 0f);
        var rig = new MonsterRig(Origin, new Vector3(-25f, 0f, -25f), islet);
        rig.Host.StepSeconds(40f);
        Assert.True(rig.Throk.Transform.Position.X > 28f, "it waits at the edge of the yard nearest the islet");

        // Nobody tells it the target has moved: only the watchdog makes it look again.
        var reachable = new Vector3(-10f, 0f, 0f);
        rig.Targets[0].Transform.Position = reachable;
        rig.Host.StepSeconds(155f);
        Assert.True(MonsterRig.Flat(islet, rig.Agent.Destination) < 1e-3f);

        rig.Host.StepSeconds(10f);
        Assert.True(MonsterRig.Flat(reachable, rig.Agent.Destination) < 1e-3f);
    }

    [Fact]
    public void A_search_for_a_place_out_of_reach_is_not_given_up_by_the_watchdog()
    {
        var rig = new MonsterRig(new Vector3(28.5f, 0f, 0f), FarAway, new Vector3(-10f, 0f, 0f));
        rig.PutPlayer(new Vector3(37.5f, 0f, 0f));
        rig.StepPastSightTest();
        Assert.True(rig.Controller.onChase);

        rig.WallBetween();
        rig.StepPastSightTest();
        Assert.True(rig.Controller.LookingFor);
        var searched = rig.Agent.Destination;
        Assert.True(searched.X > 40f, "the searched place is on the islet");

        rig.Host.StepSeconds(205f);
        Assert.True(rig.Controller.LookingFor);
        Assert.Equal(searched, rig.Agent.Destination);
    }

    [Fact]
    public void Without_wander_targets_it_says_so_once_and_stays_where_it_is()
    {
        var rig = new MonsterRig(Origin, FarAway);
        rig.Host.StepSeconds(2f);

        Assert.Single(rig.Host.Log.Warnings, w => w.Message.Contains("There are no targets under ThrokTargets", StringComparison.Ordinal));
        Assert.True(MonsterRig.Flat(Origin, rig.Throk.Transform.Position) < 1e-3f);
    }
}
