/*
 * Plays small controllers written as JSON on a HeadlessHost and checks the Animator frame by
 * frame: transitions, triggers, clip time, events, blending, binding and warnings. Run does the
 * setup for all of them: it makes the object "Machine", lets the test add children and components,
 * then adds the animator and its controller. Most expected values are worked out from the number
 * of frames stepped times 1/16 s, so a change to Frame, to a clip or to a step count changes the
 * numbers below it. The small components at the point of use record calls or hold the members that
 * clips write.
 */
using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Rendering;
using Throk.Engine.UI;

namespace Throk.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    // Frames of 1/16 s add up exactly, so the times below are exact.
    private const float Frame = 0.0625f;

    /// <summary>
    /// The build callback runs before the controller is assigned, so what the clips address is
    /// there when the animator binds. The names "Machine" and "test" come back in the expected
    /// warnings.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator) Run(string json, Action<GameObject>? build = null)
    {
        var host = new HeadlessHost(frameSeconds: Frame);
        var obj = host.Engine.CreateObject("Machine");
        build?.Invoke(obj);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimatorControllerReader.Read(json, "test", "test.json");
        return (host, animator);
    }

    /// <summary>
    /// A "*" transition can be taken from any state, and a list under "when" needs all its
    /// conditions to hold. The way back to Idle asks for On, Panel and Speed to be at rest
    /// together, so the test must reset one value before it tries the next.
    /// </summary>
    private const string Switchboard = """
        {
          "parameters": { "On": "bool", "Panel": "int", "Speed": "float", "Kick": "trigger", "Unused": "trigger" },
          "states": { "Idle": {}, "On": {}, "Panel3": {}, "Fast": {}, "Kicked": {} },
          "transitions": [
            { "from": "*", "to": "Kicked", "when": "Kick" },
            { "from": "Idle", "to": "On", "when": "On" },
            { "from": "Idle", "to": "Panel3", "when": "Panel == 3" },
            { "from": "Idle", "to": "Fast", "when": ["Speed > 0.5", "!On"] },
            { "from": "*", "to": "Idle", "when": ["!On", "Panel != 3", "Speed < 0.5"] },
          ],
        }
        """;

    [Fact]
    public void Each_parameter_kind_drives_its_transition_and_a_trigger_is_used_up_by_it()
    {
        var (host, animator) = Run(Switchboard);
        host.Step();
        Assert.True(animator.IsInState("Idle"));

        animator.SetBool("On", true);
        host.Step();
        Assert.True(animator.IsInState("On"));
        Assert.True(animator.GetBool("On"));

        animator.SetBool("On", false);
        // On, Panel3 and Fast are entered from Idle, so a frame is spent going back there before
        // the next parameter is set.
        host.Step();
        animator.SetInteger("Panel", 3);
        host.Step();
        Assert.True(animator.IsInState("Panel3"));
        Assert.Equal(3, animator.GetInteger("Panel"));

        animator.SetInteger("Panel", 0);
        host.Step();
        animator.SetFloat("Speed", 0.75f);
        host.Step();
        Assert.True(animator.IsInState("Fast"));
        Assert.Equal(0.75f, animator.GetFloat("Speed"));

        animator.SetTrigger("Kick");
        // Setting a trigger changes no state by itself; it waits for the next frame, and the
        // transition that tests it clears it.
        Assert.True(animator.IsTriggerSet("Kick"));
        host.Step();
        // Speed is still 0.75 here, which blocks the way back to Idle and keeps the machine in
        // Kicked long enough to be seen.
        Assert.True(animator.IsInState("Kicked"));
        Assert.False(animator.IsTriggerSet("Kick"));

        // Used once, it does not fire again; a trigger no transition tests stays set.
        animator.SetFloat("Speed", 0f);
        animator.SetTrigger("Unused");
        host.Step(3);
        Assert.True(animator.IsInState("Idle"));
        Assert.True(animator.IsTriggerSet("Unused"));
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_once_naming_the_object_and_the_parameter()
    {
        // Four wrong calls give three warnings, as the second use of "Opened" repeats the first.
        // None of them throws: a missing bool reads as false.
        var (host, animator) = Run(Switchboard);
        animator.SetBool("Opened", true);
        animator.SetBool("Opened", false);
        animator.SetFloat("Panel", 2f);
        Assert.False(animator.GetBool("Missing"));

        Assert.Equal(
            [
                "Animator on \"Machine\" (controller \"test\") has no parameter \"Opened\"",
                "Animator on \"Machine\" (controller \"test\"): the parameter \"Panel\" is an int, not a float",
                "Animator on \"Machine\" (controller \"test\") has no parameter \"Missing\"",
            ],
            host.Log.Warnings.Select(w => w.Message));
        // The mistyped write was refused, not rounded, so Panel keeps its default of 0.
        Assert.Equal(0, animator.GetInteger("Panel"));

        // With no controller there is no list of parameters to search, which has a message of its
        // own.
        var bare = host.Engine.CreateObject("Bare").AddComponent<Animator>();
        bare.SetTrigger("Start");
        Assert.Contains("Animator on \"Bare\" has no controller: its parameter \"Start\" is not there", host.Log.Messages);
    }

    /// <summary>
    /// Rise lasts 1 s, the time of its last key and event, since no length is given; Rate scales
    /// its speed. Its position track is absolute, so Y is simply 10 times the clip time. Spin loops
    /// at double speed and has an event but no tracks, so it leaves the position alone.
    /// </summary>
    private const string Sequence = """
        {
          "parameters": { "Rate": { "type": "float", "default": 1 } },
          "states": {
            "Rise": { "clip": "rise", "speedParameter": "Rate" },
            "Spin": { "clip": "spin", "speed": 2 },
          },
          "transitions": [ { "from": "Rise", "to": "Spin", "exitTime": 1 } ],
          "clips": {
            "rise": {
              "tracks": [ { "property": "position", "relative": false, "keys": [[0, [0, 0, 0]], [1, [0, 10, 0]]] } ],
              "events": [ { "time": 0.5, "operation": "Halfway" }, { "time": 1, "operation": "Top", "argument": "up" } ],
            },
            "spin": { "loop": true, "length": 1, "events": [ { "time": 0.25, "operation": "Lap" } ] },
          },
        }
        """;

    /// <summary>
    /// Notes the calls in the order they arrive. Halfway adds the engine's time, which ties the
    /// event to a frame, and Top adds its argument, which shows that the clip's text is passed on.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        [Operation]
        public void Halfway() => Calls.Add($"Halfway at {Engine.Time.Now:0.00}");

        [Operation]
        public void Top(string way) => Calls.Add($"Top {way}");

        [Operation]
        public void Lap() => Calls.Add("Lap");
    }

    [Fact]
    public void An_animated_body_destroyed_before_its_first_frame_reports_no_missing_limbs()
    {
        const string json = """
            {
              "states": { "Walk": { "clip": "walk" } },
              "clips": { "walk": { "loop": true, "tracks": [
                { "path": "LegL", "property": "rotation", "keys": [[0, [28, 0, 0]], [0.5, [-28, 0, 0]]] },
                { "path": "LegR", "property": "rotation", "keys": [[0, [-28, 0, 0]], [0.5, [28, 0, 0]]] },
              ] } },
            }
            """;
        var (host, animator) = Run(json, body =>
        {
            body.Engine.CreateObject("LegL", body.Transform);
            body.Engine.CreateObject("LegR", body.Transform);
        });

        // As a game without its monster removes it in its first frame.
        animator.GameObject.Destroy();
        // The frames after Destroy give a late binding its chance to run: if it still looked for
        // LegL and LegR, the warnings would show below.
        host.Step(3);

        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void Exit_time_waits_for_the_end_of_the_clip_and_events_fire_once_at_their_time()
    {
        // Filled in by the build callback, which Run calls before it returns.
        Recorder recorder = null!;
        var (host, animator) = Run(Sequence, obj => recorder = obj.AddComponent<Recorder>());

        host.Step(7);
        // 7 frames are 0.4375 s, one short of the event at 0.5, and 10 times that is 4.375.
        Assert.Equal(4.375f, animator.Transform.LocalPosition.Y, 3);
        Assert.Empty(recorder.Calls);

        host.Step();
        Assert.Equal(["Halfway at 0.50"], recorder.Calls);

        host.Step(8);
        // Frame 16 is exactly 1 s: the last pose and the event at the end of the clip both take
        // place while the state is still Rise.
        Assert.True(animator.IsInState("Rise"));
        Assert.Equal(10f, animator.Transform.LocalPosition.Y, 3);
        Assert.Equal(["Halfway at 0.50", "Top up"], recorder.Calls);

        // The next frame leaves at the exit time; the looping state fires its event every pass (twice a second at speed 2).
        host.Step(16);
        Assert.True(animator.IsInState("Spin"));
        // 16 frames are at most 2 s of clip time at speed 2, so Lap is passed at 0.25 and 1.25,
        // and the next one, at 2.25, is not reached.
        Assert.Equal(["Halfway at 0.50", "Top up", "Lap", "Lap"], recorder.Calls);
        // Spin has no track for the position, so the height left by Rise stays.
        Assert.Equal(10f, animator.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_exit_time_of_a_looping_state_counts_its_passes()
    {
        const string json = """
            {
              "states": { "Pace": { "clip": "pace" }, "Done": {} },
              "transitions": [ { "from": "Pace", "to": "Done", "exitTime": 2 } ],
              "clips": { "pace": { "loop": true, "length": 0.5 } },
            }
            """;
        var (host, animator) = Run(json);
        host.Step(15);
        Assert.True(animator.IsInState("Pace"));
        // 15 frames are 0.9375 s, divided by the 0.5 s clip. The time is not wrapped at the end of
        // a pass, which is what lets an exit time of 2 mean two passes.
        Assert.Equal(1.875f, animator.NormalizedTime);
        // Frame 16 reaches 2 exactly, and one more frame is allowed for leaving.
        host.Step(2);
        Assert.True(animator.IsInState("Done"));
    }

    [Fact]
    public void A_float_parameter_sets_the_playback_speed()
    {
        var (host, animator) = Run(Sequence, obj => obj.AddComponent<Recorder>());
        animator.SetFloat("Rate", 2f);
        host.Step(4);
        // 4 frames at double rate are 0.5 s of clip.
        Assert.Equal(5f, animator.Transform.LocalPosition.Y, 3);

        animator.SetFloat("Rate", 0f);
        host.Step(4);
        // A rate of 0 freezes the clip where it stands; it does not restart it.
        Assert.Equal(5f, animator.Transform.LocalPosition.Y, 3);

        animator.SetFloat("Rate", 0.5f);
        host.Step(8);
        // 8 frames at half rate add 0.25 s to the 0.5 already played. A change of rate affects the
        // time still to come, not the time already counted.
        Assert.Equal(7.5f, animator.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void An_event_no_component_offers_is_reported_once()
    {
        var (host, _) = Run(Sequence);
        // 60 frames are 3.75 s, long enough for Lap to come round six times, so its single warning
        // shows that repeats are kept quiet.
        host.Step(60);
        Assert.Equal(
            [
                "Animator on \"Machine\": clip \"rise\" calls Halfway at 0.5 s, but no component of the object offers that operation",
                "Animator on \"Machine\": clip \"rise\" calls Top at 1 s, but no component of the object offers that operation",
                "Animator on \"Machine\": clip \"spin\" calls Lap at 0.25 s, but no component of the object offers that operation",
            ],
            host.Log.Warnings.Select(w => w.Message));
    }

    /// <summary>
    /// A target with three kinds of value (number, color, vector) and both kinds of member: Fill
    /// and Tint are properties, Offset is a field.
    /// </summary>
    private sealed class Gauge : Component
    {
        public float Fill { get; set; }

        public Color Tint { get; set; } = Color.White;

        public Vector2 Offset;
    }

    [Fact]
    public void Clips_animate_children_members_and_active_flags_and_blend_between_states()
    {
        // Hidden has no track for Offset, so the blend has to take that member's missing side from
        // its resting value. The way to Shown takes 0.5 s, or 8 frames; the way back has no
        // duration and is done at once.
        const string json = """
            {
              "parameters": { "Show": "bool" },
              "defaultState": "Hidden",
              "states": { "Hidden": { "clip": "hidden" }, "Shown": { "clip": "shown" } },
              "transitions": [
                { "from": "Hidden", "to": "Shown", "when": "Show", "duration": 0.5 },
                { "from": "Shown", "to": "Hidden", "when": "!Show" },
              ],
              "clips": {
                "hidden": { "tracks": [
                  { "path": "Panel/Bar", "component": "Gauge", "member": "Fill", "keys": [[0, 0]] },
                  { "path": "Panel/Bar", "component": "Gauge", "member": "Tint", "keys": [[0, "#000000"]] },
                  { "path": "Panel", "property": "active", "keys": [[0, false]] },
                ] },
                "shown": { "tracks": [
                  { "path": "Panel/Bar", "component": "Gauge", "member": "Fill", "keys": [[0, 1]] },
                  { "path": "Panel/Bar", "component": "Gauge", "member": "Tint", "keys": [[0, [1, 1, 1, 1]]] },
                  { "path": "Panel/Bar", "component": "Gauge", "member": "Offset", "relative": true, "keys": [[0, [0, 0]], [1, [100, 0]]] },
                  { "path": "Panel", "property": "active", "keys": [[0, true]] },
                ] },
              },
            }
            """;
        Gauge gauge = null!;
        GameObject panel = null!;
        var (host, animator) = Run(json, obj =>
        {
            panel = obj.Engine.CreateObject("Panel", obj.Transform);
            gauge = obj.Engine.CreateObject("Bar", panel.Transform).AddComponent<Gauge>();
            // The starting offset is not zero, so that a relative track can be told from an
            // absolute one.
            gauge.Offset = new Vector2(20, 5);
        });

        host.Step();
        Assert.False(panel.ActiveSelf);
        // Bar sits under the Panel that the same clip switches off, yet its members are still
        // written.
        Assert.Equal(Color.Black, gauge.Tint);

        animator.SetBool("Show", true);
        host.Step(4);
        Assert.True(animator.IsInTransition);
        Assert.True(panel.ActiveSelf);
        // 4 of the 8 frames give a weight of 0.5, so the frame that takes the transition already
        // counts. A flag cannot be half on: Panel is fully active by now.
        Assert.Equal(0.5f, gauge.Fill, 3);
        Assert.Equal(0.5f, gauge.Tint.G, 3);
        // The new clip has played 0.25 s, which puts its offset at 25 of 100. Half the weight adds
        // 12.5 to the resting 20, giving 32.5.
        Assert.Equal(20f + (0.5f * 25f), gauge.Offset.X, 2);

        host.Step(12);
        Assert.False(animator.IsInTransition);
        Assert.Equal(1f, gauge.Fill, 3);
        // 16 frames in all bring the clip to its last key, 100 added to 20. Y stays 5 because the
        // track adds 0 there.
        Assert.Equal(new Vector2(120, 5), gauge.Offset);

        animator.SetBool("Show", false);
        host.Step();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, gauge.Fill);
    }

    [Fact]
    public void Lights_and_interface_images_are_animated_through_their_own_fields()
    {
        // The last track names Graphic while Bar holds an Image, so a component must also be found
        // by its base type. Its two colors differ in alpha alone.
        const string json = """
            {
              "states": { "Glow": { "clip": "glow" } },
              "clips": { "glow": { "tracks": [
                { "path": "Lamp", "component": "Light", "member": "Intensity", "keys": [[0, 0], [1, 2]] },
                { "path": "Bar", "component": "Image", "member": "FillAmount", "interpolation": "smooth", "keys": [[0, 0], [1, 1]] },
                { "path": "Bar", "component": "Graphic", "member": "Color", "keys": [[0, "#FF000000"], [1, "#FF0000FF"]] },
              ] } },
            }
            """;
        Light lamp = null!;
        Image bar = null!;
        var (host, _) = Run(json, obj =>
        {
            lamp = obj.Engine.CreateObject("Lamp", obj.Transform).AddComponent<Light>();
            bar = obj.Engine.CreateObject("Bar", obj.Transform).AddComponent<Image>();
        });
        // 8 frames are half of each clip second. The smooth curve is symmetrical and so also gives
        // 0.5 in the middle.
        host.Step(8);
        Assert.Equal(1f, lamp.Intensity, 3);
        Assert.Equal(0.5f, bar.FillAmount, 3);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), bar.Color);
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void Missing_children_and_members_are_reported_when_the_animator_binds()
    {
        // Each track fails in its own way: no such child, no such component, no such member, and a
        // value of the wrong type. The second has no path, which means the animator's own object.
        const string json = """
            {
              "states": { "Idle": { "clip": "idle" } },
              "clips": { "idle": { "tracks": [
                { "path": "Lid", "property": "rotation", "keys": [[0, [0, 0, 0]]] },
                { "component": "Gauge", "member": "Fill", "keys": [[0, 1]] },
                { "path": "Dial", "component": "Gauge", "member": "Depth", "keys": [[0, 1]] },
                { "path": "Dial", "component": "Gauge", "member": "Fill", "keys": [[0, true]] },
              ] } },
            }
            """;
        var (host, _) = Run(json, obj => obj.Engine.CreateObject("Dial", obj.Transform).AddComponent<Gauge>());
        // The second frame would bring the warnings again if they were reported on each one.
        host.Step(2);
        Assert.Equal(
            [
                "Animator on \"Machine\" (controller \"test\") animates \"Lid\", which is not there",
                "Animator on \"Machine\" (controller \"test\") animates Gauge.Fill on \"Machine\", which has no Gauge",
                "Animator on \"Machine\" (controller \"test\") animates Gauge.Depth on \"Machine/Dial\", which it does not have",
                "Animator on \"Machine\" (controller \"test\") animates Gauge.Fill on \"Machine/Dial\", which holds a float and cannot take true or false",
            ],
            host.Log.Warnings.Select(w => w.Message));
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_goes_on_when_enabled()
    {
        var (host, animator) = Run(Sequence, obj => obj.AddComponent<Recorder>());
        host.Step(4);
        animator.Enabled = false;
        host.Step(10);
        // 4 frames were played before the pause, hence 2.5; the 10 frames that followed moved
        // nothing.
        Assert.Equal(2.5f, animator.Transform.LocalPosition.Y, 3);

        animator.Enabled = true;
        host.Step(2);
        // 6 frames played in all give 0.375 s. Had the paused frames been made up for, the clip
        // would already stand at its end.
        Assert.Equal(3.75f, animator.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void An_event_that_deactivates_its_object_stops_the_animator()
    {
        // The event falls at 0.2 s, between frames: the third frame after the trigger ends at
        // 0.1875 and the fourth at 0.25, which passes both the event and the last key.
        const string json = """
            {
              "parameters": { "Close": "trigger" },
              "states": { "Open": {}, "Closing": { "clip": "closing" } },
              "transitions": [ { "from": "*", "to": "Closing", "when": "Close" } ],
              "clips": { "closing": {
                "tracks": [ { "property": "scale", "keys": [[0, [1, 1, 1]], [0.2, [0, 0, 0]]] } ],
                "events": [ { "time": 0.2, "operation": "Hide" } ],
              } },
            }
            """;
        var (host, animator) = Run(json, obj => obj.AddComponent<Hider>());
        host.Step();
        animator.SetTrigger("Close");
        host.Step(10);
        Assert.False(animator.GameObject.ActiveSelf);
        // At 0.1875 s the scale is still above zero, so the pose of the frame that fired the event
        // was written although Hide switched the object off.
        Assert.Equal(Vector3.Zero, animator.Transform.LocalScale);
        Assert.Equal(1, animator.GameObject.GetComponent<Hider>()!.Calls);
        // An animator on an inactive object is taken off the system's list, so the remaining
        // frames neither move it nor call Hide again.
        Assert.Equal(0, host.Engine.GetSystem<AnimatorSystem>().Count);
    }

    /// <summary>
    /// Deactivates its own object from inside an event, that is, while the animator calling it is
    /// being updated. Calls shows whether that happened more than once.
    /// </summary>
    private sealed class Hider : Component
    {
        public int Calls;

        [Operation]
        public void Hide()
        {
            Calls++;
            GameObject.SetActive(false);
        }
    }
}
