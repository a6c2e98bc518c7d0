using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Audio;
using Throk.Engine.Content;
using Throk.Engine.Physics;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Interaction;
using Throk.Game.Tests.Interaction;

namespace Throk.Game.Tests.Endings;

/// <summary>
/// The rocket's three endings, each played from a new game on the real level: the red button
/// arms the countdown, and what the player did before (the truck driven off the trap door,
/// the energium loaded) decides the end, to the second after the countdown runs out.
/// </summary>
public sealed class RocketEndingTests
{
    private const float Countdown = 120f;

    /// <summary>Takes the mysterious key, lifts the starter's cover with it and presses the red button; the time of the press.</summary>
    private static float ArmTheLaunch(PlayerRun run)
    {
        run.Use("Mysterious Key");
        run.Use("StarterNuke");
        Assert.True(run.Rig.Bool("StarterNuke", "Open"), "the mysterious key did not lift the starter's cover");
        run.Rig.Host.StepSeconds(1.6f);
        run.Use("RedNukeButton");
        var pressed = run.Now - 0.3f;
        Assert.True(run.Manager.endsPossibilities[GameManager.FlagLaunched], "the red button did not arm the launch");
        return pressed;
    }

    private static void DriveTheTruck(PlayerRun run)
    {
        run.Use("Truck Key");
        run.Use("TruckDoor");
        Assert.True(run.Manager.endsPossibilities[GameManager.FlagTruckKey], "the truck did not start");
        run.Rig.Host.StepUntil("the truck's ride to end", 13f, () => run.Rig.Camera.Transform.Parent?.GameObject.Name == "Player");
    }

    /// <summary>Seconds after <paramref name="from"/> at which <paramref name="condition"/> first holds.</summary>
    private static float When(PlayerRun run, float from, string what, float limitSeconds, Func<bool> condition)
    {
        run.Rig.Host.StepUntil(what, limitSeconds, condition);
        return run.Now - from;
    }

    /// <summary>An event of the timeline came at its second: within a few frames, which each wait may round up by one.</summary>
    private static void At(float expected, float actual) => Assert.InRange(actual, expected - 0.1f, expected + 0.1f);

    /// <summary>The moment the countdown runs out, heard as the rocket's ignition, 120 s after the press.</summary>
    private static float CountdownEnd(PlayerRun run, float pressed)
    {
        run.Rig.Heard();
        var zero = pressed + When(run, pressed, "the countdown's end", Countdown + 1f, () => Heard(run, "rocket.ignition"));
        At(Countdown, zero - pressed);
        return zero;
    }

    private static string[] Screens(PlayerRun run) =>
        new[] { "Hundreds", "Tens", "Units" }.Select(s => run.Rig.Host.Get(s).GetComponent<MeshRenderer>()!.Material!.Glyph).ToArray();

    private static bool Heard(PlayerRun run, string clip) => run.Rig.Heard().Contains(clip);

    /// <summary>Every supply of the level taken, the warhead's hatch opened and the energium put in, which shuts it.</summary>
    private static void LoadTheRocket(PlayerRun run)
    {
        run.Use("Strange Magnet");
        foreach (var supply in run.Rig.Engine.Scenes.AllObjects().Where(o => o.Name.StartsWith("Supply,", StringComparison.Ordinal) && o.ActiveInHierarchy).ToList())
        {
            run.Use(supply);
        }

        Assert.Equal(run.Manager.numberSupplies, run.Manager.collectedSupply);
        run.Use("MetallicDoorLittleTrapChild");
        run.Rig.Host.StepSeconds(1.2f);
        run.Use("UraniumInsideNuke");
        Assert.True(run.Rig.Bool("UraniumInsideNuke", "Insertion"));
        run.Rig.Host.StepSeconds(2.1f);
        Assert.True(run.Manager.endsPossibilities[GameManager.FlagEnergiumInNuke]);
        Assert.False(run.Rig.Bool("MetallicDoorLittleTrapChild", "Open"));
        Assert.Equal("Untagged", run.Rig.Host.Get("MetallicDoorLittleTrapChild").Tag);
    }

