using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game.Player;
using Throk.Game.Tests.Interaction;

namespace Throk.Game.Tests.Endings;

/// <summary>
/// The escape by boat played from a new game on a fixed seed: out of the prison with the yard
/// gate's key and the energium lying on the way, the harbour's chain (the hut's key at the
/// end of the pier, the garage's in the hut, the boat's in the garage beside the gasoline),
/// the can poured into the tank, the key turned at the wheel, and the 25 s ride to the win
/// screen, every step walked along the navigation mesh and aimed and tapped as a player does.
/// </summary>
public sealed class BoatEscapeTests
{
    /// <summary>A seed whose prison chain puts the yard gate's key first, the gasoline in the garage, and two supplies of energium on the way.</summary>
    private const int Seed = 42;

    [Fact]
    public void A_boat_escape_played_from_the_cell_ends_on_the_win_screen_with_its_time_score_coins_and_achievement_in_the_profile()
    {
        var rig = new GameRig(m => m.difficulty = 0, seed: Seed);
        var manager = rig.Manager;
        var coinsBefore = rig.Menu.App.coins;

        // The Throk keeps to its lair: this run is about the way out, the hunt has its own tests.
        rig.Pursuit.Enabled = false;
        rig.Throk.GetComponent<NavMeshAgent>()!.Enabled = false;

        rig.Host.StepUntil("the cell door to open after the intro", 3f, () => rig.Bool("PrisonMainDoor", "Open"));
        rig.Host.StepSeconds(2f);
        Take(rig, "Yard Gate Key");
        Take(rig, "Supply,3");
        Open(rig, "PrisonYardGate Metallic Door");
        Take(rig, "Hut Key");
        Open(rig, "PierHutDoor Wood");
        Take(rig, "Garage Key");
        Open(rig, "GarageBackDoor Wood");
        // Into the garage, clear of the back door's leaf swung open inside.
        Walking.WalkAlongTheMesh(rig.Host, rig.Player, new Vector3(-131f, 0f, -26f));
        Take(rig, "Supply,4");
        Take(rig, "Boat Key");
        Take(rig, "Gasoline");
        Assert.Equal(2, manager.collectedSupply);

        // From the end of the pier the player steps down onto the boat, moored below it.
        Walking.WalkAlongTheMesh(rig.Host, rig.Player, new Vector3(-169.5f, 0f, -25.3f));
        Walking.Walk(rig.Host, rig.Player, new Vector3(-169f, -0.5f, -28.3f), "the player to step down onto the boat", 5f,
            () => rig.Player.Transform.Position.Z < -27.6f && rig.Player.GetComponent<Rigidbody>()!.IsGrounded);
        Assert.InRange(rig.Player.Transform.Position.Y - 0.9f, -0.6f, -0.4f);

        WalkOnDeckTo(rig, "GasFuel");
        AimAndTap(rig, rig.Host.Get("GasFuel"));
        Assert.Equal("That's enough...", rig.Banner);
        WalkOnDeckTo(rig, "SteeringWheel");
        Aim(rig, rig.Host.Get("SteeringWheel"));
        var spot = new Vector2(1500f, 500f);
        rig.Host.Input.AddTouch(new Touch(2, TouchPhase.Began, spot, default));
        rig.Host.Step();
        rig.Host.Input.AddTouch(new Touch(2, TouchPhase.Ended, spot, default));
        rig.Host.Step();
        var started = rig.Engine.Time.Now;
        Assert.Equal("CAMBoat2", rig.Camera.Transform.Parent?.GameObject.Name);
        Assert.True(manager.endsPossibilities[GameManager.FlagBoat]);

        // The ride: 25 s from the key to the end.
        rig.Host.StepUntil("the boat's ride to end the game", 26f, () => manager.won);
        Assert.Equal(25f, rig.Engine.Time.Now - started, 0.1f);
        Assert.True(rig.Menu.IsShown("winPanel"));
        var label = rig.Host.Get("winPanel").GetComponentInChildren<TextLabel>()!;
        var text = rig.Menu.Ui.winTexts[4];
        rig.Host.StepUntil("the boat's win text to be typed out", 40f, () => label.Text == text);

        // What the profile file holds: the coins by the energium carried, the time, the score
        // of that time, and the boat's achievement without the launch.
        var profile = rig.Menu.Saves.LoadIApp()!;
        var coins = Math.Clamp(15 * manager.collectedSupply, 10, 2500);
        Assert.Equal(coinsBefore + coins, profile.coins);
        Assert.Equal(coins, profile.earnedLG);
        Assert.Equal(GameManager.SecondsToHMS(manager.timePassedSinceBegginning), profile.timeLG);
        Assert.Equal(manager.CalculScore(manager.timePassedSinceBegginning), profile.scoreLG);
        Assert.Equal("easy", profile.difficultyLG);
        Assert.Equal([1], Enumerable.Range(0, profile.achievements.Length).Where(i => profile.achievements[i]));
        Assert.Empty(rig.Host.Log.Errors);
    }

