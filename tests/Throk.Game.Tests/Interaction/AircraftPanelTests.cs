using Throk.Engine.Animation;
using Throk.Engine.Rendering;
using Throk.Engine.UI;

namespace Throk.Game.Tests.Interaction;

/// <summary>The aircraft's panel worked from the cockpit with the mouse: switches, lamps, the key and the start.</summary>
public sealed class AircraftPanelTests
{
    private static readonly Dictionary<string, string> Buttons = new()
    {
        ["Generator"] = "Aircraft 0",
        ["Battery"] = "Aircraft 2",
        ["FuelPump"] = "Aircraft 4",
        ["Lights"] = "Aircraft 6",
        ["Magnetos"] = "Aircraft 8",
    };

    /// <param name="presses">The panel's buttons pressed in turn; a name the panel has no button for is sent as a press of it.</param>
    /// <param name="keyPositions">The magnetos' position after each press.</param>
    /// <param name="pictures">The picture each of the nine images shows at the end, by its place in the panel's picture list.</param>
    /// <param name="heard">"engine" when it started, "fail" for each false start.</param>
    [Theory]
    [InlineData("Battery,FuelPump,Magnetos", "0,0,1", "0,4,1,5,3,5,2,4,7", "engine")]
    [InlineData("Generator,Battery,FuelPump,Magnetos", "0,0,0,1", "1,4,1,5,3,5,2,4,7", "fail")]
    [InlineData("Magnetos,Magnetos,Magnetos", "3,1,0", "0,4,0,4,2,4,2,4,6", "")]
    [InlineData("Generator,Battery,FuelPump,Magnetos,Generator,Magnetos,Magnetos", "0,0,0,1,1,0,1", "0,4,1,5,3,5,2,4,7", "fail,engine")]
    [InlineData("Battery,FuelPump,Magnetos,Generator,Lights,Battery", "0,0,1,1,1,1", "1,5,0,4,3,5,3,5,7", "engine")]
    [InlineData("Lights,Battery", "0,0", "0,4,1,5,2,4,3,5,6", "")]
    [InlineData("FuelPump,Magnetos,Battery", "0,3,1", "0,4,1,5,3,5,2,4,7", "engine")]
    [InlineData("Battery,Throttle", "0,0", "0,4,1,5,2,4,2,4,6", "")]
    public void The_panel_starts_the_engine_from_battery_and_fuel_pump_with_the_generator_off_and_coughs_otherwise(
        string presses, string keyPositions, string pictures, string heard)
    {
        var rig = Seated();
        var ui = rig.Menu.Ui;
        var positions = new List<int>();
        foreach (var press in presses.Split(','))
        {
            if (Buttons.TryGetValue(press, out var button))
            {
                Assert.NotNull(rig.Host.Press(button));
            }
            else
            {
                ui.AircraftUIButton(press);
                rig.Host.Step();
            }

            positions.Add(rig.Manager.magnetosState);
        }

        Assert.Equal(keyPositions, string.Join(",", positions));
        Assert.Equal(pictures, string.Join(",", ui.aircraftButtonsImages.Select(image => ui.aircraftPrefabImages.FindIndex(p => p.Name == image.Sprite))));

        var sounds = rig.Heard().Where(clip => clip.StartsWith("aircraft.", StringComparison.Ordinal) && clip != "aircraft.key").Select(clip => clip["aircraft.".Length..]);
        Assert.Equal(heard, string.Join(",", sounds));

        // The lights switch lights the aircraft's lamp only with power; the lamp of the panel says so.
        var lightsLamp = ui.aircraftButtonsImages[7].Sprite == "aircraft lamp lit";
        Assert.Equal(lightsLamp, rig.Host.Get("AircraftLight").GetComponent<Light>()!.Enabled);

        var started = heard.EndsWith("engine", StringComparison.Ordinal);
        Assert.Equal(started, rig.Manager.engineRunning);
        Assert.Equal(started, rig.Manager.endsPossibilities[GameManager.FlagPlane]);
        Assert.Equal(started, rig.Bool("Aircraft", "Start"));
        if (started)
        {
            // Running, the fuel pump and the key take no more presses; the engine never starts twice.
            Assert.Null(rig.Host.Press("Aircraft 4"));
            Assert.Null(rig.Host.Press("Aircraft 8"));
            rig.Host.Press("Aircraft 2");
            rig.Host.Press("Aircraft 2");
            Assert.DoesNotContain("aircraft.engine", rig.Heard());
            Assert.Equal(GameManager.MagnetosOn, rig.Manager.magnetosState);
        }

        Assert.Empty(rig.Host.Log.Errors);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void The_flight_ends_the_game_55_s_after_the_start_unless_the_rocket_is_armed_and_loaded(bool armed, bool loaded, bool ends)
    {
        var rig = Seated();
        rig.Manager.endsPossibilities[GameManager.FlagLaunched] = armed;
        rig.Manager.endsPossibilities[GameManager.FlagEnergiumInNuke] = loaded;
        foreach (var button in new[] { "Aircraft 2", "Aircraft 4", "Aircraft 8" })
        {
            rig.Host.Press(button);
        }

        Assert.True(rig.Manager.engineRunning);
        rig.Host.StepSeconds(GameManager.PlaneRideSeconds - 0.2f);
        Assert.False(rig.Manager.won);
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(ends, rig.Manager.won);
    }

    /// <summary>In the cockpit with the aircraft's key, on easy with the runway open, and the panel up.</summary>
    private static GameRig Seated()
    {
        var rig = new GameRig(m => m.difficulty = 0);
        rig.Manager.endsPossibilities[GameManager.FlagRunwayOpen] = true;
        VehicleTests.Take(rig, "Aircraft Key");
        VehicleTests.Use(rig, "Cockpit Door");
        Assert.True(rig.IsShown("AircraftButtons"));
        rig.Heard();
        return rig;
    }
}
