using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Hosting;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game.Game;
using Throk.Game.Monster;
using Throk.Game.Sound;
using Throk.Game.UI;

namespace Throk.Game.Tests.Monster;

/// <summary>
/// A small level for the monster: an open yard (x and z from -30 to 30, ground at y 0) and,
/// 10 m east of it across a gap no walker crosses, an islet (x 40 to 50, z -5 to 5). On it
/// the real "Throk" template, wander targets, a player (a capsule whose centre is at
/// <see cref="PlayerHeight"/> above the ground), "GameManager" with a sound controller and a
/// stand-in game controller, "Canvas" with a stand-in interface, and "NavMeshControl" with
/// the pursuit controller. Frames last one physics step, so a moved collider is seen at once.
/// </summary>
internal sealed class MonsterRig
{
    public const float PlayerHeight = 0.9f;
    public const float PlayerRadius = 0.4f;

    private long _lastVoice;

    public MonsterRig(Vector3 throkAt, Vector3 playerAt, params Vector3[] targets)
    {
        Host = new HeadlessHost(frameSeconds: Time.FixedStep);
        var content = GameContent.Shared.Install(Host.Engine);
        Host.Engine.GetSystem<PhysicsWorld>();
        Host.Engine.GetSystem<NavigationSystem>();
        Host.Engine.Scenes.Register("Yard", new DelegateSceneSource(scene =>
        {
            Floor(scene, "Yard", new Vector3(0f, 0f, 0f), 60f, 60f);
            Floor(scene, "Islet", new Vector3(45f, 0f, 0f), 10f, 10f);
            scene.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        }));
        Host.LoadScene("Yard");

        var manager = Host.Engine.CreateObject("GameManager");
        Sound = manager.AddComponent<SoundController>();
        Sound.middleAudioSource = Host.Engine.CreateObject("middleAudioSource").AddComponent<AudioSource>();
        Sound.sounds = Enumerable.Range(0, 132).Select(i => (AudioClip?)new AudioClip($"s{i}", new float[50], 1, 100)).ToList();
        GameController = manager.AddComponent<GameControllerProbe>();
        var canvas = Host.Engine.CreateObject("Canvas");
        Indicator = Host.Engine.CreateObject("OnChase", canvas.Transform);
        Indicator.SetActive(false);
        Indicator.AddComponent<Animator>().Controller = content.Library.Assets.Find<AnimatorControllerCatalog>()!.Find("ui/chase");
        Indicator.AddComponent<OnChaseUI>();
        canvas.AddComponent<UImanager>().OnChase = Indicator;

        var holder = Host.Engine.CreateObject("ThrokTargets");
        Targets = targets.Select((p, i) =>
        {
            var target = Host.Engine.CreateObject($"Target {i}", holder.Transform);
            target.Transform.Position = p;
            return target;
        }).ToList();

        Player = Host.Engine.CreateObject("Player");
        Player.Tag = "Player";
        Player.Layer = 8;
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.Radius = PlayerRadius;
        capsule.Height = 1.8f;
        PutPlayer(playerAt);

        Throk = content.Instantiate("Throk", position: throkAt);
        Agent = Throk.GetComponent<NavMeshAgent>()!;
        Animator = Throk.GetComponent<Animator>()!;
        Controller = Host.Engine.CreateObject("NavMeshControl").AddComponent<ThrokController>();
        Controller.throk = Throk;
        Controller.throkRay = Throk.Transform.Find("ThrokRay")!.GameObject;
        Controller.player = Player;
        Controller.throkNavMesh = Agent;
        Controller.throkAudioSources = [Throk.Transform.Find("Growl")!.GameObject.GetComponent<AudioSource>(), Throk.Transform.Find("Steps")!.GameObject.GetComponent<AudioSource>()];
        Controller.spawnPosition = new Vector3(-20f, 0f, -20f);
        Controller.throkLayersToCollide = LayerMask.Of(LayerMask.DefaultLayer, 8, 10, 11);
        GameController.monster = Controller;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public SoundController Sound { get; }

    public GameControllerProbe GameController { get; }

    /// <summary>The interface's chase indicator (its animator's bool "OnChase").</summary>
    public GameObject Indicator { get; }

    /// <summary>Whether the indicator is up: shown, its animator asked to show the chase.</summary>
    public bool IndicatorShown => Indicator.ActiveSelf && Indicator.GetComponent<Animator>()!.GetBool("OnChase");

    public List<GameObject> Targets { get; }

    public GameObject Player { get; }

    public GameObject Throk { get; }

    public NavMeshAgent Agent { get; }

    public Animator Animator { get; }

    public ThrokController Controller { get; }

    public Vector3 EyeAt => Controller.throkRay!.Transform.Position;

    /// <summary>Stands the player with its feet at <paramref name="feet"/>.</summary>
    public void PutPlayer(Vector3 feet) => Player.Transform.Position = feet + new Vector3(0f, PlayerHeight, 0f);

    /// <summary>
    /// Puts the player's centre level with the monster's eyes, due east of them, with the near
    /// side of its body <paramref name="distance"/> from the eyes (as if up on a crate).
    /// </summary>
    public void PutPlayerInSight(float distance) => Player.Transform.Position = EyeAt + new Vector3(distance + PlayerRadius, 0f, 0f);

    /// <summary>A wall (a solid box on the default layer) across the line from the monster's eyes to the player.</summary>
    public GameObject WallBetween()
    {
        var wall = Host.Engine.CreateObject("Wall");
        wall.Transform.Position = (EyeAt + Player.Transform.Position) / 2f;
        wall.Transform.LookAt(Player.Transform.Position);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 6f, 0.2f);
        return wall;
    }