    [Fact]
    public void The_rocket_loaded_and_out_of_its_open_silo_explodes_in_the_sky_and_wins_the_game()
    {
        var run = new PlayerRun();
        DriveTheTruck(run);
        LoadTheRocket(run);

        var pressed = ArmTheLaunch(run);
        var zero = CountdownEnd(run, pressed);
        At(1f, When(run, zero, "the trap door to open", 2f, () => run.Rig.Bool("TrapNukeDoor", "Open")));
        var sphere = run.Rig.Host.Get("NukeExplosionSphere").Transform.GetChild(0).GameObject;
        At(6f, When(run, zero, "the lift-off", 6f, () => run.Rig.Bool("Nuke", "Launch")));
        Assert.False(sphere.ActiveSelf);
        At(31f, When(run, zero, "the explosion's sphere", 26f, () => sphere.ActiveSelf));
        At(39f, When(run, zero, "the explosion's roar", 9f, () => Heard(run, "nuke.explosion")));
        At(46f, When(run, zero, "the win", 8f, () => run.Manager.won));

        var profile = run.Rig.Menu.Saves.LoadIApp()!;
        Assert.True(run.Rig.IsShown("winPanel"));
        Assert.Equal(run.Manager.CalculScore(run.Manager.timePassedSinceBegginning), profile.scoreLG);
        Assert.Equal(20 * run.Manager.numberSupplies, profile.earnedLG);
        Assert.Equal(run.CoinsAtStart + (20 * run.Manager.numberSupplies), profile.coins);
        Assert.True(profile.lastAchievements[2], "the achievement of the rocket that flew and exploded");
        Assert.Equal(new[] { 2 }, Enumerable.Range(0, 8).Where(a => profile.lastAchievements[a]));
        var label = run.Rig.Host.Get("winPanel").GetComponentInChildren<TextLabel>()!;
        run.Rig.Host.StepUntil("the win text to be typed out", 40f, () => label.Text == run.Rig.Menu.Ui.winTexts[0]);
    }

    [Fact]
    public void Without_the_energium_the_rocket_flies_off_blank_and_wins_the_game_36_s_after_the_countdown()
    {
        var run = new PlayerRun();
        DriveTheTruck(run);
        var pressed = ArmTheLaunch(run);
        var zero = CountdownEnd(run, pressed);
        At(1f, When(run, zero, "the trap door to open", 2f, () => run.Rig.Bool("TrapNukeDoor", "Open")));
        At(6f, When(run, zero, "the lift-off", 6f, () => run.Rig.Bool("Nuke", "Launch")));
        Assert.Equal(20000f, run.Manager.playerCamera!.FarClipPlane);
        At(36f, When(run, zero, "the blank launch's win", 31f, () => run.Manager.won));
        Assert.False(run.Rig.Host.Get("NukeExplosionSphere").Transform.GetChild(0).GameObject.ActiveSelf);

        var profile = run.Rig.Menu.Saves.LoadIApp()!;
        Assert.True(run.Rig.IsShown("winPanel"));
        Assert.Equal(run.Manager.CalculScore(run.Manager.timePassedSinceBegginning), profile.scoreLG);
        Assert.Equal(GameManager.MinWinCoins, profile.earnedLG);
        Assert.Equal(run.CoinsAtStart + GameManager.MinWinCoins, profile.coins);
        Assert.Equal(new[] { 6 }, Enumerable.Range(0, 8).Where(a => profile.lastAchievements[a]));
    }

