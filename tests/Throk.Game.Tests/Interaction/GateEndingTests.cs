/*
 * Walks the player into the cliff gate and the cage and checks what each ending leaves behind.
 * Each test builds its own GameRig, so flags set in one run can't leak into another. Walking
 * places and moves the player while the host steps, until Manager.gotAnEnd or a banner appears;
 * then the death text, the hidden revive button and the saved profile are read. The last test
 * opens the cage door first and expects the same drop to end nothing.
 */
using System.Numerics;
using Throk.Engine.Physics;
using Throk.Engine.UI;
using Throk.Game.Player;

namespace Throk.Game.Tests.Interaction;

/// <summary>The two endings the level's gates give, walked into on the real level: the jump from the cliff and the cage.</summary>
public sealed class GateEndingTests
{
    private static string DeathText(GameRig rig) => rig.Host.Get("deathText").GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Walking_off_the_cliff_ends_the_game_on_its_death_screen_with_an_eighth_of_the_score_in_the_profile()
    {
        var rig = new GameRig();

        // Something else falling into the gate does nothing.
        var stone = rig.Create("Stone", "Untagged");
        // The body lets the stone fall into the gate, so a gate that ended the game for anything
        // entering it would be caught here.
        stone.AddComponent<Rigidbody>();
        stone.Transform.Position = new Vector3(95f, -1f, 156f);
        rig.Host.StepSeconds(1f);
        Assert.False(rig.Manager.gotAnEnd);

        Walking.PlaceAt(rig.Host, rig.Player, new Vector3(90f, 0f, 144f));
        Walking.Walk(rig.Host, rig.Player, new Vector3(90f, 0f, 160f), "the jump to end the game", 15f, () => rig.Manager.gotAnEnd);

        Assert.True(rig.Manager.endsPossibilities[GameManager.FlagJumped]);
        Assert.True(rig.IsShown("finalScreen"));
        Assert.False(rig.IsShown("ReviveButton"));
        Assert.Equal("I better had to stay on ground...", DeathText(rig));
        var profile = rig.Menu.Saves.LoadIApp()!;
        Assert.Equal(rig.Manager.CalculScore(rig.Manager.timePassedSinceBegginning), profile.scoreLG);
        // The division is between integers: 100000 / 8 is 12500, so the bound is 12501 and a score
        // of exactly 12500 still passes.
        Assert.True(profile.scoreLG < 100000 / 8 + 1);
        Assert.True(profile.achievements[7], "the jump's achievement");
    }

    [Fact]
    public void Dropping_into_the_cage_from_the_gallery_locks_the_player_in_and_ends_the_game()
    {
        var rig = new GameRig();
        Walking.PlaceAt(rig.Host, rig.Player, new Vector3(-2f, 3.5f, 11f));
        // The walk stops at the banner, not at the ending, which is awaited separately below.
        Walking.Walk(rig.Host, rig.Player, new Vector3(-8f, 0f, 11f), "the drop into the cage", 10f, () => rig.Banner == "Did I just lock myself ?");

        rig.Host.StepUntil("the locked-in death screen", 10f, () => rig.Manager.gotAnEnd);
        Assert.Equal("I should have open the door before going into...", DeathText(rig));
        Assert.False(rig.IsShown("ReviveButton"));
        var profile = rig.Menu.Saves.LoadIApp()!;
        Assert.Equal(rig.Manager.CalculScore(rig.Manager.timePassedSinceBegginning), profile.scoreLG);
    }

    [Fact]
    public void Once_the_cage_door_was_opened_the_drop_into_the_cage_is_no_trap()
    {
        var rig = new GameRig();

        // In front of the cage, looking at its door.
        Walking.PlaceAt(rig.Host, rig.Player, new Vector3(-7f, 0f, 7.6f));
        // Body and camera are both turned straight ahead, toward the cage at greater z, and the
        // steps after let the look ray settle on the door.
        rig.Player.Transform.Rotation = Quaternion.Identity;
        rig.Camera.Transform.LocalRotation = Quaternion.Identity;
        rig.Host.Step(5);
        Assert.Same(rig.Host.Get("CageDoor"), rig.Camera.GetComponent<RayCast>()!.selObject);
        rig.Tap();
        Assert.True(rig.Manager.endsPossibilities[GameManager.FlagCageOpened]);

        Walking.PlaceAt(rig.Host, rig.Player, new Vector3(-2f, 3.5f, 11f));
        Walking.WalkTo(rig.Host, rig.Player, new Vector3(-8f, 0f, 11f));
        // The ending may follow the banner by some steps, so time has to pass before its absence
        // means anything.
        rig.Host.StepSeconds(5f);
        Assert.False(rig.Manager.gotAnEnd);
        Assert.NotEqual("Did I just lock myself ?", rig.Banner);
    }
}
