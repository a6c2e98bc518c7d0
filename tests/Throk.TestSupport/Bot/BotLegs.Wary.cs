using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game;
using Throk.Game.Monster;
using Throk.Game.Player;

namespace Throk.TestSupport.Bot;

/// <summary>
/// Walking as a careful player does with the Throk about: it keeps an eye out along the way
/// (the Throk in plain view within the fog, or so close its steps are heard), and on
/// noticing it breaks off, runs over the mesh to a place away from it and out of its sight,
/// waits there until it has been neither seen nor heard for a while, and walks on. It knows
/// only what a player does: where the Throk shows, never where it is heading or what it hunts.
/// </summary>
public sealed partial class BotLegs
{
    /// <summary>How far the bot notices the Throk in plain view: a dark shape in the fog, twice the Throk's own sight.</summary>
    private const float NoticeReach = 20f;

    /// <summary>
    /// How far aside of the Throk the bot keeps its gaze while it watches it: on a nightmare
    /// night (or with the lamp on, on a normal one) a look in its eyes sends it running.
    /// </summary>
    private const float GazeAsideDegrees = 35f;

    /// <summary>How far below the level the bot keeps its view as it walks where a look provokes the Throk.</summary>
    private const float EyesDownDegrees = 10f;

    /// <summary>
    /// How near the Throk is heard, through a wall or from behind: its growl carries 18 m and
    /// its steps 14 m, fading; this near they are plain.
    /// </summary>
    private const float HearingReach = 12f;

    /// <summary>
    /// How near the Throk must be, in plain view, before the armed bot turns and shoots it on a
    /// nightmare night: only when a catch is at hand, since every fall brings it back at its
    /// spawn for good faster, as a catch does.
    /// </summary>
    private const float ShotReach = 9f;

    /// <summary>How long the bot turns toward the Throk for a shot before it gives up and runs on.</summary>
    private const float AimSeconds = 0.6f;

    /// <summary>The cosine of the widest angle off the view's middle at which the Throk is still in view.</summary>
    private const float InViewCosine = 0.55f;

    /// <summary>How long the bot waits in its refuge with the Throk out of sight and hearing before it walks on.</summary>
    private const float CalmSeconds = 5f;

    /// <summary>The most one walk spends fleeing; beyond it, the bot braves the Throk to get on.</summary>
    private const float FleeingPerWalkSeconds = 120f;

    private static readonly float[] RefugeRings = [7f, 11f, 16f, 22f];

    /// <summary>
    /// How many times a night the bot knocks the Throk down: each fall brings it back for good
    /// faster, so past a few a shot saves less than it costs.
    /// </summary>
    private const int MostShots = 3;

    /// <summary>How long after turning for a shot the bot runs before it turns for another.</summary>
    private const float ShotPauseSeconds = 1f;

    private readonly NavPath _fleeWay = new();
    private float _nextShot;
    private int _shots;
    private GameObject? _throk;
    private bool _fleeing;

    /// <summary>Whether the bot keeps away from the Throk as it walks (not when it means to be caught).</summary>
    public bool Wary { get; set; }

    /// <summary>
    /// Whether the bot is in too much of a hurry to flee: once the rocket's countdown runs, its
    /// way off the island comes first. The countdown outranks fleeing: a catch costs a revive
    /// and play goes on, the countdown run out costs the night.
    /// </summary>
    public bool Hurried { get; set; }

    /// <summary>How often the bot has broken off to get away from the Throk.</summary>
    public int Evasions { get; private set; }

    /// <summary>Where the Throk is, when the bot sees it within the fog or hears it close by; null otherwise.</summary>
    public Vector3? NoticeThrok()
    {
        if (_throk is not { IsAlive: true })
        {
            _throk = host.Find("Throk");
        }

        // Lying where it fell after a catch, it is no threat until it comes back from its spawn.
        if (_throk is not { IsAlive: true, ActiveInHierarchy: true } || Down(_throk))
        {
            return null;
        }

        var at = _throk.Transform.Position;
        var chest = at + new Vector3(0f, 1.2f, 0f);
        var to = chest - Eyes;
        var distance = to.Length();

        // On a nightmare night the chase warning on screen (and the scream with it) is enough:
        // it is coming, wherever it is.
        if (distance < HearingReach || Nightmare && ChaseWarningShown)
        {
            return at;
        }

        if (distance > NoticeReach || Vector3.Dot(to / distance, Controller.camMain!.GameObject.Transform.Forward) < InViewCosine)
        {
            return null;
        }

        var physics = host.Engine.GetSystem<PhysicsWorld>();
        return physics.Raycast(Eyes, to / distance, out var hit, distance) && hit.Distance < distance - 0.8f && !BotPlayer.IsThrok(hit.GameObject) ? null : at;
    }

