/*
 * Boards the truck, the aircraft and the boat on the real level and checks which mount carries the
 * view camera, what the interface shows and what is restored afterwards. Each test builds its own
 * GameRig, so nothing carries over between them. Boarding goes through Face, which poses the
 * player until the look ray selects the object, and then a tap; Take also checks that the object
 * was collected, while Use leaves the outcome to the caller. Keys and gasoline must be taken
 * before the seat they unlock, and the refusals are checked through the banner.
 */
using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Monster;
using Throk.Game.Player;

namespace Throk.Game.Tests.Interaction;

/// <summary>The truck's ride and the seats of the aircraft and the boat, boarded on the real level as a player does.</summary>
public sealed class VehicleTests
{
    /// <summary>The object the view camera sits on: the player on foot, a mount when seated.</summary>
    private static string? CameraMount(GameRig rig) => rig.Camera.Transform.Parent?.GameObject.Name;

    /// <summary>
    /// Holds the player still with the eye level with the object, on the first side of eight
    /// from which the look ray finds it (things stand around objects of the level).
    /// </summary>
    internal static void Face(GameRig rig, string name)
    {
        // The eye's offset from the player is measured before any turn and reused for all eight
        // sides. The body is made kinematic so it neither falls nor gets pushed from the spot, and
        // it is still kinematic when the method returns. The camera's own tilt is cleared so that
        // the yaw alone sets the look direction.
        rig.Host.StepSeconds(0.5f);
        var target = rig.Host.Get(name);
        var centre = Vector3.Transform(target.GetComponent<BoxCollider>()!.Center, target.Transform.LocalToWorld);
        var eye = rig.Camera.Transform.Position - rig.Player.Transform.Position;
        rig.Player.GetComponent<Rigidbody>()!.IsKinematic = true;
        rig.Camera.Transform.LocalRotation = Quaternion.Identity;
        for (var side = 0; side < 8; side++)
        {
            // Sides are 45 degrees apart, with yaw 0 looking along +Z. Side 2 gives yaw 90 and
            // look (1, 0, 0), so the eye ends up 0.7 short of the collider's centre on its -X
            // side, at the same height.
            var yaw = side * 45f;
            var look = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
            rig.Player.Transform.Position = centre - (look * 0.7f) - eye;
            rig.Player.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
            // The ray's selection is read only after a few frames at the new pose. On a match the
            // method returns at once, leaving the player posed for the caller's tap.
            rig.Host.Step(5);
            if (rig.Camera.GetComponent<RayCast>()!.selObject == target)
            {
                return;
            }
        }

        Assert.Fail($"The look ray finds \"{name}\" from no side");
    }

    internal static void Take(GameRig rig, string name)
    {
        Face(rig, name);
        rig.Tap();
        // Only the part of the name before the first comma is looked up as found; a name without a
        // comma is used whole.
        Assert.True(rig.Found(name.Split(',')[0]), $"\"{name}\" was not taken");
    }

