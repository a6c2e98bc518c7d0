using Throk.Engine.UI;
using Throk.Game.Persistence;

namespace Throk.Game.Tests.UI;

/// <summary>The message banner and the typewriter of the end texts, on the real menu.</summary>
public sealed class MessageTests
{
    [Fact]
    public void A_second_message_renews_the_one_banner_and_its_time()
    {
        var menu = new MenuScene();
        menu.Ui.ShowUI(true, "message", "It's locked");
        menu.Host.StepSeconds(0.2f);
        Assert.Equal("It's locked", menu.Text("displayMessage/Text"));

        menu.Ui.ShowUI(true, "message", "I need a key");
        menu.Host.Step();
        Assert.Equal("I need a key", menu.Text("displayMessage/Text"));
        Assert.Single(menu.Host.Get("Canvas").Transform.Children, c => c.GameObject.Name == "displayMessage" && c.GameObject.ActiveSelf);

        // One step of 0.01 per frame: about 100 frames after the second call, not 100 after the first.
        menu.Host.Step(90);
        Assert.True(menu.Shown("displayMessage"));
        menu.Host.Step(15);
        Assert.False(menu.Shown("displayMessage"));
    }

    [Fact]
    public void An_empty_end_text_leaves_the_label_empty_and_hides_skip_at_once()
    {
        var menu = new MenuScene();
        var label = menu.Widget("winPanel/Text").GetComponent<TextLabel>()!;
        menu.Widget("winPanel/SkipButton").SetActive(true);
        menu.Ui.StartRoutine(menu.Ui.TypeWriter(label, ""));
        Assert.Equal("", label.Text);
        Assert.False(menu.Shown("winPanel/SkipButton"));
    }

    [Fact]
    public void Typing_pauses_longer_after_a_full_stop_and_after_a_blank()
    {
        // Fine frames so that each wait shows its own length.
        var menu = new MenuScene(frameSeconds: 0.001f);
        var label = menu.Widget("winPanel/Text").GetComponent<TextLabel>()!;
        const string text = "ab. cd";
        var shownAt = new Dictionary<string, float>();
        menu.Ui.StartRoutine(menu.Ui.TypeWriter(label, text));
        menu.Host.StepUntil("the whole text to be typed", 10f, () =>
        {
            shownAt.TryAdd(label.Text, menu.Engine.Time.Now);
            return label.Text == text;
        });

        // The text typed so far carries the cursor; the last step shows the whole text without it.
        string Shown(int typed) => typed == text.Length ? text : text[..typed] + "|";
        float Gap(int typed) => shownAt[Shown(typed + 1)] - shownAt[Shown(typed)];
        Assert.InRange(Gap(1), 0.019f, 0.062f);   // after "a"
        Assert.InRange(Gap(3), 0.119f, 0.162f);   // after "."
        Assert.InRange(Gap(4), 0.119f, 0.162f);   // after " "
        Assert.InRange(Gap(5), 0.019f, 0.062f);   // after "c"
    }

    [Fact]
    public void Skip_shows_the_whole_text_and_leaves_the_skip_button_and_a_pending_skip_ends_the_next_text()
    {
        // Accepted terms: on a first start their panel covers the screen.
        var menu = new MenuScene(new IAppData { accepted = true });
        menu.Ui.ShowUI(true, "endMessage", "boat");
        var label = menu.Widget("winPanel/Text").GetComponent<TextLabel>()!;
        menu.Widget("winPanel/SkipButton").SetActive(true);
        menu.Host.Step(10);
        Assert.EndsWith("|", label.Text, StringComparison.Ordinal);

        menu.Host.Press("SkipButton");
        menu.Host.Step(12);
        Assert.Equal(menu.Ui.winTexts[4], label.Text);
        Assert.True(menu.Shown("winPanel/SkipButton"));

        // A skip asked while nothing types waits for the next text and ends it after its first step.
        menu.Ui.SkipText();
        menu.Ui.ShowUI(true, "endMessage", "not an end");
        Assert.Equal("|", label.Text);
        menu.Host.Step(12);
        Assert.Equal("You have just found a bug, well done !", label.Text);
    }

    [Theory]
    [InlineData("winNukeExplosion", 0)]
    [InlineData("plane", 5)]
    public void End_names_pick_their_text_and_the_reset_comes_first(string end, int entry)
    {
        var menu = new MenuScene();
        menu.Ui.ShowUI(true, "endMessage", end);
        menu.Ui.SkipText();
        menu.Host.Step(12);
        Assert.Equal(menu.Ui.winTexts[entry], menu.Text("winPanel/Text"));
        Assert.False(menu.Shown("buttonsPanel/PlayButton"));
        Assert.False(menu.Shown("lastGamePanel"));
    }
}