    /// <summary>The on-screen chase warning is up (springing up, not shrinking away): the Throk is after the player.</summary>
    private bool ChaseWarningShown =>
        host.Find("OnChase") is { ActiveInHierarchy: true } warning && warning.GetComponent<Animator>() is { } shown && shown.GetBool("OnChase");

    /// <summary>
    /// How far down the bot keeps its eyes as it walks where a look in the Throk's eyes sends it
    /// running: the middle of the view then meets the floor some 9 m ahead, short of a Throk
    /// far down a long way that the fog hides.
    /// </summary>
    private float WalkingPitch => Wary && Nightmare ? EyesDownDegrees : 0f;

    /// <summary>
    /// The player chose a nightmare night: the Throk walks faster than the player runs, runs
    /// three times as fast at a look in its eyes, and a flight must hold until it is truly calm.
    /// </summary>
    private bool Nightmare => _nightmare ??= host.Find("GameManager")?.GetComponent<GameManager>()?.difficulty == 2;

    private bool? _nightmare;

    /// <summary>
    /// Gets away from the Throk noticed at <paramref name="throk"/>: to a refuge out of its
    /// sight, then waits there for calm. Returns the seconds it took.
    /// </summary>
    private float Flee(Vector3 throk)
    {
        _fleeing = true;
        Evasions++;
        var started = host.Engine.Time.Now;
        try
        {
            BotTrace.Write(() => $"the Throk noticed at {throk} from {Feet}: fleeing");
            var calm = 0f;
            var replanIn = 0f;
            var corner = 0;
            var lastCheck = Feet;
            var sinceCheck = 0f;
            var haveWay = false;
            var dt = host.FrameSeconds;
            while (!interrupted() && host.Engine.Time.Now - started < 40f)
            {
                // Running, the bot faces its way and not the Throk behind: on a nightmare night
                // only standing watch in the refuge, with the chase warning down, is it calm.
                var seen = NoticeThrok();
                if (seen is { } close && Shoot(close))
                {
                    // Down for a while and back at its spawn: the bot stands watch where it is.
                    seen = null;
                    haveWay = false;
                    replanIn = float.PositiveInfinity;
                }

                var watching = !Nightmare || !haveWay || corner >= _fleeWay.Corners.Count;
                if (seen is { } now)
                {
                    throk = now;
                    calm = 0f;
                }
                else if (watching)
                {
                    calm += dt;
                }

                if (calm >= CalmSeconds)
                {
                    break;
                }

                replanIn -= dt;
                if (seen is not null && replanIn <= 0f || !haveWay && replanIn <= 0f)
                {
                    haveWay = Refuge(throk) is { } refuge && Mesh.FindPath(Mesh.FindNearest(Feet), Mesh.FindNearest(refuge), _fleeWay);
                    if (haveWay)
                    {
                        ThroughDoorwaysSquarely(_fleeWay.Corners);
                    }

                    corner = 0;
                    replanIn = 1.5f;
                }

                while (haveWay && corner < _fleeWay.Corners.Count && FlatDistance(Feet, _fleeWay.Corners[corner]) < 0.35f)
                {
                    corner++;
                }

                if (!haveWay || corner >= _fleeWay.Corners.Count)
                {
                    // In the refuge (or with none to run to): stand still and watch where it was,
                    // from the corner of the eye.
                    var (yaw, pitch) = Errors(throk + new Vector3(0f, 1.2f, 0f));
                    var aside = yaw >= 0f ? yaw - GazeAsideDegrees : yaw + GazeAsideDegrees;
                    hands.Frame(null, Swipe(aside, pitch));
                    continue;
                }

                Step(_fleeWay.Corners[corner], WalkingPitch);
                sinceCheck += dt;
                if (sinceCheck > 1.5f)
                {
                    // Stuck on the way (a leaf, a body): choose afresh.
                    if (FlatDistance(Feet, lastCheck) < 0.3f)
                    {
                        replanIn = 0f;
                        haveWay = false;
                    }

                    lastCheck = Feet;
                    sinceCheck = 0f;
                }
            }
        }
        finally
        {
            hands.Lift();
            _fleeing = false;
        }

        return host.Engine.Time.Now - started;
    }

    /// <summary>
    /// The fire button is on screen: the shotgun has been taken, and a shot along the look ray
    /// knocks the Throk down.
    /// </summary>
    private bool Armed => host.Find("fireButton") is { ActiveInHierarchy: true };

