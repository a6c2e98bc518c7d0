/*
 * Checks NavMesh.FindPath on small maps: where paths turn, which storey an end point belongs to,
 * what happens when the goal is off the mesh or cut off, and how doors change the route. A path is
 * judged by its corners, by its corridor of polygon indices and by its end point. Door tests
 * switch a doorway on a mesh that is already built and search again, so they depend on the search
 * reading the current door state. The last test samples random paths to confirm that they stay
 * within their corridors.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using static Throk.Engine.Tests.Navigation.NavMaps;

namespace Throk.Engine.Tests.Navigation;

public sealed class NavPathTests
{
    [Fact]
    public void Unobstructed_path_is_one_straight_segment()
    {
        // The widened pillar begins at z = 2.6 and leaves the line free, but it still cuts the
        // floor into several rectangles. Crossing their borders must not add corners.
        var mesh = Build(Floor("Floor", -5f, -5f, 5f, 5f), Block("Pillar", -0.5f, 3f, 0.5f, 4f));

        var path = mesh.FindPath(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 1f));

        Assert.False(path.IsPartial);
        // Corners leaves out the start and includes the end, so a straight path has exactly one.
        var corner = Assert.Single(path.Corners);
        AssertNear(new Vector3(3f, 0f, 1f), corner);
    }

    [Fact]
    public void Path_turns_at_the_widened_corners_of_a_pillar()
    {
        var mesh = Build(Floor("Floor", -5f, -5f, 5f, 5f), Block("Pillar", -0.5f, -0.5f, 0.5f, 0.5f));

        // At z = -0.2 both ends lie nearer the south side, which makes that way strictly shorter
        // and the expected corners unambiguous.
        var path = mesh.FindPath(new Vector3(-3f, 0f, -0.2f), new Vector3(3f, 0f, -0.2f));

        // Round the south side, the short way: two corners 0.4 off the pillar's corners.
        Assert.Equal(3, path.Corners.Count);
        AssertNear(new Vector3(-0.9f, 0f, -0.9f), path.Corners[0]);
        AssertNear(new Vector3(0.9f, 0f, -0.9f), path.Corners[1]);
        // 1.8 m along the pillar, plus two slanting legs of 2.1 m by 0.7 m, about 2.21 m each:
        // 6.23 m in all.
        Assert.Equal(1.8f + (2f * MathF.Sqrt((2.1f * 2.1f) + (0.7f * 0.7f))), path.HorizontalLength, 2);
    }

    [Fact]
    public void Path_climbs_the_stairs_to_the_floor_above()
    {
        var mesh = Build(TwoStoreys());

        // The height of 3.2 is a little above the gallery, which is enough to choose the upper
        // storey over the ground below it.
        var path = mesh.FindPath(new Vector3(-5f, 0f, -3f), new Vector3(10f, 3.2f, -3f));

        Assert.False(path.IsPartial);
        AssertNear(new Vector3(10f, 3f, -3f), path.Corners[^1]);

        // Through the flight: it goes round the stair's foot and comes back along the gallery.
        Assert.Contains(path.Corridor, p => mesh.Polygons[p].SlopeV > 0f);
        // Turns may only happen within the breadth of the flight in z. The last corner is left out
        // because it is the destination itself.
        Assert.All(path.Corners.SkipLast(1), c => Assert.InRange(c.Z, 1.5f, 4.5f));

        // The same point from below the gallery is the ground under it.
        var under = mesh.FindPath(new Vector3(-5f, 0f, -3f), new Vector3(10f, 1.5f, -3f));
        AssertNear(new Vector3(10f, 0f, -3f), under.Corners[^1]);
        Assert.Single(under.Corners);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(30f)]
    public void Turned_level_gives_the_same_path_turned(float degrees)
    {
        // The map and both end points get the same turn, so the paths must match corner by corner.
        // At 30 degrees the rectangles are no longer in line with the world axes, which catches
        // code that takes x and z for their sides.
        var turn = Rotations.FromEuler(0f, degrees, 0f);
        var straight = Build(TwoStoreys()).FindPath(new Vector3(-5f, 0f, -3f), new Vector3(10f, 3.2f, -3f));

        var turned = Build(Turned(TwoStoreys(), degrees)).FindPath(Vector3.Transform(new Vector3(-5f, 0f, -3f), turn), Vector3.Transform(new Vector3(10f, 3.2f, -3f), turn));

        Assert.False(turned.IsPartial);
        Assert.Equal(straight.Corners.Count, turned.Corners.Count);
        for (var i = 0; i < straight.Corners.Count; i++)
        {
            AssertNear(Vector3.Transform(straight.Corners[i], turn), turned.Corners[i]);
        }
    }

    [Fact]
    public void Unreachable_destination_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var mesh = Build(Floor("West", -10f, -5f, -1f, 5f), Floor("East", 1f, -5f, 10f, 5f));

        // The floors are 2 m apart with nothing to link them. The path ends at the west floor's
        // walkable edge, -1 - 0.4 = -1.4, straight across from the goal, while Requested keeps the
        // point that was asked for.
        var path = mesh.FindPath(new Vector3(-5f, 0f, 2f), new Vector3(5f, 0f, 2f));

        Assert.True(path.IsPartial);
        AssertNear(new Vector3(-1.4f, 0f, 2f), path.End.Point);
        AssertNear(new Vector3(5f, 0f, 2f), path.Requested.Point);
        Assert.Single(path.Corners);
    }

    [Fact]
    public void Destination_off_the_mesh_goes_to_the_nearest_point_on_it()
    {
        var mesh = Build(Floor("Floor", -5f, -5f, 5f, 5f), Block("Pillar", -0.5f, -0.5f, 0.5f, 0.5f));

        // Inside the pillar, nearer its east face: the point 0.4 off that face.
        var path = mesh.FindPath(new Vector3(-3f, 0f, 0f), new Vector3(0.3f, 1.6f, 0.1f));

        // Moving the goal onto the mesh does not make a path partial; that is kept for goals that
        // cannot be reached.
        Assert.False(path.IsPartial);
        AssertNear(new Vector3(0.9f, 0f, 0.1f), path.End.Point);
    }

    [Fact]
    public void Closing_a_door_cuts_the_way_at_once_and_opening_it_restores_it()
    {
        var (shapes, door) = TwoRooms(open: true);
        var mesh = NavMeshBuilder.Build(shapes, Agent, [door]);
        var from = new Vector3(-4f, 0f, 2f);
        var to = new Vector3(4f, 0f, 2f);

        var open = mesh.FindPath(from, to);
        Assert.False(open.IsPartial);
        Assert.Contains(open.Corridor, p => mesh.Polygons[p].Doorway == 0);

        // Here the door is addressed by its index in the builder's list rather than by its name.
        mesh.SetDoorwayOpen(0, false);
        var closed = mesh.FindPath(from, to);
        Assert.True(closed.IsPartial);
        Assert.True(closed.End.Point.X <= 0.01f);
        Assert.DoesNotContain(closed.Corridor, p => mesh.Polygons[p].Doorway == 0);

        mesh.SetDoorwayOpen(0, true);
        Assert.False(mesh.FindPath(from, to).IsPartial);
        // The version went up once for each of the two door changes, and the searches in between
        // left it alone.
        Assert.Equal(2, mesh.DoorVersion);
    }

    [Fact]
    public void A_shut_door_on_the_short_way_sends_the_path_the_long_way_round()
    {
        var (shapes, door) = TwoRooms(open: true, wayRound: true);
        var mesh = NavMeshBuilder.Build(shapes, Agent, [door]);
        var from = new Vector3(-4f, 0f, 0f);
        var to = new Vector3(4f, 0f, 0f);

        var open = mesh.FindPath(from, to);
        Assert.False(open.IsPartial);
        Assert.Contains(open.Corridor, p => mesh.Polygons[p].Doorway == 0);
        // With the door open, the way is the straight line from x = -4 to x = 4.
        Assert.Equal(8f, open.HorizontalLength, 2);

        // Shut, the door splits nothing: both rooms are one island, reached past the wall's end.
        mesh.SetDoorwayOpen(0, false);
        Assert.Equal(1, mesh.IslandCount);
        var round = mesh.FindPath(from, to);
        Assert.False(round.IsPartial);
        Assert.DoesNotContain(round.Corridor, p => mesh.Polygons[p].Doorway == 0);
        AssertNear(to, round.Corners[^1]);
        Assert.All(round.Corners.SkipLast(1), c => Assert.True(c.Z > 8f, $"the path turns at {c}, short of the wall's end"));
        // Going from (-4, 0) round a point at (0, 8) and on to (4, 0) takes two legs of about 8.94
        // m, or 17.9 m, so a length under 17 m would mean a path through the wall.
        Assert.True(round.HorizontalLength > 17f, $"the way round is {round.HorizontalLength} m");
    }

    [Fact]
    public void Every_path_stays_inside_its_corridor_on_the_mesh()
    {
        var random = new SharedRandom(7);
        var mesh = NavMeshBuilder.Build(Cluttered(random), Agent);
        var paths = 0;
        for (var i = 0; i < 200; i++)
        {
            var a = new Vector3(random.Range(-10f, 14f), random.Range(0, 2) * 3f, random.Range(-5f, 5f));
            var b = new Vector3(random.Range(-10f, 14f), random.Range(0, 2) * 3f, random.Range(-5f, 5f));
            var path = mesh.FindPath(a, b);
            // The end points are random, and a pair that gives no path is skipped. The count at
            // the end makes sure that not too many are.
            if (path.IsEmpty)
            {
                continue;
            }

            paths++;
            var previous = path.Start;
            foreach (var corner in path.Corners)
            {
                // Samples a leg in steps of 2 % of its length, so a 10 m leg is tested about every
                // 20 cm.
                for (var t = 0f; t <= 1f; t += 0.02f)
                {
                    var p = Vector3.Lerp(previous, corner, t);
                    Assert.True(
                        path.Corridor.Any(index => Inside(mesh.Polygons[index], p)),
                        $"Path {i} from {a} to {b}: {p} is off its corridor");
                }

                previous = corner;
            }
        }

        // Without this, a search that returned nothing but empty paths would pass.
        Assert.True(paths > 150);
    }

    /// <summary>
    /// Projects the point's horizontal offset from the centre onto the rectangle's own axes, so it
    /// works for turned polygons. Height is ignored, which lets the same test serve floors and
    /// stairs; the 1 mm lets points on a shared edge count.
    /// </summary>
    private static bool Inside(NavPolygon polygon, Vector3 point)
    {
        var d = new Vector2(point.X - polygon.Center.X, point.Z - polygon.Center.Z);
        return MathF.Abs(Vector2.Dot(d, polygon.AxisU)) <= polygon.HalfU + 1e-3f && MathF.Abs(Vector2.Dot(d, polygon.AxisV)) <= polygon.HalfV + 1e-3f;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");
}
