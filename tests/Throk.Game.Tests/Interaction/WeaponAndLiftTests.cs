using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game.Player;

namespace Throk.Game.Tests.Interaction;

/// <summary>The hotel's shotgun and the two lifts, used on the real level as a player uses them.</summary>
public sealed class WeaponAndLiftTests
{
    /// <summary>Tilts the player's view down onto the cage's lever and lets the look ray find it.</summary>
    private static void LookAtTheLever(GameRig rig)
    {
        rig.Camera.Transform.LookAt(rig.Host.Get("PrisonElevatorSwitch Up").Transform.Position);
        rig.Host.Step(5);
        Assert.Equal("PrisonElevatorSwitch Up", rig.Camera.GetComponent<RayCast>()!.selObject?.Name);
    }

    private static bool WeaponDrawn(GameRig rig) => rig.Manager.Canvas!.fireButton!.GameObject.GetComponent<Image>()!.Enabled;

    [Fact]
    public void The_shotgun_flies_into_the_hand_drawn_and_a_shot_puts_the_Throk_down_for_three_seconds()
    {
        var rig = new GameRig();
        rig.StandBefore("Shotgun Pick-up");
        rig.Tap();
        rig.Host.StepUntil("the shotgun to reach the hand", 3f, () => rig.Host.Find("Shotgun Pick-up") is null);
        rig.Host.Step();
        Assert.True(rig.IsShown("fireButton"));
        Assert.True(WeaponDrawn(rig));
        Assert.True(rig.IsShown("shotgunImage"));
        Assert.Contains(rig.Manager.Canvas!.content!.Children, item => item.GameObject.Name == "Shotgun Pick-up");

        // The Throk three metres ahead, on the hotel's upper floor.
        var camera = rig.Camera.GetComponent<RayCast>()!;
        rig.Player.Transform.Rotation = Rotations.FromEuler(0f, 180f, 0f);
        var throk = rig.Host.Get("Throk");
        throk.GetComponent<Engine.Navigation.NavMeshAgent>()!.Enabled = false;
        throk.Transform.Position = new Vector3(rig.Camera.Transform.Position.X, 3.52f, rig.Camera.Transform.Position.Z - 3f);
        // Its body follows the moved transform at the next physics step, which a frame may not hold.
        rig.Host.StepUntil("the look ray to meet the Throk placed ahead", 0.2f, () => camera.CastLookRay()?.Name == "Throk");
        rig.Heard();

        rig.Menu.Press("fireButton");
        var pursuit = rig.Manager.throkControl!;
        Assert.False(pursuit.Enabled);
        Assert.False(throk.GetComponent<Animator>()!.GetBool("Alive"));
        Assert.Contains("shotgun", rig.Heard());
        rig.Host.StepSeconds(2.9f);
        Assert.False(pursuit.Enabled);
        rig.Host.StepSeconds(0.2f);
        Assert.True(pursuit.Enabled);

        // Put away from the inventory, the gun no longer fires.
        rig.Menu.Press("InventoryButton");
        rig.Host.StepSeconds(0.5f);
        rig.Menu.Press("Shotgun Pick-up");
        Assert.False(WeaponDrawn(rig));
        Assert.True(rig.IsShown("fireButton"));
        rig.Host.StepSeconds(0.5f);
        Assert.Null(rig.Host.Press("fireButton"));
    }

    [Fact]
    public void The_Throks_lift_climbs_from_the_bunker_to_the_ground_on_its_switch_and_comes_back_down()
    {
        var rig = new GameRig();
        var lift = rig.Host.Get("ThrokElevator").Transform;
        Assert.Equal(-3.5f, lift.Position.Y, 2);

        rig.StandBefore("ThrokElevatorSwitch");
        rig.Tap();
        Assert.True(rig.Bool("ThrokElevatorSwitch", "On"));
        Assert.Contains("elevator.throk", rig.Heard());
        rig.Host.StepSeconds(4.5f);
        Assert.Equal(0f, lift.Position.Y, 2);

        rig.Tap();
        rig.Host.StepSeconds(4.5f);
        Assert.False(rig.Bool("ThrokElevatorSwitch", "On"));
        Assert.Equal(-3.5f, lift.Position.Y, 2);
    }

    [Fact]
    public void The_prison_lifts_door_switch_slides_its_door_and_the_cages_lever_carries_the_player_to_the_upper_tier()
    {
        var rig = new GameRig();
        var door = rig.Host.Get("PrisonElevatorDoor").Transform;
        var shut = door.Position;
        rig.StandBefore("PrisonElevatorSwitch");
        rig.Tap();
        Assert.True(rig.Bool("PrisonElevatorDoor", "Open"));
        Assert.Contains("elevator.prison.door", rig.Heard());
        rig.Host.StepSeconds(2f);
        Assert.Equal(1.4f, Vector3.Distance(shut, door.Position), 2);

        // In the cage before its lever, standing on its floor.
        rig.StandBefore("PrisonElevatorSwitch Up");
        rig.Player.GetComponent<Rigidbody>()!.IsKinematic = false;
        rig.Host.StepSeconds(1f);
        var floor = rig.Player.Transform.Position.Y;
        Assert.InRange(floor, 0.5f, 1.5f);
        LookAtTheLever(rig);
        rig.Tap();
        Assert.True(rig.Bool("PrisonElevator", "Open"));
        Assert.Contains("elevator.prison", rig.Heard());
        rig.Host.StepSeconds(5f);
        Assert.Equal(floor + 3.5f, rig.Player.Transform.Position.Y, 1);

        // The lever rode up with the cage: thrown back, the cage takes the player down again.
        LookAtTheLever(rig);
        rig.Tap();
        rig.Host.StepSeconds(5f);
        Assert.Equal(floor, rig.Player.Transform.Position.Y, 1);
    }
}
