/*
 * Checks what NavMeshBuilder makes of level geometry: which rectangles are walkable, how they join
 * into islands, how doorways cut them, and which shapes are reported as problems. Most tests pass
 * small maps straight to the builder and then query the mesh by point, area or island count. The
 * tests with a HeadlessHost go through scene components instead, either handing them to the
 * builder or letting NavigationSystem.BuildMesh collect them from the scene. The expected numbers
 * rest on the 0.4 m that the test agent keeps from edges and walls.
 */
using System.Numerics;
using Throk.Engine.Geometry;
using Throk.Engine.Navigation;
using static Throk.Engine.Tests.Navigation.NavMaps;

namespace Throk.Engine.Tests.Navigation;

public sealed class NavMeshBuilderTests
{
    [Fact]
    public void Open_floor_is_one_rectangle_kept_a_radius_from_its_drops()
    {
        var mesh = Build(Floor("Floor", -5f, -5f, 5f, 5f));

        var polygon = Assert.Single(mesh.Polygons);
        // Half of the 10 m floor is 5 m, less the 0.4 m margin on that side.
        Assert.Equal(4.6f, polygon.HalfU, 3);
        Assert.Equal(4.6f, polygon.HalfV, 3);
        Assert.Equal(0f, polygon.Center.Y, 3);
        Assert.Empty(mesh.Problems);
    }

    [Fact]
    public void Pillar_takes_its_widened_footprint_out_of_the_floor()
    {
        var mesh = Build(Floor("Floor", -5f, -5f, 5f, 5f), Block("Pillar", -0.5f, -0.5f, 0.5f, 0.5f));

        // 9.2 x 9.2 walkable, less the pillar widened by 0.4 on each side (1.8 x 1.8).
        Assert.Equal((9.2f * 9.2f) - (1.8f * 1.8f), Area(mesh), 2);
        // The widened pillar ends at 0.5 + 0.4 = 0.9, so the two points test that edge from 5 cm
        // inside and 5 cm outside.
        Assert.Equal(-1, mesh.PolygonAt(new Vector3(0.85f, 0f, 0f)));
        Assert.NotEqual(-1, mesh.PolygonAt(new Vector3(0.95f, 0f, 0f)));
        // A hole in the middle cuts the floor into several rectangles, but they must stay linked
        // around it.
        Assert.Equal(1, mesh.IslandCount);
    }

    [Fact]
    public void Floors_in_the_head_room_cut_the_floor_below_only_where_they_are_too_low()
    {
        // A shelf at 1.2 m over the ground is a wall; a slab at 2.7 m is a ceiling.
        var mesh = Build(Floor("Floor", -5f, -5f, 5f, 5f), Block("Shelf", -4f, -4f, -2f, -2f, 0.2f, 1.2f), Block("Ceiling", 1f, 1f, 3f, 3f, 0.3f, 2.7f));

        // Both points are at ground height under the middle of their block, so only the block's
        // height above the floor decides the outcome.
        Assert.Equal(-1, mesh.PolygonAt(new Vector3(-3f, 0f, -3f)));
        Assert.NotEqual(-1, mesh.PolygonAt(new Vector3(2f, 0f, 2f)));
    }

    [Fact]
    public void Stairs_link_the_ground_to_the_gallery_above_it()
    {
        var mesh = Build(TwoStoreys());

        Assert.Equal(1, mesh.IslandCount);
        Assert.Empty(mesh.Problems);

        // Under the gallery the ground is free; on top the gallery is walked too.
        var below = mesh.PolygonAt(new Vector3(9f, 0f, 0f));
        // Same x and z as the point below, so the height alone has to pick the polygon.
        var above = mesh.PolygonAt(new Vector3(9f, 3f, 0f));
        Assert.NotEqual(-1, below);
        Assert.NotEqual(-1, above);
        Assert.NotEqual(below, above);

        // Halfway up the flight the walker stands on the slope.
        var stairs = mesh.PolygonAt(new Vector3(2f, 1.5f, 3f));
        Assert.NotEqual(-1, stairs);
        Assert.True(mesh.Polygons[stairs].SlopeV > 0.7f);
    }

