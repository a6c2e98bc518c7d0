/*
 * Takes objects of the real level, or ones made for the test, and checks the inventory, the
 * counters, the banner and the log. Most tests call GameManager.Selected directly: false as its
 * second argument is a player's take, true a replay, which adds the item without a message. A Step
 * usually follows before the interface is read. An object's name leads to a row of objectsToFund,
 * and that row's index also picks its icon; some tests rewrite a row to build their case. Items
 * and Counter read the results from the canvas.
 */
using System.Globalization;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Interaction;
using Throk.Game.Sound;
using Throk.Game.UI;

namespace Throk.Game.Tests.Interaction;

/// <summary>Taking things on the real level: what goes into the inventory, what only counts, and what the items do when touched.</summary>
public sealed class PickUpTests
{
    [Fact]
    public void An_energium_supply_vanishes_without_an_item_or_a_message_and_counts_by_its_number()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        // Only active supplies count, as a hidden one could not be taken by the player.
        var supplies = rig.Engine.Scenes.AllObjects().Where(o => o.ActiveInHierarchy && o.Name.StartsWith("Supply,", StringComparison.Ordinal)).ToList();
        Assert.True(supplies.Count >= 2);

        // The index starts at zero, so taken is 1 for the first supply and 2 for the second: the
        // total expected after each take.
        foreach (var (supply, taken) in supplies.Take(2).Select((s, n) => (s, n + 1)))
        {
            // The number after the comma is the index into suppliesCollected: "Supply,3" sets
            // entry 3, whatever the order of taking.
            var number = int.Parse(supply.Name.Split(',')[1], CultureInfo.InvariantCulture);
            Assert.False(manager.suppliesCollected[number]);
            manager.Selected(supply, false);
            rig.Host.Step();
            Assert.False(supply.ActiveSelf);
            Assert.True(manager.suppliesCollected[number]);
            Assert.Equal(taken, manager.collectedSupply);
            Assert.Equal($"{taken} / 8", Counter(rig));
        }

        Assert.Empty(Items(rig));
        Assert.Null(rig.Banner);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void A_continued_game_takes_its_collected_supplies_again_silently_and_counts_them()
    {
        // The flags are set through the rig's callback, as a saved game would have them, and the
        // start of the level must act on them.
        var rig = new GameRig(manager =>
        {
            manager.suppliesCollected[2] = true;
            manager.suppliesCollected[5] = true;
        });
        // The total comes from the flags: two are set, so it is 2, although nothing was selected
        // here.
        Assert.Equal(2, rig.Manager.collectedSupply);
        Assert.Null(rig.Host.Find("Supply,2"));
        Assert.Null(rig.Host.Find("Supply,5"));
        // A supply whose flag is unset stays, so the removal goes by number.
        Assert.NotNull(rig.Host.Find("Supply,3"));
        Assert.Equal("2 / 8", Counter(rig));
        Assert.Empty(Items(rig));
    }

    [Fact]
    public void Batteries_add_to_the_count_without_an_item_and_the_x_ray_button_waits_for_the_goggles()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        var ui = manager.Canvas!;
        // The level must hold at least two active batteries, as both are indexed below.
        var batteries = rig.Engine.Scenes.AllObjects().Where(o => o.ActiveInHierarchy && o.Name == "Battery").Take(2).ToList();

