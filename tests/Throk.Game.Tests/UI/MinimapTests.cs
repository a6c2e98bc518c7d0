/*
 * Exercises the minimap in a running game built by GameRig, from the choice of floor to the
 * release of the player on closing. Tests place the player with Stand, open the map by its button
 * or through OpenMinimap, and then read the panel, its layers, the content's offset and the arrow.
 * World X and Z are scaled between minMapValues and maxMapValues, whose Y components hold world Z.
 * The closing test uses Walks, which drives the joystick by touch, to show that movement really
 * returns and that more than flags have changed.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Input;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game.Player;
using Throk.Game.Tests.Interaction;

namespace Throk.Game.Tests.UI;

/// <summary>The map in a real game: opened with its button, placed under the player, closed with the player free again.</summary>
public sealed class MinimapTests
{
    /// <summary>
    /// Pins both thresholds: 0.5 already belongs to layer 1, 2.7 still does, and 2.71 is layer 2.
    /// Heights below 0.5, negative ones included, give layer 0.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(2.7f, 1)]
    [InlineData(2.71f, 2)]
    [InlineData(-2.6f, 0)]
    [InlineData(4.4f, 2)]
    public void The_floor_shown_follows_the_players_height(float height, int layer) => Assert.Equal(layer, UImanager.FloorLayerAt(height));

    [Theory]
    // The bunker's lab, the open ground west of the museum, the player's cell on the prison's upper tier.
    [InlineData(-8f, -2.6f, -33f, 0f, 0)]
    [InlineData(-30f, 0.9f, -7f, 90f, 1)]
    [InlineData(-104f, 4.4f, 84.6f, 180f, 2)]
    [InlineData(10f, 0.9f, -112f, 270f, 1)]
    public void The_map_puts_the_players_arrow_in_the_middle_of_the_screen_on_its_floor_turned_its_way(float x, float y, float z, float heading, int layer)
    {
        var rig = new GameRig();
        Stand(rig, new Vector3(x, y, z), heading);
        rig.Menu.Press("MapButton");

        var ui = rig.Menu.Ui;
        Assert.True(rig.IsShown("mapPanel"));
        // Comparing the whole list of active indices also proves that the other two layers are
        // off.
        Assert.Equal([layer], Enumerable.Range(0, 3).Where(i => ui.mapLayers[i].GameObject.ActiveSelf));

        // The arrow sits on the player's point of the map, and that point is in the middle of the panel.
        var size = ui.contentMap!.Size;
        // Fractions of the map's extent, 0 at the minimum and 1 at the maximum. The arrow's local
        // position is measured from the content's centre, hence the 0.5 taken off below: u = 0.25
        // puts it a quarter of the width left of centre.
        var u = (x - ui.minMapValues.X) / (ui.maxMapValues.X - ui.minMapValues.X);
        var v = (z - ui.minMapValues.Y) / (ui.maxMapValues.Y - ui.minMapValues.Y);
        var arrow = ui.playerMapHeading!;
        AssertNear(new Vector2((u - 0.5f) * size.X, (v - 0.5f) * size.Y), arrow.LocalPosition);
        AssertNear(rig.Host.Get("mapPanel").GetComponent<RectTransform>()!.ScreenRect.Center, arrow.ScreenRect.Center);
        // A heading turns clockwise seen from above, while a positive Z angle turns interface
        // elements counter-clockwise, so the sign flips. Heading 90 is compared as 270.
        Assert.Equal(Normal(-heading), Normal(arrow.Transform.LocalEulerAngles.Z), 2);
        Assert.Contains(rig.Host.Log.Messages, line => line.StartsWith("map u ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_map_edges_at_the_extents_and_the_middle_of_them()
    {
        var rig = new GameRig();
        var ui = rig.Menu.Ui;
        var size = ui.contentMap!.Size;

        // At the minimum corner both fractions are 0, so the content must shift by plus half its
        // size to bring that corner to the panel's centre.
        Stand(rig, new Vector3(ui.minMapValues.X, 0.9f, ui.minMapValues.Y), 0f);
        ui.OpenMinimap(true);
        AssertNear(new Vector2(0.5f * size.X, 0.5f * size.Y), ui.contentMap.AnchoredPosition);

        var middle = (ui.minMapValues + ui.maxMapValues) / 2f;
        Stand(rig, new Vector3(middle.X, 0.9f, middle.Y), 0f);
        ui.OpenMinimap(true);
        AssertNear(Vector2.Zero, ui.contentMap.AnchoredPosition);
        AssertNear(Vector2.Zero, ui.playerMapHeading!.LocalPosition);
        ui.OpenMinimap(false);
    }

    [Fact]
    public void The_map_covers_every_walking_surface_of_the_compound()
    {
        var rig = new GameRig();
        var ui = rig.Menu.Ui;
        var walked = rig.Engine.Scenes.ActiveScene.AllObjects().SelectMany(o => o.GetComponents<LevelShape>()).Where(s => s.Walkable).ToList();
        // Without a walkable shape the loop below would pass having checked nothing.
        Assert.NotEmpty(walked);
        foreach (var shape in walked)
        {
            foreach (var corner in Corners(shape))
            {
                Assert.True(corner.X > ui.minMapValues.X && corner.X < ui.maxMapValues.X && corner.Z > ui.minMapValues.Y && corner.Z < ui.maxMapValues.Y,
                    $"\"{shape.GameObject.Path}\" reaches ({corner.X:0.#}, {corner.Z:0.#}), outside the map's {ui.minMapValues} to {ui.maxMapValues}");
            }
        }
    }

    [Fact]
    public void Closing_the_map_frees_the_player_who_walks_again()
    {
        var rig = new GameRig();
        var controller = rig.Player.GetComponent<PlayerController>()!;
        var body = rig.Player.GetComponent<Rigidbody>()!;
        Stand(rig, new Vector3(-30f, 0.9f, -7f), 0f);
        // Checked before the map opens, so that a failure to walk later can be blamed on the map.
        Assert.True(Walks(rig), "the player walks before the map opens");

        rig.Menu.Press("MapButton");
        Assert.True(rig.IsShown("mapPanel"));
        Assert.True(controller.uiOnTop);
        Assert.False(controller.Enabled);
        Assert.True(body.IsKinematic);

        rig.Menu.Press("CloseMap");
        Assert.False(rig.IsShown("mapPanel"));
        Assert.False(controller.uiOnTop);
        Assert.True(controller.Enabled);
        Assert.False(body.IsKinematic);
        Assert.True(Walks(rig), "the player walks once the map is closed");

        // Escape closes it the same way.
        rig.Menu.Press("MapButton");
        rig.Host.Input.BackKeyNextFrame = true;
        rig.Host.Step(2);
        Assert.False(rig.IsShown("mapPanel"));
        // The same key press must not also bring up the leave panel once the map is gone.
        Assert.False(rig.IsShown("returnToMenu"));
        Assert.True(controller.Enabled);
        Assert.True(Walks(rig), "the player walks once Escape has closed the map");
    }

    /// <summary>
    /// Writes the transform directly, then runs a frame so the game has seen the new pose before
    /// the map is opened.
    /// </summary>
    private static void Stand(GameRig rig, Vector3 at, float heading)
    {
        rig.Player.Transform.Position = at;
        rig.Player.Transform.Rotation = Rotations.FromEuler(0f, heading, 0f);
        rig.Host.Step();
    }

    /// <summary>Holds the joystick forward for a second and says whether the player went anywhere.</summary>
    private static bool Walks(GameRig rig)
    {
        var from = rig.Player.Transform.Position;
        var start = new Vector2(800f, 250f);
        rig.Host.Input.AddTouch(new Touch(1, TouchPhase.Began, start, default));
        rig.Host.Step();
        for (var i = 0; i < 60; i++)
        {
            rig.Host.Input.AddTouch(new Touch(1, TouchPhase.Moved, start + new Vector2(0f, 100f), new Vector2(0f, 1f)));
            rig.Host.Step();
        }

        // The finger has to lift, or it would still be held on the joystick when the map opens or
        // the next walk begins.
        rig.Host.Input.AddTouch(new Touch(1, TouchPhase.Ended, start + new Vector2(0f, 150f), default));
        rig.Host.Step();
        return Vector3.Distance(from, rig.Player.Transform.Position) > 0.5f;
    }

    private static IEnumerable<Vector3> Corners(LevelShape shape)
    {
        // Corners are taken at local height 0 and sent through the shape's matrix, so a rotated or
        // scaled shape yields its true ground outline.
        var half = shape.Size / 2f;
        foreach (var sx in new[] { -1f, 1f })
        {
            foreach (var sz in new[] { -1f, 1f })
            {
                yield return Vector3.Transform(new Vector3(sx * half.X, 0f, sz * half.Z), shape.Transform.LocalToWorld);
            }
        }
    }

    /// <summary>
    /// The remainder keeps the sign of its left operand in C#, so 360 is added before the second
    /// one: -90 stays -90, becomes 270 and ends as 270, while 360 ends as 0.
    /// </summary>
    private static float Normal(float degrees) => ((degrees % 360f) + 360f) % 360f;

    private static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, got {actual}");
}
