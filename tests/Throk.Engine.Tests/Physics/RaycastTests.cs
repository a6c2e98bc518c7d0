/*
 * Checks what PhysicsWorld.Raycast reports: distance, point, normal and name, and which colliders
 * it leaves out. Each test places colliders in its own PhysicsFixture, casts along an axis and
 * compares the hit with a distance worked out by hand. Most rays are cast without any step first,
 * so new colliders must be visible to queries at once. A miss is a null result, which is why the
 * tests read the name through a null-conditional access where nothing may be hit.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Physics;

namespace Throk.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private static readonly Vector3 Forward = Vector3.UnitZ;

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1.99f)]
    [InlineData(2f)]
    [InlineData(37.25f)]
    public void The_distance_is_exact_to_the_surface(float gap)
    {
        var f = new PhysicsFixture();
        // Half the box's depth is added to the gap, so its near face lies at z = gap. The sideways
        // shift of 0.2 keeps the ray off the centre but still on the face.
        f.Box("Crate", new Vector3(0.2f, 1f, gap + 0.5f), Vector3.One);

        // The direction is three units long on purpose of the check: the distance must come out in
        // metres, so a gap of 2 gives 2 and not 0.667.
        var hit = f.World.Raycast(new Vector3(0f, 1f, 0f), Forward * 3f);

        Assert.NotNull(hit);
        Assert.Equal("Crate", hit.Value.Name);
        Assert.Equal(gap, hit.Value.Distance, 1e-5f);
        Assert.Equal(new Vector3(0f, 1f, gap), hit.Value.Point);
        Assert.Equal(-Forward, hit.Value.Normal);
    }

    [Theory]
    [InlineData(1.99f, true)]
    [InlineData(2f, false)]
    [InlineData(2.01f, false)]
    public void A_hit_at_exactly_the_maximum_length_does_not_count(float gap, bool expected)
    {
        var f = new PhysicsFixture();
        // The box is 0.1 deep and its near face lies at z = gap. The limit is exclusive, so a face
        // at 2 is missed by a ray of length 2.
        f.Box("Key", new Vector3(0f, 0f, gap + 0.05f), new Vector3(0.1f, 0.1f, 0.1f));

        Assert.Equal(expected, f.World.Raycast(Vector3.Zero, Forward, out _, maxDistance: 2f));
    }

    [Fact]
    public void Spheres_and_capsules_are_hit_at_their_surface()
    {
        var f = new PhysicsFixture();
        var ball = f.Engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0f, 0f, 3f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var pillar = f.Engine.CreateObject("Pillar");
        pillar.Transform.Position = new Vector3(5f, 0f, 3f);
        var capsule = pillar.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        capsule.Height = 3f;

        Assert.Equal(2.5f, f.World.Raycast(Vector3.Zero, Forward)!.Value.Distance, 1e-4f);
        // The capsule's straight part reaches 1.25 m above and below its centre, so a ray at y = 1
        // meets the side, at 3 - 0.25 = 2.75.
        Assert.Equal(2.75f, f.World.Raycast(new Vector3(5f, 1f, 0f), Forward)!.Value.Distance, 1e-3f);
        // The top of the capsule is its hemisphere: 1.5 m above its centre.
        Assert.Equal(1.5f, f.World.Raycast(new Vector3(5f, 3f, 3f), -Vector3.UnitY)!.Value.Distance, 1e-3f);
    }

    [Theory]
    [InlineData(0, -1, "Near")]
    [InlineData(5, -1, "Near")]
    [InlineData(5, ~(1 << 5), "Far")]
    [InlineData(LayerMask.IgnoreRaycastLayer, null, "Far")]
    [InlineData(LayerMask.IgnoreRaycastLayer, 1 << LayerMask.IgnoreRaycastLayer, "Near")]
    [InlineData(5, 0, null)]
    public void The_layer_mask_chooses_what_the_ray_can_hit(int nearLayer, int? mask, string? expected)
    {
        var f = new PhysicsFixture();
        f.Box("Near", new Vector3(0f, 0f, 2f), Vector3.One, layer: nearLayer);
        f.Box("Far", new Vector3(0f, 0f, 6f), Vector3.One);

        // A mask of -1 has each layer's bit set, ~(1 << 5) lacks only layer 5, and 0 has none.
        // With no mask given, the ray skips the ignore-raycast layer, yet a mask that names that
        // layer still finds it. "Far" stays on layer 0.
        var hit = f.World.Raycast(Vector3.Zero, Forward, mask: mask is null ? null : new LayerMask(mask.Value));

        Assert.Equal(expected, hit?.Name);
    }

    [Fact]
    public void Trigger_volumes_and_the_collider_the_ray_starts_in_are_passed_through()
    {
        var f = new PhysicsFixture();
        // The capsule's centre is at y = 0.9 and its top at 1.8, so the ray's start at y = 1.6 is
        // inside it. The wall's near face is at z = 4.
        var player = f.Walker(new Vector3(0f, 0f, 0f));
        f.Box("Ambience", new Vector3(0f, 1.6f, 0f), new Vector3(20f, 5f, 20f), trigger: true);
        f.Box("Wall", new Vector3(0f, 1.6f, 4.5f), Vector3.One);

        // The camera sits inside the player's capsule and inside the ambience zone.
        var hit = f.World.Raycast(player.Transform.Position + new Vector3(0f, 0.7f, 0f), Forward);

        Assert.Equal("Wall", hit?.Name);
        Assert.Equal(4f, hit!.Value.Distance, 1e-5f);
    }

    [Fact]
    public void Colliders_disabled_or_removed_leave_the_ray_at_once()
    {
        var f = new PhysicsFixture();
        var near = f.Box("Near", new Vector3(0f, 0f, 2f), Vector3.One);
        var middle = f.Box("Middle", new Vector3(0f, 0f, 4f), Vector3.One);
        f.Box("Far", new Vector3(0f, 0f, 6f), Vector3.One);
        f.Step();

        // No step is run between this switch and the ray, so disabling has to reach the queries
        // immediately.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("Middle", f.World.Raycast(Vector3.Zero, Forward)?.Name);

        // A removed component is checked only after a step, unlike the switch above and the
        // destroyed object below.
        middle.GetComponent<BoxCollider>()!.DestroySelf();
        f.Step();
        Assert.Equal("Far", f.World.Raycast(Vector3.Zero, Forward)?.Name);

        near.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.Equal("Near", f.World.Raycast(Vector3.Zero, Forward)?.Name);

        // A shot destroys what it hits; the next ray in the same frame goes past it.
        near.Destroy();
        Assert.Equal("Far", f.World.Raycast(Vector3.Zero, Forward)?.Name);
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_hit_where_it_is_after_the_next_step()
    {
        var f = new PhysicsFixture();
        var door = f.Box("Door", new Vector3(0f, 0f, 2f), Vector3.One);
        f.Step();

        // The door has no Rigidbody. Its centre moves to z = 10, so the near face, and with it the
        // hit, must be at 9.5 once a step has run.
        door.Transform.Position = new Vector3(0f, 0f, 10f);
        f.Step();

        Assert.Equal(9.5f, f.World.Raycast(Vector3.Zero, Forward)!.Value.Distance, 1e-5f);
    }

    [Theory]
    // Tiles are made x-major from (-10, -10): x = 3, z = -3 is number 13 * 20 + 7.
    [InlineData(3.5f, -2.5f, "Level267")]
    [InlineData(-9.9f, -9.9f, "Level0")]
    [InlineData(9.9f, 9.9f, "Level399")]
    // On a seam or a corner the first tile made that touches the point answers.
    [InlineData(3f, -2.5f, "Level247")]
    [InlineData(3f, -3f, "Level246")]
    public void A_hit_on_a_merged_floor_names_the_tile_under_the_point(float x, float z, string tile)
    {
        // At (3, -2.5) the tiles 12 * 20 + 7 = 247 and 13 * 20 + 7 = 267 both touch the point, and
        // the lower number wins. At the corner (3, -3) the lowest of the four is 12 * 20 + 6 =
        // 246.
        var f = new PhysicsFixture();
        var floor = f.TiledFloor();

        var hit = f.World.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY);

        // All 400 tiles have become one shape, so the name has to be found from the hit point.
        // Level geometry has no collider component to return, hence the null.
        Assert.Equal(1, floor.ShapeCount);
        Assert.Equal(tile, hit?.Name);
        Assert.Null(hit!.Value.Collider);
        Assert.Equal(5f, hit.Value.Distance, 1e-5f);
    }

    [Fact]
    public void A_ray_with_no_direction_hits_nothing()
    {
        var f = new PhysicsFixture();
        f.Box("Crate", Vector3.Zero, Vector3.One);

        // A zero vector cannot be normalised, and the call must answer with a miss. The start is
        // 2.5 m outside the crate, so the rule about starting inside a collider plays no part.
        Assert.Null(f.World.Raycast(new Vector3(0f, 0f, -3f), Vector3.Zero));
    }
}
