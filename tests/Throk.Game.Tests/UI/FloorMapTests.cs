/*
 * Draws floor maps and reads single points back to check what each floor shows. The nested
 * SmallLevel builds a level of a few boxes whose expected colours can be worked out by hand from
 * Style and Materials, and its Draw gives one plan per floor height. The last large test starts
 * the real game instead, and checks the pictures, area labels and code mark that FloorMaps put on
 * the interface. Near compares colours with a tolerance, At reads a small plan by world position
 * and PixelAt does so for the real pictures.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Hosting;
using Throk.Engine.Navigation;
using Throk.Engine.UI;
using Throk.Game.Tests.Interaction;
using Throk.Game.UI;

namespace Throk.Game.Tests.UI;

/// <summary>The map's floors drawn from the level's own shapes: on a small level whose every pixel is known, and on the real one.</summary>
public sealed class FloorMapTests
{
    /// <summary>
    /// The small maps cover 40 m by 40 m around the origin, in X and Z.
    /// </summary>
    private static readonly Vector2 Min = new(-20f, -20f);
    private static readonly Vector2 Max = new(20f, 20f);

    /// <summary>
    /// The three heights are the tops of SmallLevel's bunker, ground and upper floor, so plans 0, 1
    /// and 2 follow that order. Changing a floor there means changing its height here.
    /// </summary>
    private static readonly FloorMapStyle Style = new(
        PixelsPerMetre: 4f,
        FloorHeights: [-3.5f, 0f, 3.5f],
        StandingHeight: 0.9f,
        CutHeight: 1f,
        Outside: new Color(0f, 0f, 0f),
        Wall: new Color(1f, 1f, 1f),
        Door: new Color(1f, 0.5f, 0f),
        Stairs: new Color(0f, 1f, 1f),
        FloorShade: 0.5f,
        Ghost: 0.5f);

    /// <summary>
    /// Looked up by the name in a shape's Material. The water's expected colour is this one
    /// unchanged, while the floors' colours are multiplied by FloorShade.
    /// </summary>
    private static readonly Dictionary<string, Material> Materials = new()
    {
        ["grass"] = new Material { Name = "grass", Color = new Color(0f, 0.8f, 0f) },
        ["stone"] = new Material { Name = "stone", Color = new Color(0.8f, 0.8f, 0.8f) },
        ["bunker"] = new Material { Name = "bunker", Color = new Color(0.4f, 0.4f, 0.8f) },
        ["water"] = new Material { Name = "water", Color = new Color(0f, 0f, 0.4f), Pattern = TexturePattern.Water },
    };

    [Fact]
    public void Each_floor_shows_its_floors_its_walls_its_doorways_and_the_stairs_that_reach_it()
    {
        var level = new SmallLevel();
        var plans = level.Draw();
        Color Grass(float shade) => new(0f, 0.8f * shade, 0f);
        // A floor seen from another map is dimmed twice, by FloorShade and by Ghost: 0.8 * 0.5 *
        // 0.5 = 0.2, against 0.4 on its own map. A wall takes only Ghost, so white becomes 0.5.
        var faintGrass = new Color(0f, 0.8f * 0.5f * 0.5f, 0f);
        // Points are world metres, picked well inside one shape. The ground's wall runs from x =
        // -5 to 5 at z = 5 and its doorway from 2.4 to 3.6, so x = -2 meets the wall and x = 3 the
        // door. The ground ends at 15, so (18, 18) meets water alone.
        var cases = new (int Layer, float X, float Z, Color Expected, string What)[]
        {
            (1, 0f, 0f, Grass(0.5f), "the ground in its material's shade"),
            (1, -2f, 5f, Style.Wall, "a wall standing on the ground"),
            (1, 3f, 5f, Style.Door, "a doorway in that wall"),
            (1, -10f, -10f, Grass(0.5f), "the ground over the bunker"),
            (0, -10f, -10f, new Color(0.2f, 0.2f, 0.4f), "the bunker's floor"),
            (0, -10f, -7f, Style.Wall, "the bunker's wall"),
            (0, 0f, 0f, faintGrass, "the ground, faintly, over the bunker's map"),
            (0, -2f, 5f, faintGrass, "no ground wall on the bunker's map"),
            (2, 10f, 2f, new Color(0.4f, 0.4f, 0.4f), "the upper floor"),
            (2, -2f, 5f, new Color(0.5f, 0.5f, 0.5f), "the ground's walls, faintly, under the upper map"),
            (1, 10f, 2f, Grass(0.5f), "no upper floor on the ground map"),
            (1, 18f, 18f, new Color(0f, 0f, 0.4f), "the water around the ground"),
            (2, 18f, 18f, new Color(0f, 0f, 0.4f), "the same water on the upper map"),
        };

        // Every mismatch is gathered before the assertion, so one run reports all the wrong points
        // together.
        var wrong = cases.Where(c => !Near(c.Expected, plans[c.Layer].At(c.X, c.Z)))
            .Select(c => $"map {c.Layer} at ({c.X}, {c.Z}), {c.What}: expected {c.Expected}, drawn {plans[c.Layer].At(c.X, c.Z)}");
        Assert.Empty(wrong);

        // The stairs from the ground to the upper floor show their treads on both, not below.
        Assert.True(Treads(plans[1]) > 5 && Treads(plans[2]) > 5, "the stairs' treads show on the ground and upper maps");
        Assert.Equal(0, Treads(plans[0]));
    }

    [Fact]
    public void A_wall_moved_in_the_level_is_drawn_where_it_now_stands()
    {
        var level = new SmallLevel();
        Assert.True(Near(Style.Wall, level.Draw()[1].At(-2f, 5f)));

        // Only the wall moves; the doorway stays at z = 5. The second Draw must read the shape's
        // position again, and the old place is checked too, so that a wall drawn twice would fail.
        level.Wall.Transform.Position = new Vector3(0f, 1.5f, -5f);
        var moved = level.Draw()[1];
        Assert.True(Near(Style.Wall, moved.At(-2f, -5f)));
        Assert.False(Near(Style.Wall, moved.At(-2f, 5f)));
    }

    [Fact]
    public void The_real_levels_three_maps_are_drawn_with_the_areas_named_where_they_have_floors()
    {
        var rig = new GameRig();
        var ui = rig.Menu.Ui;
        var drawn = rig.Engine.GetSystem<DrawnPictures>();
        for (var layer = 0; layer < 3; layer++)
        {
            var image = ui.mapLayers[layer].GameObject.GetComponent<Image>()!;
            // The sprite name is also the key under which DrawnPictures holds the drawn picture.
            Assert.Equal(FloorMaps.PictureNames[layer], image.Sprite);
            Assert.True(drawn.TryGet(image.Sprite, out var picture));
            Assert.Equal(1440, picture.Width);
        }

        // Keeps only the children whose names carry the area prefix, as a layer also holds other
        // marks such as airportCode, and sorts them so that the order in the scene does not
        // matter.
        string[] Named(int layer) => [.. ui.mapLayers[layer].Transform.Children.Select(c => c.GameObject.Name).Where(n => n.StartsWith(FloorMaps.AreaLabelPrefix, StringComparison.Ordinal)).Order()];
        Assert.Equal(["Area Airport", "Area Bunker"], Named(0)); // the hangar's tunnel is the airport's
        Assert.Equal(["Area Airport", "Area Harbour", "Area Hotel", "Area Museum", "Area Prison"], Named(1));
        Assert.Contains("Area Prison", Named(2));
        Assert.Contains("Area Hotel", Named(2));
        Assert.DoesNotContain("Area Harbour", Named(2));

        // Where the museum's hall and the bunker's lab are, the maps are not the night outside.
        var outside = rig.Host.Get("FloorMaps").GetComponent<FloorMaps>()!.outside;
        Assert.False(Near(outside, PixelAt(rig, 1, new Vector2(0f, 0f))));
        Assert.False(Near(outside, PixelAt(rig, 0, new Vector2(-8f, -33f))));

        // The runway code's mark stands on the gate keypad, on the ground's map.
        var keypad = rig.Host.Get("AirportKeypad").Transform.Position;
        var mark = ui.mapLayers[1].Transform.Find("airportCode")!.GameObject.GetComponent<RectTransform>()!;
        Assert.Same(mark.GameObject, ui.passwordAirportMap!.GameObject);
        // The anchor is the keypad's place as a fraction of the map, 0 at the minimum and 1 at the
        // maximum, with world Z used as the map's vertical axis.
        Assert.Equal((new Vector2(keypad.X, keypad.Z) - ui.minMapValues) / (ui.maxMapValues - ui.minMapValues), mark.AnchorMin);
        Assert.DoesNotContain(rig.Host.Log.Warnings, w => w.Message.Contains("FloorMaps", StringComparison.Ordinal));
    }

    private static Color PixelAt(GameRig rig, int layer, Vector2 world)
    {
        var ui = rig.Menu.Ui;
        Assert.True(rig.Engine.GetSystem<DrawnPictures>().TryGet(FloorMaps.PictureNames[layer], out var picture));
        var uv = (world - ui.minMapValues) / (ui.maxMapValues - ui.minMapValues);
        // Picture rows count down from the top while Z grows upwards, hence 1 - uv.Y: a point near
        // the greatest Z falls in row 0. The world point has to lie inside the map's bounds,
        // because the indices are not clamped.
        return picture[(int)(uv.X * picture.Width), (int)((1f - uv.Y) * picture.Height)];
    }

    /// <summary>
    /// Counts samples that have the stairs' colour along the middle of the flight, which runs from
    /// z = -13 to -7. Samples are 0.1 m apart and a pixel is 0.25 m wide, so one tread can count
    /// several times; the result tells many from none and is not the number of treads.
    /// </summary>
    private static int Treads(FloorPlan plan)
    {
        var count = 0;
        for (var z = -13f; z <= -7f; z += 0.1f)
        {
            count += Near(Style.Stairs, plan.At(10f, z)) ? 1 : 0;
        }

        return count;
    }

    /// <summary>
    /// Alpha is left out of the comparison.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

    /// <summary>
    /// Ground at 0 with a wall and its doorway; a bunker at -3.5 with a wall; stairs up to an
    /// upper floor at 3.5; water all round.
    /// </summary>
    private sealed class SmallLevel
    {
        private readonly HeadlessHost _host = new();
        private readonly List<LevelShape> _shapes = [];
        private readonly List<NavDoor> _doors = [];

        public SmallLevel()
        {
            // Covers the whole map, 40 m each way, and lies below the ground's surface but above
            // the bunker's floor. It is the one shape that is not solid.
            Shape("Water", new Vector3(0f, -1.5f, 0f), new Vector3(40f, 0.1f, 40f), "water", walkable: false, solid: false);
            Shape("Ground", new Vector3(0f, -0.1f, 0f), new Vector3(30f, 0.2f, 30f), "grass", walkable: true);
            Wall = Shape("Wall", new Vector3(0f, 1.5f, 5f), new Vector3(10f, 3f, 0.2f), "stone", walkable: false).GameObject;
            var door = _host.Engine.CreateObject("Door doorway");
            door.Transform.Position = new Vector3(3f, 0f, 5f);
            var doorway = door.AddComponent<NavDoor>();
            // The door object stands on the floor, so a centre at 1.1 with a height of 2.2 makes
            // the opening reach from 0 to 2.2.
            doorway.Size = new Vector3(1.2f, 2.2f, 0.2f);
            doorway.Center = new Vector3(0f, 1.1f, 0f);
            _doors.Add(doorway);
            Shape("Bunker", new Vector3(-10f, -3.6f, -10f), new Vector3(6f, 0.2f, 6f), "bunker", walkable: true);
            Shape("Bunker Wall", new Vector3(-10f, -2.25f, -7f), new Vector3(6f, 2.5f, 0.3f), "stone", walkable: false);
            var stairs = Shape("Stairs", new Vector3(10f, 1.75f, -10f), new Vector3(2f, 3.5f, 6f), "stone", walkable: true);
            // As a ramp of 10 steps, the 6 m flight has treads 0.6 m deep, each rising 0.35 m,
            // from the ground at 0 to the upper floor at 3.5.
            stairs.Kind = ShapeKind.Ramp;
            stairs.Steps = 10;
            Shape("Upper", new Vector3(10f, 3.4f, 2f), new Vector3(6f, 0.2f, 6f), "stone", walkable: true);
        }

        public GameObject Wall { get; }

        /// <summary>
        /// Nothing is kept between calls, so a shape moved after one call shows in the next. A
        /// material name missing from the table gives null.
        /// </summary>
        public FloorPlan[] Draw() => FloorMapDrawing.Draw(_shapes, _doors, name => Materials.GetValueOrDefault(name), Style, Min, Max);

        /// <summary>
        /// The position is the middle of the box, so a floor's surface is half its height above it:
        /// -3.6 + 0.1 = -3.5 for the bunker.
        /// </summary>
        private LevelShape Shape(string name, Vector3 at, Vector3 size, string material, bool walkable, bool solid = true)
        {
            var shape = _host.Engine.CreateObject(name).AddComponent<LevelShape>();
            shape.Transform.Position = at;
            shape.Size = size;
            shape.Material = material;
            shape.Walkable = walkable;
            shape.Solid = solid;
            _shapes.Add(shape);
            return shape;
        }
    }
}
