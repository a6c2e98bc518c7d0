using System.Numerics;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Tests.Player;
using Xunit.Abstractions;

namespace Throk.Game.Tests.Endings;

/// <summary>The escape by plane played from a new game on the real level, as a player plays it.</summary>
public sealed class PlaneEndingTests(ITestOutputHelper output)
{
    [Fact]
    public void A_player_reads_the_runway_code_opens_the_fence_takes_the_key_starts_the_aircraft_and_flies_out()
    {
        // An easy game, where no energium is needed to leave.
        var level = new Level(beforeLoad: m => m.difficulty = 0);
        var rig = level.Game!;
        var manager = level.Manager!;
        var host = level.Host;
        var coinsBefore = rig.Menu.App.coins;
        var startedAt = host.Engine.Time.Now;

        // The office of the hotel: the code is on the board over the desk.
        level.PlaceAt(new Vector3(103.5f, 3.5f, 10f));
        Walk(level, new Vector3(108.3f, 3.5f, 12.6f));
        var board = host.Get("AirportPassword");
        Aiming.LookAt(level, board.Transform.Position);
        var code = board.GetComponent<WorldText>()!.Text;
        Assert.Matches("^[0-9]+$", code);

        // The fence of the airport: the keypad by the gates takes the code and the gates slide open.
        level.PlaceAt(new Vector3(5.5f, 0f, -60f), 180f);
        Walk(level, new Vector3(5.5f, 0f, -68.4f));
        Aiming.TapOn(level, "AirportKeypad");
        Assert.True(rig.IsShown("passwordPanel"), "the keypad did not come up");
        foreach (var digit in code)
        {
            Assert.NotNull(host.Press(digit.ToString()));
        }

        Assert.NotNull(host.Press("KeypadEnter"));
        host.StepSeconds(3f);
        Assert.True(manager.endsPossibilities[GameManager.FlagRunwayOpen], "the right code did not open the runway");

        // Through the gates onto the apron.
        Walk(level, new Vector3(0f, 0f, -67f), new Vector3(0f, 0f, -75f), new Vector3(14f, 0f, -80f));

        // Up in the control tower, the aircraft's checklist by the radio, and the aircraft's key
        // on the console (this seed puts it there).
        level.PlaceAt(new Vector3(26f, 3.5f, -90f), 90f);
        Walk(level, new Vector3(28.1f, 3.5f, -89.6f));
        Aiming.TapOn(level, "Paper Aircraft");
        Assert.Contains("MAGNETOS: turn the key round to START", host.Get("paperInformation").GetComponentInChildren<TextLabel>()!.Text);
        Assert.True(rig.Found("Paper Aircraft"), "the checklist was not taken along");
        Assert.NotNull(host.Press("ClosePaper"));
        Walk(level, new Vector3(28.1f, 3.5f, -92.5f));
        Aiming.TapOn(level, "Aircraft Key");
        Assert.True(rig.Found("Aircraft Key"), "the aircraft's key was not taken");

        // Round the tower to the aircraft, up to the cockpit's door.
        level.PlaceAt(new Vector3(18f, 0f, -82f), 0f);
        Walk(level, new Vector3(11.7f, 0f, -85.6f));
        Aiming.TapOn(level, "Cockpit Door");
        Assert.Equal("CAMAircraft2", level.Camera.Transform.Parent?.GameObject.Name);
        Assert.True(rig.IsShown("AircraftButtons"), "the aircraft's panel did not come up in the cockpit");

        // The panel: battery, fuel pump, then the key turned to start.
        foreach (var button in new[] { "Aircraft 2", "Aircraft 4", "Aircraft 8" })
        {
            Assert.NotNull(host.Press(button));
        }

        Assert.True(manager.engineRunning);
        var engineStarted = host.Engine.Time.Now;
        host.StepUntil("the flight to end the game", 60f, () => manager.won);
        Assert.Equal(GameManager.PlaneRideSeconds, host.Engine.Time.Now - engineStarted, 0.1f);

        // The end screen types its text out.
        var text = rig.Menu.Ui.winTexts[5];
        var label = host.Get("winPanel").GetComponentInChildren<TextLabel>()!;
        host.StepUntil("the plane's end text to be typed out", 40f, () => label.Text == text);

        // Time, score, coins and achievements, as the profile file has them.
        var seconds = manager.timePassedSinceBegginning;
        var timePart = (int)Math.Clamp(MathF.Pow(seconds, 1.4f) - 120f, -1f, 90000f);
        var profile = rig.Menu.Saves.LoadIApp()!;
        Assert.Equal(SecondsText(seconds), profile.timeLG);
        Assert.Equal(100000 - timePart + (500 * (manager.collectedSupply - manager.numberSupplies)), profile.scoreLG);
        Assert.Equal(Math.Clamp(15 * manager.collectedSupply, 10, 2500), profile.earnedLG);
        Assert.Equal(coinsBefore + profile.earnedLG, profile.coins);
        Assert.Equal("easy", profile.difficultyLG);
        Assert.Equal([0], Enumerable.Range(0, profile.achievements.Length).Where(i => profile.achievements[i]));

        // Back in the menu, the last game shows the same.
        rig.Menu.Press("WinMenuButton");
        host.Step(2);
        Assert.Equal(GameManager.MenuScene, rig.Menu.ActiveScene);
        Assert.False(rig.Menu.Saves.CheckSave(), "the finished game is still saved");
        Assert.True(rig.Menu.IsShown("lastGamePanel"));
        Assert.Equal("Time: " + profile.timeLG, rig.Menu.Text("timeLG"));
        Assert.Equal("easy", rig.Menu.Text("difficultyLG"));
        output.WriteLine($"The plane ending took {seconds} s of play ({host.Engine.Time.Now - startedAt:0.0} s of game time in all), scored {profile.scoreLG} and paid {profile.earnedLG} coins");
        Assert.Empty(host.Log.Errors);
    }

    private static void Walk(Level level, params Vector3[] points) =>
        Assert.True(level.WalkThrough(points, out var stuck), stuck);

    private static string SecondsText(int seconds) =>
        seconds >= 60 ? $"{seconds / 60} m  {seconds % 60} s" : $"{seconds} s";
}
