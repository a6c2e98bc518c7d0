using System.Numerics;
using Throk.Engine.Ads;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.UI;
using Throk.Game.Persistence;
using Throk.Game.Profile;
using Throk.Game.Tests.Flow;
using Throk.Game.Tests.Interaction;

namespace Throk.Game.Tests.Advertising;

/// <summary>
/// The advertising rooms entered from the real menu as a player enters them: the coins
/// button, the gallery button, the loading screen and its continue button. Helpers walk the
/// player and turn their view.
/// </summary>
internal sealed class AdRoomRig
{
    public const float FrameSeconds = 1f / 50f;

    public AdRoomRig(Action<IAppData>? profile = null, string? dataFolder = null)
    {
        Menu = new MenuRig(dataFolder, saves => MenuRig.WriteProfile(saves, p => profile?.Invoke(p)), FrameSeconds);
        Menu.Press("CoinButton");
        Menu.Press("AdRoomButton");
        Host.StepUntil(
            "the first advertising room to load behind the loading screen and offer its continue button",
            20f,
            () => Menu.ActiveScene == GameManager.FirstAdRoom && !Menu.IsShown("LoadingBar") && Host.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true);
        Menu.Press("ContinueButton");
        Host.Step(2);
    }

    public MenuRig Menu { get; }

    public HeadlessHost Host => Menu.Host;

    public EngineContext Engine => Host.Engine;

    public GameObject Player => Host.Get(GameManager.PlayerObject);

    public adsSceneManage Rooms => Player.GetComponent<adsSceneManage>()!;

    public GameObject Eye => Player.Transform.Find("Main Camera")!.GameObject;

    public string Scene => Host.ActiveScene.Name;

    public IAppManager App => Menu.App;

    public AdSeen Payer => Host.Get("Advertisements").GetComponent<AdSeen>()!;

    /// <summary>Stands the player with their feet at <paramref name="feet"/>.</summary>
    public void PlaceAt(Vector3 feet) => Walking.PlaceAt(Host, Player, feet);

    public void WalkTo(Vector3 to, float limitSeconds = 30f) => Walking.WalkTo(Host, Player, to, limitSeconds);

    /// <summary>Walks toward <paramref name="toward"/> until the active room is <paramref name="room"/>.</summary>
    public void WalkInto(string room, Vector3 toward, float limitSeconds = 30f)
    {
        Walking.Walk(Host, Player, toward, $"the player to walk into \"{room}\"", limitSeconds, () => Scene == room && Rooms.changing is not { IsRunning: true });
        Host.StepUntil($"\"{room}\" to be ready", 5f, () => !Menu.IsShown("LoadingBar") && Rooms.changing is not { IsRunning: true });
    }

    /// <summary>Turns the body and the view so the eye looks straight at <paramref name="point"/>.</summary>
    public void LookAt(Vector3 point)
    {
        var flat = point - Player.Transform.Position;
        Player.Transform.Rotation = Rotations.FromEuler(0f, MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI, 0f);
        Eye.Transform.LookAt(point);
    }

    /// <summary>The placement of that name in the room, and the middle of its poster.</summary>
    public GameObject Placement(string name) => Host.Get(name);

    public static Vector3 PosterMiddle(GameObject placement) => placement.Transform.TransformPoint(new Vector3(0f, 0f, -0.05f));

    /// <summary>A point 2 m in front of the poster's middle, at eye height.</summary>
    public static Vector3 InFront(GameObject placement, float metres = 2f)
    {
        var p = PosterMiddle(placement) + (placement.Transform.TransformDirection(-Vector3.UnitZ) * metres);
        return new Vector3(p.X, 0f, p.Z);
    }
}
