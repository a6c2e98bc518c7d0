using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Engine.Hosting;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.Profile;
using Throk.Game.UI;

namespace Throk.Game.Tests.Profile;

/// <summary>
/// The two kept objects in their smallest form: "GameManager" with the game controller and
/// "Canvas" with the interface and profile controllers and a hidden terms panel. One frame
/// has run, so the profile has been read (or written first) and the controllers have started.
/// </summary>
internal sealed class ProfileRig
{
    public ProfileRig(string? dataFolder = null, Action<HeadlessDevice>? beforeStart = null)
    {
        Device = new HeadlessDevice(dataFolder);
        beforeStart?.Invoke(Device);
        Host = new HeadlessHost(Device);
        Host.ExceptionsFailSteps = true;

        // Built inactive and woken together, the way a scene wakes its objects.
        var managerObject = Host.Engine.CreateObject("GameManager");
        var canvas = Host.Engine.CreateObject("Canvas");
        managerObject.SetActive(false);
        canvas.SetActive(false);
        Manager = managerObject.AddComponent<GameManager>();
        Ui = canvas.AddComponent<UImanager>();
        App = canvas.AddComponent<IAppManager>();
        App.manager = Manager;
        Terms = Host.Engine.CreateObject("TermsPrivacy", canvas.Transform);
        Terms.SetActive(false);
        Ui.TermsPrivacy = Terms;
        managerObject.SetActive(true);
        canvas.SetActive(true);
        Host.Step();
    }

    public HeadlessDevice Device { get; }

    public HeadlessHost Host { get; }

    public GameManager Manager { get; }

    public UImanager Ui { get; }

    public IAppManager App { get; }

    public GameObject Terms { get; }

    public SaveSystem Saves => Host.Engine.GetSystem<SaveSystem>();

    /// <summary>The profile as the file holds it now.</summary>
    public IAppData Stored() => Saves.LoadIApp() ?? throw new InvalidOperationException("There is no readable profile file");

    public int WarningsContaining(string fragment) => Host.Log.Warnings.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));
}
