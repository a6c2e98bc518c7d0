/*
 * Checks the controllers in the content folder both as data (the parameters they declare, the
 * poses on either side of a state change) and in play, on a HeadlessHost stepped at 60 frames a
 * second. The data checks share one lazily built catalog, reached through Controller. The play
 * tests take a host and an animator from Place or PlaceThrok, set parameters, step the host and
 * then read transforms, flags or the state. A parameter shows its effect once the host has
 * stepped, so the order is set, step, assert. Several tests end by requiring an empty warning log,
 * which also catches tracks and events without a target.
 */
using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Engine.Tests.Animation;

/// <summary>The game's own controllers, read from the content folder and played headless.</summary>
public sealed class AnimatorContentTests
{
    /// <summary>
    /// Built once, on first use, and shared by the tests of this class. Lazy keeps an exception its
    /// factory throws, so one broken controller file fails each test that reads the catalog, with
    /// the same list of problems.
    /// </summary>
    private static readonly Lazy<AnimatorControllerCatalog> Catalog = new(() =>
    {
        var library = ContentLibrary.Open(ContentFolder.Find(), []);
        // Problems from other content folders are left out, so a broken scene does not fail these
        // tests. The slash keeps a folder whose name merely begins the same way from matching.
        var problems = library.Problems.All.Where(p => p.Where.File.StartsWith(AnimatorControllerCatalog.Folder + "/", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        return library.Assets.Find<AnimatorControllerCatalog>()!;
    });

    /// <summary>
    /// An unknown name throws with the list of known ones, so a renamed controller can be told from
    /// a missing one in the test output.
    /// </summary>
    private static AnimatorController Controller(string name) =>
        Catalog.Value.Find(name) ?? throw new KeyNotFoundException($"no controller \"{name}\"; there are {string.Join(", ", Catalog.Value.Names)}");

    [Theory]
    [InlineData("door", "Open", ParameterKind.Bool)]
    [InlineData("door_left", "Open", ParameterKind.Bool)]
    [InlineData("sliding_door", "Open", ParameterKind.Bool)]
    [InlineData("drawer", "Open", ParameterKind.Bool)]
    [InlineData("trapdoor", "Open", ParameterKind.Bool)]
    [InlineData("silo_hatch", "Open", ParameterKind.Bool)]
    [InlineData("switch", "On", ParameterKind.Bool)]
    [InlineData("truck", "Move", ParameterKind.Bool)]
    [InlineData("truck", "InstantMove", ParameterKind.Bool)]
    [InlineData("boat", "Start", ParameterKind.Bool)]
    [InlineData("aircraft", "Start", ParameterKind.Bool)]
    [InlineData("aircraft", "FalseStart", ParameterKind.Trigger)]
    [InlineData("rocket", "Launch", ParameterKind.Bool)]
    [InlineData("red_button", "Launch", ParameterKind.Bool)]
    [InlineData("uranium", "Insertion", ParameterKind.Bool)]
    [InlineData("intro_camera", "Start", ParameterKind.Trigger)]
    [InlineData("nacelle", "On", ParameterKind.Trigger)]
    [InlineData("monster", "Attack", ParameterKind.Bool)]
    [InlineData("monster", "Alive", ParameterKind.Bool)]
    [InlineData("monster", "Kill", ParameterKind.Trigger)]
    [InlineData("monster", "speedMultiplier", ParameterKind.Float)]
    [InlineData("monster", "runSpeedMultiplier", ParameterKind.Float)]
    [InlineData("ui/menu", "panelToDisplay", ParameterKind.Int)]
    [InlineData("ui/last_game", "exit", ParameterKind.Bool)]
    [InlineData("ui/inventory", "open", ParameterKind.Bool)]
    [InlineData("ui/pop", "Pop", ParameterKind.Trigger)]
    [InlineData("ui/chase", "OnChase", ParameterKind.Bool)]
    [InlineData("ui/shotgun", "Shot", ParameterKind.Trigger)]
    public void The_game_s_controllers_have_the_parameters_the_game_sets(string controller, string parameter, ParameterKind kind)
    {
        var found = Controller(controller);
        var index = found.IndexOfParameter(parameter);
        // Must come before the lookup below: a negative index there would throw without saying
        // which parameter is absent.
        Assert.True(index >= 0, $"{controller} has no parameter {parameter}");
        Assert.Equal(kind, found.Parameters[index].Kind);
    }

    /// <summary>
    /// Gives one test case per controller, so a failure names its controller. Listing the cases
    /// already reads the catalog, so broken content can fail here, before a test body runs.
    /// </summary>
    public static TheoryData<string> ControllerNames() => [.. Catalog.Value.Names];

    /// <summary>
    /// Nothing jumps when a state changes without a blend: the new clip starts where the old
    /// one stands (at its end, or where the scene put the object when it has no clip), and a
    /// mirrored pair retraces the same poses. Jumps to a pose (clips of single keys, like a
    /// truck put at the end of its drive at once) and changes from any state are meant.
    /// </summary>
    [Theory]
    [MemberData(nameof(ControllerNames))]
    public void Transitions_without_a_blend_start_where_the_state_they_leave_stands(string name)
    {
        var controller = Controller(name);
        foreach (var from in controller.States)
        {
            foreach (var transition in from.Transitions)
            {
                // A blend hides a difference in pose, a target without a clip writes nothing, and
                // a track whose first and last key share a time is a set pose. All is also true of
                // an empty list, so a clip without tracks is skipped too.
                if (transition.Duration > 0f || transition.To.Clip is not { } clip || clip.Tracks.All(t => t.FirstTime == t.LastTime))
                {
                    continue;
                }

                // On and off have no distance between them, so flags are left out.
                foreach (var track in clip.Tracks.Where(t => t.Shape != ValueShape.Bool))
                {
                    var before = from.Clip?.Tracks.FirstOrDefault(t => t.Path == track.Path && t.Property == track.Property && t.Member == track.Member);
                    // A mirrored transition can be taken part-way through, so five points along
                    // the clip are tried. Otherwise the state is left at its exit time or, when it
                    // has none, is judged at the end of its clip.
                    var samples = transition.Mirror ? new[] { 0f, 0.25f, 0.5f, 0.75f, 1f } : [transition.ExitTime ?? 1f];
                    foreach (var played in samples)
                    {
                        // Three cases: the old clip writes the same member, so its pose is known;
                        // it does not, but the new track is relative and so starts from rest; or
                        // the track is absolute and the old value depends on the scene, which
                        // gives null and is skipped.
                        Vector4? leaving = before is not null ? before.Evaluate(played * from.Clip!.Length)
                            : track.Relative ? Rest(track.Property)
                            : null;
                        if (leaving is null)
                        {
                            continue;
                        }

                        // A mirrored clip is entered at the point opposite the one being left:
                        // leaving at 0.25 enters at 0.75 of the new clip's length.
                        var start = (transition.Mirror ? 1f - played : transition.StartAt) * clip.Length;
                        var entering = track.Evaluate(start);
                        // Rotations are compared as an angle in degrees, because different Euler
                        // values can stand for the same turn (-180 and 180, for instance). The
                        // other shapes use plain distance, and both share the 0.01 limit below.
                        var gap = track.Property == TrackProperty.LocalRotation
                            ? Rotations.Angle(Rotations.FromEuler(leaving.Value.X, leaving.Value.Y, leaving.Value.Z), Rotations.FromEuler(entering.X, entering.Y, entering.Z))
                            : Vector4.Distance(leaving.Value, entering);
                        Assert.True(gap < 0.01f, $"{name}: {from.Name} -> {transition.To.Name} jumps by {gap} on {track} (leaving at {played} of its clip)");
                    }
                }
            }
        }
    }

    /// <summary>
    /// The value at which a relative track leaves the object as the scene placed it: a factor of
    /// one for scale, an offset of zero for the rest. W stays 0 because Vector4.Distance counts it
    /// as well.
    /// </summary>
    private static Vector4 Rest(TrackProperty property) => property switch
    {
        TrackProperty.LocalScale => new Vector4(1, 1, 1, 0),
        _ => Vector4.Zero,
    };

    /// <summary>
    /// Runs build before the animator exists, so the children and the starting pose are in place
    /// when the controller takes hold of the object. Controllers come from the shared catalog,
    /// while host and object are new for each call.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator) Place(string controller, Action<GameObject>? build = null)
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var obj = host.Engine.CreateObject("Thing");
        build?.Invoke(obj);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller(controller);
        return (host, animator);
    }

    private static float Yaw(Transform t) => Rotations.ToEuler(t.LocalRotation).Y;

    [Fact]
    public void A_door_swings_from_where_it_stands_to_its_open_pose_in_a_second_and_reverses_without_a_jump()
    {
        var (host, door) = Place("door", obj => obj.Transform.LocalEulerAngles = new Vector3(0, 30, 0));
        host.Step();
        // With Open still false the first frame must leave the door at the 30 degrees given by the
        // scene.
        Assert.Equal(30f, Yaw(door.Transform), 2);

        door.SetBool("Open", true);
        host.StepSeconds(0.5f);
        Assert.InRange(Yaw(door.Transform), 60f, 90f);
        host.StepSeconds(0.6f);
        // The open pose is relative: 30 degrees at rest plus a swing of 90. At half a second the
        // door was somewhere around 75, hence the range above.
        Assert.Equal(120f, Yaw(door.Transform), 2);

        // Closed again half-way through closing... then reopened: each frame moves it a little, never a leap.
        door.SetBool("Open", false);
        host.StepSeconds(0.5f);
        door.SetBool("Open", true);
        var previous = Yaw(door.Transform);
        var largest = 0f;
        for (var i = 0; i < 90; i++)
        {
            host.Step();
            largest = MathF.Max(largest, MathF.Abs(Yaw(door.Transform) - previous));
            previous = Yaw(door.Transform);
        }

        // Ninety degrees in a second is about 1.5 degrees a frame. The upper bound leaves room for
        // easing but fails on a restart from a wrong pose; the lower one fails if the door did not
        // move at all.
        Assert.InRange(largest, 0.5f, 3f);
        Assert.Equal(120f, previous, 2);
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void A_sliding_door_slides_along_its_own_axis_however_it_is_turned()
    {
        var (host, door) = Place("sliding_door", obj =>
        {
            obj.Transform.LocalPosition = new Vector3(5, 0, 5);
            obj.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        });
        door.SetBool("Open", true);
        host.StepSeconds(2f);
        // The 1.4 slide lies along the door's own X axis, which a turn of 90 degrees about Y lays
        // along the world's Z. A slide that ignored the turn would miss this point by about 2
        // units.
        var expected = new Vector3(5, 0, 5) + Vector3.Transform(new Vector3(1.4f, 0, 0), Rotations.FromEuler(0, 90, 0));
        Assert.True(Vector3.Distance(expected, door.Transform.LocalPosition) < 0.001f, $"{door.Transform.LocalPosition}");
    }

    [Fact]
    public void The_menu_shows_the_panel_it_is_asked_for_and_lets_it_settle()
    {
        var (host, canvas) = Place("ui/menu", obj =>
        {
            // The children must bear the names the clips use, or binding would log warnings and
            // the last assertion would fail. Their order here is also the order in which the
            // active ones are compared.
            foreach (var panel in new[] { "optionPanel", "helpPanel", "settingsPanel", "achievementsPanel", "MenuDressing" })
            {
                obj.Engine.CreateObject(panel, obj.Transform);
            }
        });
        host.Step();
        Assert.Equal(["MenuDressing"], canvas.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));

        canvas.SetInteger("panelToDisplay", 3);
        host.StepSeconds(0.5f);
        var play = canvas.Transform.Find("settingsPanel")!;
        Assert.Equal(["settingsPanel", "MenuDressing"], canvas.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
        // Full scale after half a second shows that the opening movement has ended and left no
        // remainder.
        Assert.Equal(Vector3.One, play.LocalScale);

        // Minus one hides the panel and the dressing, and one frame is enough for it.
        canvas.SetInteger("panelToDisplay", -1);
        host.Step();
        Assert.False(play.GameObject.ActiveSelf);
        Assert.False(canvas.Transform.Find("MenuDressing")!.GameObject.ActiveSelf);
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void The_truck_moved_at_once_stands_where_its_drive_ends()
    {
        var (driven, instant) = (Place("truck"), Place("truck"));
        driven.Animator.SetBool("Move", true);
        instant.Animator.SetBool("InstantMove", true);
        driven.Host.StepSeconds(12f);
        instant.Host.Step(2);
        Assert.True(Vector3.Distance(driven.Animator.Transform.LocalPosition, instant.Animator.Transform.LocalPosition) < 0.01f);
        // Without this, two trucks that both stayed at the origin would pass the comparison above.
        Assert.True(driven.Animator.Transform.LocalPosition.Length() > 15f);
    }

    /// <summary>
    /// Counts the calls made by the death clip. Die sets Alive back to true, which lets the
    /// controller leave Death, so the test can see whether the event is repeated afterwards.
    /// </summary>
    private sealed class ThrokLife : Component
    {
        public int Deaths;

        [Operation]
        public void Die()
        {
            Deaths++;
            GameObject.GetComponent<Animator>()!.SetBool("Alive", true);
        }
    }

    /// <summary>The Throk's body from its template, with a stand-in for the component its death calls.</summary>
    private static (HeadlessHost Host, Animator Animator) PlaceThrok()
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        // The animator and its controller come with the template here, not from Catalog. ThrokLife
        // is added before the first step, so the death event finds an operation to call.
        var body = ContentLibrary.Load(ContentFolder.Find(), []).Install(host.Engine).Instantiate("ThrokBody");
        body.AddComponent<ThrokLife>();
        return (host, body.GetComponent<Animator>()!);
    }

    [Fact]
    public void The_monster_s_body_strides_at_its_speed_stands_when_stopped_and_its_death_calls_Die_once_at_the_end()
    {
        var (host, throk) = PlaceThrok();
        var leg = throk.Transform.Find("LegL")!;
        host.Step(10);
        Assert.True(throk.IsInState("Walk"));

        // A stride at speed 2 reaches in 5 frames the pose it reaches in 10 at speed 1.
        var slow = leg.LocalRotation;
        var (fastHost, fast) = PlaceThrok();
        fast.SetFloat("speedMultiplier", 2f);
        fastHost.Step(5);
        Assert.True(Rotations.Angle(slow, fast.Transform.Find("LegL")!.LocalRotation) < 0.1f);
        // Guards the comparison above, which two legs that never left their rest pose would also
        // pass.
        Assert.True(Rotations.Angle(slow, Quaternion.Identity) > 5f);

        throk.SetFloat("speedMultiplier", 0f);
        host.Step(2);
        Assert.True(throk.IsInState("Idle"));

        throk.SetBool("Alive", false);
        // The two waits bracket the event: no call after 2.9 s, one after 3.1 s.
        host.StepSeconds(2.9f);
        var life = throk.GameObject.GetComponent<ThrokLife>()!;
        Assert.True(throk.IsInState("Death"));
        Assert.Equal(0, life.Deaths);
        host.StepSeconds(0.2f);
        Assert.Equal(1, life.Deaths);
        host.StepSeconds(1f);
        Assert.Equal(1, life.Deaths);
        Assert.True(throk.IsInState("Walk") || throk.IsInState("Idle"));
        Assert.Empty(host.Log.Warnings);
    }

    /// <summary>
    /// Stands in for the component whose EndAnim the closing clip calls; it switches off the very
    /// object that is being animated.
    /// </summary>
    private sealed class OnChaseUI : Component
    {
        [Operation]
        public void EndAnim() => GameObject.SetActive(false);
    }

    [Fact]
    public void The_chase_indicator_hides_itself_at_the_end_of_its_closing_and_opens_again_when_shown()
    {
        var (host, indicator) = Place("ui/chase", obj => obj.AddComponent<OnChaseUI>());
        indicator.SetBool("OnChase", true);
        host.StepSeconds(1f);
        Assert.True(indicator.Transform.LocalScale.X > 0.9f);

        indicator.SetBool("OnChase", false);
        host.StepSeconds(0.5f);
        Assert.False(indicator.GameObject.ActiveSelf);

        indicator.GameObject.SetActive(true);
        // Set before the next step, so the first frame after the object returns already goes to
        // Appear.
        indicator.SetBool("OnChase", true);
        host.Step();
        Assert.True(indicator.IsInState("Appear"));
    }
}
