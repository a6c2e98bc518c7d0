using System.Collections;
using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game.Sound;
using Throk.Game.UI;

namespace Throk.Game.Monster;

/// <summary>
/// Decides where the Throk goes and how fast. It wanders between children of "ThrokTargets",
/// each drawn at random among the nearest it can walk to and has not been to in this round
/// of the level; one frame in four it looks from its eyes toward the player, screams and
/// runs after a player it sees within <see cref="SightDistance"/>, keeps after them while it
/// sees them within <see cref="ChaseDistance"/>, then searches the place it lost them and
/// wanders on. Caught close enough, the player dies. It sits on "NavMeshControl"; the body
/// it moves is <see cref="throk"/>, through its navigation agent <see cref="throkNavMesh"/>.
/// </summary>
public sealed class ThrokController : Component
{
    /// <summary>How far the monster notices the player.</summary>
    public const float SightDistance = 10f;

    /// <summary>How far it keeps a chase up once it has begun.</summary>
    public const float ChaseDistance = 18f;

    /// <summary>Squared distance to its destination under which the monster has arrived (3 units).</summary>
    public const float ArrivalDistanceSquared = 9f;

    /// <summary>Squared distance to the player under which a chasing monster that has arrived catches them (about 2.41 units).</summary>
    public const float CatchDistanceSquared = 5.8f;

    /// <summary>Seconds without a new destination after which a wandering monster picks another.</summary>
    public const float WatchdogSeconds = 200f;

    /// <summary>The scream of a chase's start, and its volume.</summary>
    public const int ChaseSound = 107;
    public const float ChaseSoundVolume = 0.8f;

    private const string TargetsName = "ThrokTargets";

    /// <summary>The next wander target is drawn among at most this many of the nearest in reach.</summary>
    private const int NearTargetsDrawn = 2;

    private Routine? _watchdog;
    private bool _started;
    private bool _waitingForPlay;

    /// <summary>The targets drawn in this round of the level; the next draws go elsewhere until every target in reach has had its turn.</summary>
    private readonly HashSet<GameObject> _roundTargets = [];

    // The choice of the next target works in lists kept from one choice to the next, so a
    // night's wandering makes no garbage.
    private readonly List<GameObject> _live = [];
    private readonly List<GameObject> _reachable = [];
    private readonly List<GameObject> _away = [];
    private readonly List<GameObject> _fresh = [];
    private Comparison<GameObject>? _byDistance;
    private Vector3 _chooserAt;
    private UImanager? _interface;
    private Animator? _animator;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>The monster's body (the object "Throk"): its animator shows the gait, its position is the monster's.</summary>
    public GameObject? throk;

    /// <summary>The monster's own sounds: muted when it kills the player, back to full when it respawns.</summary>
    public List<AudioSource?> throkAudioSources = [];

    /// <summary>The monster's eyes: every sight ray starts here.</summary>
    public GameObject? throkRay;

    /// <summary>The player: sight rays aim at its position.</summary>
    public GameObject? player;

    /// <summary>The agent that walks <see cref="throk"/> over the navigation mesh.</summary>
    public NavMeshAgent? throkNavMesh;

    /// <summary>The wander targets, the children of "ThrokTargets" in their order, gathered at start.</summary>
    [NotInContent]
    public List<GameObject> destinations = [];

    /// <summary>Where the monster comes back after it has died.</summary>
    public Vector3 spawnPosition;

    /// <summary>The sound controller on "GameManager", looked up at start.</summary>
    [NotInContent]
    public SoundController? soundController;

    /// <summary>The monster is chasing the player.</summary>
    [NotInContent]
    public bool onChase;

    /// <summary>The monster is killing the player: the game controller sets it, a respawn clears it.</summary>
    [NotInContent]
    public bool killing;

    /// <summary>Walking speed (difficulty and saved games change it; each respawn raises it by 20%).</summary>
    public float normSpeed = 1f;

    /// <summary>Chasing speed (difficulty changes it; each respawn raises it by 20%).</summary>
    public float runSpeed = 2f;

