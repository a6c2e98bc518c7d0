using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Engine.Hosting;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.UI;

namespace Throk.Game.Tests.UI;

/// <summary>The real "Main Menu" scene from the content folder, running in a headless host.</summary>
internal sealed class MenuScene
{

    public MenuScene(IAppData? profile = null, float frameSeconds = 1f / 60f)
    {
        Device = new HeadlessDevice();
        Host = new HeadlessHost(Device, frameSeconds);
        GameContent.Shared.Install(Host.Engine);
        if (profile is not null)
        {
            Host.Engine.GetSystem<SaveSystem>().SaveIApp(profile);
        }

        Host.LoadScene("Main Menu");
        Host.Step();   // the components' start
        Ui = Host.Get("Canvas").GetComponent<UImanager>()!;
    }

    public HeadlessHost Host { get; }

    public HeadlessDevice Device { get; }

    public UImanager Ui { get; }

    public EngineContext Engine => Host.Engine;

    /// <summary>An object of the interface by its path under "Canvas", shown or not.</summary>
    public GameObject Widget(string path) =>
        Host.Get("Canvas").Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"No \"{path}\" under the Canvas");

    public string Text(string path) => Widget(path).GetComponent<TextLabel>()!.Text;

    public bool Shown(string path) => Widget(path).ActiveInHierarchy;

    /// <summary>Keeps the interface and loads another scene, as the game controller does when a game starts.</summary>
    public void GoTo(string scene)
    {
        Engine.Scenes.DontDestroyOnLoad(Host.Get("Canvas"));
        Host.LoadScene(scene);
    }
}
