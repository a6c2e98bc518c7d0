using System.Text.RegularExpressions;
using Throk.Game.Game;

namespace Throk.Game.Tests.Flow;

/// <summary>What a start, a new night and a menu again leave in the log: lines that say something.</summary>
public sealed partial class LogLineTests
{
    [Fact]
    public void A_start_and_a_night_log_no_bare_numbers_and_no_line_twice_for_the_preset()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Press("PlayButton");
        rig.Press("NewGameButton");
        rig.Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 15f, () => rig.ActiveScene == GameManager.GameScene);
        rig.Host.StepUntil("the loading bar to go", 10f, () => !rig.IsShown("LoadingBar"));
        rig.Press("ContinueButton");
        rig.Host.StepSeconds(3f);
        rig.Manager.Die();
        rig.Host.StepUntil("the death screen", 10f, () => rig.Manager.gotAnEnd);
        rig.Ui.MenuButton("alive");
        rig.Host.Step(3);
        rig.Ui.PresetQualitySet(3);

        var messages = rig.Host.Log.Messages.ToList();
        Assert.DoesNotContain(messages, m => BareNumber().IsMatch(m));
        Assert.Equal(["Quality preset: 3"], messages.Where(m => m.StartsWith("Quality preset", StringComparison.Ordinal)));
    }

    [GeneratedRegex(@"^\s*-?\d+\s*$")]
    private static partial Regex BareNumber();
}