    [Fact]
    public void With_the_truck_left_on_the_trap_door_the_rocket_blows_up_in_the_silo_and_the_player_with_it()
    {
        var run = new PlayerRun();
        var pressed = ArmTheLaunch(run);
        var gauge = run.Rig.Menu.Ui.NukeTimerUI!;

        // The level's countdown and the interface's gauge share the name "NukeTimer": the game
        // keeps the level's by its type, whichever of the two a search by name would meet first.
        var timer = Assert.Single(run.Rig.Engine.Scenes.FindComponents<NukeTimer>());
        Assert.Same(timer, run.Manager.nukeTimer);
        Assert.Equal(GameManager.NukeTimerObject, gauge.GameObject.Name);

        // The countdown shows on the screens and on the gauge at once, the alarm sounds, and the button is down for good.
        Assert.Equal(new[] { "1", "1", "9" }, Screens(run));
        Assert.True(gauge.GameObject.ActiveInHierarchy);
        Assert.Equal(119f / 120f, gauge.FillAmount, 3);
        Assert.All(run.Manager.speakers, s => Assert.True(s.IsPlaying));
        Assert.Null(run.Rig.Host.Get("RedNukeButton").GetComponent<Throk.Engine.Physics.BoxCollider>());
        Assert.True(run.Rig.Bool("RedNukeButton", "Launch"));

        run.Rig.Host.StepSeconds(59.5f - (run.Now - pressed));
        Assert.Equal(new[] { "0", "6", "0" }, Screens(run));
        run.Rig.Host.StepSeconds(119.5f - (run.Now - pressed));
        Assert.Equal(new[] { "0", "0", "0" }, Screens(run));
        Assert.False(run.Rig.Bool("Nuke", "Launch"));
        Assert.All(run.Manager.speakers, s => Assert.True(s.IsPlaying));

        // At zero the alarm stops and the trap door, with the truck on it, jams.
        var zero = CountdownEnd(run, pressed);
        Assert.All(run.Manager.speakers, s => Assert.False(s.IsPlaying));
        Assert.Equal(0f, timer.time);
        Assert.Equal(1f, gauge.FillAmount);
        Assert.Equal(NukeTimer.LaunchedColour, gauge.Color);
        Assert.False(run.Rig.Bool("TrapNukeDoor", "Open"));

        var whiteScreen = run.Rig.Menu.Ui.whiteScreen!;
        At(7.5f, When(run, zero, "the white flash", 8f, () => whiteScreen.GameObject.ActiveInHierarchy && whiteScreen.Color.A >= 1f));
        At(10.5f, When(run, zero, "the death screen", 4f, () => run.Manager.gotAnEnd));

        Assert.Equal("The trapdoor didn't open...", run.Rig.Host.Get("deathText").GetComponent<TextLabel>()!.Text);
        Assert.False(run.Rig.IsShown("ReviveButton"));
        var profile = run.Rig.Menu.Saves.LoadIApp()!;
        Assert.Equal(run.Manager.CalculScore(run.Manager.timePassedSinceBegginning), profile.scoreLG);
        Assert.Equal(0, profile.earnedLG);
        Assert.Equal(run.CoinsAtStart, profile.coins);
        Assert.Equal(new[] { 3 }, Enumerable.Range(0, 8).Where(a => profile.lastAchievements[a]));
        Assert.False(run.Manager.won);
    }

    [Fact]
    public void Once_the_countdown_is_over_the_fuelled_boat_no_longer_leaves_and_the_rocket_still_takes_the_player()
    {
        var run = new PlayerRun();
        var pressed = ArmTheLaunch(run);
        run.Use("Gasoline");
        run.Use("GasFuel");
        Assert.True(run.Manager.endsPossibilities[5], "the gasoline did not go into the boat");
        run.Use("Boat Key");

        var zero = CountdownEnd(run, pressed);
        run.Use("SteeringWheel");
        Assert.Equal("It's too late, I'll watch it from the ground", run.Rig.Banner);
        Assert.False(run.Manager.endsPossibilities[GameManager.FlagBoat]);

        // Far from the silo, the rocket that could not leave it ends the game all the same.
        At(10.5f, When(run, zero, "the death screen", 10f, () => run.Manager.gotAnEnd));
        Assert.Equal("The trapdoor didn't open...", run.Rig.Host.Get("deathText").GetComponent<TextLabel>()!.Text);
    }

    /// <summary>The rocket takes the energium only when every supply of the level is held, whatever the difficulty.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_rocket_takes_the_energium_only_once_all_of_it_is_held(int difficulty)
    {
        var run = new PlayerRun(m => m.difficulty = difficulty);
        run.Manager.collectedSupply = run.Manager.numberSupplies - 1;
        run.Use("MetallicDoorLittleTrapChild");
        run.Rig.Host.StepSeconds(1.2f);
        run.Use("UraniumInsideNuke");
        Assert.Equal("I don't have enough energium", run.Rig.Banner);
        Assert.False(run.Rig.Bool("UraniumInsideNuke", "Insertion"));

        run.Manager.collectedSupply = run.Manager.numberSupplies;
        run.Use("UraniumInsideNuke");
        Assert.True(run.Rig.Bool("UraniumInsideNuke", "Insertion"));
        run.Rig.Host.StepSeconds(2.1f);
        Assert.True(run.Manager.endsPossibilities[GameManager.FlagEnergiumInNuke]);
        Assert.DoesNotContain(run.Rig.Host.Log.Warnings, w => w.Message.Contains("Aucune", StringComparison.Ordinal));
    }

