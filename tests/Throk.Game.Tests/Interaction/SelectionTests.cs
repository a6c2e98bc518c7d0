/*
 * Follows a selection through GameManager: the object's name up to its first comma finds a row in
 * objectsToFund, and that row's index gives the sound, the action string and the other data kept
 * beside it. Tests call Selected directly, or tap when the aim matters, then usually step a frame
 * before reading banner, sounds and papers. Several put their own action into the row of "Paper
 * Museum" and tag its object as a paper, so that one selection shows both the action and what
 * follows it. The log's messages are compared word for word, so changing one there means changing
 * it here.
 */
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Interaction;

namespace Throk.Game.Tests.Interaction;

/// <summary>How a selection finds its row, runs its action and shows its text, on the real level.</summary>
public sealed class SelectionTests
{
    [Fact]
    public void A_tap_on_a_plain_door_opens_it_with_its_sound_and_the_next_selection_closes_it()
    {
        var rig = new GameRig();

        // The guard room is locked until its key is taken.
        rig.Manager.Selected(rig.Host.Get("Guard Room Key,Guard Room Key Spot"), false);
        rig.StandBefore("GuardRoomDoor Wood");
        // Throws away the sounds of taking the key, so the check below hears only the tap.
        rig.Heard();
        rig.Tap();
        Assert.True(rig.Bool("GuardRoomDoor Wood", "Open"));
        Assert.Contains("door.wood.open", rig.Heard());

        // Open, the leaf has swung out of the aim: the next use comes by the same entry point.
        rig.Manager.Selected(rig.Host.Get("GuardRoomDoor Wood"), false);
        rig.Host.Step();
        Assert.False(rig.Bool("GuardRoomDoor Wood", "Open"));
        Assert.Contains("door.wood.close", rig.Heard());
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void The_cage_door_can_be_used_once_and_disarms_the_cage_trap()
    {
        var rig = new GameRig();
        rig.StandBefore("CageDoor");
        rig.Tap();
        Assert.True(rig.Bool("CageDoor", "Open"));
        // Without "Selectable" in its tag the door is no longer a thing to select, which is how
        // the single use is checked.
        Assert.Equal("Untagged", rig.Host.Get("CageDoor").Tag);
        Assert.True(rig.Manager.endsPossibilities[10]);
        Assert.Contains("door.cage.open", rig.Heard());
    }

    [Fact]
    public void The_trophy_is_taken_and_its_achievement_comes_after_the_selection_has_returned()
    {
        var rig = new GameRig();
        var app = rig.Menu.App;
        rig.Manager.Selected(rig.Host.Get("Trophy"), false);
        Assert.True(rig.Found("Trophy"));
        // Still false here and true after one frame: the achievement is given by later work, not
        // inside Selected.
        Assert.False(app.lastAchievements[14]);
        rig.Host.Step();
        Assert.True(app.lastAchievements[14]);
    }

    /// <summary>
    /// The text after the comma does not matter and may be empty. Without a comma the whole name is
    /// looked up, so "Truck Key Truck Spot" has no row, and neither has "truck key", as case
    /// counts.
    /// </summary>
    [Theory]
    [InlineData("Truck Key,Truck Spot", true)]
    [InlineData("Truck Key,", true)]
    [InlineData("Truck Key Truck Spot", false)]
    [InlineData("truck key", false)]
    public void An_object_belongs_to_the_row_of_its_name_up_to_the_first_comma(string name, bool row)
    {
        var rig = new GameRig();
        rig.Manager.Selected(rig.Create(name, "|Selectable|Activation|Grab"), false);
        Assert.Equal(row, rig.Found("Truck Key"));
        // The two outcomes exclude each other: either the row is found or the missing row is
        // logged.
        Assert.Equal(!row, rig.Host.Log.Entries.Any(e => e.Message == "/!| Objet non référencié dans la liste du GameManager et aucune action attribuée"));
    }

    [Fact]
    public void A_row_selected_again_plays_its_sound_and_runs_its_action_again_but_a_replay_stays_silent_and_shows_no_paper()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        // This one index is used for the sound and the action alike, so both changes below land on
        // the same row.
        var row = manager.IndexObjects("Paper Museum", manager.objectsToFund);
        // A row that sounds and toggles a door, to count the sounds and the runs of the action.
        manager.soundObject[row] = manager.soundController!.sounds[21];
        manager.actionsAndParameters[row] = "StartAnimator,GuardRoomDoor Wood,Open,0";
        var paper = rig.Host.Get("Paper Museum");
        paper.Tag = "|Selectable|Activation|Paper";

        // The replay comes first and still runs the action: the door opens, but there is no sound
        // and no paper.
        manager.Selected(paper, true);
        rig.Host.Step();
        Assert.True(rig.Found("Paper Museum"));
        Assert.True(rig.Bool("GuardRoomDoor Wood", "Open"));
        Assert.DoesNotContain("bookshelf", rig.Heard());
        Assert.False(rig.IsShown("paperInformation"));

        manager.Selected(paper, false);
        rig.Host.Step();
        // Each run flips the door, so its state counts the runs: open, shut, open over the three
        // selections.
        Assert.False(rig.Bool("GuardRoomDoor Wood", "Open"));
        Assert.Contains("bookshelf", rig.Heard());
        Assert.True(rig.IsShown("paperInformation"));
        Assert.Equal(paper.GetComponent<Paper>()!.description, rig.Host.Get("paperInformation").GetComponentInChildren<TextLabel>()!.Text);

        manager.Selected(paper, false);
        rig.Host.Step();
        Assert.True(rig.Bool("GuardRoomDoor Wood", "Open"));
        Assert.Contains("bookshelf", rig.Heard());
    }

