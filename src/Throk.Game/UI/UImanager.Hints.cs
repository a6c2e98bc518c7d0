using System.Globalization;
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// The hint panel: one button per important object; for the one chosen, how far it is or
/// to have it brought, and for the energium every supply still lying in the level. The
/// distance and the pick-up cost the coins set on their buttons; what was bought is kept
/// by the game controller and saved with the game.
/// </summary>
public sealed partial class UImanager
{
    /// <summary>The label of the hint button that stands for every energium supply at once.</summary>
    public const string EnergiumHint = "Energium";

    /// <summary>A level holds at most this many supplies, "Supply,0" to "Supply,15".</summary>
    public const int MostSupplies = 16;

    /// <summary>The inventory's list: an object whose parent has this name has been taken.</summary>
    private const string InventoryListName = "Content";

    private const string SupplyPrefix = "Supply,";

    /// <summary>Colour entries of <see cref="UIhintsColors"/>.</summary>
    private const int HintAtRest = 0, HintSelected = 1, ActionTooDear = 2, ActionUsable = 3, PriceTooDear = 4, PriceUsable = 5;

    /// <summary>The hint button: opens the panel.</summary>
    [Operation]
    public void ShowHintsPanel()
    {
        Show(hintsPanel, true);
        UIOnTop(1);
        UpdateHintsPanel();
        Show(coinsHint, false);
    }

    /// <summary>Drops the buttons of objects already taken and shows the panel with nothing chosen.</summary>
    public void UpdateHintsPanel()
    {
        foreach (var button in hintsObjectsButtons)
        {
            if (button is null || button.IsDestroyed || button.GameObject.IsDestroyed)
            {
                continue;
            }

            var name = HintName(button);
            if (name == EnergiumHint ? (manager?.collectedSupply ?? 0) >= MostSupplies : IsTaken(name))
            {
                button.GameObject.Destroy();
            }
        }

        Show(selHintObj, true);
        Show(availableHints, false);
        Show(distanceButton, false);
        Show(pickButton, false);
        Show(distanceText, false);
        Show(buySupplies, false);
        SelectObjectHint(null);
    }

    /// <summary>Chooses the object a hint is wanted for (none clears the choice) and offers what can be done.</summary>
    [Operation]
    public void SelectObjectHint(Button? objSelHint)
    {
        selectedObjectHint = objSelHint is { IsDestroyed: false } ? objSelHint : null;
        foreach (var button in hintsObjectsButtons)
        {
            if (button is { IsDestroyed: false })
            {
                PaintHint(button, HintColor(HintAtRest));
            }
        }

        if (selectedObjectHint is not { } selected)
        {
            return;
        }

        PaintHint(selected, HintColor(HintSelected));
        Show(availableHints, true);
        Show(selHintObj, false);
        Show(distanceText, false);
        Show(pickButton, false);
        Show(distanceButton, false);
        Show(buySupplies, false);

        if (HintName(selected) == EnergiumHint)
        {
            var left = MostSupplies - (manager?.collectedSupply ?? 0);
            Offer(buySupplies, 0, "Buy " + Number(left) + " " + EnergiumHint);
            ShowCoins();
            return;
        }

        var row = arrayFinderGO(hintsObjectsButtons, selected);
        if (row == -1)
        {
            return;
        }

        if (Flag(manager?.distanceHint, row))
        {
            DistanceHint(0);
        }
        else
        {
            Offer(distanceButton, PriceOn(distanceButton, nameof(DistanceHint)), null);
        }

        Offer(pickButton, PriceOn(pickButton, nameof(PickUpHint)), null);
        ShowCoins();
    }

    /// <summary>Shows how far the chosen object is, in metres and feet, once paid for.</summary>
    [Operation]
    public void DistanceHint(int price)
    {
        if (!Pay(price))
        {
            return;
        }

        Show(distanceButton, false);
        Show(distanceText, true);
        var name = selectedObjectHint is { } selected ? HintName(selected) : "";
        var target = name.Length > 0 ? Engine.Scenes.Find(name) : null;
        var from = manager?.player?.Transform.Position ?? Player()?.Transform.Position;
        SetText(distanceText, target is not null && from is { } at ? DistanceText(Vector3.Distance(at, target.Transform.Position)) : "Unknown");

        var row = selectedObjectHint is null ? -1 : arrayFinderGO(hintsObjectsButtons, selectedObjectHint);
        if (row != -1 && manager is not null)
        {
            SetFlag(ref manager.distanceHint, row);
        }

        if (price != 0)
        {
            SelectObjectHint(selectedObjectHint);
        }
    }

    /// <summary>Metres truncated, and feet as those metres times 3.281 in single precision, truncated.</summary>
    public static string DistanceText(float metresAway)
    {
        var metres = (int)metresAway;
        var feet = (int)(metres * 3.281f);
        return metres.ToString(CultureInfo.InvariantCulture) + " m / " + feet.ToString(CultureInfo.InvariantCulture) + " ft";
    }

