using System.Globalization;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Game.Interaction;
using Throk.Game.Player;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// Taking things: objects that go into the inventory (at once or by the hand), and the
/// pick-ups the object table names in its actions: the EMF reader, the shoes, batteries,
/// energium and gold. Their counters live in the controller's state.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>How much faster the player runs in shoes.</summary>
    public const float ShoesRunFactor = 1.5f;

    /// <summary>Row of the x-ray goggles in the object table: their button waits for them.</summary>
    public const int XRayGogglesRow = 2;

    /// <summary>The coins a gold bar is worth: 400 to 999.</summary>
    public const int GoldMin = 400;

    public const int GoldMax = 999;

    /// <summary>
    /// The object leaves the scene and its row goes into the inventory, under the row's base
    /// name (papers keep their text). Energium and batteries just vanish: their action counts
    /// them. With no object the row's entry goes in as it stands. A replay shows no message.
    /// </summary>
    private void GrabObject(GameObject? obj, int index, bool discret)
    {
        var entry = objectsToFund[index];
        if (obj is not null)
        {
            obj.SetActive(false);
            if (Has(obj.Tag, "Supply"))
            {
                return;
            }

            var text = "";
            if (IsReadable(obj.Name))
            {
                var paper = obj.GetComponent<Paper>();
                if (paper is null)
                {
                    Engine.Log.Error($"The object {obj.Path} is a paper to read but has no Paper component");
                    return;
                }

                text = paper.description;
            }

            if (!AddToInventory(index, TruncateName(entry, 0), text))
            {
                return;
            }
        }
        else if (!AddToInventory(index, entry, ""))
        {
            return;
        }

        if (!discret)
        {
            SendPrefabMessage(entry, "grab");
        }
    }

    /// <summary>The object goes into the inventory and flies to the player's hand; it stays in the scene until it arrives.</summary>
    private void HandGrab(GameObject obj, int index, bool discret)
    {
        if (!AddToInventory(index, objectsToFund[index], ""))
        {
            return;
        }

        var take = obj.GetComponent<HandTake>();
        if (take is null)
        {
            Engine.Log.Error($"The object {obj.Path} is taken in the hand but has no HandTake component");
            return;
        }

        take.Enabled = true;
    }

    /// <summary>The EMF reader: its lamps start following the Throk and its panel shows.</summary>
    [Operation]
    public void PickEmf()
    {
        if (Canvas is not null)
        {
            Canvas.gotEmf = true;
        }

        ShowButton("true", "once", "EMFPanel");
    }

    /// <summary>Shoes: the player runs faster and the footsteps turn to shoes on the floor underfoot.</summary>
    [Operation]
    public void PickShoes()
    {
        if (PlayerControls() is { } walker)
        {
            walker.runFactor = ShoesRunFactor;
        }

        if (soundController is not null)
        {
            soundController.wearShoes = true;
            soundController.ChangeEnvironment("a", "none", true, true);
        }
    }

    /// <summary>Adds (or, when negative, spends) batteries and shows the count.</summary>
    public void AddBattery(int num)
    {
        piles += num;
        Canvas?.UpdateUI("battery", piles, 0, 0, 0, "");
    }

    /// <summary>
    /// "battery" with a count: batteries, and the x-ray button once the goggles are held.
    /// "false": the selected energium supply ("Supply," and its number) is collected. Any
    /// other word (a note about the energium) only shows the supply counter.
    /// </summary>
    [Operation]
    public void PickSupply(string paper, string num)
    {
        if (paper == "battery")
        {
            if (!int.TryParse(num, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
            {
                Engine.Log.Error($"PickSupply: the number of batteries \"{num}\" is not a whole number");
                return;
            }

            AddBattery(count);
            if (XRayGogglesRow < objectsFound.Count && objectsFound[XRayGogglesRow])
            {
                Canvas?.ShowUI(true, PanelOption.Once, Panel.XRayButton);
            }

            return;
        }

        if (paper == "false" && !CollectSupply())
        {
            return;
        }

        Canvas?.UpdateUI("supplies", collectedSupply, numberSupplies, 0, 0, "");
    }

    /// <summary>A gold bar: a random sum of coins for the profile. A replay pays nothing.</summary>
    private void Gold(bool discret)
    {
        if (discret)
        {
            return;
        }

        var amount = Engine.Random.Range(GoldMin, GoldMax + 1);
        AddMoney(amount);
        Message("You won " + amount.ToString(CultureInfo.InvariantCulture) + " coins");
    }

    /// <summary>Bound to the inventory button for the log.</summary>
    [Operation]
    public void OpenInventory() => Engine.Log.Info("Inventaire");

    /// <summary>Greys out the inventory item of that name: it has been used.</summary>
    private void UsedObjectInventory(string name) => Canvas?.UsedObjectInventory(name);

    /// <summary>Counts one more supply and marks its number collected; false when the supply's name carries no number.</summary>
    private bool CollectSupply()
    {
        collectedSupply++;
        var name = SelectedObject?.Name;
        var fields = name?.Split(',') ?? [];
        if (fields.Length < 2)
        {
            Engine.Log.Error($"The energium supply \"{name}\" has no number (\"Supply,\" and the number)");
            return false;
        }

        var number = int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var read) ? read : 0;
        if (number < 0 || number >= suppliesCollected.Length)
        {
            Engine.Log.Error($"The energium supply \"{name}\" has the number {number}, outside 0 to {suppliesCollected.Length - 1}");
        }
        else
        {
            suppliesCollected[number] = true;
        }

        return true;
    }

    /// <summary>Adds the row's item to the inventory with its icon; false (reported) when the row has none.</summary>
    private bool AddToInventory(int index, string name, string descriptionPaper)
    {
        if (index >= inventoryImages.Count || inventoryImages[index] is not Picture icon)
        {
            Engine.Log.Error($"Row {index} (\"{objectsToFund[index]}\") has no icon in the game controller's inventoryImages");
            return false;
        }

        Canvas?.AddObjectInventory(icon, name, descriptionPaper);
        return true;
    }

    /// <summary>Papers and information sheets are read in the inventory.</summary>
    public static bool IsReadable(string name) =>
        name.Contains("Paper", StringComparison.Ordinal) || name.Contains("Information", StringComparison.Ordinal);
}