    /// <summary>Walks to the object of that name, or of that base name (its name up to a comma), aims at it and taps: it is taken.</summary>
    private static void Take(GameRig rig, string name)
    {
        var target = rig.Engine.Scenes.ActiveScene.AllObjects().First(o => o.ActiveInHierarchy && (o.Name == name || o.Name.Split(',')[0] == name));
        WalkUpTo(rig, target);
        AimAndTap(rig, target);
        Assert.True(rig.Found(name.Split(',')[0]), $"\"{target.Name}\" was not taken");
        Assert.False(target.ActiveInHierarchy, $"\"{target.Name}\" is still in the level");
    }

    /// <summary>Walks to a door its key has freed and taps it open.</summary>
    private static void Open(GameRig rig, string door)
    {
        var target = rig.Host.Get(door);
        WalkUpTo(rig, target, standOff: 1.1f);
        AimAndTap(rig, target);
        Assert.True(rig.Bool(door, "Open"), $"\"{door}\" did not open");
        rig.Host.StepSeconds(1.5f);
    }

    /// <summary>Walks along the mesh to the walkable spot nearest the object, <paramref name="standOff"/> toward the side the player comes from.</summary>
    private static void WalkUpTo(GameRig rig, GameObject target, float standOff = 0.3f)
    {
        var mesh = rig.Engine.GetSystem<NavigationSystem>().Mesh!;
        var centre = Centre(target);
        var spot = mesh.FindNearest(centre).Point;
        var from = rig.Player.Transform.Position - spot;
        spot += Vector3.Normalize(new Vector3(from.X, 0f, from.Z)) * standOff;
        Walking.WalkAlongTheMesh(rig.Host, rig.Player, mesh.FindNearest(spot).Point);
    }

    /// <summary>The boat's deck is no ground of the mesh: the player walks straight up to the thing.</summary>
    private static void WalkOnDeckTo(GameRig rig, string name)
    {
        var at = Centre(rig.Host.Get(name));
        Walking.Walk(rig.Host, rig.Player, at, $"the player to walk up to \"{name}\" on the deck", 5f, () =>
        {
            var p = rig.Player.Transform.Position;
            return new Vector2(p.X - at.X, p.Z - at.Z).Length() < 1f;
        });
    }

    /// <summary>Turns the body and the eye toward the object, as the look finger does, and taps once the look ray rests on it.</summary>
    private static void AimAndTap(GameRig rig, GameObject target)
    {
        Aim(rig, target);
        rig.Tap();
    }

    private static void Aim(GameRig rig, GameObject target)
    {
        var look = Centre(target) - rig.Camera.Transform.Position;
        rig.Player.Transform.Rotation = Rotations.FromEuler(0f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0f);
        var pitch = -MathF.Atan2(look.Y, new Vector2(look.X, look.Z).Length()) * 180f / MathF.PI;
        rig.Camera.Transform.LocalRotation = Rotations.FromEuler(pitch, 0f, 0f);
        var ray = rig.Camera.GetComponent<RayCast>()!;
        rig.Host.StepUntil($"the look ray to rest on \"{target.Name}\" ({look.Length():0.0} m away)", 1f, () => ray.selObject == target);
    }

    private static Vector3 Centre(GameObject target) =>
        Vector3.Transform(target.GetComponent<BoxCollider>()!.Center, target.Transform.LocalToWorld);
}