    /// <summary>
    /// Lays a bridge from the yard to the islet (x 30 to 40, z -1.5 to 1.5) with a door's
    /// opening across it at x 35, open or shut, and builds the mesh again. Shut, the islet is
    /// an island of its own; nothing solid stands in the opening, so sight passes it.
    /// </summary>
    public NavDoor BuildBridge(bool open)
    {
        Floor(Host.ActiveScene, "Bridge", new Vector3(35f, 0f, 0f), 10f, 3f);
        var door = Host.ActiveScene.CreateObject("Bridge Door");
        door.Transform.Position = new Vector3(35f, 0f, 0f);
        var way = door.AddComponent<NavDoor>();
        way.Size = new Vector3(0.3f, 2.2f, 3f);
        way.StartsOpen = open;
        var navigation = Host.Engine.GetSystem<NavigationSystem>();
        navigation.BuildMesh(Host.ActiveScene, Host.Engine.Scenes.FindComponent<NavMeshSurface>()!.Settings);
        Host.Step();
        return way;
    }

    /// <summary>The monster stands where it is: its speeds are nought, so chases and walks move it nowhere.</summary>
    public void Freeze()
    {
        Controller.normSpeed = 0f;
        Controller.runSpeed = 0f;
        Agent.Speed = 0f;
    }

    /// <summary>What the game controller's KillThrok does: the monster stops and falls.</summary>
    public void KillThrok()
    {
        StopThrok(true);
        Animator.SetBool("Alive", false);
    }

    /// <summary>What the game controller's StopThrok does: the pursuit and the agent stop or run again.</summary>
    public void StopThrok(bool stop)
    {
        Controller.Enabled = !stop;
        Agent.Enabled = !stop;
    }

    /// <summary>Steps frames until the next frame whose sight test has run (frame count leaving 2 by 4).</summary>
    public void StepPastSightTest()
    {
        Host.Step();
        while (Host.Engine.Time.FrameCount % 4 != 2)
        {
            Host.Step();
        }
    }

    /// <summary>Steps a frame and lists the sounds of the table that began since the last look, as indices with their gains.</summary>
    public List<(int Index, float Gain)> SoundsStarted()
    {
        Host.Step();
        var heard = new List<(int, float)>();
        foreach (var voice in Host.Engine.GetSystem<AudioSystem>().Voices)
        {
            if (voice.VoiceId > _lastVoice && voice.Clip.Name.StartsWith('s'))
            {
                heard.Add((int.Parse(voice.Clip.Name[1..], System.Globalization.CultureInfo.InvariantCulture), voice.Gain));
            }
        }

        foreach (var voice in Host.Engine.GetSystem<AudioSystem>().Voices)
        {
            _lastVoice = Math.Max(_lastVoice, voice.VoiceId);
        }

        return heard;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static void Floor(Scene scene, string name, Vector3 top, float width, float depth)
    {
        var floor = scene.CreateObject(name);
        floor.Transform.Position = top - new Vector3(0f, 0.25f, 0f);
        var shape = floor.AddComponent<LevelShape>();
        shape.Size = new Vector3(width, 0.5f, depth);
        shape.Walkable = true;
    }
}

/// <summary>Stands in for the game controller: counts catches and, as the real one does, marks the monster as killing.</summary>
internal sealed class GameControllerProbe : Component
{
    [NotInContent]
    public ThrokController? monster;

    public int Deaths { get; private set; }

    public void Die()
    {
        Deaths++;
        if (monster is not null)
        {
            monster.killing = true;
        }
    }
}
