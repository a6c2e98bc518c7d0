using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Player;
using Throk.Game.Tests.Flow;

namespace Throk.Game.Tests.Interaction;

/// <summary>
/// A new game on the real "Game" scene, reached from the real menu, so the game controller
/// carries the object table of content and the interface shows its messages. Helpers stand
/// the player in front of an object and tap it as a player would.
/// </summary>
internal sealed class GameRig
{
    private long _lastVoice;

    /// <param name="beforeLoad">Sets the game controller up before the level loads, as a continued game finds it.</param>
    public GameRig(Action<GameManager>? beforeLoad = null)
    {
        Menu = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        beforeLoad?.Invoke(Manager);
        Manager.StartRoutine(Manager.LoadAsyncScene(GameManager.GameScene));
        Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 15f, () => Host.ActiveScene.Name == GameManager.GameScene);
        Host.StepUntil("the loading bar to go", 10f, () => !IsShown("LoadingBar"));
        Menu.Press("ContinueButton");

        // The intro's camera flight holds the player for 8 s.
        Host.StepSeconds(8.1f);
        Player = Host.Get("Player");
        // Flat sounds of the level play on the player's central source.
        Manager.soundController!.middleAudioSource = Host.Get("middleAudioSource").GetComponent<AudioSource>();
        Camera = Player.Transform.Find("Main Camera")!.GameObject;
        Heard();
    }

    public MenuRig Menu { get; }

    public HeadlessHost Host => Menu.Host;

    public EngineContext Engine => Host.Engine;

    public GameManager Manager => Menu.Manager;

    public GameObject Player { get; }

    public GameObject Camera { get; }

    /// <summary>The text of the message banner, or null while it is hidden.</summary>
    public string? Banner => Host.Find("displayMessage")?.GetComponentInChildren<TextLabel>()?.Text;

    public bool Found(string row) => Manager.objectsFound[Manager.IndexObjects(row, Manager.objectsToFund)];

    public bool Bool(string name, string parameter) => Host.Get(name).GetComponent<Animator>()!.GetBool(parameter);

    /// <summary>Stands the player so the camera is <paramref name="distance"/> m in front of the middle of the object's collider, looking at it, and lets the look ray find it.</summary>
    public void StandBefore(string name, float distance = 1.2f)
    {
        var target = Host.Get(name);
        var collider = target.GetComponent<BoxCollider>()!;
        var centre = Vector3.Transform(collider.Center, target.Transform.LocalToWorld);
        var eye = Camera.Transform.Position - Player.Transform.Position;
        var from = centre - (Flat(target.Transform.Forward) * distance);
        var body = Player.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        Player.Transform.Position = from - eye;
        var look = Vector3.Normalize(centre - from);
        Player.Transform.Rotation = Rotations.FromEuler(0f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0f);
        Camera.Transform.LocalRotation = Quaternion.Identity;
        Host.Step(5);
        Assert.Same(target, Camera.GetComponent<RayCast>()!.selObject);
    }

    /// <summary>A short tap on the look side of the screen.</summary>
    public void Tap()
    {
        var spot = new Vector2(1500f, 500f);
        Host.Input.AddTouch(new Touch(2, TouchPhase.Began, spot, default));
        Host.Step();
        Host.Input.AddTouch(new Touch(2, TouchPhase.Ended, spot, default));
        Host.Step();
        Host.StepSeconds(0.3f);
    }

    /// <summary>The names of the clips that began sounding since the last look.</summary>
    public List<string> Heard()
    {
        var heard = new List<string>();
        var newest = _lastVoice;
        foreach (var voice in Engine.GetSystem<AudioSystem>().Voices)
        {
            if (voice.VoiceId > _lastVoice)
            {
                heard.Add(voice.Clip.Name);
            }

            newest = Math.Max(newest, voice.VoiceId);
        }

        _lastVoice = newest;
        return heard;
    }

    /// <summary>A level object made for a test: a selectable box with a name and a tag.</summary>
    public GameObject Create(string name, string tag)
    {
        var obj = Engine.CreateObject(name);
        obj.Tag = tag;
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    public bool IsShown(string name) => Host.Find(name) is not null;

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
}