    /// <summary>What blocks the monster's sight (walls, doors, obstacles) and the player it looks for.</summary>
    public LayerMask throkLayersToCollide = LayerMask.DefaultRaycastLayers;

    private bool lookingFor;

    /// <summary>The monster is walking to the place where it last saw the player.</summary>
    public bool LookingFor => lookingFor;

    /// <summary>Play has not begun (the loading screen covers the view): the monster stands and hunts nobody.</summary>
    public bool WaitingForPlay => _waitingForPlay;

    /// <summary>Whether the watchdog is counting down.</summary>
    public bool WatchdogRunning => _watchdog is { IsRunning: true };

    /// <summary>The interface controller on "Canvas", which outlives scene loads; found at first use.</summary>
    private UImanager? Interface =>
        _interface is { IsDestroyed: false } ? _interface : _interface = Engine.Scenes.Find("Canvas")?.GetComponent<UImanager>();

    /// <summary>The body's animator, found at first use.</summary>
    private Animator? ThrokAnimator =>
        throk is { IsAlive: true } ? (_animator is { IsDestroyed: false } && _animator.GameObject == throk ? _animator : _animator = throk.GetComponent<Animator>()) : null;

    /// <summary>Its death is playing (the animator's "Alive" is off): it lies where it fell until the death brings it back.</summary>
    private bool Dying => ThrokAnimator is { } animator && !animator.GetBool("Alive");

    protected override void Start()
    {
        _started = true;
        var targets = Engine.Scenes.Find(TargetsName);
        if (targets is null)
        {
            Engine.Log.Warning("There is no object " + TargetsName + " in the scene, so the monster has nowhere to wander");
        }
        else
        {
            foreach (var child in targets.Transform.Children)
            {
                destinations.Add(child.GameObject);
            }
        }

        if (throkNavMesh is null)
        {
            Engine.Log.Warning($"{this}: the monster has no navigation agent (throkNavMesh), so it cannot move");
        }
        else
        {
            throkNavMesh.Speed = normSpeed;
        }

        NewDestination(false, null);
        soundController = Engine.Scenes.Find("GameManager")?.GetComponent<SoundController>();
        if (soundController is null)
        {
            Engine.Log.Warning($"{this}: there is no \"GameManager\" with its sound controller, so the monster's chase is silent");
        }
    }

    protected override void OnEnable()
    {
        // Stopping the monster stops its routines; running again, it counts down afresh, so a
        // target it cannot reach never holds it for good.
        if (_started && !WatchdogRunning)
        {
            _watchdog = StartRoutine(WaitForNewDestination());
        }
    }

    protected override void Update()
    {
        // Let go before its death has played out (a revive straight after a catch), the
        // monster lies where it fell: it neither walks nor hunts until it is back at its spawn.
        var dying = Dying;
        if (throkNavMesh is not null)
        {
            throkNavMesh.IsStopped = _waitingForPlay || dying;
        }

        if (_waitingForPlay || dying || Engine.Time.FrameCount % 4 != 2)
        {
            return;
        }

        if (throk is not { IsAlive: true } || throkRay is not { IsAlive: true } || player is not { IsAlive: true })
        {
            WarnOnce("scene", $"{this}: the monster needs its body (throk), its eyes (throkRay) and the player (player) to look and chase");
            return;
        }

        // Sight: the player in plain view within reach wakes a chase, unless no way leads
        // there (behind a shut door, the way's end would only end the chase again).
        if (LookAtPlayer(SightDistance) is { } seen && seen.Tag == "Player" && !onChase && CanWalkTo(player))
        {
            Engine.Log.Info("EnterChase 1");
            EnterChase(true, false);
        }

        // Chase: keep after the player while they are in view.
        if (onChase)
        {
            var hit = LookAtPlayer(ChaseDistance);
            if (hit is { } h && h.Tag == "Player")
            {
                throkNavMesh?.SetDestination(player.Transform.Position);
            }
            else if (hit is not null)
            {
                Engine.Log.Info("EnterChaseFalse 1");
                EnterChase(false, false);
            }
            else
            {
                Engine.Log.Info("EnterChaseFalse 2");
                EnterChase(false, false);
            }
        }

        // Arrival: a chase ends on the player, a walk on the next target. Standing at the end
        // of a way that stops short (a shut door, ground it cannot reach) is arriving too, or
        // the monster would wait there for the watchdog.
        if (throkNavMesh is { } agent && (Vector3.DistanceSquared(agent.Destination, throk.Transform.Position) < ArrivalDistanceSquared || AtEndOfPartialPath(agent)))
        {
            if (onChase)
            {
                if (Vector3.DistanceSquared(throk.Transform.Position, player.Transform.Position) < CatchDistanceSquared && CanReachPlayer())
                {
                    CatchPlayer();
                }
                else if (AtEndOfPartialPath(agent))
                {
                    // The way to the player is shut (a door closed in its face): it gives up
                    // the chase here and searches, which ends at this same door.
                    Engine.Log.Info("EnterChaseFalse 3");
                    EnterChase(false, false);
                }
            }
            else
            {
                AskDestination(false, null);
            }
        }
    }

