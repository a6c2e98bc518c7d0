/*
 * Checks how level shapes become static collision geometry: merging of walkable boxes, the form of
 * ramps, loading and unloading with a scene, and the handling of shapes without volume. Shapes
 * reach the physics either in a batch the test adds itself or through a scene or engine that
 * already holds them. Results are read from the batch's counts and from downward rays. ShapeCount
 * is what is left after merging, whereas SourceCount is the number of level shapes taken in.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Physics;

namespace Throk.Engine.Tests.Physics;

public sealed class StaticGeometryTests
{
    private static readonly Vector3 Tile = new(1f, 0.5f, 1f);

    /// <summary>
    /// Each row holds a label, the shapes and the expected shape count. Tiles are 1 m wide, so
    /// centres 1 m apart meet and centres 2 m apart leave a hole. Merged shapes must still be
    /// boxes: the 2 x 2 tiling becomes one, but the L can join only two of its three tiles and ends
    /// as two shapes.
    /// </summary>
    public static TheoryData<string, (Vector3, Vector3, ShapeKind, bool)[], int> Floors => new()
    {
        { "a 2 x 2 tiling", [(new(0.5f, 0, 0.5f), Tile, ShapeKind.Box, true), (new(1.5f, 0, 0.5f), Tile, ShapeKind.Box, true), (new(0.5f, 0, 1.5f), Tile, ShapeKind.Box, true), (new(1.5f, 0, 1.5f), Tile, ShapeKind.Box, true)], 1 },
        { "a gap between tiles", [(new(0.5f, 0, 0.5f), Tile, ShapeKind.Box, true), (new(2.5f, 0, 0.5f), Tile, ShapeKind.Box, true)], 2 },
        { "a raised tile", [(new(0.5f, 0, 0.5f), Tile, ShapeKind.Box, true), (new(1.5f, 0.1f, 0.5f), Tile, ShapeKind.Box, true)], 2 },
        { "walls are kept apart", [(new(0.5f, 0, 0.5f), Tile, ShapeKind.Box, false), (new(1.5f, 0, 0.5f), Tile, ShapeKind.Box, false)], 2 },
        { "a ramp next to a tile", [(new(0.5f, 0, 0.5f), Tile, ShapeKind.Box, true), (new(1.5f, 0, 0.5f), Tile, ShapeKind.Ramp, true)], 2 },
        { "an L of three tiles", [(new(0.5f, 0, 0.5f), Tile, ShapeKind.Box, true), (new(1.5f, 0, 0.5f), Tile, ShapeKind.Box, true), (new(0.5f, 0, 1.5f), Tile, ShapeKind.Box, true)], 2 },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void Walkable_boxes_that_meet_face_to_face_are_merged(string floor, (Vector3, Vector3, ShapeKind, bool)[] shapes, int expected)
    {
        var f = new PhysicsFixture();

        var geometry = f.Level(shapes);

        // The label goes into the message because the count alone would not tell which floor
        // failed.
        Assert.True(expected == geometry.ShapeCount, $"{floor}: {geometry.ShapeCount} shapes");
        Assert.Equal(shapes.Length, geometry.SourceCount);
    }

    [Fact]
    public void A_ramp_is_a_wedge_rising_toward_its_forward_end()
    {
        var f = new PhysicsFixture();
        f.Level((new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 4f), ShapeKind.Ramp, true));

        // The ray starts at y = 10, so 10 less its distance is the height of the surface. The ramp
        // rises from 0 at z = -2 to 2 at z = 2, which makes the height (z + 2) / 2: at z = 1.5 it
        // is 1.75.
        float Top(float z) => 10f - f.World.Raycast(new Vector3(0f, 10f, z), -Vector3.UnitY)!.Value.Distance;

        Assert.Equal(0.5f, Top(-1f), 1e-3f);
        Assert.Equal(1f, Top(0f), 1e-3f);
        Assert.Equal(1.75f, Top(1.5f), 1e-3f);
    }

    [Fact]
    public void A_loaded_scene_brings_its_level_geometry_and_takes_it_away_when_unloaded()
    {
        var f = new PhysicsFixture();
        f.Engine.Scenes.Register("Level", new DelegateSceneSource(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.AddComponent<LevelShape>().Size = new Vector3(10f, 1f, 10f);
            var glass = scene.CreateObject("Glass");
            glass.AddComponent<LevelShape>().Solid = false;
        }));
        f.Engine.Scenes.Register("Empty", new DelegateSceneSource(_ => { }));

        var level = f.Host.LoadScene("Level");
        // Nothing in the test has added the floor to the physics; loading the scene must have done
        // so.
        Assert.Equal("Floor", f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY)?.Name);
        var geometry = f.World.AddLevelShapes(level);
        // The glass is not solid and is left out, so one source remains of two level shapes.
        Assert.Equal(1, geometry.SourceCount);

        f.Host.LoadScene("Empty");

        // Loading the next scene has to retire the batch and also clear the floor from ray
        // queries.
        Assert.True(geometry.IsRemoved);
        Assert.Null(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY));
    }

    [Fact]
    public void Physics_started_after_a_level_is_running_takes_in_its_geometry()
    {
        // The host is made directly because PhysicsFixture asks for PhysicsWorld in its
        // constructor, and here the floor must exist before the physics does.
        var host = new Throk.Engine.Hosting.HeadlessHost();
        host.Engine.CreateObject("Floor").AddComponent<LevelShape>().Size = new Vector3(4f, 1f, 4f);

        var physics = host.Engine.GetSystem<PhysicsWorld>();

        Assert.Equal("Floor", physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY)?.Name);
    }

    [Fact]
    public void A_shape_of_no_size_is_reported_with_its_object_and_left_out()
    {
        var f = new PhysicsFixture();
        var obj = f.Engine.CreateObject("BrokenWall");
        // A scale of 0 in Y leaves the shape without height whatever its own size is.
        obj.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        var broken = obj.AddComponent<LevelShape>();
        var floor = f.Engine.CreateObject("Floor").AddComponent<LevelShape>();

        var geometry = f.World.AddStaticGeometry([broken, floor]);

        Assert.Equal(1, geometry.ShapeCount);
        // The faulty shape must not throw or spoil the batch: the floor is still added, and the
        // log names the object so that it can be found in the level.
        Assert.True(f.Host.Log.ContainsText("\"BrokenWall\""));
    }
}
