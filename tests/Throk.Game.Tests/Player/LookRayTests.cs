/*
 * Puts a box or the monster in front of the camera, steps the engine and checks what the look ray
 * selects, what a shot does and how the small motion components move things. InTheYard has to be
 * called before BoxAhead or MonsterAhead, because both place their object from the camera's
 * position at that moment. The ray renews its selection only on every fourth frame, so tests step
 * in fours before reading selObject. Each test has its own level, as shots and destroyed objects
 * change it.
 */
using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.Player;

namespace Throk.Game.Tests.Player;

/// <summary>The look ray, the shot, and the small motion components, in the real level.</summary>
public sealed class LookRayTests
{
    /// <summary>The player in the prison yard looking north-east, level, at open ground; returns the camera's position.</summary>
    private static Vector3 InTheYard(Level level)
    {
        // Yaw 0 makes the camera look along +Z, the direction in which BoxAhead and MonsterAhead
        // set things down; another yaw would leave them beside the ray.
        level.PlaceAt(new Vector3(-90f, 0.02f, 50f), 0f);
        return level.Camera.Transform.Position;
    }

    /// <summary>A box whose near face is <paramref name="distance"/> in front of the camera.</summary>
    private static GameObject BoxAhead(Level level, string name, string tag, float distance)
    {
        var box = level.Engine.CreateObject(name);
        box.Tag = tag;
        // Adds half the box's depth of 0.5 to the distance. For 1.99 the centre is at 2.24 and the
        // near face at 2.24 - 0.25 = 1.99, which is what the ray measures.
        box.Transform.Position = level.Camera.Transform.Position + (Vector3.UnitZ * (distance + 0.25f));
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return box;
    }

    /// <summary>The monster standing 3 m in front of the camera.</summary>
    private static GameObject MonsterAhead(Level level)
    {
        var monster = level.Host.Get("Throk");
        // Moves the level's own monster. Its origin is set 1.3 below the camera, so that the level
        // ray meets its body rather than passing over it.
        monster.Transform.Position = level.Camera.Transform.Position + new Vector3(0f, -1.3f, 3f);
        return monster;
    }

    /// <summary>
    /// The first two rows pin the limit: 1.99 is in and exactly 2 is out. The others show that the
    /// word may stand anywhere in the tag, even inside "NotSelectableYet", but that its case must
    /// match.
    /// </summary>
    [Theory]
    [InlineData(1.99f, "|Selectable|Openable", true)]
    [InlineData(2f, "|Selectable|Openable", false)]
    [InlineData(1f, "NotSelectableYet", true)]
    [InlineData(1f, "Selectable", true)]
    [InlineData(1f, "selectable", false)]
    [InlineData(1f, "destroyable", false)]
    public void An_object_is_selected_when_closer_than_two_units_and_its_tag_contains_the_word(float distance, string tag, bool selected)
    {
        var level = new Level();
        InTheYard(level);
        var box = BoxAhead(level, "Probe", tag, distance);
        // Four frames contain exactly one on which the ray looks, whatever the frame count was
        // before.
        level.Host.Step(4);

        Assert.Equal(selected ? box : null, level.Ray.selObject);
        Assert.Equal(selected, level.Ui!.GrabHand!.ActiveSelf);
    }

    [Fact]
    public void The_selection_is_only_looked_at_every_fourth_frame()
    {
        var level = new Level();
        InTheYard(level);
        // Stops when the count is 3 (mod 4), so that the next step is a frame on which the ray
        // looks and the box made below is found at once.
        while (level.Engine.Time.FrameCount % 4 != 3)
        {
            level.Host.Step();
        }

        var box = BoxAhead(level, "Probe", "|Selectable|Activation", 1f);
        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            level.Host.Step();
            seen.Add(level.Ray.selObject == box);
        }

