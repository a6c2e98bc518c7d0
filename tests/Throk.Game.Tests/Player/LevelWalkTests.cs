/*
 * Proves by physics that the level can be walked: a body is steered through it, and the test looks
 * at where its feet end up. Each test builds its own level, since opening doors and moving the
 * player change it. The route table gives a start, the points to pass in order and the height to
 * end at. Other tests follow the navigation mesh, compare the monster's paths before and after the
 * doors open, or step off an edge into a trigger volume.
 */
using System.Numerics;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game.Tests.Interaction;

namespace Throk.Game.Tests.Player;

/// <summary>
/// The player walks the real level with the joystick, from the cell to every area and
/// height: the stairs climb, the doorways let a body through, the tunnel and the pier lead
/// where they should.
/// </summary>
public sealed class LevelWalkTests
{
    private static Vector3 P(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// A row holds the name used in the failure message, the start, the points in walking order and
    /// the expected height of the feet, which repeats the Y of the last point. Ground level is 0,
    /// the upper floors lie at 3.5 and the bunker at -3.5. Some routes turn back on themselves, as
    /// on the gallery at z = 13.5, so the same stairs are climbed and descended.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3[], float> Routes => new()
    {
        {
            "from the cell down the tier stairs, through the guard room door and out of the yard gate",
            P(-104, 3.52f, 84.6f),
            [P(-104, 3.5f, 80.5f), P(-88.5f, 3.5f, 80.5f), P(-88.5f, 3.5f, 78.5f), P(-88.5f, 0, 66), P(-97, 0, 73.5f), P(-97, 0, 70), P(-97, 0, 73.5f),
             P(-80, 0, 66), P(-80, 0, 62), P(-90, 0, 42), P(-90, 0, 36)],
            0f
        },
        {
            "into the museum, up to the gallery, and into the cage by its door",
            P(-30, 0, -7),
            [P(-18, 0, -7), P(-10, 0, -1), P(10, 0, -1), P(10, 0, -4.5f), P(16, 0, -4.5f), P(16, 3.5f, 10.5f), P(12, 3.5f, 13.5f), P(-16, 3.5f, 13.5f), P(12, 3.5f, 13.5f), P(16, 3.5f, 10.5f), P(16, 0, -4.5f), P(-7, 0, 6), P(-7, 0, 12)],
            0f
        },
        {
            "down the stairwell to the bunker, through the lab and the nuke room to the silo",
            P(0, 0, -4),
            [P(0, -3.5f, -13), P(0, -3.5f, -16), P(-10, -3.5f, -24), P(-10, -3.5f, -30), P(-10, -3.5f, -24), P(8, -3.5f, -24), P(8, -3.5f, -32), P(23, -3.5f, -32), P(30, -3.5f, -32), P(30, -3.5f, -10), P(30, -3.5f, -4)],
            -3.5f
        },
        {
            "from the lab through the tunnel, up under the hangar's trapdoor, across the runway and up the tower",
            P(-10, -3.5f, -33),
            [P(-10, -3.5f, -42), P(-10, -3.5f, -93), P(-10, 0, -102), P(-6, 0, -100), P(10, 0, -100), P(20, 0, -94), P(23.5f, 0, -94), P(23.5f, 3.5f, -87.6f), P(26, 3.5f, -87.6f), P(27, 3.5f, -91)],
            3.5f
        },
        {
            "through the airport gates",
            P(0, 0, -60),
            [P(0, 0, -75), P(0, 0, -60)],
            0f
        },
        {
            "into the hotel, up its stairs to the office, and down to the kitchen and the library",
            P(60, 0, 5),
            [P(76, 0, 5), P(75, 0, -9.3f), P(71.7f, 0, -9.3f), P(71.7f, 3.5f, 1.8f), P(72, 3.5f, 5), P(105, 3.5f, 5), P(105, 3.5f, 12)],
            3.5f
        },
        {
            "through the kitchen door and back out by the bookshelf passage",
            P(90, 0, 0),
            [P(94, 0, 0), P(100, 0, 0), P(103, 0, 3.5f), P(103, 0, 8), P(96, 0, 12)],
            0f
        },
        {
            "through the garage to the end of the pier",
            P(-100, 0, -26),
            [P(-118, 0, -26), P(-128, 0, -26), P(-138, 0, -26), P(-145, 0, -24), P(-172, 0, -24)],
            0f
        },
        {
            "from the pier's foot into the hut beside it",
            P(-145, 0, -24),
            [P(-148, 0, -26.5f), P(-148, 0, -30)],
            0f
        },
        {
            "into the hangar by its side door",
            P(-10, 0, -78),
            [P(-10, 0, -84), P(-10, 0, -88)],
            0f
        },
        {
            "up the steps into the cable car",
            P(60, 0, 106),
            [P(60, 0.5f, 114), P(60, 0.55f, 117)],
            0.55f
        },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_route_walks_to_its_end_at_the_right_height(string route, Vector3 start, Vector3[] points, float endHeight)
    {
        var level = new Level();
        // Done before the walk, since a shut door on the way would stop the body and fail the
        // route for a reason it does not test.
        level.OpenEverything();
        level.PlaceAt(start);

        // The out value says where the walk got stuck; together with the route's name it makes the
        // failure readable.
        Assert.True(level.WalkThrough(points, out var stuck), $"{route}: {stuck}");
        // A tolerance of 0.15 forgives the settling of the body but not a wrong floor, as the
        // floors are 3.5 apart.
        Assert.Equal(endHeight, level.Feet.Y, 0.15f);
    }

    [Fact]
    public void The_mesh_leads_onto_the_cable_car_platform_by_its_steps_where_a_player_can_climb()
    {
        // An energium spot lies on the platform, by its west edge; beside that edge the mesh
        // must not lead straight up the platform's side, which no body climbs.
        var level = new Level();
        level.PlaceAt(P(50, 0, 119));
        var spot = level.Host.Get("Supplies").Transform.Find("Spot 13")!.Position;

        // The goal is put 0.02 below the spot, which is taken as the height of the platform's
        // surface, and the same figure is expected of the feet below.
        Walking.WalkAlongTheMesh(level.Host, level.Player, spot with { Y = spot.Y - 0.02f }, limitSeconds: 40f);

        // Height alone decides. The platform is about 0.55 above the ground, so a player stopped
        // at the foot of its side would miss by far more than 0.15.
        Assert.Equal(spot.Y - 0.02f, level.Feet.Y, 0.15f);
    }

    [Fact]
    public void The_electricity_bridge_hangs_on_its_fuse_box_and_the_ground_before_it_can_be_stood_on()
    {
        // The mesh's ground nearest the bridge is where a player stands to throw it: the bridge
        // itself must not stand in the way at chest height, nor the view end up inside it.
        var level = new Level();
        level.OpenEverything();
        level.PlaceAt(P(0, -3.5f, -18));
        var bridge = level.Host.Get("ElectricityBridge");
        // Takes the point from the mesh instead of a fixed place, so the test follows the bridge
        // if it is moved in the level.
        var stand = level.Host.Engine.GetSystem<NavigationSystem>().Mesh!.FindNearest(bridge.Transform.Position).Point;

        Walking.WalkAlongTheMesh(level.Host, level.Player, stand, limitSeconds: 40f);

        var eyes = level.Player.Transform.Find("Main Camera")!.Position;
        var toBridge = bridge.Transform.Position - eyes;
        // Under 0.35 the eyes would be in or against the bridge; 1.2 keeps it well within the two
        // units at which an object can be selected.
        Assert.InRange(toBridge.Length(), 0.35f, 1.2f);
        // The look ray, as the aiming dot casts it from the player's eyes.
        var seen = level.Host.Engine.GetSystem<PhysicsWorld>().Raycast(eyes, Vector3.Normalize(toBridge));
        // A ray that meets nothing gives null, which is not the bridge, so it fails too, and the
        // message then says "nothing".
        Assert.True(seen?.GameObject == bridge, $"from {eyes} the look toward the bridge meets {seen?.GameObject.Path ?? "nothing"}");
    }

    [Fact]
    public void The_closed_cell_door_keeps_the_player_in_the_cell()
    {
        // Without the game controller, no intro opens it.
        var level = new Level(withGameManager: false);

        // Failure is the expected result here, so its text is discarded, and four seconds for the
        // point keep the wait short.
        Assert.False(level.WalkThrough([new Vector3(-104, 3.5f, 80f)], out _, secondsEach: 4f));
        // The cell lies around z = 84.6 and the goal at z = 80, outside it. Feet beyond z = 82
        // therefore mean that the door held, not just that the goal was missed.
        Assert.True(level.Feet.Z > 82f, $"the player left the cell: {level.Feet}");
    }

    [Fact]
    public void The_monster_reaches_every_wander_target_through_open_doors_and_not_through_shut_ones()
    {
        var level = new Level();
        // Fetched once and asked both before and after the doors open, so the second answers also
        // show that this same mesh follows the state of the doors.
        var mesh = level.Engine.GetSystem<NavigationSystem>().Mesh!;
        var spawn = level.Host.Get("Throk").Transform.Position;
        var cell = new Vector3(-104, 3.52f, 84.6f);
        // A partial path is one that ends short of its goal. This has to be asked before
        // OpenEverything, while the cell door is still shut.
        Assert.True(mesh.FindPath(spawn, cell).IsPartial, "the monster walks through the shut cell door");

        level.OpenEverything();
        // Collects the names and places of the failing targets first, so that one run lists them
        // together instead of stopping at the first.
        var unreachable = level.Host.Get("ThrokTargets").Transform.Children
            .Where(t => mesh.FindPath(spawn, t.Position).IsPartial)
            .Select(t => $"{t.GameObject.Name} {t.Position}")
            .ToList();
        Assert.Empty(unreachable);
        Assert.False(mesh.FindPath(spawn, cell).IsPartial);
    }

    /// <summary>
    /// After the volume's name come the start as x, y and z and then the goal as x and z. The
    /// second row starts at the height of the museum's gallery, 3.52, and walks from z = 14 to z =
    /// 10, over its edge.
    /// </summary>
    [Theory]
    [InlineData("suicide", 90f, 0f, 140f, 90f, 158f)]
    [InlineData("lockedInCage", -7f, 3.52f, 14f, -7f, 10f)]
    public void Stepping_off_an_edge_lands_in_its_volume(string volume, float x, float y, float z, float toX, float toZ)
    {
        var level = new Level();
        level.PlaceAt(new Vector3(x, y, z));
        // The result is ignored on purpose: a player who has fallen may never reach the goal, and
        // only the volume he ends in matters.
        level.WalkThrough([new Vector3(toX, 0, toZ)], out _, secondsEach: 8f);

        var gate = level.Host.Get(volume).GetComponent<BoxCollider>()!;
        // Asks the physics world which bodies are in which triggers now, the way the game would
        // notice the fall, rather than comparing coordinates with the box.
        var inside = level.Engine.GetSystem<PhysicsWorld>().TriggerPairs.Any(p => p.Trigger == gate && p.Other.GameObject == level.Player);
        Assert.True(inside, $"the player is at {level.Feet}, not in \"{volume}\"");
    }
}
