/*
 * Checks how rigid bodies move under gravity, set velocities, position changes from code and the
 * kinematic switch, and what they collide with. Each test builds a fresh PhysicsFixture, runs a
 * fixed number of steps of 0.02 s and compares positions or velocities with values from simple
 * mechanics. Bodies from the fixture are spheres of radius 0.25, so one resting on a surface at y
 * = 0 has its centre at 0.25. Tolerances leave room for solver error, except in the test of
 * repeatability, which compares exactly.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Physics;

namespace Throk.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void A_falling_body_lands_on_the_level_and_comes_to_rest()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        var ball = f.Body("Ball", new Vector3(0.3f, 3f, 0.7f));

        // The 2.75 m drop takes about 0.75 s. The rest of the 3 s lets the ball settle until its
        // speed is nearly zero.
        f.Step(150);

        Assert.Equal(0.25f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(0.3f, ball.Transform.Position.X, 0.05f);
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void The_kinematic_switch_freezes_a_body_where_it_is_and_releasing_it_lets_it_fall()
    {
        var f = new PhysicsFixture();
        var panel = f.Body("Panel", new Vector3(0f, 10f, 0f));
        var body = panel.GetComponent<Rigidbody>()!;
        f.Step(20);
        // The body must already be moving here, or the zero velocity after freezing would prove
        // nothing.
        Assert.True(body.Velocity.Y < -3f);

        body.IsKinematic = true;
        var frozenAt = panel.Transform.Position;
        f.Step(50);
        Assert.Equal(frozenAt, panel.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // A falling panel hangs kinematic until it falls, from rest.
        body.IsKinematic = false;
        f.Step(10);
        // 0.2 s of falling from rest gives about -2 m/s. Had the speed from before the freeze come
        // back, it would be near -6 and out of range.
        Assert.InRange(body.Velocity.Y, -2.3f, -1.5f);
        Assert.True(panel.Transform.Position.Y < frozenAt.Y);
    }

    [Fact]
    public void Gravity_can_be_switched_off_and_velocities_set_from_code()
    {
        var f = new PhysicsFixture();
        var drone = f.Body("Drone", Vector3.Zero).GetComponent<Rigidbody>()!;
        drone.UseGravity = false;
        drone.Velocity = new Vector3(1f, 0f, 0f);

        f.Step(50);

        // 50 steps at 1 m/s make 1 m, so the body must lose next to no speed on the way.
        Assert.Equal(1f, drone.Transform.Position.X, 0.01f);
        Assert.Equal(0f, drone.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void A_dynamic_body_moved_by_code_is_stopped_by_a_wall_instead_of_passing_into_it()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        f.Level((new Vector3(2.1f, 1.5f, 0f), new Vector3(0.2f, 3f, 6f), ShapeKind.Box, false));
        var crate = f.Body("Crate", new Vector3(0f, 0.25f, 0f));
        f.Step(5);

        for (var i = 0; i < 60; i++)
        {
            // The moves add up to 3.6 m, enough to end beyond the wall, whose faces are at x = 2
            // and 2.2. Each one is only 6 cm, a speed of 3 m/s.
            crate.Transform.Position += new Vector3(0.06f, 0f, 0f);
            f.Step();
        }

        f.Step(20);
        // The ball can get no further than 2 - 0.25 = 1.75, plus 2 cm of contact error. The lower
        // bound shows that it reached the wall and was not thrown back.
        Assert.InRange(crate.Transform.Position.X, 1.6f, 2f - 0.25f + 0.02f);
    }

    [Fact]
    public void Colliders_below_a_body_move_with_it()
    {
        var f = new PhysicsFixture();
        var cart = f.Engine.CreateObject("Truck");
        cart.Transform.Position = new Vector3(0f, 5f, 0f);
        var body = cart.AddComponent<Rigidbody>();
        // The cart has no collider of its own. The wheel has no Rigidbody, so its sphere has to be
        // carried by the body on its parent.
        var wheel = f.Engine.CreateObject("Wheel", cart.Transform);
        wheel.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        wheel.AddComponent<SphereCollider>().Radius = 0.5f;
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 2f);

        f.Step(50);

        // After 1 s at 2 m/s the wheel should be at z = 2. The ray shows that the collider went
        // along, the position check that the transform did.
        var hit = f.World.Raycast(new Vector3(1f, 10f, 2f), -Vector3.UnitY);
        Assert.Equal("Wheel", hit?.Name);
        Assert.Equal(new Vector3(1f, 5f, 2f), wheel.Transform.Position, new VectorTolerance(0.01f));
    }

    [Fact]
    public void Bodies_on_layers_that_ignore_each_other_pass_through_and_others_still_collide()
    {
        var f = new PhysicsFixture();
        f.Box("Grate", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), layer: 3);
        var ghost = f.Body("Ghost", new Vector3(-1f, 1f, 0f));
        // The layer is set after the collider and body were added, so the change must still be
        // taken up. The ball stays on layer 0 and shows that the grate blocks others.
        ghost.Layer = 4;
        var ball = f.Body("Ball", new Vector3(1f, 1f, 0f));
        f.World.IgnoreLayerCollision(3, 4);

        f.Step(60);

        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 0.02f);

        // Colliding again: a body resting on the grate stays on it.
        f.World.IgnoreLayerCollision(3, 4, ignore: false);
        // Both position and speed are reset, since the ghost has been falling all along and would
        // otherwise hit the grate with that speed.
        ghost.Transform.Position = new Vector3(-1f, 1f, 0f);
        ghost.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        f.Step(60);
        Assert.Equal(0.25f, ghost.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void The_same_scene_gives_the_same_result_every_run()
    {
        static List<Vector3> Run()
        {
            var f = new PhysicsFixture();
            f.TiledFloor();
            var bodies = new List<GameObject>();
            for (var i = 0; i < 12; i++)
            {
                // Starting points in x and z repeat after six balls and lie closer together than a
                // ball's diameter of 0.5, so falling balls land on one another. Such contacts are
                // where a changed solving order would show.
                bodies.Add(f.Body($"Ball{i}", new Vector3((i % 3) * 0.3f, 1f + (i * 0.6f), (i % 2) * 0.2f)));
            }

            var walker = f.Walker(new Vector3(-3f, 0f, 0f));
            for (var i = 0; i < 200; i++)
            {
                walker.Transform.Position += new Vector3(0.05f, 0f, 0.001f * i);
                f.Step();
            }

            return [.. bodies.Select(b => b.Transform.Position), walker.Transform.Position];
        }

        // The lists are compared element by element without tolerance, so a difference in the last
        // bit of one coordinate fails the test.
        Assert.Equal(Run(), Run());
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal, and equal values must share a hash code, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
