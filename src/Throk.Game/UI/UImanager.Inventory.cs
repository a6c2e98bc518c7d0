using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Interaction;

using Throk.Game.UI;

namespace Throk.Game;

/// <summary>The items of the inventory: one button per object taken, read, drawn or explained when touched, dimmed once used.</summary>
public sealed partial class UImanager
{
    /// <summary>The marker of a used item.</summary>
    public static readonly Color UsedMarkerColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Adds an item at the end of the inventory, named and labelled <paramref name="name"/>; papers keep their text.</summary>
    public void AddObjectInventory(Picture icon, string name, string descriptionPaper)
    {
        if (itemPrefab is null || content is null)
        {
            Engine.Log.Error($"{this}: the inventory needs its item template (itemPrefab) and its list (content) to add \"{name}\"");
            return;
        }

        var item = Engine.Instantiate(itemPrefab, content);
        item.Name = name;
        if (item.Transform.ChildCount > 0 && item.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } iconImage)
        {
            iconImage.Sprite = icon.Name;
        }

        if (LabelIn(item) is { } label)
        {
            label.Text = name;
        }

        item.GetComponent<Button>()?.OnClick.AddListener(_ => InventoryButton(item));
        if (GameManager.IsReadable(name))
        {
            item.AddComponent<Paper>().description = descriptionPaper;
        }
    }

    /// <summary>An item was touched: a paper is read, the weapon drawn or holstered, anything else explained.</summary>
    [Operation]
    public void InventoryButton(GameObject item)
    {
        var name = item.Name;
        if (GameManager.IsReadable(name))
        {
            InventoryButtonShow(false);
            var paper = item.GetComponent<Paper>();
            if (paper is null)
            {
                Engine.Log.Error($"The inventory item {item.Path} is a paper to read but has no Paper component");
                return;
            }

            ShowUI(true, PanelOption.Paper, paper.description);
        }
        else if (name.Contains("Shot", StringComparison.Ordinal))
        {
            ShotgunAnimation(WeaponShow, true, ToggleWeapon);
        }
        else
        {
            manager?.HelpButtonMessage(name);
        }
    }

    /// <summary>Dims every item of that name, whether the inventory is open or not: a quarter of its colour, and its marker grey.</summary>
    [Operation]
    public void UsedObjectInventory(string nameButtonToCheck)
    {
        if (content is null)
        {
            return;
        }

        foreach (var child in content.Children)
        {
            var item = child.GameObject;
            if (!item.ActiveSelf || item.Name != nameButtonToCheck)
            {
                continue;
            }

            if (item.GetComponent<Image>() is { } image)
            {
                image.Color *= 0.25f;
            }

            if (child.ChildCount > 1 && child.GetChild(1).GameObject.GetComponent<Image>() is { } marker)
            {
                marker.Color = UsedMarkerColor;
            }
        }
    }
}