    /// <summary>
    /// Play waits (<paramref name="hold"/>) while the loading screen covers the view, or
    /// begins: held, the monster stands, looks for nobody, takes no destination and starts
    /// no chase; it keeps the first target it drew, and walks there once play begins.
    /// </summary>
    public void HoldForPlay(bool hold)
    {
        _waitingForPlay = hold;
        if (throkNavMesh is not null)
        {
            throkNavMesh.IsStopped = hold;
        }
    }

    // ---- Steering -----------------------------------------------------------------------

    /// <summary>
    /// Sends the monster to <paramref name="target"/> (<paramref name="manual"/>) or to a random
    /// wander target; ignored while the monster is stopped or dead (its agent disabled) and
    /// before play begins.
    /// </summary>
    public void AskDestination(bool manual, GameObject? target)
    {
        if (throkNavMesh is { IsActiveAndEnabled: true } && !_waitingForPlay)
        {
            NewDestination(manual, target);
        }
    }

    /// <summary>
    /// With <paramref name="manual"/>, heads for where <paramref name="target"/> is now;
    /// otherwise ends any search and heads for a wander target drawn among the nearest in
    /// reach (see <see cref="NearestFew"/>). Either way the watchdog starts counting afresh.
    /// </summary>
    public void NewDestination(bool manual, GameObject? target)
    {
        if (manual)
        {
            if (target is { IsAlive: true })
            {
                throkNavMesh?.SetDestination(target.Transform.Position);
            }
            else
            {
                Engine.Log.Warning($"{this}: the monster was sent to an object that is not there");
            }
        }
        else
        {
            lookingFor = false;
            _live.Clear();
            foreach (var destination in destinations)
            {
                if (destination.IsAlive)
                {
                    _live.Add(destination);
                }
            }

            var live = _live;
            if (live.Count == 0)
            {
                WarnOnce("targets", "There are no targets under " + TargetsName + ", so the monster keeps its destination");
            }
            else
            {
                // Only the targets it can walk to now: one behind a shut door would hold it at
                // the door. When none is in reach, any target will do (it walks as near as it can).
                var reachable = ReachableNow(live);
                var pool = NearestFew(reachable.Count > 0 ? reachable : live);
                var next = pool[Engine.Random.Range(0, pool.Count)];
                throkNavMesh?.SetDestination(next.Transform.Position);
                _roundTargets.Add(next);
            }
        }

        StopWatchdog();
        if (IsActiveAndEnabled)
        {
            _watchdog = StartRoutine(WaitForNewDestination());
        }
    }

    /// <summary>The watchdog: after <see cref="WatchdogSeconds"/> without a new destination, a wandering monster picks another.</summary>
    public IEnumerator WaitForNewDestination()
    {
        yield return Wait.Seconds(WatchdogSeconds);
        _watchdog = null;
        if (!onChase && !lookingFor)
        {
            AskDestination(false, null);
        }
    }

    // ---- Chase ------------------------------------------------------------------------

