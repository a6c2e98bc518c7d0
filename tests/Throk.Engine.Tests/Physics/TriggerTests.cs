/*
 * Checks when trigger volumes report visitors entering and leaving, and who is told. TriggerLog
 * components on the volume or the visitor collect the events in order as "enter" or "exit" with
 * the other collider's name, and each test compares that whole list, so a repeated, missing or
 * misplaced event fails it. Events come from stepping the world: a change to a collider, layer or
 * position is followed by at least one step before the log is read. Many visitors are kinematic so
 * that gravity does not carry them out of the volume.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Physics;

namespace Throk.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void A_body_passing_through_a_volume_enters_and_leaves_once_on_both_sides()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        var zone = f.Box("Zone", new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<TriggerLog>();
        var ball = f.Body("Ball", new Vector3(0f, 5f, 0f));
        var ballLog = ball.AddComponent<TriggerLog>();

        // The zone spans y = 2.5 to 3.5. The ball falls from 5 and comes to rest on the floor with
        // its centre at 0.25, well below the zone, so it must have left.
        f.Step(150);

        Assert.Equal(["enter Ball", "exit Ball"], zoneLog.Events);
        Assert.Equal(["enter Zone", "exit Zone"], ballLog.Events);
    }

    [Fact]
    public void Only_enabled_listeners_hear_and_one_that_throws_is_reported_while_the_others_hear_on()
    {
        var f = new PhysicsFixture();
        // One listener throws on purpose. With this switch off, the exception is left to the log
        // and does not fail the step.
        f.Host.ExceptionsFailSteps = false;
        f.TiledFloor();
        var zone = f.Box("Zone", new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        // The throwing listener is added before the one that must still hear, so an exception that
        // ended the round of calls would be noticed.
        zone.AddComponent<ThrowingListener>();
        var muted = zone.AddComponent<TriggerLog>();
        muted.Enabled = false;
        var heard = zone.AddComponent<TriggerLog>();
        f.Body("Ball", new Vector3(0f, 5f, 0f));

        f.Step(150);

        Assert.Empty(muted.Events);
        Assert.Equal(["enter Ball", "exit Ball"], heard.Events);
        // Exactly one such error is expected, since the ball enters once. Only the start of the
        // message is compared.
        Assert.Single(f.Host.Log.Errors, e => e.Message.StartsWith("Exception in ThrowingListener.OnTriggerEnter on \"Zone\"", StringComparison.Ordinal));
    }

    private sealed class ThrowingListener : Component, ITriggerListener
    {
        /// <summary>
        /// Only the enter event is implemented here, so the ball's leaving raises no second error.
        /// </summary>
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("the zone is broken");
    }

    [Fact]
    public void A_body_that_falls_asleep_in_a_volume_stays_in_it()
    {
        var f = new PhysicsFixture();
        f.TiledFloor();
        var log = f.Box("Water", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f), trigger: true).AddComponent<TriggerLog>();
        var ball = f.Body("Ball", new Vector3(0f, 0.3f, 0f)).GetComponent<Rigidbody>()!;

        // The ball drops 5 cm to the floor inside the water and has 6 s to fall asleep. Sleeping
        // must bring neither an exit nor a second enter.
        f.Step(300);

        Assert.True(ball.IsSleeping);
        Assert.Equal(["enter Ball"], log.Events);
    }

    [Fact]
    public void Disabling_or_removing_a_collider_inside_a_volume_is_a_leave()
    {
        var f = new PhysicsFixture();
        var log = f.Box("Zone", Vector3.Zero, new Vector3(10f, 10f, 10f), trigger: true).AddComponent<TriggerLog>();
        var player = f.Walker(Vector3.Zero);
        player.IsKinematic = true;
        var crate = f.Body("Crate", new Vector3(2f, 0f, 0f));
        crate.GetComponent<Rigidbody>()!.IsKinematic = true;
        f.Step();
        Assert.Equal(["enter Player", "enter Crate"], log.Events);

        log.Events.Clear();
        var capsule = player.GameObject.GetComponent<CapsuleCollider>()!;
        capsule.Enabled = false;
        // Three steps are run although one change was made, to show that the exit is reported once
        // and not again on later steps.
        f.Step(3);
        Assert.Equal(["exit Player"], log.Events);

        capsule.Enabled = true;
        crate.GetComponent<SphereCollider>()!.DestroySelf();
        f.Step(3);
        // The log was not cleared after the first exit, so that event still leads the list. Of the
        // two new changes, the enter is expected before the exit.
        Assert.Equal(["exit Player", "enter Player", "exit Crate"], log.Events);

        log.Events.Clear();
        player.GameObject.Destroy();
        f.Step(3);
        // The exit must arrive even though the visitor is destroyed, and its name must still be
        // readable at that time.
        Assert.Equal(["exit Player"], log.Events);
    }

    [Fact]
    public void A_volume_that_is_switched_off_lets_everything_inside_leave()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(10f, 10f, 10f), trigger: true);
        var player = f.Walker(Vector3.Zero);
        player.IsKinematic = true;
        // The log sits on the visitor, because it has to hear the exit of a zone that is itself
        // switched off at that moment.
        var playerLog = player.GameObject.AddComponent<TriggerLog>();
        f.Step();

        zone.SetActive(false);
        f.Step(2);
        zone.SetActive(true);
        f.Step(2);

        Assert.Equal(["enter Zone", "exit Zone", "enter Zone"], playerLog.Events);
    }

    [Fact]
    public void Static_colliders_standing_in_a_volume_are_no_visitors_but_kinematic_bodies_are()
    {
        var f = new PhysicsFixture();
        var log = f.Box("Gate", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true).AddComponent<TriggerLog>();
        // The statue stands inside the gate but has no Rigidbody, which is what keeps it from
        // counting as a visitor.
        f.Box("Statue", new Vector3(1f, 0f, 0f), Vector3.One);
        var cart = f.Body("Cart", new Vector3(10f, 0f, 0f)).GetComponent<Rigidbody>()!;
        cart.IsKinematic = true;
        f.Step(5);
        Assert.Empty(log.Events);

        // Moved in by code, one step at a time, as an animation would.
        for (var i = 0; i < 20; i++)
        {
            // 20 moves of 0.5 m bring the cart from x = 10 to 0. The gate's side is at x = 2 and
            // the sphere's radius is 0.25, so it first overlaps at x = 2, on the 16th move.
            cart.Transform.Position -= new Vector3(0.5f, 0f, 0f);
            f.Step();
        }

        Assert.Equal(["enter Cart"], log.Events);
    }

    [Fact]
    public void A_volume_hears_only_the_layers_that_may_enter_it()
    {
        var f = new PhysicsFixture();
        const int Zones = 8;
        const int Props = 9;
        f.World.IgnoreLayerCollision(Zones, Props);
        var log = f.Box("Water", Vector3.Zero, new Vector3(10f, 10f, 10f), trigger: true, layer: Zones).AddComponent<TriggerLog>();
        var player = f.Walker(Vector3.Zero);
        player.IsKinematic = true;
        var bottle = f.Body("Bottle", Vector3.Zero);
        // The bottle is put on its layer after it was built and lies inside the water, so only the
        // ignored pair of layers can keep it out of the log.
        bottle.Layer = Props;
        bottle.GetComponent<Rigidbody>()!.IsKinematic = true;

        f.Step(2);

        Assert.Equal(["enter Player"], log.Events);
        // The pair was set as (Zones, Props) and is read back the other way round: the order of
        // the two layers must not matter.
        Assert.True(f.World.GetIgnoreLayerCollision(Props, Zones));
    }

    [Fact]
    public void A_solid_collider_made_a_trigger_stops_blocking_and_starts_hearing()
    {
        var f = new PhysicsFixture();
        var cage = f.Engine.CreateObject("Cage");
        cage.AddComponent<Rigidbody>().IsKinematic = true;
        var box = cage.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        var log = cage.AddComponent<TriggerLog>();
        // With its feet at y = -0.9 the capsule is centred on the origin, inside the cage. Both
        // bodies are kinematic, so the overlap does not push them apart.
        var player = f.Walker(new Vector3(0f, -0.9f, 0f));
        player.IsKinematic = true;
        f.Step();
        Assert.Equal("Cage", f.World.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ)?.Name);

        box.IsTrigger = true;
        f.Step();

        // The cage's face at z = -1 no longer stops the ray, which goes on to the player's
        // capsule. The player has not moved, so the switch to a trigger alone must produce the
        // enter event.
        Assert.Equal("Player", f.World.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ)?.Name);
        Assert.Equal(["enter Player"], log.Events);
    }
}
