using System.Globalization;
using Throk.Engine.Core;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>The keypad's twelve buttons: ten digits, confirm and clear, all sent to the game controller's keypad.</summary>
public sealed partial class UImanager
{
    /// <summary>The keypad's confirm button.</summary>
    public const int KeypadConfirm = 10;

    /// <summary>The keypad's clear button.</summary>
    public const int KeypadClear = 11;

    /// <summary>A keypad button: 0 to 9 a digit, 10 confirms, 11 clears.</summary>
    [Operation]
    public void PasswordButton(int number)
    {
        if (manager is null)
        {
            Engine.Log.Warning($"{this}: there is no game controller (manager) for keypad button {number}");
            return;
        }

        switch (number)
        {
            case KeypadConfirm:
                manager.Password(GameManager.CheckNumber, "null");
                break;
            case KeypadClear:
                manager.Password(GameManager.ClearNumber, "null");
                break;
            default:
                manager.Password(GameManager.AddNumber, number.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }
}