        manager.Selected(batteries[0], false);
        manager.Selected(batteries[1], false);
        rig.Host.Step();
        Assert.Equal(2, manager.piles);
        Assert.All(batteries, b => Assert.False(b.ActiveSelf));
        // The label is under a button still hidden, so the search has to include inactive objects.
        Assert.Equal("2", ui.xRayButton!.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
        Assert.False(rig.IsShown("XRayButton"));
        Assert.Empty(Items(rig));

        // The goggles go into the inventory and, held with batteries, bring their button.
        manager.Selected(rig.Host.Get("XRay Goggles"), false);
        rig.Host.Step();
        Assert.True(rig.IsShown("XRayButton"));
        Assert.Equal(["XRay Goggles"], Items(rig).Select(i => i.Name));
        Assert.Equal("You've found : XRay Goggles", rig.Banner);

        // The number is added with its sign and not held at zero: 2 + (-3) = -1.
        manager.PickSupply("battery", "-3");
        Assert.Equal(-1, manager.piles);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void A_key_goes_into_the_inventory_under_its_row_s_name_and_touching_it_tells_what_it_is()
    {
        var rig = new GameRig();
        // The truck's key as the level deals it out.
        var key = rig.Host.Get("Truck Key");
        rig.Manager.Selected(key, false);
        rig.Host.Step();
        Assert.False(key.ActiveSelf);
        Assert.Equal("You've found : Truck Key", rig.Banner);
        var item = Assert.Single(Items(rig));
        Assert.Equal("Truck Key", item.Name);
        Assert.Equal("Truck Key", item.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
        // An inventory item's first child carries its icon; the sprite's name need not be the
        // item's name.
        Assert.Equal("key", item.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite);

        // Opened, the inventory takes the touch on the item.
        rig.Manager.Canvas!.InventoryButtonShow(false);
        rig.Host.StepSeconds(0.5f);
        Assert.NotNull(rig.Host.Press("Truck Key"));
        rig.Host.Step();
        // The text is the row's help, the same that HelpButtonMessage shows for this name.
        Assert.Equal("The key of the truck parked in the silo", rig.Banner);
    }

    [Fact]
    public void The_emf_reader_and_the_shoes_are_taken_from_the_level_and_change_the_game()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        // The reader is taken by standing and tapping, so aim and touch are tested too; the shoes
        // below go straight to Selected.
        rig.StandBefore("EMF");
        rig.Tap();
        Assert.True(manager.Canvas!.gotEmf);
        Assert.True(rig.IsShown("EMFPanel"));
        Assert.Equal("You've found : EMF", rig.Banner);

        manager.Selected(rig.Host.Get("Shoes"), false);
        rig.Host.Step();
        Assert.Equal(1.5f, rig.Player.GetComponent<Throk.Game.Player.PlayerController>()!.runFactor);
        Assert.True(manager.soundController!.wearShoes);
        // Items stay in the order they were taken, and the sprites on the next line are compared
        // in that same order.
        Assert.Equal(["EMF", "Shoes"], Items(rig).Select(i => i.Name));
        Assert.Equal(["emf reader", "shoes"], Items(rig).Select(i => i.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite));
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void A_replay_fills_the_inventory_silently_and_a_row_without_an_object_goes_in_as_it_stands()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        // The true makes it a replay: the item goes in, but the banner stays empty.
        manager.Selected(rig.Create("Hotel Keys", "|Selectable|Activation|Grab"), true);
        rig.Host.Step();
        Assert.Null(rig.Banner);

        // The row is found under its old name before it is renamed; its index is what the next
        // steps need.
        var row = manager.IndexObjects("Boat Key", manager.objectsToFund);
        manager.objectsToFund[row] = "Boat Key,Pier";
        // Attraper works on the row held in manager.i, so this must be set before the call. No
        // object is selected here.
        manager.i = row;
        manager.Attraper();
        rig.Host.Step();
        // The item keeps the whole row text, comma included, while the banner shows only the part
        // before the comma.
        Assert.Equal(["Hotel Keys", "Boat Key,Pier"], Items(rig).Select(i => i.Name));
        Assert.Equal("You've found : Boat Key", rig.Banner);
    }

    [Fact]
    public void A_hand_object_goes_into_the_inventory_and_flies_to_the_hand_without_a_message()
    {
        var rig = new GameRig();
        var trophy = rig.Create("Trophy", "|Selectable|Hand");
        var take = trophy.AddComponent<Throk.Game.Player.HandTake>();
        // Switched off first, so finding it on afterwards shows that the selection started the
        // flight.
        take.Enabled = false;
        rig.Manager.Selected(trophy, false);
        rig.Host.Step();
        Assert.True(take.Enabled);
        // Unlike a grabbed key, the object stays active, since it is the thing that flies to the
        // hand.
        Assert.True(trophy.ActiveSelf);
        Assert.Equal(["Trophy"], Items(rig).Select(i => i.Name));
        Assert.Null(rig.Banner);
    }

    [Fact]
    public void An_information_sheet_keeps_its_text_in_the_inventory_and_shows_it_when_touched()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        var row = manager.IndexObjects("Paper Museum", manager.objectsToFund);
        // Borrows an existing row, which brings its icon along; a new name without a row would not
        // be found.
        manager.objectsToFund[row] = "Information Bunker";
        // Only the part before the comma has to match the row, and it alone becomes the item's
        // name.
        var sheet = rig.Create("Information Bunker,Hall", "|Selectable|Activation|Grab");
        sheet.AddComponent<Paper>().description = "The bridge powers the doors";
        manager.Selected(sheet, false);
        rig.Host.Step();

        var item = Assert.Single(Items(rig));
        Assert.Equal("Information Bunker", item.Name);
        // The item has a Paper of its own with the text, because the sheet in the level is no
        // longer there to be read.
        Assert.Equal("The bridge powers the doors", item.GetComponent<Paper>()!.description);

        var ui = manager.Canvas!;
        ui.InventoryButtonShow(false);
        ui.InventoryButton(item);
        rig.Host.Step();
        Assert.True(rig.IsShown("paperInformation"));
        Assert.Equal("The bridge powers the doors", rig.Host.Get("paperInformation").GetComponentInChildren<TextLabel>()!.Text);
        // Showing the paper also closes the inventory.
        Assert.False(ui.inventoryPanel!.GetComponent<Throk.Engine.Animation.Animator>()!.GetBool("open"));
    }