    internal static void Use(GameRig rig, string name)
    {
        Face(rig, name);
        rig.Tap();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_truck_drives_off_the_trapdoor_with_the_view_and_gives_the_player_back_the_buttons_of_what_they_found(bool withLamp)
    {
        var rig = new GameRig();
        // Tapped without the key, the door must answer with the banner and leave the camera on the
        // player.
        Use(rig, "TruckDoor");
        Assert.Equal("I don't have the key to drive it", rig.Banner);
        Assert.Equal("Player", CameraMount(rig));

        if (withLamp)
        {
            Take(rig, "Flashlight");
        }

        Take(rig, "Truck Key");
        // Facing and tapping are separate here, unlike in Use, because the boarding position and
        // the camera's local pose must be recorded after the player is posed and before the tap
        // moves the view.
        Face(rig, "TruckDoor");
        var boardedAt = rig.Player.Transform.Position;
        var cameraLocal = (rig.Camera.Transform.LocalPosition, rig.Camera.Transform.LocalRotation);
        rig.Tap();
        var truck = rig.Host.Get("Truck");
        var parked = truck.Transform.Position;

        Assert.Equal("CAMTruck", CameraMount(rig));
        // The ending's flag is already set on boarding, not when the ride finishes.
        Assert.True(rig.Manager.endsPossibilities[GameManager.FlagTruckKey]);
        Assert.False(rig.Player.GetComponent<PlayerController>()!.Enabled);
        Assert.False(rig.Host.Get("NavMeshControl").GetComponent<ThrokController>()!.Enabled);
        Assert.False(rig.IsShown("InventoryButton"));
        Assert.False(rig.IsShown("LightButton"));
        Assert.False(rig.IsShown("camChangeAngle"));
        Assert.Equal(50f, rig.Manager.playerCamera!.FarClipPlane);

        // The truck has one view: a step round the mounts leaves it there.
        rig.Manager.ChangeCameraAngle(1);
        Assert.Equal("CAMTruck", CameraMount(rig));

        // The view rides with the truck off the trapdoor; the player waits where they boarded.
        rig.Host.StepSeconds(11f);
        // The 4-unit limit below is what shows the camera travelling along: with the truck more
        // than 15 from where it was parked, a view left behind would fail it.
        Assert.True(Vector3.Distance(parked, truck.Transform.Position) > 15f, $"the truck went from {parked} to {truck.Transform.Position}");
        Assert.True(Vector3.Distance(rig.Camera.Transform.Position, truck.Transform.Position) < 4f);
        Assert.Equal(0.1f, rig.Engine.GetSystem<Graphics>().Settings.FogDensity, 3);

        // The two waits bracket the end of the ride: at 11 s the view is still with the truck, and
        // by 12.1 s it must be back on the player.
        rig.Host.StepSeconds(1.1f);
        Assert.Equal("Player", CameraMount(rig));
        Assert.Equal(cameraLocal, (rig.Camera.Transform.LocalPosition, rig.Camera.Transform.LocalRotation));
        // On foot there are no mounts to step through, so the same call that was ignored in the
        // truck must leave the view on the player too.
        rig.Manager.ChangeCameraAngle(1);
        Assert.Equal("Player", CameraMount(rig));
        // Only the horizontal drift counts; a change of height is ignored.
        var from = rig.Player.Transform.Position - boardedAt;
        Assert.True(new Vector2(from.X, from.Z).Length() < 0.3f, $"the player moved {from} during the ride");
        Assert.True(rig.Player.GetComponent<PlayerController>()!.Enabled);
        Assert.True(rig.Host.Get("NavMeshControl").GetComponent<ThrokController>()!.Enabled);
        Assert.Equal(rig.Manager.normalFogValue, rig.Engine.GetSystem<Graphics>().Settings.FogDensity);
        // The far plane on foot follows from the fog: it lies where the optical depth is complete,
        // so halving the density would double the distance.
        Assert.Equal(FogMath.CompleteOpticalDepth / rig.Manager.normalFogValue, rig.Manager.playerCamera!.FarClipPlane, 3);
        Assert.True(rig.IsShown("InventoryButton") && rig.IsShown("HintButton") && rig.IsShown("MapButton"));
        // The light button comes back only in the run that picked up the flashlight, so leaving
        // the seat must not simply show every button.
        Assert.Equal(withLamp, rig.IsShown("LightButton"));
        Assert.False(rig.IsShown("EMFPanel"));
        Assert.False(rig.Player.GetComponent<PlayerController>()!.lightOn);

        // Driven once: the truck can no longer be touched.
        Assert.Equal("Untagged", rig.Host.Get("TruckDoor").Tag);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void A_continued_game_finds_the_driven_truck_where_its_ride_ended_without_the_ride()
    {
        var rig = new GameRig(m =>
        {
            m.newGame = false;
            // Both rows are marked as found: the key and the door that stands for the drive.
            // IndexObjects turns each name into its position in the list of objects.
            foreach (var row in new[] { "Truck Key", "TruckDoor" })
            {
                m.objectFoundPreviousGame[m.IndexObjects(row, m.objectsToFund)] = true;
            }
        });

        var truck = rig.Host.Get("Truck").GetComponent<Animator>()!;
        // InstantMove without Move is what tells a restored truck from one being driven, and the
        // player keeps both the view and the controls.
        Assert.True(truck.GetBool("InstantMove"));
        Assert.False(truck.GetBool("Move"));
        Assert.Equal("Player", CameraMount(rig));
        Assert.True(rig.Manager.endsPossibilities[GameManager.FlagTruckKey]);
        Assert.True(rig.Player.GetComponent<PlayerController>()!.Enabled);
    }

    [Fact]
    public void The_aircraft_s_seat_steps_round_its_four_views_and_comes_back_to_the_cockpit()
    {
        var rig = new GameRig(m => m.difficulty = 0);
        // The runway flag is set directly, so the test needs only the key to reach the cockpit.
        rig.Manager.endsPossibilities[GameManager.FlagRunwayOpen] = true;
        Take(rig, "Aircraft Key");
        Use(rig, "Cockpit Door");
        Assert.Equal("CAMAircraft2", CameraMount(rig));
        Assert.True(rig.IsShown("AircraftButtons"));
        Assert.Equal(20000f, rig.Manager.playerCamera!.FarClipPlane);

        var seen = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            // Press returns null when the button cannot be pressed, so this proves each step was
            // really taken. Starting at view 2, four presses give 3, 0, 1 and 2 again. The zero
            // local position shows the camera sitting exactly on each mount.
            Assert.NotNull(rig.Host.Press("camChangeAngle"));
            seen.Add(CameraMount(rig));
            Assert.Equal(Vector3.Zero, rig.Camera.Transform.LocalPosition);
        }

        Assert.Equal(["CAMAircraft3", "CAMAircraft0", "CAMAircraft1", "CAMAircraft2"], seen);
    }

    [Fact]
    public void The_boat_s_seat_needs_the_gasoline_and_steps_back_from_its_first_view_to_its_last()
    {
        var rig = new GameRig(m => m.difficulty = 0);
        Take(rig, "Boat Key");
        Use(rig, "SteeringWheel");
        // The key alone is not enough: the wheel refuses until the can has been taken and used on
        // GasFuel.
        Assert.Equal("There isn't enough gasoline in there", rig.Banner);
        Assert.Equal("Player", CameraMount(rig));

        Take(rig, "Gasoline");
        Use(rig, "GasFuel");
        Assert.Equal("That's enough...", rig.Banner);
        Use(rig, "SteeringWheel");
        Assert.Equal("CAMBoat2", CameraMount(rig));
        Assert.False(rig.Host.Log.ContainsText("Rajouter une action"), "a key or the can is an action without one");
        Assert.True(rig.IsShown("camChangeAngle"));

        // Boarding starts at view 2, so two presses go to 3 and then wrap to 0. Stepping by -1
        // from there must wrap the other way, to 3, rather than run below the first view.
        rig.Host.Press("camChangeAngle");
        rig.Host.Press("camChangeAngle");
        Assert.Equal("CAMBoat0", CameraMount(rig));
        rig.Manager.ChangeCameraAngle(-1);
        Assert.Equal("CAMBoat3", CameraMount(rig));
    }
}
