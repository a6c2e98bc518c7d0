using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Rendering;

namespace Throk.Game;

/// <summary>
/// The aircraft's control panel, worked from the cockpit: four switches (generator, battery,
/// fuel pump, lights), their lamps, and the magnetos' key. With the battery on, the fuel pump
/// on and the generator off, turning the key to start runs the engine up and the plane takes
/// off; anything else coughs and dies, and the key falls back.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The panel buttons' names, as the panel sends them.</summary>
    public const string GeneratorButton = "Generator";
    public const string BatteryButton = "Battery";
    public const string FuelPumpButton = "FuelPump";
    public const string LightsButton = "Lights";
    public const string MagnetosButton = "Magnetos";

    /// <summary>The magnetos' key positions; the engine is started from the last.</summary>
    public const int MagnetosOff = 0;
    public const int MagnetosOn = 1;
    public const int MagnetosStart = 3;

    /// <summary>Seconds from the engine's start to the end of the flight.</summary>
    public const float PlaneRideSeconds = 55f;

    public const string AircraftLightObject = "AircraftLight";

    /// <summary>The object the engine's sound plays from.</summary>
    private const string AircraftSoundObject = "Aircraft Anim";

    private const int FalseStartSound = 62;

    // The switches, as the places of aircraftButtonsState.
    private const int GeneratorSwitch = 0;
    private const int BatterySwitch = 1;
    private const int FuelPumpSwitch = 2;
    private const int LightsSwitch = 3;

    // The panel's images: a switch, then its lamp, for each switch in turn, and the key last.
    private const int GeneratorImage = 0;
    private const int GeneratorLampImage = 1;
    private const int BatteryImage = 2;
    private const int BatteryLampImage = 3;
    private const int FuelPumpImage = 4;
    private const int FuelPumpLampImage = 5;
    private const int LightsImage = 6;
    private const int LightsLampImage = 7;
    private const int MagnetosImage = 8;

    // The panel's pictures.
    private const int SwitchDown = 0;
    private const int SwitchUp = 1;
    private const int GuardedSwitchDown = 2;
    private const int GuardedSwitchUp = 3;
    private const int LampDark = 4;
    private const int LampLit = 5;
    private const int KeyAtOff = 6;
    private const int KeyAtOn = 7;
    private const int KeyAtStart = 8;

    /// <summary>
    /// A press of the aircraft panel's button <paramref name="nameButton"/> ("Generator",
    /// "Battery", "FuelPump", "Lights" or "Magnetos"): its switch or the key moves, the lamps
    /// follow the power, and with the key at start and the battery on the engine is tried.
    /// </summary>
    [Operation]
    public void AircraftButton(string nameButton)
    {
        var aircraft = Engine.Scenes.Find(Aircraft)?.GetComponent<Animator>();
        var light = Engine.Scenes.Find(AircraftLightObject)?.GetComponent<Light>();
        if (aircraft is null || light is null)
        {
            Engine.Log.Error($"The aircraft's panel needs \"{Aircraft}\" with an Animator and \"{AircraftLightObject}\" with a Light in the scene");
            return;
        }

        switch (nameButton)
        {
            case GeneratorButton:
                Flip(GeneratorSwitch, GeneratorImage, SwitchUp, SwitchDown);
                break;
            case BatteryButton:
                Flip(BatterySwitch, BatteryImage, SwitchUp, SwitchDown);
                break;
            case FuelPumpButton:
                Flip(FuelPumpSwitch, FuelPumpImage, GuardedSwitchUp, GuardedSwitchDown);
                break;
            case LightsButton:
                Flip(LightsSwitch, LightsImage, GuardedSwitchUp, GuardedSwitchDown);
                break;
            case MagnetosButton:
                magnetosState = magnetosState switch
                {
                    MagnetosOff => MagnetosStart,
                    MagnetosStart => MagnetosOn,
                    _ => MagnetosOff,
                };
                Canvas?.ChangeAircraftUI(MagnetosImage, KeyPicture(magnetosState));
                break;
        }

        ShowPanelLamps(light);
        if (engineRunning || magnetosState != MagnetosStart || !aircraftButtonsState[BatterySwitch])
        {
            return;
        }

        if (!aircraftButtonsState[GeneratorSwitch] && aircraftButtonsState[FuelPumpSwitch])
        {
            StartEngine();
        }
        else
        {
            // The engine coughs and dies; the key springs back from start.
            aircraft.SetTrigger("FalseStart");
            PlaySimpleSound(FalseStartSound, 0.8f);
            magnetosState = MagnetosOn;
            Canvas?.ChangeAircraftUI(MagnetosImage, KeyAtOn);
        }
    }

    private void StartEngine()
    {
        PlaySoundOn(AircraftSoundObject);
        magnetosState = MagnetosOn;
        engineRunning = true;
        Canvas?.ChangeAircraftUI(MagnetosImage, KeyAtOn);
        StartAnimator(Aircraft, "Start", "1");

        // Running, the fuel pump and the key stay as they are.
        Canvas?.ChangeAircraftUI(-1, -1);

        // With the rocket armed and loaded the flight does not end the game: the rocket does.
        if (!(endsPossibilities[FlagLaunched] && endsPossibilities[FlagEnergiumInNuke]))
        {
            WaitForEndAnim(PlaneRideSeconds, EndPlane);
        }

        endsPossibilities[FlagPlane] = true;
    }

    private void Flip(int toggle, int image, int onPicture, int offPicture)
    {
        aircraftButtonsState[toggle] = !aircraftButtonsState[toggle];
        Canvas?.ChangeAircraftUI(image, aircraftButtonsState[toggle] ? onPicture : offPicture);
    }

    /// <summary>The lamps light from the battery, or from the generator once the engine turns it.</summary>
    private void ShowPanelLamps(Light light)
    {
        var generating = aircraftButtonsState[GeneratorSwitch] && engineRunning;
        var powered = aircraftButtonsState[BatterySwitch] || generating;
        var lightsOn = powered && aircraftButtonsState[LightsSwitch];
        Canvas?.ChangeAircraftUI(GeneratorLampImage, Lamp(powered && generating));
        Canvas?.ChangeAircraftUI(BatteryLampImage, Lamp(powered && aircraftButtonsState[BatterySwitch]));
        Canvas?.ChangeAircraftUI(FuelPumpLampImage, Lamp(powered && aircraftButtonsState[FuelPumpSwitch]));
        Canvas?.ChangeAircraftUI(LightsLampImage, Lamp(lightsOn));
        light.Enabled = lightsOn;
    }

    private static int Lamp(bool lit) => lit ? LampLit : LampDark;

    private static int KeyPicture(int position) => position switch
    {
        MagnetosStart => KeyAtStart,
        MagnetosOn => KeyAtOn,
        _ => KeyAtOff,
    };
}
