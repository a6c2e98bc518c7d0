/*
 * Holds the built level to what the game's code relies on: object names, animator parameters, tags
 * and colliders, child order, sound sources, the navigation mesh and the ambience zones. The tests
 * share one level, built on first use without its intro, so they may only read it: a change made
 * by one would be seen by those that run after it. Checks on a single object go through One, which
 * insists that the name occurs once, and then look at its components. Where several objects may
 * share a name, the test takes the list from Named.
 */
using Throk.Engine.Animation;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Engine.Rendering;

namespace Throk.Game.Tests.Player;

/// <summary>The objects the game's code looks up by name in the level are there, once each, with what the code uses on them.</summary>
public sealed class LevelContentTests
{
    /// <summary>
    /// Lazy runs the constructor at most once, even when tests ask from several threads. It also
    /// keeps an exception thrown there, so a level that fails to build fails the tests here with
    /// the same error.
    /// </summary>
    private static readonly Lazy<Level> Shared = new(() => new Level(playIntro: false));

    /// <summary>
    /// Gathers every match instead of stopping at the first, so that duplicates can be counted. The
    /// comparison is exact, case and spaces included: "Boat Anim" does not answer for "Boat".
    /// </summary>
    private static List<GameObject> Named(string name) =>
        Shared.Value.Engine.Scenes.ActiveScene.AllObjects().Where(o => o.Name == name).ToList();

    private static GameObject One(string name)
    {
        // The count in the message tells a missing name (0) from a duplicated one (2 or more), and
        // the index below is reached only when there is exactly one.
        var found = Named(name);
        Assert.True(found.Count == 1, $"\"{name}\" is in the level {found.Count} times");
        return found[0];
    }

    /// <summary>
    /// Each string becomes a test case of its own, so one missing object does not hide another. A
    /// name has to be spelled here just as the object carries it, as with the lower-case "suicide".
    /// </summary>
    public static TheoryData<string> LookedUpByName => new()
    {
        "Player", "Shotgun", "noClipCam", "XRayCam", "AnimCamStart", "Throk", "NavMeshControl", "ThrokTargets", "cameraHolderThrok",
        "breathingSource", "themeSource", "middleAudioSource", "ThrokStairsAudioSource",
        "PrisonMainDoor", "PrisonElevator", "PrisonElevatorDoor", "PrisonElevatorSound", "Flashlight", "EMF", "XRay Goggles", "Strange Magnet",
        "CageDoor", "lockedInCage", "KitchenWoodDoor", "BookShelf", "AirportPassword", "Mysterious Password", "Shoes", "Gold",
        "ElectricityBridge", "NukeRoomDoor", "NukeDoorSound", "ThrokElevator", "ThrokElevatorSound",
        "Nuke", "NukeRocket", "TrapNukeDoor", "TrapAudioSource", "Truck", "TruckDoor", "CAMTruck", "StarterNuke", "RedNukeButton", "NukeTimer",
        "NukeExplosionSphere", "UraniumInsideNuke", "LittleTrap", "MetallicDoorLittleTrapChild",
        "AirportFence", "AirportFence2", "AirportFenceLL", "AirportFenceLR", "AirportFenceRL", "AirportFenceRR",
        "AirportFenceSoundLLeft", "AirportFenceSoundLRight", "AirportFenceSoundRLeft", "AirportFenceSoundRRight",
        "HangarTrapdoor", "Aircraft", "Aircraft Anim", "AircraftLight", "CAMAircraft0", "CAMAircraft1", "CAMAircraft2", "CAMAircraft3",
        "Boat", "Boat Anim", "SteeringWheel", "GasFuel", "Gasoline", "CAMBoat0", "CAMBoat1", "CAMBoat2", "CAMBoat3",
        "Nacelle", "TriggerStartHP", "suicide",
    };

    /// <summary>
    /// The assertion inside One is the whole test; the object it returns is dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookedUpByName))]
    public void A_name_the_code_looks_up_is_in_the_level_once(string name) => One(name);

    /// <summary>
    /// One row stands for one parameter, so an object with two, such as "Truck" with "Move" and
    /// "InstantMove", has two rows.
    /// </summary>
    [Theory]
    [InlineData("PrisonMainDoor", "Open")]
    [InlineData("CageDoor", "Open")]
    [InlineData("NukeRoomDoor", "Open")]
    [InlineData("AirportFence", "Open")]
    [InlineData("AirportFence2", "Open")]
    [InlineData("TrapNukeDoor", "Open")]
    [InlineData("StarterNuke", "Open")]
    [InlineData("MetallicDoorLittleTrapChild", "Open")]
    [InlineData("HangarTrapdoor", "Open")]
    [InlineData("BookShelf", "Open")]
    [InlineData("PrisonElevatorDoor", "Open")]
    [InlineData("PrisonElevator", "Open")]
    [InlineData("ThrokElevator", "Open")]
    [InlineData("ElectricityBridge", "On")]
    [InlineData("Nacelle", "On")]
    [InlineData("Truck", "Move")]
    [InlineData("Truck", "InstantMove")]
    [InlineData("Boat", "Start")]
    [InlineData("Aircraft", "Start")]
    [InlineData("Aircraft", "FalseStart")]
    [InlineData("Nuke", "Launch")]
    [InlineData("RedNukeButton", "Launch")]
    [InlineData("UraniumInsideNuke", "Insertion")]
    [InlineData("AnimCamStart", "Start")]
    [InlineData("Throk", "Kill")]
    [InlineData("Throk", "Alive")]
    public void An_animated_object_has_the_parameter_the_code_sets(string name, string parameter)
    {
        // The animator has to sit on the named object itself, since only that object is asked for
        // it.
        var animator = One(name).GetComponent<Animator>();
        Assert.NotNull(animator);
        // Index 0 is a valid answer, hence the comparison with >= 0: a parameter that comes first
        // in the controller must pass.
        Assert.True(animator.Controller!.IndexOfParameter(parameter) >= 0, $"\"{name}\" has no parameter \"{parameter}\"");
    }