    /// <summary>
    /// Starts (<paramref name="enter"/>) or ends a chase. Starting screams, shows the chase
    /// indicator and runs, three times faster when <paramref name="hard"/>; a monster that is
    /// killing the player only notes the chase, and one waiting for play or dying takes none.
    /// Ending walks to where the player is now.
    /// </summary>
    public void EnterChase(bool enter, bool hard)
    {
        if (enter && (_waitingForPlay || Dying))
        {
            return;
        }

        onChase = enter;
        if (enter)
        {
            if (killing)
            {
                return;
            }

            soundController?.PlaySimpleSound(ChaseSound, ChaseSoundVolume);
            ShowChaseIndicator(true);
            ThrokAnimator?.SetBool("Attack", true);
            ChangeThrokSpeed(2);
            if (hard)
            {
                ChangeThrokSpeed(3);
            }
        }
        else
        {
            ThrokAnimator?.SetBool("Attack", false);
            ShowChaseIndicator(false);
            ChangeThrokSpeed(1);
            AskDestination(true, player);
            lookingFor = true;
        }
    }

    /// <summary>
    /// 0: a lasting speed-up (speeds and acceleration × 1.2, turning × 1.5) and walk; 1 walk;
    /// 2 run; 3 three times the current speed; any other: no change. The gait's playback
    /// rates then follow the agent's speed.
    /// </summary>
    public void ChangeThrokSpeed(int opt)
    {
        var agent = throkNavMesh;
        if (agent is null)
        {
            return;
        }

        switch (opt)
        {
            case 0:
                normSpeed *= 1.2f;
                runSpeed *= 1.2f;
                agent.Acceleration *= 1.2f;
                agent.AngularSpeed *= 1.5f;
                agent.Speed = normSpeed;
                break;
            case 1:
                agent.Speed = normSpeed;
                break;
            case 2:
                agent.Speed = runSpeed;
                break;
            case 3:
                agent.Speed *= 3f;
                break;
        }

        var animator = ThrokAnimator;
        animator?.SetFloat("speedMultiplier", agent.Speed * 0.625f);
        animator?.SetFloat("runSpeedMultiplier", agent.Speed * 0.3f);
    }

    // ---- Death and respawn --------------------------------------------------------------

    /// <summary>
    /// Puts the dead monster back at <see cref="spawnPosition"/>, out of any chase and 20%
    /// faster for the rest of the game. The text is not used.
    /// </summary>
    [Operation]
    public void Teleport(string option)
    {
        StopWatchdog();
        onChase = false;
        ShowChaseIndicator(false);

        // It comes back walking, not in the running pose of the chase it died in.
        ThrokAnimator?.SetBool("Attack", false);
        ChangeThrokSpeed(0);
        if (throk is { IsAlive: true })
        {
            throk.Transform.Position = spawnPosition;
        }

        AskDestination(false, null);
    }

    // ---- Other parts of the game --------------------------------------------------------

    private void CatchPlayer()
    {
        if (!SceneCalls.Call(Engine, "GameManager", "Die"))
        {
            WarnOnce("Die", $"{this}: the monster caught the player, but no game controller on \"GameManager\" offers Die");
        }
    }

    private void ShowChaseIndicator(bool show)
    {
        if (Interface is { } canvas)
        {
            canvas.ShowUI(show, PanelOption.OnChase, PanelOption.NoText);
        }
        else
        {
            WarnOnce("Canvas", $"{this}: there is no interface controller on \"Canvas\", so the chase indicator does not show");
        }
    }

    private RaycastHit? LookAtPlayer(float reach) => RayToPlayer(throkRay!.Transform.Position, reach);

    private RaycastHit? RayToPlayer(Vector3 from, float reach)
    {
        var direction = player!.Transform.Position - from;
        if (direction.LengthSquared() < 1e-8f)
        {
            return null;
        }

        return Engine.GetSystem<PhysicsWorld>().Raycast(from, direction, reach, throkLayersToCollide);
    }

