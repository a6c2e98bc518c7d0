using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Engine.Content;
using Throk.Game.Game;
using Throk.Game.Persistence;
using static Throk.Desktop.Tests.WindowSteps;

namespace Throk.Desktop.Tests;

/// <summary>The map and the hints in the window: M in a new game shows the drawn floor under the player's arrow, H the hints; each key closes its panel again.</summary>
[Collection(WindowCollection.Name)]
public sealed class MapWindowTests(WindowFixture window)
{

    [WindowFact]
    public void M_shows_the_drawn_map_with_the_players_arrow_in_the_middle_and_closes_it_again()
    {
        var shot = Path.Combine(window.ScreenshotFolder, "map-upper-floor.png");
        var seen = window.Run(host =>
        {
            GameContent.Shared.Install(host.Engine);
            host.Engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
            var devices = new ScriptedDevices { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
            // The game's own key bindings, pressing the buttons where they show, as the game's window does.
            host.Engine.InputSource = new DesktopInput(devices)
            {
                Keys = KeyMap.LoadContent(ContentFolder.Find()),
                ButtonCentre = name => host.Engine.Scenes.Find(name)?.GetComponent<Engine.UI.RectTransform>()?.ScreenRect.Center,
            };
            host.Engine.Scenes.LoadScene("Main Menu");
            Frames(host, devices, 30);
            Click(host, devices, "PlayButton");
            Frames(host, devices, 20);
            Click(host, devices, "NewGameButton");
            RunUntil(host, devices, () => host.Engine.Scenes.Find("ContinueButton")?.GetComponent<Engine.UI.Button>()?.Interactable == true, 1500);
            Click(host, devices, "ContinueButton");
            var shown = RunUntil(host, devices, () => host.Engine.Scenes.Find("MapButton") is not null, 1500);

            devices.Pressed.Add(KeyboardKey.M);
            Frames(host, devices, 3);
            var opened = host.Engine.Scenes.Find("mapPanel") is not null;
            host.ScreenshotNextFrame(shot);
            Frames(host, devices, 2);

            devices.Pressed.Add(KeyboardKey.M);
            Frames(host, devices, 3);
            var closed = host.Engine.Scenes.Find("mapPanel") is null;

            // H opens the hints the same way, and closes them.
            devices.Pressed.Add(KeyboardKey.H);
            Frames(host, devices, 3);
            Click(host, devices, "HintMysteriousKey");
            var hints = host.Engine.Scenes.Find("PickButton") is not null;
            host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, "hints.png"));
            Frames(host, devices, 2);
            devices.Pressed.Add(KeyboardKey.H);
            Frames(host, devices, 3);
            hints &= host.Engine.Scenes.Find("hintsPanel") is null;
            return (shown, opened, closed, hints);
        });

        Assert.True(seen.shown, "the map button never came up in play");
        Assert.True(seen.opened, "M did not open the map");
        Assert.True(seen.closed, "M did not close the map again");
        Assert.True(seen.hints, "H did not open the hints, offer a hint for the chosen object and close them");

        var screen = Screen.Load(shot);
        var (r, g, b) = screen.Pixel(screen.Width / 2, (screen.Height / 2) + 2);
        Assert.True(r > 150 && r > g + 80 && r > b + 80, $"the middle of the map is ({r}, {g}, {b}), not the player's red arrow");

        // The player wakes on the prison's upper tier, by the island's west shore: around the
        // arrow the drawn floor shows pale walls, and west of it the sea.
        var pale = 0;
        var sea = 0;
        for (var y = 0; y < screen.Height; y += 2)
        {
            for (var x = 0; x < screen.Width; x += 2)
            {
                var (pr, pg, pb) = screen.Pixel(x, y);
                pale += pr > 170 && pg > 160 && pb > 130 ? 1 : 0;
                sea += x < screen.Width / 3 && pb > pr + 12 && pb > 40 ? 1 : 0;
            }
        }

        Assert.True(pale > 200, $"only {pale} pixels of walls show on the map");
        Assert.True(sea > 2000, $"only {sea} pixels of water show west of the player");
    }
}