    [Theory]
    // A readable name without its text, and a row without an icon: nothing goes in, nothing is said.
    [InlineData("Paper Museum", "The object Paper Museum is a paper to read but has no Paper component")]
    [InlineData("StarterNuke", "Row 7 (\"StarterNuke\") has no icon in the game controller's inventoryImages")]
    public void A_take_that_cannot_be_shown_is_reported_and_adds_nothing(string name, string logged)
    {
        var rig = new GameRig();
        // The object is made bare, so the readable name comes without a Paper component.
        var obj = rig.Create(name, "|Selectable|Grab");
        rig.Manager.Selected(obj, false);
        rig.Host.Step();
        // The messages are compared whole, row number included: moving StarterNuke from row 7
        // breaks this case.
        Assert.Contains(rig.Host.Log.Errors, e => e.Message == logged);
        Assert.Empty(Items(rig));
        Assert.Null(rig.Banner);
    }

    /// <summary>
    /// The word chooses what is counted and the number how much. "battery" with "2" gives 2
    /// batteries; "two" is no number, so nothing is added and an error is logged. "note" counts
    /// nothing but shows the counter's panel, and "false" adds one supply whatever the number.
    /// </summary>
    [Theory]
    [InlineData("battery", "2", 2, 0, false)]
    [InlineData("battery", "two", 0, 0, false)]
    [InlineData("note", "5", 0, 0, true)]
    [InlineData("false", "0", 0, 1, false)]
    public void PickSupply_counts_batteries_or_supplies_by_its_word(string paper, string num, int piles, int supplies, bool counterShown)
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        // The selection is a supply without its number: it counts, but the counter stays as it was.
        manager.SelectedObject = rig.Create("Supply", "|Selectable|Activation|Grab|Supply");
        manager.PickSupply(paper, num);
        Assert.Equal(piles, manager.piles);
        Assert.Equal(supplies, manager.collectedSupply);
        Assert.Equal(counterShown, rig.IsShown("numberSuppliesPanel"));
        // Errors are expected in just two cases: the unreadable number, and the supply without a
        // number in its name.
        Assert.Equal(num == "two" || paper == "false", rig.Host.Log.Errors.Any());
    }

    [Fact]
    public void Gold_pays_400_to_999_coins_once_and_a_replay_pays_nothing()
    {
        var rig = new GameRig();
        var app = rig.Menu.App;
        var coins = app.coins;
        var gold = rig.Host.Get("Gold");
        rig.Manager.Selected(gold, false);
        rig.Host.Step();
        // The win is random, so it is measured as a difference and then compared with the banner.
        var won = app.coins - coins;
        Assert.InRange(won, 400, 999);
        Assert.Equal($"You won {won} coins", rig.Banner);
        Assert.False(gold.ActiveSelf);
        Assert.Empty(Items(rig));

        coins = app.coins;
        rig.Manager.Selected(gold, true);
        Assert.Equal(coins, app.coins);

        // Over many bars the draw reaches both ends and never leaves them.
        rig.Engine.Random.InitState(7);
        // One bar serves for all the draws, as Selected pays again each time it is called with it.
        var bar = rig.Create("Gold", "|Selectable|Activation");
        var draws = new HashSet<int>();
        // There are 600 possible wins, so 2500 draws give about four for each. The fixed seed
        // above makes the outcome the same on each run, so the two ends are reached every time or
        // not at all.
        for (var n = 0; n < 2500; n++)
        {
            // Read afresh in each round, so that the difference is one bar's pay and not the
            // running total.
            coins = app.coins;
            rig.Manager.Selected(bar, false);
            draws.Add(app.coins - coins);
        }

        Assert.Equal(400, draws.Min());
        Assert.Equal(999, draws.Max());
    }

    [Fact]
    public void A_used_item_is_dimmed_with_every_item_of_its_name_and_dims_again_when_used_again()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        var ui = manager.Canvas!;
        var icon = manager.inventoryImages[manager.IndexObjects("Mysterious Key", manager.objectsToFund)]!;
        // Added straight to the canvas, with another item between the two of the same name, so
        // that stopping at the first match would show.
        ui.AddObjectInventory(icon, "Mysterious Key", "");
        ui.AddObjectInventory(icon, "Truck Key", "");
        ui.AddObjectInventory(icon, "Mysterious Key", "");
        var items = Items(rig);
        // The colour before any use, which is the base for the comparison below.
        var colour = items[0].GetComponent<Image>()!.Color;

        ui.UsedObjectInventory("Mysterious Key");
        // Two uses leave a sixteenth of the colour, a quarter taken twice: 1/4 × 1/4 = 1/16. Being
        // a power of two, the factor does not round, so the colours can be compared exactly.
        ui.UsedObjectInventory("Mysterious Key");
        foreach (var item in items)
        {
            var used = item.Name == "Mysterious Key";
            Assert.Equal(used ? colour * (1f / 16f) : colour, item.GetComponent<Image>()!.Color);
            // The second child is the used marker. The comparison runs both ways: the truck's key
            // must not have the marker's colour.
            Assert.Equal(used, item.Transform.GetChild(1).GameObject.GetComponent<Image>()!.Color == UImanager.UsedMarkerColor);
        }
    }

    /// <summary>
    /// Builds a new list on each call, in the order of the content's children; a list kept from
    /// before does not show later takes.
    /// </summary>
    private static List<GameObject> Items(GameRig rig) => [.. rig.Manager.Canvas!.content!.Children.Select(c => c.GameObject)];

    /// <summary>
    /// Searches inactive objects too, as the panel may be hidden while its text is already right.
    /// </summary>
    private static string? Counter(GameRig rig) => rig.Manager.Canvas!.numberSuppliesPanel!.GetComponentInChildren<TextLabel>(includeInactive: true)?.Text;
}
