using System.Numerics;
using Throk.Engine.Navigation;

namespace Throk.TestSupport.Bot;

/// <summary>
/// The rocket's plans, as the level's launch protocol tells them: the truck driven off the
/// silo's trap door, the strange magnet, every supply of energium, the warhead's hatch and
/// the energium put in, the mysterious key on the starter and the red button.
/// </summary>
public sealed partial class BotPlayer
{
    private const string NotEnoughEnergium = "I don't have enough energium";

    /// <summary>
    /// The truck's key found and turned in the truck: it drives off the silo's trap door. The
    /// truck stands on the hatch, which the mesh leaves out (it opens under the rocket), so
    /// the bot walks out onto it from the ground's edge to the driver's door, and back after.
    /// </summary>
    private void DriveTheTruck() => Once("the truck driven", () =>
    {
        Fetch("Truck Key");
        var door = _host.Find("TruckDoor") ?? throw new BotStuckException("the level has no \"TruckDoor\"");
        var at = CentreOf(door);
        var edge = EdgeBelow(at);
        for (var walks = 0; _legs.WalkingDistance(edge) is null || BotLegs.FlatDistance(_legs.Feet, edge) > 0.8f;)
        {
            if (_legs.WalkingDistance(edge) is null)
            {
                OpenTheWay(door.Name, keepShut: []);
                continue;
            }

            if (++walks > 4)
            {
                throw new BotStuckException($"could not get to the hatch's edge by the truck: stuck at {_legs.Feet}");
            }

            _legs.Walk(edge, 300f, near: 0.5f, done: () => LookedAround());
            Check();
        }

        var ground = at with { Y = edge.Y };
        if (!_legs.WalkStraight(ground, 10f, () => BotLegs.FlatDistance(_legs.Eyes, at) < 1.3f))
        {
            throw new BotStuckException($"could not walk out on the hatch to the truck's door (the bot stands at {_legs.Feet})");
        }

        if (!TapOn(at, () => !_host.Engine.Input.PlayControlsActive))
        {
            throw new BotStuckException($"the truck's door did not start it (\"{Banner}\")");
        }

        Wait("the truck's ride to end", 20f, () => _host.Engine.Input.PlayControlsActive);
        Check();
        _legs.WalkStraight(edge, 10f, () => BotLegs.FlatDistance(_legs.Feet, edge) < 0.5f);
        Check();
    });

    /// <summary>
    /// The walkable ground nearest a thing that stands over a hole of the mesh, at the height
    /// of the thing's own floor (not the floor of the hole below it).
    /// </summary>
    private Vector3 EdgeBelow(Vector3 thing)
    {
        var mesh = _host.Engine.GetSystem<NavigationSystem>().Mesh!;
        var floor = thing.Y - 1.4f;
        for (var radius = 0.5f; radius <= 10f; radius += 0.5f)
        {
            var found = new List<Vector3>();
            for (var degrees = 0; degrees < 360; degrees += 10)
            {
                var angle = degrees * MathF.PI / 180f;
                var sample = new Vector3(thing.X + (MathF.Cos(angle) * radius), floor, thing.Z + (MathF.Sin(angle) * radius));
                var ground = mesh.FindNearest(sample);
                if (ground.IsValid && MathF.Abs(ground.Point.Y - floor) < 0.6f && BotLegs.FlatDistance(ground.Point, sample) < 0.3f)
                {
                    found.Add(ground.Point);
                }
            }

            if (found.Count > 0)
            {
                return found.MinBy(g => BotLegs.FlatDistance(g, thing));
            }
        }

        throw new BotStuckException($"no ground of the level lies beside {thing}");
    }

    /// <summary>
    /// The strange magnet, every supply of energium, the warhead's hatch, the energium put in;
    /// each step once, so a night played on after a catch does not shut the hatch again.
    /// </summary>
    private void LoadTheRocket() => Once("the rocket loaded", () =>
    {
        Once("the strange magnet taken", () => Use("Strange Magnet", () => true));
        GatherEnergium();
        Once("the warhead's hatch opened", () =>
        {
            Use("MetallicDoorLittleTrapChild", () => true);
            _host.StepSeconds(1.2f);
        });
        Use("UraniumInsideNuke", () => true);
        _host.Step(5);
        if (Banner == NotEnoughEnergium)
        {
            throw new BotStuckException($"the warhead wants all the energium and the bot found {_collectedEnergium}");
        }

        _host.StepSeconds(2.1f);
        Check();
    });

    /// <summary>
    /// The mysterious key lifts the starter's cover; the red button under it arms the countdown.
    /// The cover stays up, so a night played on after a catch between the two goes straight to the button.
    /// </summary>
    private void ArmTheLaunch() => Once("the launch armed", () =>
    {
        Once("the starter's cover lifted", () =>
        {
            Fetch("Mysterious Key");
            Use("StarterNuke", () => true);
            _host.StepSeconds(1.6f);
        });
        Use("RedNukeButton", () => true);

        // The countdown runs: from here the way out comes before keeping clear of the Throk.
        _legs.Hurried = true;
        Check();
    });

    /// <summary>Waits, standing, for the end that is on its way.</summary>
    private void AwaitTheEnd(string what, float seconds)
    {
        if (!_host.TryStepUntil(seconds, () => EndShown))
        {
            throw new BotStuckException($"waited {seconds:0} s for {what} and no end came");
        }

        Check();
    }
}
