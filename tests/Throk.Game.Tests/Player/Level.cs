using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Monster;
using Throk.Game.Player;
using Throk.Game.UI;

namespace Throk.Game.Tests.Player;

/// <summary>
/// The real "Game" scene in a headless game, started as a player starts one (<see cref="GameRig"/>),
/// or the bare level with the free and x-ray cameras switched off as the game controller would.
/// The monster is held still. Helpers send the player's touches: a joystick finger on the left
/// half, a look finger on the right.
/// </summary>
internal sealed class Level
{

    public const int Width = 1920;
    public const int Height = 1080;

    /// <summary>The frame time of the walks and the touch timings here.</summary>
    public const float FrameSeconds = 1f / 50f;

    /// <param name="withGameManager">A game started as a player starts one (<see cref="GameRig"/>); without it, the bare level, with no game controller or interface.</param>
    /// <param name="playIntro">Lets the intro's camera flight run until the player has control.</param>
    /// <param name="beforeLoad">Sets the game controller up before the level loads, as the menu's choices do (the difficulty).</param>
    public Level(bool withGameManager = true, bool playIntro = true, Action<GameManager>? beforeLoad = null)
    {
        if (withGameManager)
        {
            Game = new GameRig(beforeLoad, playIntro: playIntro, frameSeconds: FrameSeconds);
            Host = Game.Host;
            Manager = Game.Manager;
            Ui = Game.Menu.Ui;
        }
        else
        {
            // The physics is there before the level loads, as the desktop program has it.
            Host = new HeadlessHost(frameSeconds: FrameSeconds);
            _ = Host.Engine.GetSystem<PhysicsWorld>();
            GameContent.Shared.Install(Host.Engine);
            Host.LoadScene(GameManager.GameScene);

            // The game controller switches these off as the game starts; without one, do it here.
            Host.Get("noClipCam").SetActive(false);
            Host.Get("XRayCam").SetActive(false);
        }

        // The monster stays where it is unless a test wakes it.
        Monster = Host.Get("NavMeshControl").GetComponent<ThrokController>()!;
        Monster.Enabled = false;
        Host.Get("Throk").GetComponent<NavMeshAgent>()!.Enabled = false;
        Player = Host.Get("Player");
        Controller = Player.GetComponent<PlayerController>()!;
        Camera = Player.Transform.Find("Main Camera")!.GameObject;
        Ray = Camera.GetComponent<RayCast>()!;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    /// <summary>The game as it was started, or null for the bare level.</summary>
    public GameRig? Game { get; }

    public EngineContext Engine => Host.Engine;

    public GameManager? Manager { get; }

    public UImanager? Ui { get; }

    public ThrokController Monster { get; }

    public GameObject Player { get; }

    public PlayerController Controller { get; }

    public GameObject Camera { get; }

    public RayCast Ray { get; }

    public Vector3 Feet => Player.Transform.Position - new Vector3(0f, 0.9f, 0f);

    /// <summary>Puts the player's feet at <paramref name="feet"/>, facing <paramref name="yaw"/> degrees, the camera level, and lets it settle.</summary>
    public void PlaceAt(Vector3 feet, float yaw = 0f)
    {
        var body = Player.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        Host.Step();
        Player.Transform.Position = feet + new Vector3(0f, 0.9f, 0f);
        Player.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
        Camera.Transform.LocalRotation = Quaternion.Identity;
        Host.Step();
        body.IsKinematic = false;
        Host.Step(5);
    }

    /// <summary>A touch this frame; on the look side its movement is <paramref name="delta"/>.</summary>
    public void Touch(int finger, TouchPhase phase, Vector2 position, Vector2 delta = default) =>
        Host.Input.AddTouch(new Touch(finger, phase, position, delta));

    /// <summary>Holds the joystick finger <paramref name="offset"/> pixels from where it landed for <paramref name="frames"/> frames, then lifts it.</summary>
    public void HoldJoystick(Vector2 offset, int frames, Action? eachFrame = null)
    {
        var centre = new Vector2(400f, 300f);
        Touch(1, TouchPhase.Began, centre);
        Host.Step();
        for (var i = 0; i < frames; i++)
        {
            Touch(1, TouchPhase.Moved, centre + offset);
            Host.Step();
            eachFrame?.Invoke();
        }

        Touch(1, TouchPhase.Ended, centre + offset);
        Host.Step();
    }

    /// <summary>A tap on the look side lasting <paramref name="frames"/> frames of holding.</summary>
    public void Tap(int frames = 2)
    {
        var spot = new Vector2(1500f, 500f);
        Touch(2, TouchPhase.Began, spot);
        Host.Step();
        for (var i = 0; i < frames; i++)
        {
            Touch(2, TouchPhase.Stationary, spot);
            Host.Step();
        }

        Touch(2, TouchPhase.Ended, spot);
        Host.Step();
    }

    /// <summary>
    /// Walks with the joystick pushed fully forward, turning the body toward each point in
    /// turn (as a player steers with the look finger). False when a point is not reached
    /// within <paramref name="secondsEach"/> seconds.
    /// </summary>
    public bool WalkThrough(IEnumerable<Vector3> points, out string stuck, float secondsEach = 30f)
    {
        var centre = new Vector2(400f, 300f);
        foreach (var target in points)
        {
            Touch(1, TouchPhase.Began, centre);
            Host.Step();
            var frames = (int)(secondsEach / Host.FrameSeconds);
            var reached = false;
            for (var i = 0; i < frames && !reached; i++)
            {
                var flat = new Vector2(target.X - Feet.X, target.Z - Feet.Z);
                if (flat.Length() < 0.4f)
                {
                    reached = true;
                    break;
                }

                var yaw = MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI;
                Player.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
                Touch(1, TouchPhase.Moved, centre + new Vector2(0f, 150f));
                Host.Step();
            }

            Touch(1, TouchPhase.Ended, centre);
            Host.Step();
            if (!reached)
            {
                stuck = $"stuck at {Feet} on the way to {target}";
                return false;
            }
        }

        stuck = "";
        return true;
    }

    /// <summary>Opens every door, gate, hatch and passage of the level at once, as its keys and switches would; the hinged doors are freed to swing.</summary>
    public void OpenEverything()
    {
        foreach (var animator in Engine.Scenes.FindComponents<Animator>())
        {
            if (animator.Controller?.Parameters.Any(p => p.Name == "Open") == true)
            {
                animator.SetBool("Open", true);
            }
        }

        foreach (var hinge in Engine.Scenes.FindComponents<HingeJoint>())
        {
            hinge.GameObject.GetComponent<Rigidbody>()!.IsKinematic = false;
        }

        Host.StepSeconds(5f);
    }
}
