using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Game.Game;

namespace Throk.Desktop.Tests;

/// <summary>The goggles' view of the real level in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class XRayViewTests(WindowFixture window)
{
    [WindowFact]
    public void The_xray_view_of_the_level_shows_the_Throk_behind_the_cell_wall()
    {
        var (normal, xray) = window.Run(host =>
        {
            var engine = host.Engine;
            GameContent.Load().Install(engine);
            engine.Scenes.LoadScene("Game");
            host.RunFrame();
            // As the game leaves the level once it is up: the spare cameras off, the monster held still.
            engine.Scenes.Find("noClipCam")!.SetActive(false);
            var xrayCam = engine.Scenes.Find("XRayCam")!;
            xrayCam.SetActive(false);
            engine.Scenes.Find("NavMeshControl")?.SetActive(false);

            // In the cell, facing its west wall; the Throk stands outside, beyond it.
            var player = engine.Scenes.Find("Player")!;
            player.Transform.Position = new Vector3(-104f, 4.4f, 84.6f);
            player.Transform.Rotation = Rotations.FromEuler(0f, -90f, 0f);
            var throk = engine.Scenes.Find("Throk")!;
            throk.GetComponent<Throk.Engine.Navigation.NavMeshAgent>()!.Enabled = false;
            throk.Transform.Position = new Vector3(-110f, 3.6f, 84.6f);
            throk.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);
            var before = Frames(host, 3, "level-normal.png");

            // What the goggles do: no fog, the x-ray camera in place of the player's.
            host.Graphics.Settings.Fog = false;
            xrayCam.SetActive(true);
            host.Graphics.MainCamera!.Enabled = false;
            var after = Frames(host, 3, "level-xray.png");
            return (before, after);
        });

        Assert.True(normal.MeanBrightness > 3, $"the normal view is black (mean {normal.MeanBrightness:0.0})");
        var difference = xray.MeanDifference(normal);
        Assert.True(difference > 8, $"the x-ray view is hardly different from the normal one (mean difference {difference:0.0})");

        // The Throk stands straight ahead behind the wall: its outline's colour at the middle of the view.
        var (r, g, b) = xray.Pixel(640, 360);
        Assert.True(r > 90 && r > 2 * g && r > 2 * b, $"no outline colour where the Throk stands: {(r, g, b)}");
        var (nr, ng, nb) = normal.Pixel(640, 360);
        Assert.False(nr > 90 && nr > 2 * ng && nr > 2 * nb, "the Throk shows through the wall without the goggles");
    }

    private Screen Frames(Throk.Desktop.DesktopHost host, int count, string name)
    {
        for (var i = 0; i < count - 1; i++)
        {
            host.RunFrame();
        }

        host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, name));
        host.RunFrame();
        return Screen.Load(Path.Combine(window.ScreenshotFolder, name));
    }
}
