/*
 * Covers the basic behaviour of game objects: lookup by name and tag, rotation conventions, parent
 * and child transforms, and copying a template. Each test builds a small hierarchy by code in its
 * own headless host and checks it, mostly without stepping a frame.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Engine.Tests.Core;

public sealed class ObjectTests
{
    /// <summary>
    /// Holds one of each kind of member a copy must deal with: references, a list, a plain value
    /// and a property with bound calls.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Partner;
        public GameObject? Outside;
        public List<Transform> Parts = [];
        public float Speed = 1f;
        public CallList OnUse { get; set; } = new();
    }

    [Fact]
    public void Find_by_name_and_tag_sees_active_objects_in_hierarchy_order()
    {
        var host = new HeadlessHost();
        var a = host.Engine.CreateObject("Door");
        a.Tag = "Selectable";
        var hidden = host.Engine.CreateObject("Hidden");
        hidden.Tag = "Selectable";
        hidden.SetActive(false);
        var b = host.Engine.CreateObject("Door", a.Transform);
        b.Tag = "Selectable";

        Assert.Same(a, host.Find("Door"));
        Assert.Null(host.Find("door"));
        Assert.Null(host.Find("Hidden"));
        // The order is that of the hierarchy, and the inactive object is left out although it
        // carries the tag.
        Assert.Equal([a, b], host.Engine.Scenes.FindAllWithTag("Selectable"));
        // Called on a transform, Find looks below it, so it gives the child and not the parent of
        // the same name.
        Assert.Same(b.Transform, a.Transform.Find("Door"));
    }

    [Fact]
    public void Find_by_name_follows_showing_hiding_renaming_and_destroying()
    {
        var host = new HeadlessHost();
        var panel = host.Engine.CreateObject("Panel");
        var screen = host.Engine.CreateObject("finalScreen", panel.Transform);
        // Hiding the parent is enough to take the child out of lookups by name.
        panel.SetActive(false);
        Assert.Null(host.Find("finalScreen"));

        panel.SetActive(true);
        Assert.Same(screen, host.Find("finalScreen"));

        screen.Name = "winPanel";
        Assert.Null(host.Find("finalScreen"));
        Assert.Same(screen, host.Find("winPanel"));

        var twin = host.Engine.CreateObject("winPanel");
        screen.Destroy();
        host.Step();
        Assert.Same(twin, host.Find("winPanel"));
        // DestroyNow needs no step before the name is gone.
        twin.DestroyNow();
        Assert.Null(host.Find("winPanel"));
    }

    /// <summary>
    /// Angles are in degrees and forward starts as +Z: a quarter turn about Y points it to +X, and
    /// one about X points it down.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_as_the_content_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("O");
        obj.Transform.EulerAngles = new Vector3(x, y, z);
        var forward = obj.Transform.Forward;
        Assert.Equal(fx, forward.X, 4);
        Assert.Equal(fy, forward.Y, 4);
        Assert.Equal(fz, forward.Z, 4);
        var back = obj.Transform.EulerAngles;
        // Rotations are compared, not angles, because different angles can mean the same turn: (0,
        // 180, 0) equals (180, 0, 180).
        Assert.True(Rotations.Angle(Rotations.FromEuler(back), obj.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Children_follow_their_parent_and_own_axis_moves_use_the_rotation()
    {
        var host = new HeadlessHost();
        var parent = host.Engine.CreateObject("Parent");
        var child = host.Engine.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotate(new Vector3(0, 90, 0));

        // The parent's quarter turn carries the child's local (0, 0, 2) to (2, 0, 0), and adding
        // the parent's 10 gives 12. Translate then moves along the child's own forward, now +X,
        // giving 13.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.Translate(new Vector3(0, 0, 1));
        AssertNear(new Vector3(13, 0, 0), child.Transform.Position);

        // Leaving the parent keeps the place and rotation in the world, so the local values must
        // change.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(13, 0, 0), child.Transform.Position);
        Assert.True(Rotations.Angle(parent.Transform.Rotation, child.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_maps_inner_references_to_the_copy()
    {
        var host = new HeadlessHost();
        var outside = host.Engine.CreateObject("Outside");
        var template = host.Engine.Scenes.Templates.CreateObject("Truck");
        var wheel = host.Engine.Scenes.Templates.CreateObject("Wheel", template.Transform);
        var holder = template.AddComponent<Holder>();
        holder.Partner = wheel;
        holder.Outside = outside;
        holder.Parts.Add(wheel.Transform);
        holder.Speed = 4f;
        holder.OnUse.Calls.Add(new PersistentCall { Target = holder, Operation = "Drive" });

        var copy = host.Engine.Instantiate(template, position: new Vector3(1, 2, 3));
        var copied = copy.GetComponent<Holder>()!;
        var copiedWheel = copy.Transform.Find("Wheel")!.GameObject;

        Assert.NotSame(template, copy);
        Assert.Same(copiedWheel, copied.Partner);
        // Only references into the copied tree are redirected; one to an object outside it stays
        // as it was.
        Assert.Same(outside, copied.Outside);
        Assert.Equal([copiedWheel.Transform], copied.Parts);
        // The list itself must be new, or adding to the copy's parts would change the template.
        Assert.NotSame(holder.Parts, copied.Parts);
        // Targets inside bound calls are redirected as well, so the copy's call does not reach
        // back to the template.
        Assert.Same(copied, copied.OnUse.Calls[0].Target);
        Assert.Equal(4f, copied.Speed);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.True(copy.ActiveInHierarchy);
        // Objects in the Templates scene do not count as active, which is why the lookup by name
        // finds the copy.
        Assert.False(template.ActiveInHierarchy);
        Assert.Same(copy, host.Find("Truck"));
    }

    /// <summary>
    /// Allows for the small rounding errors that rotations leave in positions.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
