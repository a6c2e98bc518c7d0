/*
 * Checks how a Rigidbody walker behaves when code moves it by writing its Transform and the
 * physics world is then stepped. PhysicsFixture builds the level and the walker, and Walk turns a
 * speed and a duration into a number of fixed steps. Many tests first step a few times so that the
 * body settles on the floor before positions are measured. Short moves per step have to respect
 * walls, stairs and kerbs, while one long move counts as a jump.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Physics;

namespace Throk.Engine.Tests.Physics;

/// <summary>The player's body: moved by code setting its position, kept out of walls and on floors.</summary>
public sealed class CharacterTests
{
    /// <summary>
    /// Seconds of simulated time per physics step. Distances and durations below are worked out
    /// from it, so it has to agree with the step the fixture uses.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Rounds before the cast because the division may land just under a whole number, and the cast
    /// alone would then lose a step. 2.5 s gives 125 steps.
    /// </summary>
    private static void Walk(PhysicsFixture f, Rigidbody walker, Vector3 velocity, float seconds) =>
        f.Walk(walker, velocity, (int)MathF.Round(seconds / Step));

    /// <summary>
    /// The Transform is at the middle of the body, 0.9 m above its soles, whereas the fixture's
    /// Walker is given the position of the feet.
    /// </summary>
    private static float Feet(Rigidbody walker) => walker.Transform.Position.Y - 0.9f;

    [Fact]
    public void It_walks_at_the_speed_it_is_moved_without_hopping_on_the_seams_of_a_tiled_floor()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        var walker = f.Walker(new Vector3(-5f, 0f, 0.3f));
        f.Step(10);
        var start = walker.Transform.Position;
        var lowest = float.MaxValue;
        var highest = float.MinValue;

        for (var i = 0; i < 100; i++)
        {
            // 100 steps of 0.02 s make 2 s, so 2.8 m/s and 1 m/s should add up to 5.6 m and 2 m.
            // Moving on both axes takes the walker over seams in both directions.
            walker.Transform.Position += new Vector3(2.8f, 0f, 1f) * Step;
            f.Step();
            lowest = MathF.Min(lowest, walker.Transform.Position.Y);
            highest = MathF.Max(highest, walker.Transform.Position.Y);
        }

        var travelled = walker.Transform.Position - start;
        // With a float as the last argument, xUnit reads it as a tolerance, here 1 cm, and not as
        // a number of decimals.
        Assert.Equal(5.6f, travelled.X, 0.01f);
        Assert.Equal(2f, travelled.Z, 0.01f);
        Assert.True(highest - lowest < 0.005f, $"the walker bobbed {highest - lowest} m");
        Assert.True(walker.IsGrounded);
    }

    /// <summary>
    /// 2.8 m/s moves the walker 5.6 cm per step, but 16.8 m/s moves it 33.6 cm, more than the
    /// wall's 20 cm, so checking only the position after the move could miss the wall.
    /// </summary>
    [Theory]
    [InlineData(2.8f)]
    [InlineData(16.8f)]
    public void It_stays_out_of_a_wall_it_is_walked_into(float speed)
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        // A 0.2 m wall whose near face is at x = 2.
        f.Level((new Vector3(2.1f, 1.5f, 0f), new Vector3(0.2f, 3f, 6f), ShapeKind.Box, false));
        var walker = f.Walker(Vector3.Zero);
        f.Step(5);

        Walk(f, walker, new Vector3(speed, 0f, 0f), 2f);

        var x = walker.Transform.Position.X;
        // The body's radius of 0.4 m keeps its middle at 1.6, with 2 cm allowed for contact. The
        // lower limit shows that it did get to the wall and was not thrown back.
        Assert.InRange(x, 1.5f, 2f - 0.4f + 0.02f);

        // Sliding along the wall still works.
        var z = walker.Transform.Position.Z;
        Walk(f, walker, new Vector3(1f, 0f, 2f), 1f);
        Assert.Equal(z + 2f, walker.Transform.Position.Z, 0.05f);
        Assert.True(walker.Transform.Position.X < 1.62f);
    }

    [Fact]
    public void It_climbs_a_stair_flight_and_stands_on_it_without_sliding()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        // 2 m up over 4 m along +Z (27 degrees), drawn as 12 steps; then a landing.
        f.Level(
            (new Vector3(0f, 1f, 4f), new Vector3(2f, 2f, 4f), ShapeKind.Ramp, true),
            (new Vector3(0f, 1f, 8f), new Vector3(2f, 2f, 4f), ShapeKind.Box, true));
        // The flight runs from z = 2 to 6 and the landing from 6 to 10. Walking 2.8 m/s for 2.5 s
        // covers 7 m and ends on the landing, so climbing may not cost noticeable distance.
        var walker = f.Walker(new Vector3(0f, 0f, 0f));
        f.Step(5);

        Walk(f, walker, new Vector3(0f, 0f, 2.8f), 2.5f);
        Assert.Equal(2f, Feet(walker), 0.05f);
        Assert.InRange(walker.Transform.Position.Z, 6.9f, 7.1f);

        // Back down to the middle of the flight, then stand still there.
        Walk(f, walker, new Vector3(0f, 0f, -2.8f), 1f);
        // 2.8 m back from z = 7 is z = 4.2, where the slope is (4.2 - 2) / 2 = 1.1 m high.
        Assert.InRange(Feet(walker), 0.5f, 1.5f);
        var standing = walker.Transform.Position;
        // 200 steps are 4 s, long enough for even a slow slide under gravity to exceed 1 cm.
        f.Step(200);
        Assert.True(Vector3.Distance(standing, walker.Transform.Position) < 0.01f, $"slid from {standing} to {walker.Transform.Position}");
    }

    [Fact]
    public void It_steps_up_a_kerb_and_falls_off_a_ledge()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        // The kerb covers x from 2 to 4 with its top at 0.15. The first walk ends on it at about
        // 2.8, the second beyond it at about 5.6.
        f.Level((new Vector3(3f, 0.075f, 0f), new Vector3(2f, 0.15f, 4f), ShapeKind.Box, true));
        var walker = f.Walker(Vector3.Zero);
        f.Step(5);

        Walk(f, walker, new Vector3(2.8f, 0f, 0f), 1f);
        Assert.Equal(0.15f, Feet(walker), 0.02f);

        Walk(f, walker, new Vector3(2.8f, 0f, 0f), 1f);
        // Half a second without input gives the walker time to drop the 15 cm before its height is
        // checked.
        f.Step(25);
        Assert.Equal(0f, Feet(walker), 0.02f);
        // Climbing the kerb's edge costs a little of the way.
        Assert.InRange(walker.Transform.Position.X, 5.2f, 5.65f);
    }

    [Fact]
    public void Turns_by_code_however_small_are_kept_and_the_body_stays_upright()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        var walker = f.Walker(Vector3.Zero);
        f.Step(5);

        for (var i = 0; i < 100; i++)
        {
            // Rotate takes degrees: 100 turns of 0.01 add up to the 1 degree expected below. If
            // the physics step dropped such small changes as noise, the sum would stay near 0.
            walker.Transform.Rotate(Vector3.UnitY, 0.01f);
            walker.Transform.Position += walker.Transform.Forward * 0.02f;
            f.Step();
        }

        var euler = Rotations.ToEuler(walker.Transform.Rotation);
        Assert.Equal(1f, euler.Y, 1e-3f);
        Assert.Equal(0f, euler.X, 1e-3f);
        Assert.Equal(0f, euler.Z, 1e-3f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(270f)]
    [InlineData(170f)]
    public void A_frozen_walker_turned_by_code_keeps_the_turn(float degrees)
    {
        var f = new PhysicsFixture();
        var walker = f.Walker(new Vector3(0f, 5f, 0f));
        // There is no floor in this world; being kinematic is what keeps the walker in the air.
        walker.IsKinematic = true;
        f.Step(2);
        walker.Transform.Rotation = Rotations.FromEuler(0f, degrees, 0f);
        f.Step(3);
        // The wrapped angle has to come out as 270 and not as -90, which is the same heading but
        // would fail the comparison.
        Assert.Equal(degrees, Rotations.WrapDegrees(Rotations.ToEuler(walker.Transform.Rotation).Y), 1e-3f);
    }

    [Fact]
    public void A_frozen_walker_stays_where_it_is_and_walks_again_when_released()
    {
        var f = new PhysicsFixture();
        var walker = f.Walker(new Vector3(0f, 5f, 0f));
        walker.IsKinematic = true;
        f.Step(50);
        Assert.Equal(5f, Feet(walker), 1e-4f);

        walker.IsKinematic = false;
        f.Step(50);
        // One second after release it must have fallen more than 3 m; free fall at 9.8 m/s² would
        // give about 4.9 m.
        Assert.True(Feet(walker) < 2f);
    }

    [Fact]
    public void A_long_move_by_code_is_a_jump_to_the_new_place()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        f.Level((new Vector3(0f, 1.5f, 3f), new Vector3(6f, 3f, 0.2f), ShapeKind.Box, false));
        var walker = f.Walker(Vector3.Zero);
        f.Step(5);

        // A saved game puts the player behind the wall.
        walker.Transform.Position = new Vector3(0f, 0.9f, 6f);
        f.Step(5);

        Assert.Equal(6f, walker.Transform.Position.Z, 1e-3f);
    }
}
