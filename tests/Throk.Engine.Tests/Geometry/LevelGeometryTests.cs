/*
 * Checks how shapes written in scene JSON become level pieces, and how rendering, physics and
 * navigation then see them. Each test writes a small scene into a ContentFixture, which is
 * disposed at the end of the test. Some load it through the fixture and inspect the objects made;
 * others create the host themselves and ask for the physics or navigation system before the scene
 * loads. Faulty scenes are not loaded here, but read through the fixture's list of problems.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Rendering;
using Throk.Engine.Tests.Content;

namespace Throk.Engine.Tests.Geometry;

public sealed class LevelGeometryTests
{
    /// <summary>
    /// Positions pass through float sums and rotations, so they are compared by distance, within
    /// 0.0001, instead of exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_wall_with_a_door_becomes_the_boxes_around_the_opening()
    {
        // The wall is 4 long and the opening is centred 2 along it, so it spans 1.5 to 2.5. That
        // leaves 1.5 on each side, centred at 0.75 and 3.25. The wall stands on y 1, so the piece
        // above the door runs from y 3 to 4.
        using var content = new ContentFixture(ContentFixture.Scene("""
            [ { "shape": "wall", "name": "CellWall", "from": [0, 1, 0], "to": [0, 1, 4], "height": 3, "thickness": 0.3, "material": "brick",
                "openings": [ { "at": 2, "width": 1, "height": 2 } ] } ]
            """));
        var (host, _) = content.Load();
        var pieces = host.Get("CellWall").Transform.Children.Select(c => c.GameObject).ToList();

        // Left of the door, above it, right of it: world centres and sizes along the wall.
        Assert.Equal(3, pieces.Count);
        Near(new Vector3(0, 2.5f, 0.75f), pieces[0].Transform.Position);
        Near(new Vector3(0, 3.5f, 2f), pieces[1].Transform.Position);
        Near(new Vector3(0, 2.5f, 3.25f), pieces[2].Transform.Position);
        var shapes = pieces.Select(p => p.GetComponent<LevelShape>()!).ToList();
        // X is the length along the wall, Y the height and Z the thickness, whichever way the wall
        // faces in the world.
        Assert.Equal([new Vector3(1.5f, 3, 0.3f), new Vector3(1, 1, 0.3f), new Vector3(1.5f, 3, 0.3f)], shapes.Select(s => s.Size));
        Assert.All(shapes, s => Assert.Equal(("brick", false, true), (s.Material, s.Walkable, s.Solid)));

        // The local X axis runs along the wall, so a piece's size is along the wall.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, pieces[0].Transform.Rotation));
    }

    [Fact]
    public void A_room_is_a_floor_walls_with_their_openings_and_a_ceiling()
    {
        // Centred on x 10 with size 4 by 6, the room spans x 8 to 12 and z -3 to 3.
        using var content = new ContentFixture(ContentFixture.Scene("""
            [ { "shape": "room", "name": "Cell", "size": [4, 3, 6], "position": [10, 0, 0], "material": "brick", "ceiling": "concrete",
                "north": [ { "at": 2, "width": 1, "height": 2, "door": "CellDoor" } ], "east": false,
                "children": [ { "shape": "box", "name": "Bunk", "size": [0.8, 0.5, 2], "position": [1, 0.25, 0] } ] } ]
            """));
        var (host, _) = content.Load();
        var cell = host.Get("Cell").Transform;

        // Setting east to false leaves that wall out altogether, and the room's own children
        // follow its generated parts.
        Assert.Equal(["Floor", "Ceiling", "North Wall", "South Wall", "West Wall", "Bunk"], cell.Children.Select(c => c.GameObject.Name));
        // Child positions are relative to the room: x 1 inside a room at x 10 is 11 in the world.
        Near(new Vector3(11, 0.25f, 0), cell.Find("Bunk")!.Position);
        var floor = cell.Find("Floor")!.GameObject.GetComponent<LevelShape>()!;
        Assert.Equal((new Vector3(4, 0.2f, 6), true, "concrete"), (floor.Size, floor.Walkable, floor.Material));
        // The room's height of 3 is clear space: the 0.2 thick floor lies below y 0 and the
        // ceiling sits on top of y 3, so their centres are at -0.1 and 3.1.
        Near(new Vector3(10, -0.1f, 0), floor.Transform.Position);
        Near(new Vector3(10, 3.1f, 0), cell.Find("Ceiling")!.Position);

        // The north door is measured from the west end of the room: 2 m in is the middle.
        Near(new Vector3(10, 1, 3), cell.Find("North Wall/CellDoor doorway")!.Position);
        Assert.Equal("brick", cell.Find("North Wall/North Wall 1")!.GameObject.GetComponent<LevelShape>()!.Material);

        // West fits between north and south, which cover the corners.
        var west = cell.Find("West Wall/West Wall 1")!;
        Near(new Vector3(8, 1.5f, 0), west.Position);
        // Walls are centred on the room's edges, so north and south each reach 0.1 into its depth:
        // 6 - 0.2 = 5.8. South instead gains 0.1 at each end: 4 + 0.2 = 4.2.
        Assert.Equal(new Vector3(5.8f, 3, 0.2f), west.GameObject.GetComponent<LevelShape>()!.Size);
        Assert.Equal(new Vector3(4.2f, 3, 0.2f).X, cell.Find("South Wall/South Wall 1")!.GameObject.GetComponent<LevelShape>()!.Size.X, 4);
    }

    [Fact]
    public void A_loaded_scene_s_shapes_are_solid_in_the_physics_world()
    {
        using var content = new ContentFixture(ContentFixture.Scene("""
            [ { "shape": "floor", "name": "Yard", "size": [10, 10] },
              { "shape": "wall", "name": "Fence", "from": [-5, 0, 3], "to": [5, 0, 3], "height": 2, "openings": [ { "at": 5, "width": 1, "height": 2 } ] } ]
            """));
        var host = new Hosting.HeadlessHost();
        var physics = host.Engine.GetSystem<Engine.Physics.PhysicsWorld>();
        ContentLibrary.Load(content.Root, [typeof(ContentFixture).Assembly]).Install(host.Engine);
        host.LoadScene("Test");

        Assert.Equal("Yard", physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY)?.Name);
        // The opening is centred at x 0 and spans -0.5 to 0.5, so a ray at x -3 meets the first
        // piece of the fence.
        Assert.Equal("Fence 1", physics.Raycast(new Vector3(-3, 1, 0), Vector3.UnitZ)?.Name);
        // The opening is as high as the fence, so no piece is left above it and the ray at x 0
        // passes through.
        Assert.Null(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 10f));
    }

    [Fact]
    public void An_undrawn_shape_collides_unseen_and_a_drawn_only_one_is_seen_and_passed_through()
    {
        using var content = new ContentFixture(ContentFixture.Scene("""
            [ { "shape": "floor", "name": "Yard", "size": [10, 10], "material": "grass" },
              { "shape": "wall", "name": "Plane", "from": [-5, 0, 3], "to": [5, 0, 3], "height": 2, "material": "brick", "drawn": false },
              { "shape": "box", "name": "Bar", "size": [0.05, 2, 0.05], "position": [0, 1, -3], "material": "concrete", "solid": false } ]
            """));
        var host = new Hosting.HeadlessHost();
        var physics = host.Engine.GetSystem<Engine.Physics.PhysicsWorld>();
        ContentLibrary.Load(content.Root, [typeof(ContentFixture).Assembly]).Install(host.Engine);
        host.LoadScene("Test");

        Assert.Equal("Plane 1", physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ)?.Name);
        // The ray runs straight through Bar's centre at z -3, well within its length of 5, so a
        // solid bar would have been hit.
        Assert.Null(physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, 5f));
        // Brick is missing because Plane, its only user, is not drawn; concrete is present
        // although Bar is not solid.
        Assert.Equal(["concrete", "grass"], StaticGeometry.Merge(host.Engine.Scenes.FindComponents<LevelShape>()).Select(c => c.Material));
    }

    [Fact]
    public void A_shape_neither_solid_nor_drawn_is_a_problem()
    {
        using var content = new ContentFixture(ContentFixture.Scene("""[ { "shape": "box", "name": "Ghost", "size": [1, 1, 1], "solid": false, "drawn": false } ]"""));

        // Single also requires that this is the one problem reported.
        Assert.Contains("\"Ghost\": drawn: a shape neither solid nor drawn is nothing", Assert.Single(content.Problems()), StringComparison.Ordinal);
    }

    [Fact]
    public void Wall_openings_with_a_door_are_doorways_of_the_navigation_mesh()
    {
        using var content = new ContentFixture(ContentFixture.Scene("""
            [ { "name": "Navigation", "components": [ { "type": "NavMeshSurface" } ] },
              { "shape": "floor", "name": "Cells", "size": [12, 8] },
              { "shape": "wall", "name": "Bars", "from": [0, 0, -4], "to": [0, 0, 4], "height": 3, "thickness": 0.3,
                "openings": [ { "at": 4, "width": 1.6, "height": 2.2, "door": "CellDoor" } ] } ]
            """));
        var host = new Hosting.HeadlessHost();
        var navigation = host.Engine.GetSystem<Engine.Navigation.NavigationSystem>();
        ContentLibrary.Load(content.Root, [typeof(ContentFixture).Assembly]).Install(host.Engine);
        host.LoadScene("Test");

        // The opening's door marker is a doorway of the mesh, closed until the door opens it.
        var mesh = navigation.Mesh!;
        // A doorway is named by the path of its marker object, with the wall as parent.
        Assert.Equal(["Bars/CellDoor doorway"], mesh.DoorwayNames);
        Assert.Empty(mesh.Problems);
        // The bars cross the whole depth of the floor, z -4 to 4, so with the door shut there is
        // no way round and the path stops short.
        Assert.True(mesh.FindPath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0)).IsPartial);
        // The same mesh object is queried again below: opening the door changes its answer without
        // a rebuild in the test.
        host.Get("Bars").Transform.Find("CellDoor doorway")!.GameObject.GetComponent<Engine.Navigation.NavDoor>()!.IsOpen = true;
        var path = mesh.FindPath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        Assert.False(path.IsPartial);
        Assert.False(path.IsEmpty);
    }

    [Fact]
    public void An_opening_that_starts_open_is_a_way_through_until_its_door_shuts_it()
    {
        // Measured from z -4, the openings are centred at z -2 and z 2. CellDoor says nothing
        // about being open and so starts shut.
        using var content = new ContentFixture(ContentFixture.Scene("""
            [ { "name": "Navigation", "components": [ { "type": "NavMeshSurface" } ] },
              { "shape": "floor", "name": "Cells", "size": [12, 8] },
              { "shape": "wall", "name": "Bars", "from": [0, 0, -4], "to": [0, 0, 4], "height": 3, "thickness": 0.3,
                "openings": [ { "at": 2, "width": 1.6, "height": 2.2, "door": "CellDoor" },
                              { "at": 6, "width": 1.6, "height": 2.2, "door": "GateDoor", "open": true } ] } ]
            """));
        var (host, _) = content.Load();
        var mesh = host.Engine.FindSystem<Engine.Navigation.NavigationSystem>()!.Mesh!;
        Engine.Navigation.NavDoor Way(string door) => host.Get("Bars").Transform.Find(door + " doorway")!.GameObject.GetComponent<Engine.Navigation.NavDoor>()!;

        Assert.Equal((false, true), (Way("CellDoor").IsOpen, Way("GateDoor").IsOpen));
        // CellDoor is still shut, so a complete path has to go through GateDoor; shutting that as
        // well cuts the rooms apart.
        Assert.False(mesh.FindPath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0)).IsPartial);
        Way("GateDoor").IsOpen = false;
        Assert.True(mesh.FindPath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0)).IsPartial);
    }

    [Fact]
    public void Floors_ramps_and_stairs_say_whether_they_are_walkable()
    {
        // Floors accept two numbers, width and depth, or three with the thickness in the middle.
        // The comma after the last shape is accepted too.
        using var content = new ContentFixture(ContentFixture.Scene("""
            [
              { "shape": "floor", "name": "Yard", "position": [0, 0, 0], "size": [4, 6], "material": "grass" },
              { "shape": "floor", "name": "Roof", "position": [0, 3, 0], "size": [4, 0.5, 6], "walkable": false },
              { "shape": "stairs", "name": "Steps", "size": [1, 2, 4], "steps": 8, "rotation": [0, 90, 0] },
              { "shape": "box", "name": "Crate", "size": [1, 1, 1], "solid": false },
            ]
            """));
        var (host, _) = content.Load();
        LevelShape Shape(string name) => host.Get(name).GetComponent<LevelShape>()!;

        Assert.Equal((new Vector3(4, 0.2f, 6), true, "grass"), (Shape("Yard").Size, Shape("Yard").Walkable, Shape("Yard").Material));
        // A floor's position gives its top surface, so the centre lies half a thickness lower: 0 -
        // 0.1 here, and 3 - 0.25 = 2.75 for the roof.
        Near(new Vector3(0, -0.1f, 0), host.Get("Yard").Transform.Position);
        Near(new Vector3(0, 2.75f, 0), host.Get("Roof").Transform.Position);
        Assert.False(Shape("Roof").Walkable);
        // Stairs are held as a ramp that keeps its step count, and are walkable unless told
        // otherwise, while a plain box is not.
        Assert.Equal((ShapeKind.Ramp, 8, true), (Shape("Steps").Kind, Shape("Steps").Steps, Shape("Steps").Walkable));
        Assert.Equal((ShapeKind.Box, false, false), (Shape("Crate").Kind, Shape("Crate").Walkable, Shape("Crate").Solid));
    }

    [Fact]
    public void Shape_materials_must_be_defined_materials()
    {
        // The fixture supplies its own materials file, which defines concrete alone; that is why
        // the message lists a single known name and the second box passes.
        using var content = new ContentFixture(
            ContentFixture.Scene("""[ { "shape": "box", "size": [1, 1, 1], "material": "cheese" }, { "shape": "box", "size": [1, 1, 1], "material": "concrete" } ]"""),
            ("materials/level.jsonc", """{ "materials": { "concrete": { "color": "#808080", "pattern": "Concrete", "tile": 2 } } }"""));
        var problems = content.Problems();

        Assert.Contains("no Material asset is named \"cheese\" (known: \"concrete\")", Assert.Single(problems), StringComparison.Ordinal);
        // The catalog can still be opened and read although the scene beside it has a problem.
        var material = content.Open().Assets.Find<MaterialCatalog>()!.All["concrete"];
        Assert.Equal((TexturePattern.Concrete, 2f), (material.Pattern, material.Tile));
    }
}
