using System.Collections;
using Throk.Engine.Animation;
using Throk.Engine.Core;

namespace Throk.Game;

/// <summary>The counter vocabulary: every key of <see cref="UpdateUI"/>. A key outside it does nothing.</summary>
public sealed partial class UImanager
{
    /// <summary>Writes a counter or a value into its label; arguments a key does not use are 0 or empty.</summary>
    public void UpdateUI(string UiToUpdate, int newNumber, int secondNumber, float newFloat, float secondFloat, string stringValue)
    {
        switch (UiToUpdate)
        {
            case "multiplier":
                Multiplier(newNumber, newFloat, secondFloat);
                break;
            case "battery":
                SetText(LabelIn(xRayButton), Number(newNumber));
                break;
            case "supplies":
                Show(numberSuppliesPanel, true);
                SetText(LabelIn(numberSuppliesPanel), Number(newNumber) + " / " + Number(secondNumber));
                break;
            case "adCoins":
                AdCoins(newNumber, secondNumber);
                break;
            case "coinsHint":
                SetText(coinsHint, Number(newNumber));
                break;
            case "timerEnd":
                SetText(deathTime, stringValue);
                break;
            case "energiumUsed":
                var label = LabelIn(numberSuppliesPanel);
                if (label is not null)
                {
                    label.Color = new Color(0.5f, 0f, 0f, 1f);
                }

                break;
        }
    }

    /// <summary>The advertising room's multiplier gauge: hidden below 1.1, it pops and takes a new colour at each whole value.</summary>
    private void Multiplier(int maximum, float current, float previous)
    {
        if (current < 1.1f)
        {
            Show(multiplierUi, false);
            return;
        }

        Show(multiplierUi, true);
        var whole = (int)current;
        if (whole != (int)previous)
        {
            multiplierUi?.GetComponent<Animator>()?.SetTrigger("Pop");
            if (whole >= 0 && whole < multipliersColors.Count)
            {
                var colour = multipliersColors[whole];
                if (multiplierText is not null)
                {
                    multiplierText.Color = colour;
                }

                if (fillMultiplier is not null)
                {
                    fillMultiplier.Color = colour;
                }
            }
            else
            {
                Engine.Log.Warning($"{this}: multipliersColors has no entry {whole}");
            }
        }

        if (fillMultiplier is not null)
        {
            fillMultiplier.FillAmount = current == maximum ? 1f : current - whole;
        }

        // The tenths, with a hair of slack so that 1.3 reads x1,3 and not x1,2 from its binary fraction.
        var tenths = (int)MathF.Floor(((current - whole) * 10f) + 1e-3f);
        SetText(multiplierText, "x" + Number(whole) + "," + Number(tenths));
    }

    /// <summary>The room's coin total, and the pop-up that sums the coins arriving one after another.</summary>
    private void AdCoins(int total, int justEarned)
    {
        SetText(LabelIn(coinsWinPanel), Number(total));
        adCoinsInstantToShow += justEarned;
        adCoinInstantTimer = 0f;
        if (!IsShown(adCoinInstant))
        {
            StartRoutine(AdCoinInstantTimer());
        }

        adCoinInstant?.GetComponent<Animator>()?.SetTrigger("Pop");
        var size = Math.Clamp(adCoinsInstantToShow / 2, 85, 225);
        if (adCoinInstantT1 is not null)
        {
            adCoinInstantT1.MaxFontSize = size;
        }

        if (adCoinInstantT2 is not null)
        {
            adCoinInstantT2.MaxFontSize = size;
        }
    }

    /// <summary>Shows the instant-coins pop-up while credits keep arriving, and closes it 300 steps after the last.</summary>
    public IEnumerator AdCoinInstantTimer()
    {
        Show(adCoinInstant, true);
        while (adCoinInstantTimer < adCoinTimerMax)
        {
            var text = "+" + Number(adCoinsInstantToShow);
            SetText(adCoinInstantT1, text);
            SetText(adCoinInstantT2, text);
            adCoinInstantTimer += 0.01f;
            yield return Wait.Seconds(0.01f);
        }

        Show(adCoinInstant, false);
        adCoinsInstantToShow = 0;
    }
}