    /// <summary>
    /// Nothing solid stands between the monster's body and the player: a line from halfway
    /// up the body (between its feet and its eyes) meets the player first. Its eyes may see
    /// over a counter or a low wall that its claws cannot reach across.
    /// </summary>
    private bool CanReachPlayer()
    {
        var feet = throk!.Transform.Position;
        var from = new Vector3(feet.X, (feet.Y + throkRay!.Transform.Position.Y) * 0.5f, feet.Z);
        return RayToPlayer(from, ChaseDistance) is { } hit && hit.Tag == "Player";
    }

    /// <summary>The agent is within arrival distance of the end of a path that stops short of its destination.</summary>
    private static bool AtEndOfPartialPath(NavMeshAgent agent) =>
        agent.PathStatus == NavPathStatus.Partial && agent.RemainingDistance * agent.RemainingDistance < ArrivalDistanceSquared;

    /// <summary>
    /// The few nearest of <paramref name="targets"/> (at least one), leaving out the one the
    /// monster stands at and those it has gone to in this round while others remain: a
    /// night's wandering sweeps the compound target after target, rather than crossing the
    /// whole island for each or coming back to the same few rooms.
    /// </summary>
    private List<GameObject> NearestFew(List<GameObject> targets)
    {
        if (throk is not { IsAlive: true })
        {
            return targets;
        }

        var at = throk.Transform.Position;
        _away.Clear();
        foreach (var target in targets)
        {
            if (Vector3.DistanceSquared(target.Transform.Position, at) >= ArrivalDistanceSquared)
            {
                _away.Add(target);
            }
        }

        if (_away.Count == 0)
        {
            return targets;
        }

        _fresh.Clear();
        foreach (var target in _away)
        {
            if (!_roundTargets.Contains(target))
            {
                _fresh.Add(target);
            }
        }

        var others = _fresh;
        if (_fresh.Count == 0)
        {
            // Every target in reach has had its turn: a new round of the level begins.
            _roundTargets.Clear();
            others = _away;
        }

        _chooserAt = at;
        _byDistance ??= (a, b) => Vector3.DistanceSquared(a.Transform.Position, _chooserAt).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _chooserAt));
        others.Sort(_byDistance);
        if (others.Count > NearTargetsDrawn)
        {
            others.RemoveRange(NearTargetsDrawn, others.Count - NearTargetsDrawn);
        }

        return others;
    }

    /// <summary>The targets the monster can walk to now (all of them when there is no mesh to ask).</summary>
    private List<GameObject> ReachableNow(List<GameObject> targets)
    {
        var mesh = Engine.FindSystem<NavigationSystem>()?.Mesh;
        var island = IslandOf(mesh, throk);
        if (island < 0)
        {
            return targets;
        }

        _reachable.Clear();
        foreach (var target in targets)
        {
            var other = IslandOf(mesh, target);
            if (other < 0 || other == island)
            {
                _reachable.Add(target);
            }
        }

        return _reachable;
    }

    /// <summary>
    /// Whether a way over the mesh leads from the monster to <paramref name="target"/> now:
    /// both stand on the same island (shut doors split them). Without a mesh to ask, it does.
    /// </summary>
    private bool CanWalkTo(GameObject target)
    {
        var mesh = Engine.FindSystem<NavigationSystem>()?.Mesh;
        var island = IslandOf(mesh, throk);
        var other = IslandOf(mesh, target);
        return island < 0 || other < 0 || island == other;
    }

    /// <summary>The island of the mesh under <paramref name="thing"/>, or -1 when there is no mesh or ground near it.</summary>
    private static int IslandOf(NavMesh? mesh, GameObject? thing)
    {
        if (mesh is null || thing is not { IsAlive: true })
        {
            return -1;
        }

        var at = mesh.FindNearest(thing.Transform.Position);
        return at.IsValid ? mesh.Polygons[at.Polygon].Island : -1;
    }

    private void StopWatchdog()
    {
        if (_watchdog is { IsRunning: true })
        {
            StopRoutine(_watchdog);
        }

        _watchdog = null;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key))
        {
            Engine.Log.Warning(message);
        }
    }
}
