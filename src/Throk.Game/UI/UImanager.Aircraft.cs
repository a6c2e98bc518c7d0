using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Game;

/// <summary>The aircraft's control panel on screen: its buttons go to the game controller, which sets their pictures.</summary>
public sealed partial class UImanager
{
    /// <summary>The panel's images whose buttons are locked once the engine runs: the fuel pump and the key.</summary>
    private static readonly int[] LockedWhileRunning = [4, 8];

    /// <summary>A button of the aircraft panel: "Generator", "Battery", "FuelPump", "Lights" or "Magnetos".</summary>
    [Operation]
    public void AircraftUIButton(string button)
    {
        if (manager is null)
        {
            Engine.Log.Warning($"{this}: there is no game controller (manager) for the aircraft's button \"{button}\"");
            return;
        }

        manager.AircraftButton(button);
    }

    /// <summary>The button beside the aircraft panel: folds the panel away to watch the view, or brings it back.</summary>
    [Operation]
    public void FoldAircraftPanel() => Toggle(AircraftButtons);

    /// <summary>
    /// Panel image <paramref name="button"/> (0 to 8) shows picture <paramref name="image"/>;
    /// with -1 the fuel pump's and the key's buttons stop taking presses.
    /// </summary>
    public void ChangeAircraftUI(int button, int image)
    {
        if (button == -1)
        {
            foreach (var locked in LockedWhileRunning)
            {
                if (locked < aircraftButtonsImages.Count && aircraftButtonsImages[locked].Transform.Parent?.GameObject.GetComponent<Button>() is { } pressed)
                {
                    pressed.Interactable = false;
                }
                else
                {
                    Engine.Log.Error($"{this}: the aircraft panel's image {locked} (aircraftButtonsImages) is not inside a button");
                }
            }

            return;
        }

        if (button < 0 || button >= aircraftButtonsImages.Count || image < 0 || image >= aircraftPrefabImages.Count)
        {
            Engine.Log.Error($"{this}: the aircraft panel has no image {button} (aircraftButtonsImages: {aircraftButtonsImages.Count}) or no picture {image} (aircraftPrefabImages: {aircraftPrefabImages.Count})");
            return;
        }

        aircraftButtonsImages[button].Sprite = aircraftPrefabImages[image].Name;
    }
}
