/*
 * Pushes the player, and the Throk, against the level's hinged doors and reads three things
 * together: the hinge's angle, whether the door's body is kinematic (held) and whether its NavDoor
 * is open. Tests first walk into the locked door, then free it by key, switch or directly, and
 * walk again. Padlocks and NavDoors are read only after a further step, because they follow the
 * body's state instead of changing with the tap. The player's tests run on a GameRig, the Throk's
 * on a level without a game manager.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game.Interaction;

namespace Throk.Game.Tests.Interaction;

/// <summary>
/// The level's doors on hinges, walked into as a player walks: held fast while locked,
/// swinging when pushed once freed and pulled shut by their spring; the hotel's keys free the
/// kitchen's, the luggage room's switch unlocks its door and locks it again.
/// </summary>
public sealed class HingedDoorTests
{
    /// <summary>
    /// A point on the ground, since the walks here differ only in x and z.
    /// </summary>
    private static Vector3 P(float x, float z) => new(x, 0f, z);

    /// <summary>Walks toward <paramref name="toward"/> for <paramref name="seconds"/>, whether or not something stops the player.</summary>
    private static void Push(GameRig rig, Vector3 toward, float seconds)
    {
        // The deadline is in game time, and the walk's own limit is one second longer so that the
        // deadline is what ends it. A push of 4 s begun at 10 s stops at 14 s, with the limit at 5
        // s of walking.
        var until = rig.Engine.Time.Now + seconds;
        Walking.Walk(rig.Host, rig.Player, toward, $"{seconds} s of walking toward {toward}", seconds + 1f, () => rig.Engine.Time.Now >= until);
    }

    /// <summary>
    /// The NavDoor sits on a separate object named after the door, such as "KitchenWoodDoor Frame",
    /// so a door without such a frame can't be used here.
    /// </summary>
    private static (HingeJoint Hinge, Rigidbody Body, NavDoor Way) Door(GameRig rig, string name) =>
        (rig.Host.Get(name).GetComponent<HingeJoint>()!, rig.Host.Get(name).GetComponent<Rigidbody>()!, rig.Host.Get(name + " Frame").GetComponent<NavDoor>()!);

    /// <summary>Seconds until the door is back within 2 degrees of shut, at most <paramref name="limit"/>.</summary>
    private static float SecondsToClose(GameRig rig, HingeJoint hinge, float limit)
    {
        var from = rig.Engine.Time.Now;
        // The angle is taken without its sign because the door may swing either way. The one in
        // the message is formatted before the wait begins, so it tells where the door started.
        rig.Host.StepUntil($"the door to swing back shut (it stands at {hinge.Angle:0.#} degrees)", limit, () => MathF.Abs(hinge.Angle) < 2f);
        return rig.Engine.Time.Now - from;
    }

    [Fact]
    public void The_kitchen_door_holds_until_the_hotel_keys_then_swings_when_walked_into_and_its_spring_shuts_it()
    {
        var rig = new GameRig();
        var (hinge, body, way) = Door(rig, "KitchenWoodDoor");

        Walking.PlaceAt(rig.Host, rig.Player, P(92.5f, 0f));
        // The target lies beyond the door, so only the door can keep the player short of x = 95.
        Push(rig, P(99f, 0f), 4f);
        Assert.True(rig.Player.Transform.Position.X < 95f, $"the player went through the locked door to {rig.Player.Transform.Position}");
        Assert.Equal(0f, hinge.Angle, 0.01f);
        Assert.True(body.IsKinematic);
        Assert.False(way.IsOpen);

        rig.StandBefore("Hotel Keys");
        rig.Tap();
        Assert.Equal("You've found : Hotel Keys", rig.Banner);
        Assert.False(body.IsKinematic);
        // The tap frees the body at once; the NavDoor is read one step later.
        rig.Host.Step();
        Assert.True(way.IsOpen);

        // Walked into, it swings open and lets the player into the kitchen; left alone, it shuts.
        Walking.PlaceAt(rig.Host, rig.Player, P(92.5f, 0f));
        var widest = 0f;
        Walking.Walk(rig.Host, rig.Player, P(99f, 0f), "the player to walk into the kitchen", 8f, () =>
        {
            // The widest angle is recorded on every check, because the spring may have pulled the
            // door partly back by the time the player is through.
            widest = MathF.Max(widest, MathF.Abs(hinge.Angle));
            return rig.Player.Transform.Position.X > 97.5f;
        });
        Assert.True(widest > 45f, $"the door opened only {widest} degrees");
        Assert.True(SecondsToClose(rig, hinge, 15f) > 0.5f, "the door was shut at once");
        Assert.False(body.IsKinematic);

        // And the other way out.
        Walking.Walk(rig.Host, rig.Player, P(92f, 0f), "the player to walk back into the lobby", 8f, () => rig.Player.Transform.Position.X < 93.5f);
        // Only the closing within 15 s matters this time, so the measured seconds are dropped.
        SecondsToClose(rig, hinge, 15f);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void A_continued_game_with_the_hotel_keys_finds_the_kitchen_door_free()
    {
        var rig = new GameRig(m =>
        {
            // This runs before the scene loads, so the level starts with the keys already found.
            // The index comes from the same object table that the manager uses for names.
            m.newGame = false;
            m.objectFoundPreviousGame[m.IndexObjects("Hotel Keys", m.objectsToFund)] = true;
        });

        Assert.False(rig.Host.Get("KitchenWoodDoor").GetComponent<Rigidbody>()!.IsKinematic);
        // The luggage room's door is the counter-check: the hotel keys must not free it.
        Assert.True(rig.Host.Get("LuggageRoomDoor").GetComponent<Rigidbody>()!.IsKinematic);
        rig.Host.Step();
        Assert.False(rig.Host.Get("KitchenWoodDoor").GetComponentInChildren<Padlock>()!.Shown);
        Assert.True(rig.Host.Get("LuggageRoomDoor").GetComponentInChildren<Padlock>()!.Shown);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void The_Throk_is_held_by_a_locked_hinged_door_and_pushes_through_a_freed_one()
    {
        var level = new Player.Level(withGameManager: false);
        var throk = level.Host.Get("Throk");
        var agent = throk.GetComponent<NavMeshAgent>()!;
        var hinge = level.Host.Get("KitchenWoodDoor").GetComponent<HingeJoint>()!;
        var kitchen = new Vector3(100f, 0f, 0f);
        agent.Enabled = true;
        Assert.True(agent.Warp(new Vector3(90f, 0f, 0f)));
        level.Host.Step();

        agent.SetDestination(kitchen);
        level.Host.StepSeconds(6f);
        Assert.True(throk.Transform.Position.X < 95f, $"the Throk went through the locked door to {throk.Transform.Position}");
        Assert.Equal(0f, hinge.Angle, 0.01f);

        // No manager exists to free the door, so the test clears the flag itself, then steps once
        // before asking for the path again.
        level.Host.Get("KitchenWoodDoor").GetComponent<Rigidbody>()!.IsKinematic = false;
        level.Host.Step();
        agent.SetDestination(kitchen);
        var widest = 0f;
        // TryStepUntil reports a timeout as false, which lets the assertion below say where the
        // Throk was stopped.
        var through = level.Host.TryStepUntil(10f, () =>
        {
            widest = MathF.Max(widest, MathF.Abs(hinge.Angle));
            return throk.Transform.Position.X > 99f;
        });
        Assert.True(through, $"the Throk is held at {throk.Transform.Position} by the freed door");
        Assert.True(widest > 30f, $"the door opened only {widest} degrees");
    }

    [Fact]
    public void The_luggage_room_switch_unlocks_its_door_and_back_swings_it_shut_and_locks_it()
    {
        var rig = new GameRig();
        var (hinge, body, way) = Door(rig, "LuggageRoomDoor");
        var inside = P(91f, 18f);
        var padlock = rig.Host.Get("LuggageRoomDoor").GetComponentInChildren<Padlock>()!;
        Assert.True(padlock.Shown);

        Walking.PlaceAt(rig.Host, rig.Player, P(91f, 13f));
        Push(rig, inside, 4f);
        Assert.True(rig.Player.Transform.Position.Z < 15f, $"the player went through the locked door to {rig.Player.Transform.Position}");
        Assert.Equal(0f, hinge.Angle, 0.01f);

        rig.StandBefore("LuggageRoomSwitch");
        // Drops the sounds heard so far, so the lever's clip must come from this tap.
        rig.Heard();
        rig.Tap();
        Assert.True(rig.Bool("LuggageRoomSwitch", "On"));
        Assert.Contains("lever.lock", rig.Heard());
        Assert.False(body.IsKinematic);
        Assert.Equal(rig.Manager.doorSpringResistance, hinge.Spring);
        Assert.True(way.IsOpen);
        Assert.False(padlock.Shown, "the freed door still shows its padlock");

        Walking.PlaceAt(rig.Host, rig.Player, P(91f, 13f));
        Walking.WalkTo(rig.Host, rig.Player, inside, 8f);
        Assert.True(Math.Abs(hinge.Angle) > 20f, $"the door stands at {hinge.Angle} degrees behind the player");

        // The player walks out past the swinging door and throws the switch back while the
        // door still stands open: it swings back and is held once shut, not before.
        Walking.WalkTo(rig.Host, rig.Player, P(91f, 13f), 8f);
        rig.StandBefore("LuggageRoomSwitch");
        rig.Tap();
        // Guards the test's own timing: standing and tapping take some steps, and a door already
        // shut by then would make the checks on delayed locking meaningless.
        Assert.True(MathF.Abs(hinge.Angle) > 5f, $"the door was nearly shut already ({hinge.Angle} degrees)");
        Assert.False(rig.Bool("LuggageRoomSwitch", "On"));
        // Locking has two stages: the switch first changes the spring while the body stays free,
        // and the body is held only once the door is near shut.
        Assert.Equal(GameManager.LockingSpring, hinge.Spring);
        Assert.False(body.IsKinematic);
        Assert.False(padlock.Shown, "the padlock is back before the door is held");
        rig.Host.StepUntil("the switched door to be held", 3f, () => body.IsKinematic);
        Assert.InRange(hinge.Angle, -GameManager.ShutDegrees - 1.5f, GameManager.ShutDegrees + 1.5f);
        rig.Host.Step();
        Assert.False(way.IsOpen);
        Assert.True(padlock.Shown, "the door locked again shows no padlock");

        Walking.PlaceAt(rig.Host, rig.Player, P(91f, 13f));
        // The door may be held slightly off zero, so the push is compared with the angle it was
        // held at.
        var held = hinge.Angle;
        Push(rig, inside, 3f);
        Assert.True(rig.Player.Transform.Position.Z < 15f, $"the player went through the locked door to {rig.Player.Transform.Position}");
        Assert.Equal(held, hinge.Angle, 0.01f);

        // Thrown back on before the door is back, the switch wins: the door stays free.
        rig.StandBefore("LuggageRoomSwitch");
        // The switch is off here, so three taps go on, off, on. The second starts a locking that
        // the third must cancel; the 2 s below give a leftover one time to take hold.
        rig.Tap();
        rig.Tap();
        rig.Tap();
        Assert.True(rig.Bool("LuggageRoomSwitch", "On"));
        rig.Host.StepSeconds(2f);
        Assert.False(body.IsKinematic);
        Assert.False(padlock.Shown);
        Assert.Empty(rig.Host.Log.Errors);
    }
}
