using System.Globalization;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Game.Game;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// The two keypads of the level: the airport fence's and the nuke room's. Touching one opens
/// the on-screen keypad for its code; the player types up to four digits, clears or
/// confirms, and the right code opens what it opens.
/// </summary>
public sealed partial class GameManager
{
    // The keypad's options, as the object table and the keypad's buttons send them.
    public const string ShowPassScreen = "ShowPassScreen";
    public const string ExitPassScreen = "ExitPassScreen";
    public const string AddNumber = "AddNumber";
    public const string ClearNumber = "RAZ";
    public const string CheckNumber = "CheckNumber";

    // The places a keypad object names.
    public const string AirportPlace = "airport";
    public const string NukeRoomPlace = "nukeroom";

    /// <summary>Digits a code has; a further digit starts a new entry.</summary>
    public const int PasswordLength = 4;

    /// <summary>The runway is open: the fence's code was entered (and not entered again since).</summary>
    public const int FlagRunwayOpen = 3;

    private const int FenceSound = 60;
    private const int NukeDoorSound = 61;

    // The map's airport mark: entries of the interface's palette.
    private const int AirportClosedColour = 6;
    private const int AirportOpenColour = 7;

    private static readonly string[] FenceParts = ["AirportFenceLL", "AirportFenceLR", "AirportFenceRL", "AirportFenceRR"];

    /// <summary>
    /// The keypad: <paramref name="option"/> opens it for a <paramref name="place"/>
    /// ("airport", "nukeroom"), closes it, adds the digit <paramref name="place"/>, clears
    /// the entry or checks it. Another option does nothing.
    /// </summary>
    [Operation]
    public void Password(string option, string place)
    {
        switch (option)
        {
            case ShowPassScreen:
                if (place == AirportPlace)
                {
                    truePassword = airportPassword;
                }
                else if (place == NukeRoomPlace)
                {
                    truePassword = nukeRoomPassword;
                }

                Canvas?.ShowUI(true, PanelOption.Password, PanelOption.PasswordScreen);
                StopPlayer(true);
                break;
            case ExitPassScreen:
                Canvas?.ShowUI(false, PanelOption.Password, PanelOption.PasswordScreen);
                StopPlayer(false);
                break;
            case AddNumber:
                if (passwordToCheck.Length >= PasswordLength)
                {
                    Password(ClearNumber, "null");
                }

                passwordToCheck += place;
                Canvas?.ShowUI(true, PanelOption.Password, passwordToCheck);
                break;
            case ClearNumber:
                if (passwordToCheck.Length == 0)
                {
                    // Clearing an empty entry closes the keypad.
                    Password(ExitPassScreen, "null");
                    break;
                }

                passwordToCheck = "";
                Canvas?.ShowUI(true, PanelOption.Password, passwordToCheck);
                break;
            case CheckNumber:
                var right = passwordToCheck == truePassword.ToString(CultureInfo.InvariantCulture);
                Password(ClearNumber, "null");
                if (right)
                {
                    Password(ExitPassScreen, "null");
                    UnlockPassword(truePassword);
                }

                break;
        }
    }

    /// <summary>
    /// What a right code opens: the airport's toggles the fence's two gates (the runway
    /// opens, or closes again), the nuke room's opens its door. Equal codes open both.
    /// </summary>
    public void UnlockPassword(int pass)
    {
        if (pass == airportPassword)
        {
            OpenDoor("AirportFence", false, false);
            OpenDoor("AirportFence2", false, false);
            endsPossibilities[FlagRunwayOpen] = Engine.Scenes.Find("AirportFence")?.GetComponent<Animator>()?.GetBool("Open") == true;
            foreach (var part in FenceParts)
            {
                soundController?.PlaySoundOnObject(soundController.soundObjectFinder(part), FenceSound, 0.8f, false, false);
            }

            if (Canvas?.passwordAirportMap is { } map)
            {
                var colours = Canvas.enabledDisabledColors;
                var entry = endsPossibilities[FlagRunwayOpen] ? AirportOpenColour : AirportClosedColour;
                if (entry < colours.Count)
                {
                    map.Color = colours[entry];
                }
                else
                {
                    Engine.Log.Warning($"{Canvas}: enabledDisabledColors has no entry {entry} for the airport's mark on the map");
                }
            }
        }

        if (pass == nukeRoomPassword)
        {
            OpenDoor("NukeRoomDoor", false, false);
            soundController?.PlaySoundOnObject(soundController.soundObjectFinder("NukeDoor"), NukeDoorSound, 0.8f, false, false);
        }
    }
}