    [Fact]
    public void Without_the_stairs_the_two_floors_are_two_islands()
    {
        // Relies on the order of the map's shapes: the first two are the storeys, and what follows
        // is left out.
        var mesh = Build(TwoStoreys()[..2]);

        Assert.Equal(2, mesh.IslandCount);
    }

    [Fact]
    public void Doorway_is_a_polygon_of_its_own_and_blocks_only_while_closed()
    {
        var (shapes, door) = TwoRooms(open: false);
        var mesh = NavMeshBuilder.Build(shapes, Agent, [door]);

        // Doorway holds the index of the door in the list given to the builder, so 0 is the only
        // door here.
        var doorPolygons = mesh.Polygons.Where(p => p.Doorway == 0).ToList();
        Assert.NotEmpty(doorPolygons);
        Assert.All(doorPolygons, p => Assert.True(MathF.Abs(p.Center.X - 0.15f) < 0.2f));
        // While the door is closed the rooms count as separate islands. Opening it joins them in
        // the same mesh, without a new build.
        Assert.Equal(2, mesh.IslandCount);

        Assert.True(mesh.SetDoorwayOpen("Door", true));
        Assert.Equal(1, mesh.IslandCount);
        Assert.False(mesh.SetDoorwayOpen("NoSuchDoor", true));
    }

    [Fact]
    public void Door_on_a_scene_object_is_a_doorway_its_state_opens_and_closes()
    {
        var host = new Hosting.HeadlessHost();
        // Only the shapes are taken from the map. The door it also describes is left out, because
        // here a NavDoor component has to supply it.
        foreach (var shape in TwoRooms(open: true).Shapes)
        {
            var obj = host.Engine.CreateObject(shape.Name);
            // Position, kind, size and walkability are carried over, but not rotation or solidity.
            // A map shape that relies on either would come out different in the scene.
            obj.Transform.Position = shape.Center;
            var level = obj.AddComponent<LevelShape>();
            (level.Kind, level.Size, level.Walkable) = (shape.Kind, shape.Size, shape.Walkable);
        }

        var frame = host.Engine.CreateObject("Doors");
        frame.Transform.Position = new Vector3(0.15f, 0f, 0f);
        var door = host.Engine.CreateObject("KitchenDoor", frame.Transform).AddComponent<NavDoor>();
        door.Size = new Vector3(1.6f, 2.2f, 0.3f);
        // The door is 1.6 m wide along its own x. The quarter turn lays that width along z, in
        // line with the wall, and the 0.3 m depth along x, through it.
        door.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var navigation = host.Engine.GetSystem<NavigationSystem>();

        var mesh = navigation.BuildMesh(host.ActiveScene, Agent);

        // A doorway is named by the object's path in the hierarchy, parent first, and that is the
        // name to use when switching it on the mesh.
        Assert.Equal(["Doors/KitchenDoor"], mesh.DoorwayNames);
        Assert.Equal(2, mesh.IslandCount);
        // The mesh was built with the door shut. Setting the component's state has to reach that
        // existing mesh, as BuildMesh is not called again.
        door.IsOpen = true;
        Assert.Equal(1, mesh.IslandCount);
        Assert.False(mesh.FindPath(new Vector3(-4f, 0f, 2f), new Vector3(4f, 0f, 2f)).IsPartial);
    }

    [Theory]
    [InlineData("walkable but not solid")]
    [InlineData("walkable but tilted")]
    [InlineData("steeper than")]
    [InlineData("has no volume")]
    public void Shapes_that_cannot_be_walked_are_named_in_the_problems(string problem)
    {
        var floor = Floor("Area/Odd", -1f, -1f, 1f, 1f);
        // Each case spoils a floor in one way or replaces it with a flight that is too steep. The
        // last arm serves "has no volume", and would also catch a text added above without an arm
        // of its own.
        var odd = problem switch
        {
            "walkable but not solid" => floor with { Solid = false },
            "walkable but tilted" => floor with { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f) },
            "steeper than" => StairsAlongX("Area/Odd", 0f, 1f, 0f, 2f, 0f, 3f),
            _ => floor with { Size = new Vector3(2f, 0f, 2f) },
        };

