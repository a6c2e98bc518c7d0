/*
 * Draws the menu and its panels, the loading screen, the play display, the death screen and a win
 * screen at two window sizes, and checks that each capture holds enough red. UImanager is called
 * directly to bring up each state, so no game is played, and each state is taken down by hand
 * before the next one. One window.Run call returns the named captures, and the pixels are counted
 * after it. Objects that outlive a scene load are destroyed by Forget between the sizes and at the
 * end.
 */
using Raylib_cs;
using Throk.Engine.Content;
using Throk.Game;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.UI;

namespace Throk.Desktop.Tests;

/// <summary>The game's own interface in the window: the menu, the loading screen and the heads-up display.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuInterfaceTests(WindowFixture window)
{

    [WindowFact]
    public void The_menu_the_loading_screen_and_the_heads_up_display_draw_at_two_sizes()
    {
        var shots = window.Run(host =>
        {
            GameContent.Shared.Install(host.Engine);
            host.Engine.GetSystem<SaveSystem>().SaveIApp(new IAppData
            {
                accepted = true,
                timeLG = "1 H  12 m  40 s",
                scoreLG = 48210,
                toBestScoreLG = -1200,
                earnedLG = 415,
                difficultyLG = "nightmare",
            });
            host.Engine.Scenes.LoadScene("Main Menu");
            var taken = new List<(string Name, Screen Screen)>();
            foreach (var (width, height) in new[] { (1280, 720), (1920, 1080) })
            {
                // The size is changed before the frames are run, so that the interface has 40
                // frames to lay itself out anew before the first capture.
                Raylib.SetWindowSize(width, height);
                Settle(host, 40);
                // Looked up again for each size, because the end of the loop destroys the kept
                // interface and loads the menu anew.
                var ui = host.Engine.Scenes.Find("Canvas")!.GetComponent<UImanager>()!;
                taken.Add(($"menu-{width}", Capture(host, $"menu-{width}.png")));
                var canvas = host.Engine.Scenes.Find("Canvas")!.GetComponent<Throk.Engine.Animation.Animator>()!;
                // These numbers are the animator's panel states; 0, set after the loop, is the
                // menu with no panel open.
                foreach (var (panel, name) in new[] { (1, "options"), (2, "help"), (3, "play"), (4, "achievements") })
                {
                    canvas.SetInteger("panelToDisplay", panel);
                    ui.ShowUI(false, "lastgame", "null");
                    Settle(host, 30);
                    taken.Add(($"{name}-{width}", Capture(host, $"{name}-{width}.png")));
                }

                canvas.SetInteger("panelToDisplay", 0);
                ui.ShowUI(true, "lastgame", "null");

                // No loading takes place: the three parts of the loading screen are switched on by
                // hand, and off again after the capture so that they do not cover the next one.
                ui.ShowUI(true, "once", "LoadingBar");
                ui.ShowUI(true, "once", "GameTuto");
                ui.ShowUI(true, "once", "ContinueButton");
                taken.Add(($"loading-{width}", Capture(host, $"loading-{width}.png")));
                foreach (var loading in new[] { "LoadingBar", "GameTuto", "ContinueButton" })
                {
                    ui.ShowUI(false, "once", loading);
                }

                ui.ShowUI(false, "StartGame", "null");
                ui.ShowUI(true, "beginning", "null");
                // One string names several controls run together; the same string is passed again
                // further down to hide them.
                ui.ShowUI(true, "basicGame", "inventoryhintmaplightxrayemf");
                ui.ShowUI(true, "once", "fireButton");
                ui.UpdateUI("supplies", 3, 16, 0, 0, "");
                ui.UpdateUI("battery", 2, 0, 0, 0, "");
                ui.EMFlights(3);
                ui.Selectable(true);
                ui.ShowUI(true, "message", "There's water, I should be careful !");
                Settle(host, 70);
                taken.Add(($"hud-{width}", Capture(host, $"hud-{width}.png")));
                ui.WhiteScreen(0.7f, 6);
                ui.ShowUI(true, "finalScreen", "null");
                ui.UpdateUI("timerEnd", 0, 0, 0, 0, "12 m  40 s");
                taken.Add(($"death-{width}", Capture(host, $"death-{width}.png")));
                ui.ShowUI(false, "once", "finalScreen");
                ui.ShowUI(false, "once", "whiteScreen");
                ui.ShowUI(true, "endMessage", "plane");
                ui.SkipText();
                Settle(host, 10);
                taken.Add(($"win-{width}", Capture(host, $"win-{width}.png")));
                ui.ShowUI(false, "once", "winPanel");
                ui.ShowUI(false, "basicGame", "inventoryhintmaplightxrayemf");
                ui.ShowUI(false, "beginning", "null");
                ui.Selectable(false);
                host.Engine.Scenes.Find("Actions")!.Transform.Find("fireButton")!.GameObject.SetActive(false);
                ui.EMFlights(0);
                // Done before the load, so that this size's kept objects are gone when the menu
                // comes up again.
                Forget(host);
                host.Engine.Scenes.LoadScene("Main Menu");
                Settle(host, 2);
            }

            // The load at the end of the last pass can leave kept objects again, and the window
            // goes on to other tests.
            Forget(host);
            return taken;
        });

        // The limit grows with the picture: 1280 by 720 gives 460, so at least 116 sampled red
        // pixels, since each counts as four; 1920 by 1080 gives 1036, so at least 260.
        foreach (var (name, screen) in shots)
        {
            // The interface's blood red is on every screen: the title, the button edges, the bar, the lamps.
            Assert.True(RedPixels(screen) > screen.Width * screen.Height / 2000, $"{name}: no interface red on screen");
        }
    }

    /// <summary>The menu keeps its interface and game controller across loads; the next screen (or test) starts without them.</summary>
    private static void Forget(DesktopHost host)
    {
        // The roots are copied to a list first, because destroying an object changes the
        // collection being walked.
        foreach (var kept in host.Engine.Scenes.Persistent.Roots.ToList())
        {
            host.Engine.DestroyNow(kept);
        }
    }

    private static void Settle(DesktopHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>
    /// Estimates the count from every second pixel of every second row, one in four, and multiplies
    /// by 4 to match. Green and blue must be low as well, so white or yellow does not pass as red.
    /// </summary>
    private static int RedPixels(Screen screen)
    {
        var count = 0;
        for (var y = 0; y < screen.Height; y += 2)
        {
            for (var x = 0; x < screen.Width; x += 2)
            {
                var (r, g, b) = screen.Pixel(x, y);
                if (r > 120 && g < 60 && b < 60)
                {
                    count++;
                }
            }
        }

        return count * 4;
    }

    /// <summary>
    /// Two frames bring the latest interface changes onto the screen, and the third writes the
    /// screenshot; the file can only be loaded after that frame has run.
    /// </summary>
    private Screen Capture(DesktopHost host, string name)
    {
        host.RunFrame();
        host.RunFrame();
        host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, name));
        host.RunFrame();
        return Screen.Load(Path.Combine(window.ScreenshotFolder, name));
    }
}
