/*
 * Plays the hint panel through its buttons: choose an object, then buy its distance or have it
 * brought. OpenHints comes first in the tests that use the panel, and the rig then gives the
 * coins, the manager's record of bought hints and the objects left in the level. Prices are
 * checked as differences from the starting coins, so the starting sum may change. PriceLine and
 * ActionLabel read the second label of an action button, and Supplies lists the supplies still in
 * the level.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Player;
using Throk.Game.Tests.Interaction;

namespace Throk.Game.Tests.UI;

/// <summary>The hint panel in a real game, worked through its buttons as a player works them.</summary>
public sealed class HintTests
{
    /// <summary>
    /// Rows index the list of hint buttons and, alike, the manager's distanceHint and pickupHint
    /// arrays. Reordering the buttons in the scene would break these numbers.
    /// </summary>
    private const int MysteriousKeyRow = 0, TruckKeyRow = 1;

    /// <summary>
    /// Metres are cut to whole ones before they are turned into feet: 12.9 becomes 12, which is 39
    /// ft, where 12.9 itself would give 42. Below one metre both read 0.
    /// </summary>
    [Theory]
    [InlineData(12.9f, "12 m / 39 ft")]
    [InlineData(0.99f, "0 m / 0 ft")]
    [InlineData(1f, "1 m / 3 ft")]
    [InlineData(300.5f, "300 m / 984 ft")]
    public void The_distance_reads_whole_metres_and_the_feet_of_those_metres(float metres, string text)
        => Assert.Equal(text, UImanager.DistanceText(metres));

    [Fact]
    public void The_game_keeps_one_bought_hint_of_each_kind_per_hint_button()
    {
        var menu = new Flow.MenuRig(beforeLoad: Flow.MenuRig.AcceptedProfile);
        var buttons = menu.Ui.hintsObjectsButtons.Count;
        Assert.Equal((buttons, buttons), (menu.Manager.distanceHint.Length, menu.Manager.pickupHint.Length));
        // The labels are read while the panel is closed, so the search has to include inactive
        // objects.
        Assert.Equal(["Mysterious Key", "Truck Key"], menu.Ui.hintsObjectsButtons.Take(2).Select(b => b.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text));
    }

    [Fact]
    public void A_distance_costs_its_price_once_and_is_shown_at_once_afterwards()
    {
        var rig = new GameRig();
        var coins = rig.Menu.App.coins;
        OpenHints(rig);
        Assert.True(rig.IsShown("selHintObj"));
        Assert.False(rig.IsShown("coinsHint"));

        rig.Menu.Press("HintMysteriousKey");
        Assert.Equal("500 coins", PriceLine(rig, "DistanceButton"));
        Assert.Equal("2500 coins", PriceLine(rig, "PickButton"));
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Menu.Text("coinsHint"));

        rig.Menu.Press("DistanceButton");
        var key = rig.Host.Get("Mysterious Key").Transform.Position;
        // The expected text uses the straight line from player to key, height included, through
        // the same DistanceText as the panel.
        Assert.Equal(UImanager.DistanceText(Vector3.Distance(rig.Player.Transform.Position, key)), rig.Menu.Text("distanceText"));
        Assert.False(rig.IsShown("DistanceButton"));
        Assert.Equal(coins - 500, rig.Menu.App.coins);
        Assert.True(rig.Manager.distanceHint[MysteriousKeyRow]);

        // Another object and back: the distance is there without its button, and free.
        rig.Menu.Press("HintTruckKey");
        Assert.True(rig.IsShown("DistanceButton"));
        rig.Menu.Press("HintMysteriousKey");
        Assert.True(rig.IsShown("distanceText"));
        Assert.False(rig.IsShown("DistanceButton"));
        Assert.Equal(coins - 500, rig.Menu.App.coins);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void Without_the_coins_a_hint_is_offered_but_cannot_be_bought()
    {
        var rig = new GameRig();
        // Adding the difference sets the balance to exactly 600, enough for a distance at 500 but
        // not for a pick-up at 2500.
        rig.Menu.App.AddMoney(600 - rig.Menu.App.coins, false);
        OpenHints(rig);
        rig.Menu.Press("HintBoatKey");

        Assert.True(rig.Host.Get("DistanceButton").GetComponent<Button>()!.Interactable);
        var pick = rig.Host.Get("PickButton").GetComponent<Button>()!;
        Assert.False(pick.Interactable);
        Assert.Equal(rig.Menu.Ui.UIhintsColors[4], rig.Host.Get("PickButton").ActionLabel(1).Color);
        // Pressing the disabled button must change nothing: the 600 coins, the key in the level
        // and the open panel all stay.
        rig.Host.Press("PickButton");
        rig.Host.Step();
        Assert.Equal(600, rig.Menu.App.coins);
        Assert.NotNull(rig.Host.Find("Boat Key"));
        Assert.True(rig.IsShown("hintsPanel"));
    }

    [Fact]
    public void A_pick_up_takes_the_object_with_its_message_removes_its_button_and_closes_the_panel()
    {
        var rig = new GameRig();
        var coins = rig.Menu.App.coins;
        OpenHints(rig);
        rig.Menu.Press("HintTruckKey");
        rig.Menu.Press("PickButton");

        Assert.True(rig.Found("Truck Key"));
        Assert.Equal("You've found : Truck Key", rig.Banner);
        Assert.Equal(coins - 2500, rig.Menu.App.coins);
        Assert.True(rig.Manager.pickupHint[TruckKeyRow]);
        Assert.False(rig.IsShown("hintsPanel"));
        Assert.False(rig.Player.GetComponent<PlayerController>()!.uiOnTop);
        // The button's object is looked for only after another frame has run.
        rig.Host.Step();
        Assert.Null(rig.Host.Find("HintTruckKey"));
        // With the button's object gone, looking up the entry at row 1 must still give 1, as the
        // row is what ties a button to its saved flags.
        Assert.Equal(TruckKeyRow, UImanager.arrayFinderGO(rig.Menu.Ui.hintsObjectsButtons, rig.Menu.Ui.hintsObjectsButtons[TruckKeyRow]));
    }

    [Fact]
    public void An_object_taken_by_hand_loses_its_hint_button_when_the_panel_opens()
    {
        var rig = new GameRig();
        rig.StandBefore("Gasoline", 1f);
        rig.Tap();
        Assert.True(rig.Found("Gasoline"));

        OpenHints(rig);
        // Opening the panel is what removes the button of an object already found; the step lets
        // the removal take effect before the search.
        rig.Host.Step();
        Assert.Null(rig.Host.Find("HintGasoline"));
        Assert.NotNull(rig.Host.Find("HintEnergium"));
        Assert.NotNull(rig.Host.Find("HintTruckKey"));
    }

    [Fact]
    public void A_distance_bought_before_the_game_was_saved_is_shown_at_once()
    {
        // Sets the flag directly on the manager, in place of a purchase made in an earlier
        // session.
        var rig = new GameRig(manager => manager.distanceHint[TruckKeyRow] = true);
        OpenHints(rig);
        rig.Menu.Press("HintTruckKey");

        Assert.True(rig.IsShown("distanceText"));
        Assert.False(rig.IsShown("DistanceButton"));
        Assert.EndsWith(" ft", rig.Menu.Text("distanceText"), StringComparison.Ordinal);
    }

    [Fact]
    public void An_object_gone_since_it_was_chosen_is_at_an_unknown_distance_and_cannot_be_brought()
    {
        var rig = new GameRig();
        OpenHints(rig);
        rig.Menu.Press("HintAircraftKey");
        // The order matters: the key is chosen while it exists and destroyed afterwards, so the
        // panel holds a choice whose object can no longer be found.
        rig.Host.Get("Aircraft Key").Destroy();
        rig.Host.Step();

        rig.Menu.Press("DistanceButton");
        Assert.Equal("Unknown", rig.Menu.Text("distanceText"));
        rig.Menu.Press("PickButton");
        // The message is compared whole, so rewording it in the game means changing it here.
        Assert.Contains(rig.Host.Log.Errors, e => e.Message == "/!| mauvais nom hint -> incapable de trouver l'objet");
        Assert.True(rig.IsShown("hintsPanel"));
    }

    [Fact]
    public void The_energium_collects_what_is_left_in_the_level_and_stays_open_when_the_level_had_fewer()
    {
        var rig = new GameRig();
        var placed = Supplies(rig);
        // Two supplies are taken by hand below, so at least a third is needed to leave something
        // for the purchase.
        Assert.True(placed.Count >= 3, $"the level has {placed.Count} supplies");
        rig.Manager.Selected(placed[0], false);
        rig.Manager.Selected(placed[1], false);
        Assert.Equal(2, rig.Manager.collectedSupply);

        OpenHints(rig);
        rig.Menu.Press("HintEnergium");
        // The offer counts up to 16 and not up to what the level holds: 16 - 2 = 14.
        Assert.Equal("Buy 14 Energium", rig.Host.Get("BuySupplies").GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("free", PriceLine(rig, "BuySupplies"));
        rig.Menu.Press("BuySupplies");

        Assert.Empty(Supplies(rig));
        // The purchase can collect no more than was placed, so the count ends at that number.
        Assert.Equal(placed.Count, rig.Manager.collectedSupply);
        Assert.True(rig.IsShown("hintsPanel"), "fewer than 16 supplies were left, so the panel stays");
    }

    /// <summary>
    /// Also checks that the player's controller knows an interface is on top, which the pick-up
    /// test later expects to be undone when the panel closes.
    /// </summary>
    private static void OpenHints(GameRig rig)
    {
        rig.Menu.Press("HintButton");
        Assert.True(rig.IsShown("hintsPanel"));
        Assert.True(rig.Player.GetComponent<PlayerController>()!.uiOnTop);
    }

    private static string PriceLine(GameRig rig, string action) => rig.Host.Get(action).ActionLabel(1).Text;

    /// <summary>
    /// Supplies are named "Supply," and a number from 0 to MostSupplies - 1. Numbers not in the
    /// level give null, which OfType drops, so the list holds only those still there.
    /// </summary>
    private static List<GameObject> Supplies(GameRig rig)
        => [.. Enumerable.Range(0, UImanager.MostSupplies).Select(k => rig.Host.Find("Supply," + k)).OfType<GameObject>()];
}

/// <summary>
/// Gives the hint tests access to a button's labels by position, inactive ones included; an index
/// past the last label throws, so the order of the labels in the scene matters.
/// </summary>
internal static class HintButtonParts
{
    /// <summary>The text labels of an action button in order: its title, then its price line.</summary>
    public static TextLabel ActionLabel(this GameObject action, int index) => action.GetComponentsInChildren<TextLabel>(includeInactive: true)[index];
}