        var mesh = Build(odd);

        // The texts are matched against the builder's messages, so rewording a message means
        // changing the test data too. Exactly one line is expected: a shape must not be reported
        // for a second reason.
        var line = Assert.Single(mesh.Problems);
        Assert.Contains("\"Area/Odd\"", line);
        Assert.Contains(problem, line);
        Assert.Empty(mesh.Polygons);
    }

    [Fact]
    public void Walkable_shapes_meeting_at_an_angle_are_reported_and_not_linked()
    {
        // A hall a step higher than the yard, turned by 45 degrees, standing on its edge.
        var turned = Floor("Hall/Turned", 5f, -2f, 9f, 2f, 0.2f) with { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f) };

        // The hall is a 4 m square around x = 7. Turned by 45 degrees, its corner reaches 7 - 2.83
        // = 4.17, well over the yard's edge at 5.1, so the two do meet and only the angle keeps
        // them apart.
        var mesh = Build(Floor("Yard", -5f, -5f, 5.1f, 5f), turned);

        Assert.Contains(mesh.Problems, p => p.Contains("\"Yard\" and \"Hall/Turned\" meet at an angle"));
        Assert.Equal(2, mesh.IslandCount);
    }

    [Fact]
    public void Level_shapes_on_scene_objects_are_read_where_they_stand()
    {
        var host = new Hosting.HeadlessHost();
        var floor = host.Engine.CreateObject("Hall").AddComponent<LevelShape>();
        floor.Size = new Vector3(10f, 1f, 4f);
        floor.Walkable = true;
        // The shape is 1 m high and positioned by its centre, so this puts its top at y = 0, where
        // the queries look.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.Transform.EulerAngles = new Vector3(0f, 90f, 0f);

        var mesh = NavMeshBuilder.Build([floor], Agent);

        // Turned a quarter: 10 m along z, 4 m along x.
        Assert.NotEqual(-1, mesh.PolygonAt(new Vector3(0f, 0f, 4.5f)));
        // Along x the walkable part ends at 2 - 0.4 = 1.6. If the turn were ignored, both answers
        // would be reversed: 1.8 would be on the mesh and z = 4.5 off it.
        Assert.Equal(-1, mesh.PolygonAt(new Vector3(1.8f, 0f, 0f)));
    }

    [Fact]
    public void Scene_mesh_is_built_from_its_active_shapes_and_its_faults_are_logged()
    {
        var host = new Hosting.HeadlessHost();
        var hall = host.Engine.CreateObject("Hall").AddComponent<LevelShape>();
        hall.Size = new Vector3(10f, 1f, 10f);
        hall.Walkable = true;
        var hidden = host.Engine.CreateObject("Hidden").AddComponent<LevelShape>();
        hidden.Size = new Vector3(2f, 3f, 2f);
        // The hidden box stands in the middle of the hall. If it were counted, it would cut a hole
        // and the mesh would no longer be a single polygon.
        hidden.GameObject.SetActive(false);
        var rug = host.Engine.CreateObject("Rug").AddComponent<LevelShape>();
        rug.Walkable = true;
        rug.Solid = false;
        var navigation = host.Engine.GetSystem<NavigationSystem>();

        var mesh = navigation.BuildMesh(host.ActiveScene, Agent);

        Assert.Same(mesh, navigation.Mesh);
        Assert.Single(mesh.Polygons);
        // The rug yields no polygon but must not stop the build either; its fault only reaches the
        // log as a warning.
        Assert.Contains(host.Log.Warnings, w => w.Message.Contains("\"Rug\" is walkable but not solid"));
    }
}