    [Theory]
    [InlineData("PrisonMainDoor")]
    [InlineData("CageDoor")]
    [InlineData("Flashlight")]
    [InlineData("EMF")]
    [InlineData("RedNukeButton")]
    [InlineData("SteeringWheel")]
    [InlineData("TruckDoor")]
    [InlineData("Mysterious Password")]
    public void A_usable_object_is_selectable_and_can_be_hit_by_the_look_ray(string name)
    {
        var obj = One(name);
        // A tag can hold several words, as in "|Selectable|Openable", so the word is looked for
        // inside it, with its capital letter.
        Assert.Contains("Selectable", obj.Tag, StringComparison.Ordinal);
        // One solid collider is enough, and triggers beside it do no harm; an object with nothing
        // but triggers fails.
        Assert.Contains(obj.GetComponents<Collider>(), c => !c.IsTrigger);
    }

    [Fact]
    public void The_parts_that_go_by_position_among_children_are_where_the_code_expects_them()
    {
        // The monster's stairs: its sound source and the five lamps that die after it.
        var stairs = One("ThrokStairsAudioSource").Transform.Parent!;
        // Six is the sound source plus five lamps. With the lamps expected at indices 1 to 5,
        // index 0 is left for the source, so a child inserted in front would shift the lamps and
        // break the lookup by position.
        Assert.Equal(6, stairs.ChildCount);
        Assert.All(Enumerable.Range(1, 5), i => Assert.NotNull(stairs.GetChild(i).GameObject.GetComponentInChildren<Light>()));
        Assert.NotNull(One("ThrokStairsAudioSource").GetComponent<AudioSource>());

        Assert.True(One("StarterNuke").Transform.ChildCount >= 2);
        // ActiveSelf reads the child's own switch, so the check holds only if the child itself
        // starts switched off, not merely if something above it is hidden.
        Assert.False(One("GasFuel").Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(One("NukeExplosionSphere").Transform.GetChild(0).GameObject.ActiveSelf);
        // Both bounds are included. The range leaves room to add or remove a few wander targets
        // without touching this test.
        Assert.InRange(One("ThrokTargets").Transform.ChildCount, 18, 30);
    }

    [Fact]
    public void Sound_sources_the_game_finds_are_there()
    {
        foreach (var name in new[] { "breathingSource", "themeSource", "middleAudioSource" })
        {
            Assert.NotNull(One(name).GetComponent<AudioSource>());
        }

        // Inactive objects are included, so a speaker that is switched off at the start still
        // counts.
        var speakers = Shared.Value.Engine.Scenes.FindComponents<AudioSource>(includeInactive: true).Where(s => s.GameObject.Name.Contains("SPK", StringComparison.Ordinal));
        Assert.NotEmpty(speakers);
    }

    [Fact]
    public void The_player_has_its_body_its_camera_and_its_lamp_and_gun_off()
    {
        var level = Shared.Value;
        var body = level.Player.GetComponent<Rigidbody>()!;
        Assert.True(body.Character);
        Assert.Equal("Player", level.Player.Tag);
        Assert.Equal(Camera.MainCameraTag, level.Camera.Tag);
        // Compared by reference: the camera the tests move must be the very one that Graphics
        // draws with.
        Assert.Same(level.Camera.GetComponent<Camera>(), level.Engine.GetSystem<Graphics>().MainCamera);
        Assert.NotNull(level.Camera.GetComponent<Throk.Game.Player.LookAtCamera>());
        Assert.False(level.Controller.playerLight!.ActiveSelf);
        Assert.False(level.Controller.playerShotGun!.ActiveSelf);
    }

    [Fact]
    public void The_game_lays_eight_numbered_energium_supplies_over_the_spawn_points_of_every_area()
    {
        var supplies = Shared.Value.Engine.Scenes.ActiveScene.AllObjects().Where(o => o.Name.StartsWith("Supply,", StringComparison.Ordinal)).ToList();
        // Comparing whole sequences catches a gap, a duplicate and a ninth supply at once. Ordinal
        // order equals number order only while the numbers have one digit: "Supply,10" would come
        // before "Supply,2".
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "Supply," + i), supplies.Select(o => o.Name).Order(StringComparer.Ordinal));
        Assert.All(supplies, o => Assert.StartsWith("Spot ", o.Transform.Parent!.GameObject.Name, StringComparison.Ordinal));
        // Two supplies laid on the same spot would leave seven distinct parents, so this proves
        // that no spot is used twice.
        Assert.Equal(8, supplies.Select(o => o.Transform.Parent).Distinct().Count());
        Assert.True(Named("Battery").Count >= 8);
    }

    [Fact]
    public void The_navigation_mesh_of_the_level_has_no_problem()
    {
        var mesh = Shared.Value.Engine.GetSystem<NavigationSystem>().Mesh;
        Assert.NotNull(mesh);
        // Asserting on the collection rather than on its count makes a failure show the problems
        // themselves.
        Assert.Empty(mesh.Problems);
    }

    [Theory]
    [InlineData("building")]
    [InlineData("outside")]
    [InlineData("bunker")]
    [InlineData("garage")]
    public void Every_ambience_has_its_zones(string environment)
    {
        var zones = Named(environment);
        // Needed before the next check, because Assert.All passes on an empty list and a missing
        // ambience would go unnoticed.
        Assert.NotEmpty(zones);
        Assert.All(zones, z => Assert.True(z.GetComponent<BoxCollider>()!.IsTrigger));
    }
}