    /// <summary>
    /// On a nightmare night, armed, with the Throk in plain view near by: turns on it and fires
    /// once the aiming dot is on it, as a cornered player would. A look in its eyes sets it
    /// running at the bot, so the shot must come at once or not at all. True when it went down.
    /// </summary>
    private bool Shoot(Vector3 throk)
    {
        if (!Nightmare || !Armed || Hurried || _shots >= MostShots || _throk is null || host.Engine.Time.Now < _nextShot || !host.Engine.Input.PlayControlsActive || FlatDistance(Feet, throk) > ShotReach)
        {
            return false;
        }

        // Missed or not, the bot runs a while before it turns on it again.
        _nextShot = host.Engine.Time.Now + ShotPauseSeconds;

        var physics = host.Engine.GetSystem<PhysicsWorld>();
        var chest = throk + new Vector3(0f, 1.2f, 0f);
        var to = chest - Eyes;
        var length = to.Length();
        if (!physics.Raycast(Eyes, to / length, out var clear, length + 1f) || !BotPlayer.IsThrok(clear.GameObject))
        {
            return false;
        }

        hands.Lift();
        for (var frame = 0; frame < (int)(AimSeconds / host.FrameSeconds) && !interrupted(); frame++)
        {
            chest = _throk.Transform.Position + new Vector3(0f, 1.2f, 0f);
            if (DotOnThrok())
            {
                // The look finger off the screen first, so the view holds still for the press.
                hands.Lift();
                if (DotOnThrok() && hands.Press("fireButton") && Down(_throk))
                {
                    _shots++;
                    BotTrace.Write(() => $"shot the Throk at {_throk.Transform.Position} from {Feet}");
                    return true;
                }

                BotTrace.Write(() => $"missed the Throk at {_throk.Transform.Position} from {Feet}");
                break;
            }

            var (yaw, pitch) = Errors(chest);
            hands.Frame(null, Swipe(yaw, pitch));
        }

        hands.Lift();
        return false;
    }

    /// <summary>The Throk lies where it fell.</summary>
    internal static bool Down(GameObject throk) => throk.GetComponent<Animator>() is { } body && !body.GetBool("Alive");

    /// <summary>The aiming dot in the middle of the screen lies on the Throk's shape.</summary>
    private bool DotOnThrok() =>
        Controller.camMain!.GameObject.GetComponent<RayCast>()?.CastLookRay() is { } hit && hit.GameObject.Name == "Throk";

    /// <summary>
    /// A place on the mesh to run to from the Throk at <paramref name="throk"/>: farther from it
    /// than the bot stands, reached by a way that does not pass it, best out of its sight.
    /// </summary>
    private Vector3? Refuge(Vector3 throk)
    {
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        var feet = Feet;
        var apart = FlatDistance(feet, throk);
        var throkEyes = throk + new Vector3(0f, 1.8f, 0f);
        Vector3? best = null;
        var sight = ThrokController.SightDistance;
        var bestScore = float.NegativeInfinity;
        foreach (var ring in RefugeRings)
        {
            for (var i = 0; i < 16; i++)
            {
                var heading = i * MathF.PI / 8f;
                var ground = Mesh.FindNearest(feet + (new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * ring));
                if (!ground.IsValid || FlatDistance(ground.Point, throk) < apart + 3f)
                {
                    continue;
                }

                var way = WayTo(ground.Point);
                if (way is null || way.HorizontalLength > ring * 2.5f || Passes(way.Corners, throk, MathF.Min(apart * 0.8f, 6f)))
                {
                    continue;
                }

                var standing = ground.Point + new Vector3(0f, 1.6f, 0f);
                var look = standing - throkEyes;
                var length = look.Length();
                var hidden = length > sight || physics.Raycast(throkEyes, look / length, out var hit, length) && hit.Distance < length - 0.5f && !BotPlayer.IsThrok(hit.GameObject) && hit.GameObject.Name != "Player";
                var score = (hidden ? 30f : 0f) + FlatDistance(ground.Point, throk) - (way.HorizontalLength * 0.4f);
                if (score > bestScore)
                {
                    bestScore = score;
                    best = ground.Point;
                }
            }
        }

        return best;
    }

    /// <summary>Whether a way's legs come within <paramref name="clearance"/> of the Throk.</summary>
    private bool Passes(List<Vector3> corners, Vector3 throk, float clearance)
    {
        var from = Feet;
        var at = new Vector2(throk.X, throk.Z);
        foreach (var corner in corners)
        {
            var a = new Vector2(from.X, from.Z);
            var b = new Vector2(corner.X, corner.Z);
            var along = b - a;
            var t = along.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(at - a, along) / along.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(a + (along * t), at) < clearance)
            {
                return true;
            }

            from = corner;
        }

        return false;
    }
}
