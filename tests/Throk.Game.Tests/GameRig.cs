using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game.Monster;
using Throk.Game.Player;
using Throk.Game.Tests.Flow;

namespace Throk.Game.Tests;

/// <summary>
/// A new game on the real "Game" scene, started from the real menu as a player starts one:
/// the play and new game buttons, the loading screen, its continue button, then the intro's
/// camera flight until the player has control. The game controller carries the object table
/// of content and the interface shows its messages. Helpers stand the player in front of an
/// object and tap it as a player would, or face the Throk.
/// </summary>
internal sealed class GameRig
{
    private long _lastVoice;

    /// <summary>
    /// The placement seed of the rig's games. The new game button draws one from the generator
    /// the menu's lights also draw from, so the drawn seed would follow the menu's timing; this
    /// one sends the Throk from the bunker up to the open ground within seconds.
    /// </summary>
    public const int Seed = 82;

    /// <param name="beforeLoad">Sets the game controller up before the level loads, as a continued game finds it.</param>
    /// <param name="playIntro">Lets the intro's camera flight run until the player has control; without it, the rig stops as continue is pressed.</param>
    /// <param name="seed">The new game's placement seed, in place of the drawn one.</param>
    /// <param name="frameSeconds">The frame time of the headless game.</param>
    public GameRig(Action<GameManager>? beforeLoad = null, bool playIntro = true, int seed = Seed, float frameSeconds = 1f / 60f)
    {
        Menu = new MenuRig(beforeLoad: MenuRig.AcceptedProfile, frameSeconds: frameSeconds);
        Manager = Menu.Manager;
        beforeLoad?.Invoke(Manager);

        Press("PlayButton");
        Press("NewGameButton");

        // The buttons slide out, then the game controller draws the seed and the loading
        // screen comes up while the level loads; it is placed from the seed once loaded.
        Host.StepUntil("the new game button to bring up the loading screen", 5f, () => Menu.IsShown("LoadingBar"));
        Assert.Equal(GameManager.MenuScene, Menu.ActiveScene);
        Manager.seed = seed;
        Host.StepUntil(
            $"the \"{GameManager.GameScene}\" scene to load behind the loading screen and offer its continue button",
            20f,
            () => Menu.ActiveScene == GameManager.GameScene && !Menu.IsShown("LoadingBar") && Host.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true);
        Press("ContinueButton");

        Player = Host.Get("Player");
        Camera = Player.Transform.Find("Main Camera")!.GameObject;
        if (playIntro)
        {
            // The intro's camera flight holds the player for 8 s.
            var controller = Player.GetComponent<PlayerController>()!;
            Host.StepUntil("the intro's camera flight to give the player control", 9f, () => controller.Enabled);
        }

        Heard();
    }

    public MenuRig Menu { get; }

    public HeadlessHost Host => Menu.Host;

    public EngineContext Engine => Host.Engine;

    public GameManager Manager { get; }

    public GameObject Player { get; }

    public GameObject Camera { get; }

    public GameObject Throk => Host.Get("Throk");

    public ThrokController Pursuit => Host.Get("NavMeshControl").GetComponent<ThrokController>()!;

    /// <summary>The text of the message banner, or null while it is hidden.</summary>
    public string? Banner => Host.Find("displayMessage")?.GetComponentInChildren<TextLabel>()?.Text;

    public bool Found(string row) => Manager.objectsFound[Manager.IndexObjects(row, Manager.objectsToFund)];

    public bool Bool(string name, string parameter) => Host.Get(name).GetComponent<Animator>()!.GetBool(parameter);

    public bool IsShown(string name) => Host.Find(name) is not null;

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

    /// <summary>Puts the player, standing, <paramref name="metres"/> in front of the Throk's face.</summary>
    public void FaceTheThrok(float metres = 3.5f)
    {
        // On the open ground, where the player can stand wherever the monster walks.
        Host.StepUntil("the Throk to come up to the ground", 50f, () => MathF.Abs(Throk.Transform.Position.Y - 0.02f) < 0.05f);
        var body = Player.GetComponent<Rigidbody>()!;
        var wasKinematic = body.IsKinematic;
        body.IsKinematic = true;
        Host.Step();
        var throk = Throk.Transform;
        Player.Transform.Position = throk.Position + (throk.Forward * metres) + new Vector3(0f, 0.95f, 0f);
        Host.Step();
        body.IsKinematic = wasKinematic;
    }

    /// <summary>Lets the Throk see and catch the player; true once the death sequence has begun.</summary>
    public bool LetTheThrokCatch(float seconds = 20f)
    {
        FaceTheThrok();
        return Host.TryStepUntil(seconds, () => Manager.killed);
    }

    /// <summary>Presses the widget of that name as a player clicks it, and lets the frame run.</summary>
    private void Press(string button)
    {
        Menu.Press(button);
        Host.Step();
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
}