        // Frames 0, 1, 2 and 3 (mod 4): found on the first, then kept.
        Assert.Equal([true, true, true, true], seen);
        // Another look finds it; then it goes, and the three frames up to the next look keep it.
        level.Host.Step();
        // Destroyed right after a look, so the next three frames still hold the old reference and
        // the fourth, the next look, drops it.
        box.DestroyNow();
        level.Host.Step(3);
        Assert.NotNull(level.Ray.selObject);
        level.Host.Step();
        Assert.Null(level.Ray.selObject);
    }

    [Fact]
    public void Looking_from_a_selectable_object_onto_the_monster_keeps_the_selection_until_the_ray_leaves_it()
    {
        var level = new Level();
        InTheYard(level);
        var box = BoxAhead(level, "Probe", "|Selectable|Activation", 1f);
        level.Host.Step(4);
        Assert.Same(box, level.Ray.selObject);

        // The box at 1 m would hide the monster at 3 m. Once it is gone the ray meets the monster,
        // while the selection still refers to the destroyed box.
        box.DestroyNow();
        var monster = MonsterAhead(level);
        // Eight frames hold two looks, so a selection that survives them was kept by the rule and
        // not merely because no look took place.
        level.Host.Step(8);
        Assert.Same(box, level.Ray.selObject);
        Assert.True(level.Ui!.GrabHand!.ActiveSelf);

        // Twenty units to the side clears the ray, and a look that meets neither a selectable
        // object nor the monster empties the selection.
        monster.Transform.Position += new Vector3(20f, 0f, 0f);
        level.Host.Step(8);
        Assert.Null(level.Ray.selObject);
    }

    /// <summary>
    /// Difficulty 0 is never provoked, even with the lamp on; 1 needs the lamp; 2 does without it.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    public void Looking_at_the_monster_provokes_it_on_nightmare_or_on_normal_with_the_lamp_on(int difficulty, bool lamp, bool chases)
    {
        var level = new Level();
        InTheYard(level);
        level.Manager!.difficulty = difficulty;
        if (lamp)
        {
            // Passing false lights the lamp, which is why the call stands under the condition that
            // wants it on.
            level.Controller.SwitchLight(false);
        }

        // The monster's own eyes stay shut: only the player's look may provoke it.
        level.Host.Get("Throk").GetComponent<Throk.Engine.Navigation.NavMeshAgent>()!.Enabled = true;
        MonsterAhead(level);
        level.Host.Step(4);
        Assert.Equal(chases, level.Monster.onChase);
    }

    [Fact]
    public void A_shot_destroys_a_destroyable_object_at_any_distance_and_only_that()
    {
        var level = new Level();
        InTheYard(level);
        // Nine units is far beyond the selection limit of two, so the crate is never selected and
        // the shot has to find it by itself.
        var crate = BoxAhead(level, "Boarded Crate", "destroyable", 9f);
        level.Host.Step(2);
        level.Ray.FireButton();
        level.Host.Step();
        Assert.False(crate.IsAlive);

        // Close enough to be selected, but without the word "destroyable" in its tag: being
        // selected must not be enough for a shot to destroy it.
        var sign = BoxAhead(level, "Sign", "|Selectable|Paper", 1f);
        level.Host.Step(2);
        level.Ray.FireButton();
        level.Host.Step();
        Assert.True(sign.IsAlive);
    }

    [Fact]
    public void A_shot_at_the_monster_fells_it_for_three_seconds_and_never_destroys_it()
    {
        var level = new Level();
        InTheYard(level);
        var monster = MonsterAhead(level);
        // Gives the monster the tag that dooms other objects, to show that the rule for the
        // monster comes before the rule for the tag.
        monster.Tag = "destroyable";
        // Switched on first, or the check that the shot switches it off would pass without any
        // shot.
        level.Monster.Enabled = true;
        level.Host.Step(2);

        level.Manager!.FireButton();
        level.Host.Step();
        Assert.True(monster.IsAlive);
        Assert.False(level.Monster.Enabled);
        Assert.False(monster.GetComponent<Animator>()!.GetBool("Alive"));

        // About 2.5 s after the shot it is still down; the further second below passes the
        // three-second mark, at which it gets up.
        level.Host.StepSeconds(2.5f);
        Assert.False(level.Monster.Enabled);
        level.Host.StepSeconds(1f);
        Assert.True(level.Monster.Enabled);
    }

    [Fact]
    public void A_taken_object_flies_to_the_hand_without_colliding_and_goes()
    {
        var level = new Level();
        InTheYard(level);
        var hand = level.Player.Transform.Find("Main Camera/HandTarget")!;
        var item = BoxAhead(level, "Shoes", "|Selectable|Activation|Grab", 1f);
        var take = item.AddComponent<HandTake>();
        take.HandTarget = hand;
        level.Host.Step();
        // The collider is off after the first frame already, so the item cannot push against the
        // player on its way to the hand.
        Assert.False(item.GetComponent<BoxCollider>()!.Enabled);

        level.Host.StepSeconds(2f);
        Assert.False(item.IsAlive);
    }

    [Fact]
    public void A_taken_object_whose_stop_distance_is_zero_never_arrives()
    {
        var level = new Level();
        InTheYard(level);
        var item = BoxAhead(level, "Gold", "|Selectable|Activation", 1f);
        var take = item.AddComponent<HandTake>();
        take.HandTarget = level.Player.Transform.Find("Main Camera/HandTarget")!;
        take.StopDistance = 0f;
        level.Host.StepSeconds(3f);
        Assert.True(item.IsAlive);
        // The item has come within 0.01 of the hand and still exists, so with a stop distance of 0
        // even lying in the hand does not count as arriving.
        Assert.True(Vector3.Distance(item.Transform.Position, take.HandTarget.Position) < 0.01f);
    }

    [Fact]
    public void The_camera_turns_to_a_target_and_travels_to_it_without_passing_it()
    {
        var level = new Level();
        var eye = InTheYard(level);
        var look = level.Camera.GetComponent<LookAtCamera>()!;
        var target = level.Engine.CreateObject("Target");
        // The target is three units to the right, at a right angle to the view, so both the turn
        // and the journey have something to do.
        target.Transform.Position = eye + new Vector3(3f, 0f, 0f);
        look.target = target;
        look.rotationSpeed = 5f;
        look.move = true;
        look.moveSpeed = 3f;
        look.Enabled = true;

        level.Host.StepSeconds(0.5f);
        // At 3 units per second, half a second covers 1.5 of the 3 units.
        Assert.Equal(1.5f, Vector3.Distance(eye, level.Camera.Transform.Position), 0.1f);
        level.Host.StepSeconds(2f);
        // Two more seconds would carry it 6 units further at that speed. Exact equality shows that
        // it stops on the target instead of overshooting or trembling around it.
        Assert.Equal(target.Transform.Position, level.Camera.Transform.Position);
        // A dot product above 0.99 means within about 8 degrees of the target's direction as seen
        // from the start.
        Assert.True(Vector3.Dot(level.Camera.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void A_spinning_object_turns_steadily_about_its_own_axes()
    {
        var level = new Level();
        var spinner = level.Engine.CreateObject("Fan");
        var spin = spinner.AddComponent<ConstantRotation>();
        spin.rot = new Vector3(0f, 45f, 0f);
        spin.speed = 2f;
        level.Host.StepSeconds(1f);
        // 45 degrees times a speed of 2 is 90 degrees after one second, measured from the
        // unrotated state in which the object was created.
        Assert.Equal(90f, Rotations.Angle(Quaternion.Identity, spinner.Transform.Rotation), 0.5f);
    }
}