    /// <summary>
    /// The counts in the messages leave out the operation's name: "StartAnimator,Truck,Move" has 2
    /// parameters.
    /// </summary>
    [Theory]
    // A space after a comma stays in the parameter: no key has that name.
    [InlineData("KeyInLock, Truck Key,false", "/!| Aucune clé  Truck Key dans le gameManager")]
    // A wrong count or an unknown operation stops the selection before the paper.
    [InlineData("StartAnimator,Truck,Move", "The action \"StartAnimator\" with 2 parameter(s): it takes 3 parameter(s)")]
    [InlineData("Unknown,1", "The action \"Unknown\" with 1 parameter(s): GameManager offers no public operation of that name taking texts")]
    [InlineData("UnlockDoor,KitchenWoodDoor,true", "The action \"UnlockDoor\" with 2 parameter(s): GameManager offers no public operation of that name taking texts")]
    public void Action_strings_are_split_at_every_comma_and_name_an_operation_of_texts(string action, string logged)
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        manager.actionsAndParameters[manager.IndexObjects("Paper Museum", manager.objectsToFund)] = action;
        var paper = rig.Host.Get("Paper Museum");
        paper.Tag = "|Selectable|Activation|Paper";
        manager.Selected(paper, false);
        rig.Host.Step();
        Assert.Contains(rig.Host.Log.Entries, e => e.Message == logged);
        // KeyInLock is a valid operation that only reports a missing key, so the selection goes on
        // to the paper. The other three strings never run an operation, and the paper stays
        // hidden.
        Assert.Equal(action.StartsWith("KeyInLock", StringComparison.Ordinal), rig.IsShown("paperInformation"));
    }

    [Fact]
    public void A_replay_of_a_keypad_opens_nothing_and_an_activation_without_action_is_reported()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        var row = manager.IndexObjects("Paper Museum", manager.objectsToFund);
        manager.actionsAndParameters[row] = "Password,ShowPassScreen,airport";
        var paper = rig.Host.Get("Paper Museum");
        paper.Tag = "|Selectable|Activation|Paper";
        // The replay must skip the keypad without a word, so the number of log entries is kept for
        // comparison.
        var before = rig.Host.Log.Entries.Count;
        manager.Selected(paper, true);
        rig.Host.Step();
        Assert.Equal(before, rig.Host.Log.Entries.Count);
        Assert.False(rig.IsShown("paperInformation"));

        // A missing action is reported but does not stop the selection, unlike a malformed one:
        // the paper is still shown.
        manager.actionsAndParameters[row] = null;
        manager.Selected(paper, false);
        rig.Host.Step();
        Assert.Contains(rig.Host.Log.Entries, e => e.Message == "/!| Rajouter une action dans le GameManager pour l'objet Paper Museum");
        Assert.True(rig.IsShown("paperInformation"));
    }

    /// <summary>
    /// The nuke room's sheet is known by its name before the comma and reads the current code;
    /// other names give the help text of their row.
    /// </summary>
    [Theory]
    [InlineData("Mysterious Password", true)]
    [InlineData("Mysterious Password,Gallery", true)]
    [InlineData("Truck Key", false)]
    public void Help_of_an_inventory_item_reads_the_mysterious_code_or_the_row_s_help(string name, bool code)
    {
        var rig = new GameRig();
        // A set code lets the expected banner be written out in full.
        rig.Manager.nukeRoomPassword = 4172;
        rig.Manager.HelpButtonMessage(name);
        rig.Host.Step();
        Assert.Equal(code ? "Seems to be: 4172" : "The key of the truck parked in the silo", rig.Banner);
    }

    [Fact]
    public void Help_of_a_name_without_a_row_or_without_help_shows_nothing()
    {
        var rig = new GameRig();
        rig.Manager.HelpButtonMessage("Nothing at all");
        // This name differs from the one above: it stands for a row that has no help text. One
        // check after both calls covers the two cases.
        rig.Manager.HelpButtonMessage("TruckDoor");
        rig.Host.Step();
        Assert.Null(rig.Banner);
    }
}
