using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Engine.Content;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;

namespace Throk.Desktop.Tests;

/// <summary>Steps of the window tests: frames of the real loop, and clicks of a scripted mouse.</summary>
internal static class WindowSteps
{
    /// <summary>The menu of a player who has accepted the terms, worked by a scripted mouse and keyboard, after its first second.</summary>
    public static ScriptedDevices StartMenu(DesktopHost host)
    {
        GameContent.Shared.Install(host.Engine);
        host.Engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
        var devices = new ScriptedDevices { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        host.Engine.InputSource = new DesktopInput(devices)
        {
            Keys = ShippedKeys.Load(),
            ButtonCentre = name => host.Engine.Scenes.Find(name)?.GetComponent<RectTransform>()?.ScreenRect.Center,
        };
        host.Engine.Scenes.LoadScene("Main Menu");
        Frames(host, devices, 60);
        return devices;
    }

    /// <summary>A left click in the middle of a widget: the button goes down in one frame and up in the next.</summary>
    public static void Click(DesktopHost host, ScriptedDevices devices, string name)
    {
        var rect = host.Engine.Scenes.Find(name)?.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"\"{name}\" is not on screen");
        var centre = rect.ScreenRect.Center;
        devices.MousePosition = new System.Numerics.Vector2(centre.X, devices.Height - centre.Y);
        Frames(host, devices, 1);
        devices.LeftDown = devices.LeftPressed = true;
        Frames(host, devices, 1);
        devices.LeftDown = false;
        Frames(host, devices, 2);
    }

    public static void Frames(DesktopHost host, ScriptedDevices devices, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
            devices.NextFrame();
        }
    }

    public static bool RunUntil(DesktopHost host, ScriptedDevices devices, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frames(host, devices, 1);
        }

        return condition();
    }
}