    /// <summary>Takes the chosen object for the player, with its sound and message, once paid for.</summary>
    [Operation]
    public void PickUpHint(int price)
    {
        var selected = selectedObjectHint;
        var target = selected is null ? null : Engine.Scenes.Find(HintName(selected));
        if (selected is null || target is null)
        {
            Engine.Log.Error("/!| mauvais nom hint -> incapable de trouver l'objet");
            return;
        }

        if (!Pay(price))
        {
            return;
        }

        manager?.Selected(target, false);
        var row = arrayFinderGO(hintsObjectsButtons, selected);
        if (row == -1)
        {
            Engine.Log.Error("/!| impossible de trouver l'index de " + selected.GameObject.Name + " dans la liste des hints");
        }
        else if (manager is not null)
        {
            SetFlag(ref manager.pickupHint, row);
        }

        selected.GameObject.Destroy();
        selectedObjectHint = null;
        CloseHintPanel();
    }

    /// <summary>Collects, silently, every supply still lying in the level, up to what is left to collect.</summary>
    [Operation]
    public void BuySupplies()
    {
        var left = MostSupplies - (manager?.collectedSupply ?? 0);
        for (var k = 0; k < MostSupplies; k++)
        {
            if (Engine.Scenes.Find(SupplyPrefix + Number(k)) is { } supply)
            {
                manager?.Selected(supply, true);
                left--;
            }

            if (left <= 0)
            {
                CloseHintPanel();
                return;
            }
        }
    }

    /// <summary>Closes the hint panel and gives the view back to the player.</summary>
    [Operation]
    public void CloseHintPanel()
    {
        Show(hintsPanel, false);
        UIOnTop(-1);
    }

    /// <summary>The hint row of a button: where that very button stands in the list, or -1.</summary>
    public static int arrayFinderGO(List<Button> list, Button button)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], button))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The coins a hint action costs: the number its button passes to <paramref name="operation"/>.</summary>
    public static int PriceOn(Button? button, string operation)
    {
        if (button is null)
        {
            return 0;
        }

        foreach (var call in button.OnClick.Calls)
        {
            if (call.Operation == operation && call.Argument is { } argument)
            {
                return Convert.ToInt32(argument, CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }

    /// <summary>The object a hint button stands for: its first text label.</summary>
    private static string HintName(Button button) => LabelIn(button)?.Text ?? "";

    private bool IsTaken(string name)
    {
        var found = Engine.Scenes.Find(name);
        return found is null || found.Transform.Parent?.GameObject.Name == InventoryListName;
    }

    /// <summary>
    /// Takes the price from the profile's coins. Too few coins buy nothing: the player is told
    /// and the actions are offered again as they stand.
    /// </summary>
    private bool Pay(int price)
    {
        if (price <= 0)
        {
            return true;
        }

        var profile = Profile;
        if (profile is null || profile.coins < price)
        {
            ShowUI(true, PanelOption.Message, "Not enough coins: this hint costs " + Number(price));
            return false;
        }

        profile.AddMoney(-price, false);
        ShowCoins();
        return true;
    }

    /// <summary>The panel's coin counter, shown while something on offer has a price.</summary>
    private void ShowCoins()
    {
        var priced = (IsShown(distanceButton?.GameObject) && PriceOn(distanceButton, nameof(DistanceHint)) > 0)
            || (IsShown(pickButton?.GameObject) && PriceOn(pickButton, nameof(PickUpHint)) > 0);
        Show(coinsHint, priced);
        if (priced)
        {
            UpdateUI("coinsHint", Profile?.coins ?? coins, 0, 0f, 0f, PanelOption.NoText);
        }
    }

    /// <summary>Shows an action, usable when the player can pay for it, with its title (when given) and its price line.</summary>
    private void Offer(Button? action, int price, string? title)
    {
        if (action is null)
        {
            return;
        }

        Show(action, true);
        var affordable = price <= 0 || (Profile?.coins ?? coins) >= price;
        SetInteractable(action, affordable);
        var labels = action.GameObject.GetComponentsInChildren<TextLabel>(includeInactive: true);
        PaintHint(action, HintColor(affordable ? ActionUsable : ActionTooDear));
        if (title is not null && labels.Count > 0)
        {
            labels[0].Text = title;
        }

        if (labels.Count > 1)
        {
            labels[1].Text = price <= 0 ? "free" : Number(price) + " coins";
            labels[1].Color = HintColor(affordable ? PriceUsable : PriceTooDear);
        }
    }

    /// <summary>Colours a hint or action button: its image, its first child's image and its first label.</summary>
    private static void PaintHint(Button button, Color color)
    {
        if (button.GameObject.GetComponent<Image>() is { } body)
        {
            body.Color = color;
        }

        foreach (var child in button.Transform.Children)
        {
            if (child.GameObject.GetComponent<Image>() is { } mark)
            {
                mark.Color = color;
                break;
            }
        }

        if (LabelIn(button) is { } label)
        {
            label.Color = color;
        }
    }

    private Color HintColor(int entry)
    {
        if (entry >= 0 && entry < UIhintsColors.Count)
        {
            return UIhintsColors[entry];
        }

        Engine.Log.Warning($"{this}: UIhintsColors has no entry {entry}");
        return Color.White;
    }

    private static bool Flag(bool[]? flags, int row) => flags is not null && row >= 0 && row < flags.Length && flags[row];

    /// <summary>Sets a bought hint; a list shorter than the buttons grows rather than lose the purchase.</summary>
    private void SetFlag(ref bool[] flags, int row)
    {
        if (row >= flags.Length)
        {
            Engine.Log.Warning($"{this}: the game controller's hint list holds {flags.Length} rows, fewer than the {hintsObjectsButtons.Count} hint buttons");
            Array.Resize(ref flags, hintsObjectsButtons.Count);
        }

        flags[row] = true;
    }
}
