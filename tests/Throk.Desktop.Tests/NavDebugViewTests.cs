/*
 * Checks that the navigation view draws its mesh and path only while it is visible, by taking two
 * shots of the same demo scene and counting pixels in the view's two colours. The scene is
 * prepared in order: the floor is marked walkable, the mesh is built from it, and an agent is
 * given a destination. The shots are taken inside window.Run and compared after it.
 */
using System.Numerics;
using Throk.Engine.Geometry;
using Throk.Engine.Navigation;

namespace Throk.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class NavDebugViewTests(WindowFixture window)
{
    [WindowFact]
    public void Navigation_view_draws_the_mesh_and_the_agents_path_only_when_switched_on()
    {
        var (off, on) = window.Run(host =>
        {
            DemoScene.Build(host.Engine);
            // Must come before BuildMesh, which works from the scene as it stands at that moment.
            host.Engine.Scenes.Find("Floor")!.GetComponent<LevelShape>()!.Walkable = true;
            var navigation = host.Engine.GetSystem<NavigationSystem>();
            navigation.BuildMesh(host.Engine.Scenes.ActiveScene, new NavBuildSettings());
            var body = host.Engine.CreateObject("Walker");
            body.Transform.Position = new Vector3(1.5f, 0f, 3f);
            body.AddComponent<NavMeshAgent>().SetDestination(new Vector3(1.5f, 0f, 11f));
            var view = NavDebugView.Attach(host);
            try
            {
                // Visible has not been touched yet, so this shot also checks that a newly attached
                // view starts hidden.
                var off = Shot(host, "nav-view-off.png");
                view.Visible = true;
                var on = Shot(host, "nav-view-on.png");
                return (off, on);
            }
            finally
            {
                // The window is shared with other tests, so the view and the mesh are put away
                // even if a shot throws.
                view.Visible = false;
                navigation.Mesh = null;
            }
        });

        Assert.True(Count(on, IsMeshBlue) > 200, "no mesh outline on screen");
        Assert.True(Count(on, IsPathYellow) > 50, "no path on screen");
        // Up to 19 matching pixels are allowed, so a few scene pixels of a similar colour do not
        // fail the test.
        Assert.True(Count(off, IsMeshBlue) < 20 && Count(off, IsPathYellow) < 20, "the view shows while off");
    }

    private Screen Shot(DesktopHost host, string name)
    {
        host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, name));
        host.RunFrame();
        return Screen.Load(Path.Combine(window.ScreenshotFolder, name));
    }

    /// <summary>
    /// Green must lie from 101 to 179, which keeps cyan and pure blue out: (40, 140, 255) matches,
    /// (40, 220, 255) does not.
    /// </summary>
    private static bool IsMeshBlue((byte R, byte G, byte B) p) => p.B > 200 && p.R < 100 && p.G is > 100 and < 180;

    private static bool IsPathYellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B < 60;

    private static int Count(Screen screen, Func<(byte R, byte G, byte B), bool> match)
    {
        var count = 0;
        for (var y = 0; y < screen.Height; y++)
        {
            for (var x = 0; x < screen.Width; x++)
            {
                if (match(screen.Pixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
