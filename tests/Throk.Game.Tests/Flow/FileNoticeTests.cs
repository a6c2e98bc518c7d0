using Throk.Engine.UI;
using Throk.Game.Game;

namespace Throk.Game.Tests.Flow;

/// <summary>What the menu tells the player about the profile and the saved game.</summary>
public sealed class FileNoticeTests
{
    [Fact]
    public void A_data_folder_where_nothing_can_be_written_is_told_once_and_the_game_plays_on()
    {
        // The folder's parent is a regular file: writes fail for every user, root included
        // (a folder at mode 555 would not stop root).
        var parent = Path.Combine(Path.GetTempPath(), "throk-tests", Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(parent, "data");
        var rig = new MenuRig(folder, beforeLoad: _ =>
        {
            Directory.Delete(parent, recursive: true);
            File.WriteAllText(parent, "not a folder");
        });
        try
        {
            Assert.True(rig.IsShown("filesNotice"));
            var line = NoticeText(rig);
            Assert.StartsWith("Nothing can be saved in " + folder, line);
            Assert.Contains("lasts until the game closes", line);
            Assert.True(rig.App.InMemoryOnly);

            // Closed, it stays closed: a new game, a night left for the menu and a menu again.
            rig.Press("CloseFilesNotice");
            rig.Press("AcceptTerms");
            rig.Press("PlayButton");
            rig.Press("NewGameButton");
            rig.Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 15f, () => rig.ActiveScene == GameManager.GameScene);
            rig.Host.StepUntil("the loading bar to go", 10f, () => !rig.IsShown("LoadingBar"));
            rig.Press("ContinueButton");
            rig.Host.StepSeconds(1f);
            rig.Ui.MenuButton("alive");
            rig.Host.Step(2);
            Assert.Equal(GameManager.MenuScene, rig.ActiveScene);
            Assert.False(rig.IsShown("filesNotice"));

            // The profile and the night are kept in memory: no terms again, and Continue is offered.
            Assert.True(rig.App.accepted);
            Assert.False(rig.IsShown("TermsPrivacy"));
            rig.Press("PlayButton");
            Assert.True(rig.IsShown("LoadGameButton"));
        }
        finally
        {
            File.Delete(parent);
        }
    }

    [Fact]
    public void A_damaged_saved_game_is_told_in_the_menu_with_the_name_it_was_kept_as()
    {
        var rig = new MenuRig(beforeLoad: saves =>
        {
            MenuRig.AcceptedProfile(saves);
            File.WriteAllBytes(saves.SavePath, [0, 1, 0, 0, 0, 0xFF]);
        });
        Assert.False(rig.IsShown("filesNotice"));

        rig.Press("PlayButton");
        rig.Press("LoadGameButton");
        rig.Host.StepUntil("a fresh menu", 5f, () => rig.IsShown("filesNotice"));

        var kept = Assert.Single(Directory.GetFiles(rig.Device.DataFolder, "menu.png.corrupt-*"));
        Assert.Equal([0, 1, 0, 0, 0, 0xFF], File.ReadAllBytes(kept));
        var line = NoticeText(rig);
        Assert.StartsWith("Your saved game could not be read (it is not a readable record", line);
        Assert.EndsWith($"it was kept as {kept}.", line);
        Assert.Equal(GameManager.MenuScene, rig.ActiveScene);
        rig.Press("PlayButton");
        Assert.False(rig.IsShown("LoadGameButton"));
    }

    [Fact]
    public void A_corrupt_profile_brings_the_terms_back_with_a_line_saying_where_the_old_one_is()
    {
        var rig = new MenuRig(beforeLoad: saves => File.WriteAllText(saves.ProfilePath, "coins=99999"));

        var kept = Assert.Single(Directory.GetFiles(rig.Device.DataFolder, "click.wav.corrupt-*"));
        Assert.Equal("coins=99999", File.ReadAllText(kept));
        Assert.True(rig.IsShown("TermsPrivacy"));
        Assert.True(rig.IsShown("filesNotice"));
        var line = NoticeText(rig);
        Assert.StartsWith("Your profile could not be read (", line);
        Assert.EndsWith($"it was kept as {kept}, and a new profile begins.", line);

        // The notice is over the terms, and closing it leaves them to be read.
        rig.Press("CloseFilesNotice");
        Assert.False(rig.IsShown("filesNotice"));
        Assert.True(rig.IsShown("TermsPrivacy"));
    }

    private static string NoticeText(MenuRig rig) => rig.Host.Get("filesNotice").GetComponentInChildren<TextLabel>()!.Text;
}
