using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.UI;

namespace Throk.Game.Profile;

/// <summary>The advertising room's way out: the player standing in it is offered the "leave" panel.</summary>
public sealed class ExitAdRoom : Component, ITriggerListener
{
    private UImanager? canvasUi;
    private IAppManager? canvasIApp;

    /// <summary>The profile controller next to the interface (the "leave" button clears the room's passage in it).</summary>
    public IAppManager? Profile => canvasIApp;

    protected override void Start()
    {
        var canvasObject = Engine.Scenes.Find(GameManager.InterfaceObject);
        canvasUi = canvasObject?.GetComponent<UImanager>();
        canvasIApp = canvasObject?.GetComponent<IAppManager>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == GameManager.PlayerObject)
        {
            canvasUi?.ShowUI(true, PanelOption.AdRoomEnd, PanelOption.NoText);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name == GameManager.PlayerObject)
        {
            canvasUi?.ShowUI(false, PanelOption.AdRoomEnd, PanelOption.NoText);
        }
    }
}
