/*
 * Drives a NavMeshAgent through a HeadlessHost one frame at a time and checks how it moves: speed,
 * acceleration and turning limits, staying on the mesh, doors that change state on the way, and
 * being disabled, stopped or moved by hand. A test builds a mesh, hands it to Spawn, which
 * installs it in the NavigationSystem and creates the agent, then sets a destination and steps the
 * host. Nothing moves between steps, so a test can change the agent or the mesh and observe the
 * effect on the next frame. Loops that wait for arrival carry a frame or time limit, so an agent
 * that gets stuck fails an assertion instead of hanging the run.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Navigation;
using static Throk.Engine.Tests.Navigation.NavMaps;

namespace Throk.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host, its installed
    /// mesh and its objects are not shared between tests.
    /// </summary>
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Agent_keeps_to_its_speed_acceleration_and_turning_rate_and_stops_on_the_destination()
    {
        // Yaw 180 is a quarter turn away from the +X direction of travel (yaw 90), so at 90
        // degrees per second the turn takes at least a second and overlaps with the walk.
        var agent = Spawn(Build(Floor("Floor", -20f, -20f, 20f, 20f)), new Vector3(-10f, 0f, 0f), yaw: 180f);
        agent.Speed = 3f;
        // At 6 m/s² the agent needs 0.5 s and 0.75 m to reach 3 m/s, and the same again to stop.
        // The 18.5 m between take about 6.17 s, which gives the 7.17 s that the time range below
        // is centred near.
        agent.Acceleration = 6f;
        agent.AngularSpeed = 90f;
        // The target is 1.7 m above the floor, yet the path counts as complete and measures
        // exactly 20 m, because the destination is brought down onto the mesh.
        Assert.True(agent.SetDestination(new Vector3(10f, 1.7f, 0f)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.Equal(20f, agent.RemainingDistance, 3);

        var dt = _host.FrameSeconds;
        var velocity = Vector3.Zero;
        var yaw = 180f;
        var remaining = agent.RemainingDistance;
        var topSpeed = 0f;
        var frames = 0;
        // The counter goes up only while there is still a path, so after an arrival it equals the
        // number of steps taken.
        while (agent.HasPath && frames++ < 1000)
        {
            _host.Step();
            var speed = agent.Velocity.Length();
            topSpeed = MathF.Max(topSpeed, speed);
            Assert.True(speed <= 3f + 1e-4f, $"speed {speed} at frame {frames}");
            // This compares velocity vectors rather than speeds, so a sudden change of direction
            // at constant speed fails too. The 5 % covers rounding.
            Assert.True((agent.Velocity - velocity).Length() <= 6f * dt * 1.05f, $"velocity jumped at frame {frames}");
            var newYaw = agent.Transform.EulerAngles.Y;
            // Yaw can pass through 0/360 between frames, so the raw difference has to be wrapped
            // before it is compared with the turn allowed in one frame.
            Assert.True(MathF.Abs(Wrap(newYaw - yaw)) <= (90f * dt) + 1e-3f, $"turned too fast at frame {frames}");
            Assert.True(agent.Transform.Position.X <= 10f + 1e-4f, "ran past the destination");
            Assert.True(agent.RemainingDistance <= remaining + 1e-4f);

            // Braking: never faster than the speed it can still stop from.
            Assert.True(speed <= MathF.Sqrt(2f * 6f * agent.RemainingDistance) + (6f * dt) + 1e-3f);
            velocity = agent.Velocity;
            yaw = newYaw;
            remaining = agent.RemainingDistance;
        }

        // The checks in the loop are upper limits that a crawling agent would pass as well; this
        // one requires that full speed was really reached. The last argument is a number of
        // decimals, not a tolerance.
        Assert.Equal(3f, topSpeed, 3);
        AssertNear(new Vector3(10f, 0f, 0f), agent.Transform.Position, 1e-3f);
        Assert.Equal(0f, agent.RemainingDistance);
        _host.Step();

        // 20 m at 3 m/s with half a second to reach speed and half to stop: about 7.2 s.
        Assert.InRange(frames * dt, 7f, 7.6f);

        // Turned from facing back to facing the way it went, in an arc (it started moving backward).
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Agent_walks_round_the_pillar_and_up_the_stairs_without_leaving_the_mesh()
    {
        // The pillar stands on the straight line between the start at x = -8 and the rest of the
        // ground floor, so the agent has to turn on the flat before it gets to the stairs.
        var shapes = TwoStoreys().Append(Block("Pillar", -3f, -1f, -1f, 1f)).ToArray();
        var mesh = Build(shapes);
        var agent = Spawn(mesh, new Vector3(-8f, 0f, 0f));
        agent.SetDestination(new Vector3(10f, 3f, -3f));

        var frames = 0;
        while (agent.HasPath && frames++ < 2000)
        {
            _host.Step();
            // PolygonAt returns -1 when no polygon lies within the given 1 cm of the position, so
            // leaving the mesh for a single frame is enough to fail.
            Assert.NotEqual(-1, mesh.PolygonAt(agent.Transform.Position, 0.01f));
        }

        AssertNear(new Vector3(10f, 3f, -3f), agent.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(11)]
    public void Agent_gets_everywhere_among_the_crates_without_sticking_or_leaving_the_mesh(int seed)
    {
        // One generator supplies the map, then the speed and acceleration, then the goals. Adding
        // or moving a draw changes everything drawn after it, and so changes what a seed stands
        // for.
        var random = new SharedRandom(seed);
        var mesh = NavMeshBuilder.Build(Cluttered(random), Agent);
        var agent = Spawn(mesh, new Vector3(-8f, 0f, 0f));
        agent.Speed = random.Range(1f, 6f);
        agent.Acceleration = random.Range(4f, 20f);
        // The agent is not put back between trips: a trip starts wherever the previous one
        // stopped, so an error in an end position carries on into the next path.
        for (var trip = 0; trip < 20; trip++)
        {
            var goal = new Vector3(random.Range(-10f, 14f), random.Range(0, 2) * 3f, random.Range(-5f, 5f));
            agent.SetDestination(goal);
            // The goal is random and need not lie on the mesh, so arrival is measured against the
            // point where the path really ends.
            var end = agent.Path.End.Point;

            // Generous: a slow turner runs wide round corners and slides along walls.
            var bound = (2f * agent.RemainingDistance / agent.Speed) + 10f;
            var frames = 0;
            // For example, 12 m at 3 m/s gives a limit of 2 * 12 / 3 + 10 = 18 simulated seconds.
            // Running out of time is not reported here; it shows up as a miss in the check below.
            while (agent.HasPath && frames++ * _host.FrameSeconds < bound)
            {
                _host.Step();
                Assert.NotEqual(-1, mesh.PolygonAt(agent.Transform.Position, 0.01f));
            }

            // On the ground plane: an end on the seam of two surfaces may stand on either.
            var miss = agent.Transform.Position - end;
            Assert.True(new Vector2(miss.X, miss.Z).Length() < 1e-3f && MathF.Abs(miss.Y) < 0.05f, $"Trip {trip}: stopped at {agent.Transform.Position}, short of {end}");
        }
    }

    [Fact]
    public void Destination_right_over_the_agent_on_the_floor_above_is_reached_by_the_stairs()
    {
        // Start and destination share x and z and differ only in height, so an arrival test on
        // horizontal distance alone would finish at once.
        var agent = Spawn(Build(TwoStoreys()), new Vector3(8f, 0f, -3f));

        agent.SetDestination(new Vector3(8f, 3f, -3f));

        // Not there though it is straight overhead: the way is round by the stair flight.
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance > 14f);
        // The step gives the agent a chance to decide wrongly that it has arrived; the path must
        // still be there afterwards.
        _host.Step();
        Assert.True(agent.HasPath);
        _host.StepSeconds(15f);
        AssertNear(new Vector3(8f, 3f, -3f), agent.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Agent_at_the_corner_of_a_rectangle_walks_on_along_the_side_the_next_one_carries_on()
    {
        // A crate on the floor: the floor north of it ends at its (widened) north side, and
        // the floor west of it has its east side on the line the crate's west side leaves.
        var mesh = Build(Floor("Floor", -10f, -10f, 10f, 10f), Block("Crate", 1f, -6f, 3f, 0f, 1f));
        // Widened by 0.4 m, the crate covers x from 0.6 and z up to 0.4, so this is its north-west
        // corner, shifted 0.1 mm to the east. That shift puts the point over the crate's side
        // rather than over the free strip to the west.
        var corner = new Vector3(0.6f + 1e-4f, 0f, 0.4f);
        var north = mesh.FindNearest(corner);
        // Guards the setup: if the mesh were cut into rectangles differently, the agent would
        // start on another polygon and the test would pass without reaching the case it is about.
        Assert.True(mesh.Polygons[north.Polygon].Center.Z > 0.4f, "the corner lies on the floor north of the crate");

        // Along the line, as a path's corner on it sends the agent.
        var agent = Spawn(mesh, corner);
        // The goal lies 0.1 mm on the other side of the line and beyond the crate's widened south
        // side at z = -6.4, so the agent has to change polygons and then follow the whole side.
        agent.SetDestination(new Vector3(0.6f - 1e-4f, 0f, -8f));
        _host.Step(300);

        AssertNear(new Vector3(0.6f, 0f, -8f), agent.Transform.Position, 0.01f);
    }

    [Fact]
    public void Disabled_agent_stands_still_takes_no_destination_and_resumes_the_old_one()
    {
        var agent = Spawn(Build(Floor("Floor", -20f, -20f, 20f, 20f)), new Vector3(-10f, 0f, 0f));
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        _host.StepSeconds(1f);

        agent.Enabled = false;
        var stoppedAt = agent.Transform.Position;
        // The refused call must also leave the old destination alone, which the arrival at x = 10
        // after enabling proves.
        Assert.False(agent.SetDestination(new Vector3(-10f, 0f, 10f)));
        _host.StepSeconds(1f);
        // Exact equality is intended: a disabled agent may not drift at all, not even while losing
        // the speed it had.
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.Enabled = true;
        _host.StepSeconds(10f);
        AssertNear(new Vector3(10f, 0f, 0f), agent.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Object_moved_by_hand_is_put_back_onto_the_mesh_and_walks_on_from_there()
    {
        var agent = Spawn(Build(TwoStoreys()), new Vector3(-8f, 0f, 0f));
        agent.SetDestination(new Vector3(-8f, 0f, 4f));
        _host.StepSeconds(0.5f);

        // Put back at a spawn point a little above the gallery.
        agent.Transform.Position = new Vector3(8f, 3.5f, -2f);
        _host.Step();
        // The 0.2 m leaves room for the agent to set off again within the same step, while the
        // height has to be on the gallery at once.
        AssertNear(new Vector3(8f, 3f, -2f), agent.Transform.Position, 0.2f);
        Assert.Equal(3f, agent.Transform.Position.Y, 3);
        // The jump must not be taken for movement: 16 m in one frame would give an enormous
        // velocity, and carrying that on would throw the agent across the level.
        Assert.True(agent.Velocity.Length() < 0.2f);

        _host.StepSeconds(20f);
        AssertNear(new Vector3(-8f, 0f, 4f), agent.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Chasing_a_target_that_moves_every_frame_stays_smooth_and_catches_up()
    {
        var agent = Spawn(Build(Floor("Floor", -30f, -30f, 30f, 30f), Block("Pillar", -1f, 2f, 1f, 4f)), new Vector3(0f, 0f, -10f));
        agent.Speed = 4f;
        var dt = _host.FrameSeconds;
        var velocity = Vector3.Zero;
        var topSpeed = 0f;
        var prey = Vector3.Zero;
        for (var frame = 0; frame < 600; frame++)
        {
            // The prey runs at 2 m/s behind the pillar for 4 s, then stands; its eyes are the target.
            prey = new Vector3(MathF.Min(frame * dt, 4f) * 2f, 0f, 8f);
            // Setting the destination anew in each frame makes the agent plan again while it is
            // moving. Its velocity has to survive that, or it would never get up to 4 m/s.
            agent.SetDestination(prey + new Vector3(0f, 1.6f, 0f));
            _host.Step();
            // The landing frame may brake a little harder to stop exactly on the point.
            Assert.True((agent.Velocity - velocity).Length() <= agent.Acceleration * dt * 1.05f, $"velocity jumped at frame {frame}");
            velocity = agent.Velocity;
            topSpeed = MathF.Max(topSpeed, velocity.Length());
        }

        Assert.Equal(4f, topSpeed, 3);
        // The prey ends at (8, 0, 8), so the agent must have stopped on the floor under the target
        // and not at the height of the eyes.
        AssertNear(prey, agent.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Door_that_closes_on_the_way_stops_the_agent_before_it_and_opening_lets_it_through()
    {
        var (shapes, door) = TwoRooms(open: true);
        var mesh = NavMeshBuilder.Build(shapes, Agent, [door]);
        var agent = Spawn(mesh, new Vector3(-4f, 0f, 2f));
        agent.SetDestination(new Vector3(4f, 0f, 2f));
        _host.Step();

        // The door shuts after a single step, while the agent is still about 4 m away and its
        // planned path leads through the doorway.
        mesh.SetDoorwayOpen("Door", false);
        _host.StepSeconds(5f);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.InRange(agent.Transform.Position.X, -0.5f, 0.01f);
        // The destination stays the one asked for although the path now ends at the door. That is
        // why opening the door is enough to send the agent on, with no second SetDestination.
        Assert.Equal(new Vector3(4f, 0f, 2f), agent.Destination);

        mesh.SetDoorwayOpen("Door", true);
        _host.StepSeconds(5f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        AssertNear(new Vector3(4f, 0f, 2f), agent.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Door_shut_on_an_agent_in_the_doorway_puts_it_out_on_one_side()
    {
        var (shapes, door) = TwoRooms(open: true);
        var mesh = NavMeshBuilder.Build(shapes, Agent, [door]);
        var agent = Spawn(mesh, new Vector3(-2f, 0f, 0f));
        agent.SetDestination(new Vector3(4f, 0f, 0f));
        // The condition holds once the agent stands on a polygon of doorway 0, the only door in
        // this mesh, so the door is shut while the agent is between the two rooms.
        _host.StepUntil("the agent to leave the doorway", 5f, () => mesh.Polygons[agent.Location.Polygon].Doorway == 0);

        mesh.SetDoorwayOpen("Door", false);
        for (var frame = 0; frame < 300; frame++)
        {
            _host.Step();
            // Checked from the first step after closing, so the agent has to be moved off the
            // blocked polygon straight away and may not slip back onto it.
            Assert.True(mesh.IsPassable(agent.Location.Polygon));
        }

        var x = agent.Transform.Position.X;
        Assert.True(x <= 0.01f || x >= 0.29f, $"stands at {x}, in the shut doorway");
        // The doorway spans about 0 to 0.3 in x with its middle at 0.15. Put out to the west, the
        // agent can no longer reach x = 4 and the path is partial; put out to the east, it is
        // already in the right room and the path is complete.
        Assert.Equal(x < 0.15f ? NavPathStatus.Partial : NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void Stopped_agent_brakes_keeps_its_path_and_goes_on_when_released()
    {
        var agent = Spawn(Build(Floor("Floor", -20f, -20f, 20f, 20f)), new Vector3(-10f, 0f, 0f));
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        _host.StepSeconds(2f);

        agent.IsStopped = true;
        _host.StepSeconds(1f);
        // One second has to be enough to brake to exactly zero, and unlike arriving, this must not
        // use up the path.
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        _host.StepSeconds(10f);
        AssertNear(new Vector3(10f, 0f, 0f), agent.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Debug_lines_outline_every_rectangle_by_door_state_and_follow_each_path()
    {
        var (shapes, door) = TwoRooms(open: false);
        var mesh = NavMeshBuilder.Build(shapes, Agent, [door]);
        var agent = Spawn(mesh, new Vector3(-4f, 0f, 2f));
        // Start and goal lie in the same room on a straight line, so the shut door does not matter
        // and the path is drawn as a single line.
        agent.SetDestination(new Vector3(-4f, 0f, -2f));
        var lines = new List<NavDebugLine>();

        NavDebugLines.Collect(_host.Engine.GetSystem<NavigationSystem>(), lines);

        // A rectangle contributes four edges, so counting the lines that are not paths shows that
        // none is missing or drawn twice.
        Assert.Equal(4 * mesh.Polygons.Count, lines.Count(l => l.Kind != NavDebugKind.Path));
        Assert.Equal(4 * mesh.Polygons.Count(p => p.Doorway == 0), lines.Count(l => l.Kind == NavDebugKind.ClosedDoorway));
        var path = Assert.Single(lines, l => l.Kind == NavDebugKind.Path);
        Assert.Equal(-2f, path.To.Z, 3);
    }

    /// <summary>
    /// Installs the mesh for the whole NavigationSystem, then creates the agent's object. Position
    /// and yaw are set before the component is added, so the agent finds its object already in
    /// place.
    /// </summary>
    private NavMeshAgent Spawn(NavMesh mesh, Vector3 position, float yaw = 0f)
    {
        _host.Engine.GetSystem<NavigationSystem>().Mesh = mesh;
        var body = _host.Engine.CreateObject("Throk");
        body.Transform.Position = position;
        body.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return body.AddComponent<NavMeshAgent>();
    }

    /// <summary>
    /// Brings an angle difference into -180 to 180 by taking off the nearest whole number of turns.
    /// From 359 to 1 degree the difference is -358, which rounds to -1 turn and gives 2.
    /// </summary>
    private static float Wrap(float degrees) => degrees - (360f * MathF.Round(degrees / 360f));

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");
}
