using Throk.Engine.Animation;
using Throk.Engine.Content;
using Throk.Engine.Device;
using Throk.Engine.Hosting;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.Profile;
using Throk.Game.UI;

namespace Throk.Game.Tests.Flow;

/// <summary>The real "Main Menu" scene in the headless host, on a data folder of its own (or a given one).</summary>
internal sealed class MenuRig
{

    public MenuRig(string? dataFolder = null, Action<SaveSystem>? beforeLoad = null, float frameSeconds = 1f / 60f)
    {
        Device = new HeadlessDevice(dataFolder);
        Host = new HeadlessHost(Device, frameSeconds);

        // As the desktop program starts: the physics is there before any level loads, so each
        // level's geometry comes in with it.
        _ = Host.Engine.GetSystem<PhysicsWorld>();
        GameContent.Shared.Install(Host.Engine);
        beforeLoad?.Invoke(Saves);
        Host.LoadScene(GameManager.MenuScene);
        Host.Step();
    }

    public HeadlessDevice Device { get; }

    public HeadlessHost Host { get; }

    public SaveSystem Saves => Host.Engine.GetSystem<SaveSystem>();

    public GameManager Manager => Host.Get("GameManager").GetComponent<GameManager>()!;

    public UImanager Ui => Host.Get("Canvas").GetComponent<UImanager>()!;

    public IAppManager App => Host.Get("Canvas").GetComponent<IAppManager>()!;

    public int PanelToDisplay => Host.Get("Canvas").GetComponent<Animator>()!.GetInteger("panelToDisplay");

    public string ActiveScene => Host.ActiveScene.Name;

    /// <summary>Presses the widget of that name and checks that a control took the click.</summary>
    public void Press(string name) => Assert.True(Host.Press(name) is not null, $"Nothing took the click on \"{name}\"");

    public bool IsShown(string name) => Host.Find(name) is not null;

    public string Text(string name) => Host.Get(name).GetComponent<TextLabel>()!.Text;

    /// <summary>A profile of a player who has accepted the terms, so nothing covers the menu.</summary>
    public static void AcceptedProfile(SaveSystem saves) => WriteProfile(saves, _ => { });

    /// <summary>A profile written before the menu first loads.</summary>
    public static void WriteProfile(SaveSystem saves, Action<IAppData> change)
    {
        var data = new IAppData { accepted = true };
        change(data);
        Assert.True(saves.SaveIApp(data));
    }
}