    [Fact]
    public void Watched_from_the_boat_started_after_the_launch_was_armed_the_explosion_wins_the_game_and_the_view_turns_to_the_rocket()
    {
        var run = new PlayerRun();
        DriveTheTruck(run);
        LoadTheRocket(run);
        run.Use("Gasoline");
        run.Use("Boat Key");
        var pressed = ArmTheLaunch(run);

        // From the end of the pier the player steps down onto the boat, moored below it: its
        // deck is no ground of the mesh, so the player walks straight up to the tank and the wheel.
        var host = run.Rig.Host;
        var player = run.Rig.Player;
        Walking.PlaceAt(host, player, new Vector3(-158f, 0.2f, -24f));
        Walking.WalkAlongTheMesh(host, player, new Vector3(-169.5f, 0f, -25.3f));
        Walking.Walk(host, player, new Vector3(-169f, -0.5f, -28.3f), "the player to step down onto the boat", 5f,
            () => player.Transform.Position.Z < -27.6f && player.GetComponent<Rigidbody>()!.IsGrounded);
        foreach (var part in new[] { "GasFuel", "SteeringWheel" })
        {
            var at = run.Object(part).Transform.Position;
            Walking.Walk(host, player, at, $"the player to walk up to \"{part}\" on the deck", 5f, () =>
                new Vector2(player.Transform.Position.X - at.X, player.Transform.Position.Z - at.Z).Length() < 1f);
            run.UseFromHere(part);
        }

        Assert.True(run.Manager.endsPossibilities[GameManager.FlagBoat], "the boat did not start");
        var boarded = run.Now;
        var look = run.Rig.Camera.GetComponent<Throk.Game.Player.LookAtCamera>()!;

        // Armed and loaded, the rocket ends the game: the boat's ride does not.
        var zero = CountdownEnd(run, pressed);
        Assert.True(run.Now - boarded > 25f);
        Assert.False(run.Manager.won);
        Assert.False(look.Enabled);
        At(12f, When(run, zero, "the boat's view to turn to the rocket", 13f, () => look.Enabled));
        Assert.Same(run.Rig.Host.Get("Nuke"), look.target);
        At(46f, When(run, zero, "the win", 35f, () => run.Manager.won));

        var profile = run.Rig.Menu.Saves.LoadIApp()!;
        Assert.Equal(30 * run.Manager.numberSupplies, profile.earnedLG);
        Assert.Equal(run.CoinsAtStart + (30 * run.Manager.numberSupplies), profile.coins);
        Assert.Equal(run.Manager.CalculScore(run.Manager.timePassedSinceBegginning), profile.scoreLG);
        Assert.Equal(new[] { 5 }, Enumerable.Range(0, 8).Where(a => profile.lastAchievements[a]));
        var label = run.Rig.Host.Get("winPanel").GetComponentInChildren<TextLabel>()!;
        run.Rig.Host.StepUntil("the win text to be typed out", 40f, () => label.Text == run.Rig.Menu.Ui.winTexts[1]);
    }

    [Fact]
    public void A_silo_object_missing_from_the_level_stops_the_launch_with_an_error_naming_it_before_anything_moves()
    {
        var run = new PlayerRun();
        run.Manager.Launch("press");
        Assert.False(run.Manager.endsPossibilities[GameManager.FlagLaunched]);

        run.Rig.Host.Get(GameManager.RedNukeButtonObject).Destroy();
        run.Rig.Host.Step();
        var error = Assert.Throws<InvalidOperationException>(() => run.Manager.Launch(GameManager.LaunchButton));

        Assert.Contains("\"RedNukeButton\" is missing from the level", error.Message, StringComparison.Ordinal);
        Assert.False(run.Manager.endsPossibilities[GameManager.FlagLaunched]);
        Assert.False(run.Manager.nukeTimer!.Enabled);
        Assert.All(run.Manager.speakers, s => Assert.False(s.Enabled));
    }
}
