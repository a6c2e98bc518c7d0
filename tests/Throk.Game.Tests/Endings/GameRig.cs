using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.Game;
using Throk.Game.Monster;
using Throk.Game.Tests.Flow;

namespace Throk.Game.Tests.Endings;

/// <summary>
/// A game started from the real menu as a player starts one: a new game loads "Game", its
/// continue button is pressed and the intro has run, so the player walks and the Throk hunts.
/// </summary>
internal sealed class GameRig
{
    public GameRig(Action<GameManager>? beforeLoad = null, bool playIntro = true)
    {
        Menu = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        Manager = Menu.Manager;
        beforeLoad?.Invoke(Manager);
        Manager.NewGameCalled();
        Manager.StartRoutine(Manager.LoadAsyncScene(GameManager.GameScene));
        Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 10f, () => Menu.ActiveScene == GameManager.GameScene);
        Host.StepUntil("the loading bar to go", 10f, () => !Menu.IsShown("LoadingBar"));
        Menu.Press("ContinueButton");
        if (playIntro)
        {
            Host.StepSeconds(10.5f);
        }
    }

    public MenuRig Menu { get; }

    public Engine.Hosting.HeadlessHost Host => Menu.Host;

    public GameManager Manager { get; }

    public GameObject Player => Host.Get("Player");

    public GameObject Throk => Host.Get("Throk");

    public ThrokController Pursuit => Host.Get("NavMeshControl").GetComponent<ThrokController>()!;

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
}
