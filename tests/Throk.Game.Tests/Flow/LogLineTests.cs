/*
 * Plays one session from the menu through a night and a death back to the menu, and then judges
 * the log it left. Nothing is cleared on the way, so the checks at the end cover both menu loads
 * as well as the level.
 */
using System.Text.RegularExpressions;
using Throk.Game.Game;

namespace Throk.Game.Tests.Flow;

/// <summary>What a start, a new night and a menu again leave in the log: lines that say something.</summary>
public sealed partial class LogLineTests
{
    [Fact]
    public void A_start_a_key_and_a_night_log_no_bare_numbers_no_switch_warning_for_a_key_and_the_preset_once()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Press("PlayButton");
        rig.Press("NewGameButton");
        rig.Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 15f, () => rig.ActiveScene == GameManager.GameScene);
        rig.Host.StepUntil("the loading bar to go", 10f, () => !rig.IsShown("LoadingBar"));
        rig.Press("ContinueButton");
        rig.Host.StepSeconds(3f);

        // A key taken frees its door; a key is no switch.
        var key = rig.Host.Get("Prison Keys").GetComponent<Throk.Game.Placement.Spawner>()!.KeysPlaced[0];
        rig.Manager.Selected(key, false);
        Assert.False(rig.Host.Log.ContainsText("Il manque une animation de switch"));
        rig.Manager.Die();
        rig.Host.StepUntil("the death screen", 10f, () => rig.Manager.gotAnEnd);
        rig.Ui.MenuButton("alive");
        rig.Host.Step(3);
        // The two menu loads and this call together may leave one preset line, so setting the same
        // preset again must stay silent.
        rig.Ui.PresetQualitySet(3);

        var messages = rig.Host.Log.Messages.ToList();
        Assert.DoesNotContain(messages, m => BareNumber().IsMatch(m));
        Assert.Equal(["Quality preset: 3"], messages.Where(m => m.StartsWith("Quality preset", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Matches a message that is nothing but a whole number, such as "12" or " -3 ". "12 s" says
    /// something and passes.
    /// </summary>
    [GeneratedRegex(@"^\s*-?\d+\s*$")]
    private static partial Regex BareNumber();
}
