/*
 * Checks hinge joints by building a small world in a new PhysicsFixture, driving a door by
 * walking, by spin or by a spring target, and then reading the hinge angle and the door's pose.
 * Door builds the same sprung door for each test; the caller chooses whether it is kinematic and
 * how strong the spring is. Hinge angles are in degrees with 0 at the closed pose, while angular
 * velocities are in radians per second. Time only advances through Step and Walk, so a setting
 * changed between them shows its effect in the steps that follow.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Physics;

namespace Throk.Engine.Tests.Physics;

/// <summary>Doors on hinges: locked while kinematic, swung by the player, pulled back by their spring.</summary>
public sealed class HingeTests
{
    /// <summary>A 1 m wide, 2 m tall door of 20 kg at z = 2, hinged on its left edge (x = -0.5), closed along X.</summary>
    private static (HingeJoint Hinge, Rigidbody Body) Door(PhysicsFixture f, bool locked, float spring = 5f)
    {
        // The centre is at y = 1.05 and the door is 2 m tall, so its lower edge hangs 5 cm above
        // the tiled floor and does not rub on it.
        var door = f.Engine.CreateObject("KitchenWoodDoor");
        door.Transform.Position = new Vector3(0f, 1.05f, 2f);
        door.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 0.05f);
        var body = door.AddComponent<Rigidbody>();
        body.Mass = 20f;
        body.IsKinematic = locked;
        var hinge = door.AddComponent<HingeJoint>();
        // The anchor is measured from the door's centre: half the width to the left puts the hinge
        // line at x = -0.5.
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.UseSpring = true;
        hinge.Spring = spring;
        hinge.Damper = 10f;
        return (hinge, body);
    }

    [Fact]
    public void An_unlocked_door_swings_when_walked_into_and_its_spring_pulls_it_back()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        var (hinge, _) = Door(f, locked: false);
        var walker = f.Walker(new Vector3(0.1f, 0f, 0f));
        f.Step(5);

        // 60 steps of 0.02 s at 2.8 m/s make 3.36 m if nothing is in the way. The capsule meets
        // the door face at about z = 1.58 and pushes it 0.6 m from the hinge.
        f.Walk(walker, new Vector3(0f, 0f, 2.8f), 60);
        var opened = hinge.Angle;
        Assert.True(MathF.Abs(opened) > 30f, $"the door opened only {opened} degrees");
        Assert.True(walker.Transform.Position.Z > 2.5f, "the walker got through");

        // Another 2.8 m takes the walker beyond the reach of the 1 m door, which it could
        // otherwise hold open during the 10 s the spring gets to close it.
        f.Walk(walker, new Vector3(0f, 0f, 2.8f), 50);
        f.Step(500);
        Assert.InRange(hinge.Angle, -2f, 2f);
    }

    [Fact]
    public void A_locked_door_stops_the_walker_and_does_not_move()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        var (hinge, body) = Door(f, locked: true);
        var walker = f.Walker(new Vector3(0.1f, 0f, 0f));
        f.Step(5);

        f.Walk(walker, new Vector3(0f, 0f, 2.8f), 100);

        Assert.Equal(0f, hinge.Angle, 1e-3f);
        Assert.Equal(new Vector3(0f, 1.05f, 2f), body.Transform.Position);
        // The walk would cover 5.6 m. The capsule's centre has to stay its radius of 0.4 m short
        // of the door, with 2 cm allowed for contact error.
        Assert.True(walker.Transform.Position.Z < 2f - 0.4f + 0.02f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-45f)]
    public void The_spring_settles_on_its_target_angle_turning_the_door_about_the_hinge(float target)
    {
        // No floor is built here, so the hinge alone keeps the door from falling.
        var f = new PhysicsFixture();
        var (hinge, body) = Door(f, locked: false, spring: 100f);
        hinge.TargetAngle = target;

        f.Step(300);

        Assert.Equal(target, hinge.Angle, 0.5f);
        // A heading above 180 is brought into the signed range of the target: 315 compares as -45.
        Assert.Equal(target, Rotations.ToEuler(body.Transform.Rotation).Y is var y && y > 180f ? y - 360f : y, 0.5f);
        // The free edge has swung round the hinge at x = -0.5, and the door has not sagged.
        var hingePoint = new Vector3(-0.5f, 1.05f, 2f);
        var radians = target * MathF.PI / 180f;
        // A positive turn takes the free edge toward -Z. For 30 degrees the centre is expected at
        // (-0.5 + 0.433, 1.05, 2 - 0.25), about (-0.067, 1.05, 1.75).
        var expected = hingePoint + (0.5f * new Vector3(MathF.Cos(radians), 0f, -MathF.Sin(radians)));
        Assert.True(Vector3.Distance(expected, body.Transform.Position) < 0.01f, $"door centre at {body.Transform.Position}, expected {expected}");
    }

    // A spin given about the door's centre comes out as about a quarter of it about the hinge.
    [Fact]
    public void A_stronger_spring_set_at_run_time_brings_the_door_back_sooner_and_locking_it_freezes_it()
    {
        float SecondsToClose(float force)
        {
            var f = new PhysicsFixture();
            var (hinge, body) = Door(f, locked: false, spring: 0f);
            f.Step();
            // 12 rad/s about the centre becomes about 3 rad/s about the hinge. Over 30 steps that
            // is at most 103 degrees, less what the damper takes, so 45 is within reach.
            body.AngularVelocity = new Vector3(0f, 12f, 0f);
            f.Step(30);
            Assert.True(hinge.Angle > 45f);

            // As the door lock does: a new force, damper and target unchanged.
            hinge.Spring = force;
            var frames = 0;
            // The cap of 2000 frames, 40 s, ends the loop if the spring fails to close the door.
            // The absolute value lets an approach from either side count.
            while (MathF.Abs(hinge.Angle) > 5f && frames < 2000)
            {
                f.Step();
                frames++;
            }

            body.IsKinematic = true;
            var locked = hinge.Angle;
            f.Step(50);
            Assert.Equal(locked, hinge.Angle, 1e-3f);
            return frames * Time.FixedStep;
        }

        var weak = SecondsToClose(5f);
        var strong = SecondsToClose(100f);
        Assert.True(strong < 1f, $"the strong spring took {strong} s");
        Assert.True(strong < weak / 2f, $"strong {strong} s, weak {weak} s");
    }

    [Fact]
    public void A_door_switched_off_while_open_still_closes_to_its_first_rest_pose()
    {
        var f = new PhysicsFixture();
        var (hinge, body) = Door(f, locked: false, spring: 100f);
        hinge.TargetAngle = 60f;
        f.Step(200);

        body.GameObject.SetActive(false);
        f.Step();
        body.GameObject.SetActive(true);
        Assert.Equal(60f, Rotations.ToEuler(body.Transform.Rotation).Y, 2f);
        // A hinge that took its rest pose anew when switched on would call the open pose 0 and
        // leave the door there. Asking for 0 must bring back the first pose.
        hinge.TargetAngle = 0f;
        f.Step(500);

        Assert.Equal(0f, hinge.Angle, 0.5f);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.05f, 2f), body.Transform.Position) < 0.01f, $"door centre at {body.Transform.Position}");
    }

    [Fact]
    public void Limits_stop_the_door_at_its_frame()
    {
        var f = new PhysicsFixture();
        var (hinge, body) = Door(f, locked: false, spring: 0f);
        hinge.UseSpring = false;
        hinge.UseLimits = true;
        hinge.MinAngle = 0f;
        hinge.MaxAngle = 90f;
        f.Step();

        // With the spring off, only the lower limit can stop this spin, which would otherwise
        // carry the door far past -2 degrees.
        body.AngularVelocity = new Vector3(0f, -12f, 0f);
        f.Step(30);
        Assert.True(hinge.Angle > -2f, $"the door went through its frame to {hinge.Angle}");

        // At about 3 rad/s the door would turn some 200 degrees in 60 steps. The lower bound of 80
        // proves that it swung open, the upper one that the limit held.
        body.AngularVelocity = new Vector3(0f, 12f, 0f);
        f.Step(60);
        Assert.InRange(hinge.Angle, 80f, 92f);
    }
}
