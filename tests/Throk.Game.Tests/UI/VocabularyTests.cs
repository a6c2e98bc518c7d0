/*
 * Drives the interface through its string-keyed calls on a MenuScene and reads back what the
 * widgets show. UpdateUI feeds counters and gauges, ShowUI opens or closes panels by key with a
 * text argument, and WhiteScreen and BlackScreen colour the shared fade image. Some effects can be
 * read straight after the call, while others need host steps for animation or per-frame code to
 * run. The back key is fed through the host's input, and its result depends on the scene that GoTo
 * has loaded. The text "null" is an ordinary string here, passed where a key has nothing to say.
 */
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Persistence;

namespace Throk.Game.Tests.UI;

/// <summary>The panel and counter vocabulary and the back key, on the real menu.</summary>
public sealed class VocabularyTests
{
    /// <summary>
    /// The gauge is hidden at 1.09 and shown from 1.1. The text cuts to one decimal and does not
    /// round, so 2.37 reads "x2,3", with a comma. The fill is the fractional part, 0.37 for 2.37,
    /// except at the maximum: 3.0 of 3 fills the gauge completely instead of emptying it.
    /// </summary>
    [Theory]
    [InlineData(1.09f, 1.0f, 3, false, "", -1f)]
    [InlineData(3.0f, 2.9f, 3, true, "x3,0", 1f)]
    [InlineData(2.37f, 2.2f, 5, true, "x2,3", 0.37f)]
    [InlineData(1.3f, 1.2f, 5, true, "x1,3", 0.3f)]
    [InlineData(1.1f, 1.0f, 5, true, "x1,1", 0.1f)]
    public void The_multiplier_gauge_reads_its_value(float current, float previous, int maximum, bool shown, string text, float fill)
    {
        var menu = new MenuScene();
        menu.Ui.UpdateUI("multiplier", maximum, 0, current, previous, "");
        Assert.Equal(shown, menu.Shown("multiplierUi"));
        // The row with a hidden gauge carries filler for text and fill, so neither is compared.
        if (shown)
        {
            Assert.Equal(text, menu.Text("multiplierUi/multiplierText"));
            Assert.Equal(fill, menu.Widget("multiplierUi/Groove/fillMultiplier").GetComponent<Image>()!.FillAmount, 3);
        }
    }

    [Fact]
    public void Crossing_a_whole_multiplier_pops_the_gauge_and_takes_that_value_s_colour()
    {
        var menu = new MenuScene();
        // From 1.8 to 1.9 the whole part stays 1, so no pop is due. The next update goes from 1.9
        // to 2.0 and crosses it.
        menu.Ui.UpdateUI("multiplier", 5, 0, 1.9f, 1.8f, "");
        var gauge = menu.Widget("multiplierUi").GetComponent<Animator>()!;
        Assert.False(gauge.IsTriggerSet("Pop"));

        menu.Ui.UpdateUI("multiplier", 5, 0, 2.0f, 1.9f, "");
        // Read before any frame runs, since the animator may consume the trigger once it is
        // stepped.
        Assert.True(gauge.IsTriggerSet("Pop"));
        // The colour index is the multiplier's whole part, here 2, and the text and the fill must
        // agree on it.
        Assert.Equal(menu.Ui.multipliersColors[2], menu.Widget("multiplierUi/multiplierText").GetComponent<TextLabel>()!.Color);
        Assert.Equal(menu.Ui.multipliersColors[2], menu.Widget("multiplierUi/Groove/fillMultiplier").GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData(100, 85)]
    [InlineData(300, 150)]
    [InlineData(600, 225)]
    public void Instant_coins_grow_with_their_sum_within_bounds(int coins, int fontSize)
    {
        var menu = new MenuScene();
        // Two gains arrive before a frame runs and must add up: for 100 coins, 90 and then 10 show
        // as "+100". The total takes the first number of the latest call, 50, and is not summed.
        menu.Ui.UpdateUI("adCoins", 40, coins - 10, 0, 0, "");
        menu.Ui.UpdateUI("adCoins", 50, 10, 0, 0, "");
        menu.Host.Step();
        Assert.Equal("50", menu.Text("coinsWinPanel/Total"));
        Assert.Equal("+" + coins, menu.Text("adCoinInstant/Gold"));
        Assert.Equal(fontSize, menu.Widget("adCoinInstant/Gold").GetComponent<TextLabel>()!.MaxFontSize);
        // The shadow is a separate label, so it must take the same size or it would no longer
        // match the text above it.
        Assert.Equal(fontSize, menu.Widget("adCoinInstant/Shadow").GetComponent<TextLabel>()!.MaxFontSize);
    }

    [Fact]
    public void Counters_write_plain_numbers_into_their_labels()
    {
        var menu = new MenuScene();
        menu.Ui.UpdateUI("supplies", 3, 16, 0, 0, "");
        menu.Ui.UpdateUI("battery", 12000, 0, 0, 0, "");
        menu.Ui.UpdateUI("timerEnd", 0, 0, 0, 0, "2 m  5 s");
        // Neither this call nor the unknown key below has an assertion of its own. They must
        // return without throwing and leave the labels checked afterwards as the earlier calls
        // wrote them.
        menu.Ui.UpdateUI("energiumUsed", 0, 0, 0, 0, "");
        menu.Ui.UpdateUI("not a key", 9, 9, 9, 9, "9");
        Assert.True(menu.Shown("numberSuppliesPanel"));
        Assert.Equal("3 / 16", menu.Text("numberSuppliesPanel/Count"));
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), menu.Widget("numberSuppliesPanel/Count").GetComponent<TextLabel>()!.Color);
        Assert.Equal("12000", menu.Text("Actions/XRayButton/Batteries"));
        Assert.Equal("2 m  5 s", menu.Text("finalScreen/deathTime"));
    }

    [Fact]
    public void Basic_game_touches_only_the_controls_its_keywords_name()
    {
        var menu = new MenuScene();
        // The keywords are run together in one string without separators. Controls it does not
        // name keep their state, which here means they stay hidden.
        menu.Ui.ShowUI(true, "basicGame", "inventoryhintmap");
        Assert.True(menu.Shown("InventoryButton"));
        Assert.True(menu.Shown("HintButton"));
        Assert.True(menu.Shown("MapButton"));
        Assert.False(menu.Shown("Actions/LightButton"));
        Assert.False(menu.Shown("Actions/XRayButton"));
        Assert.False(menu.Shown("EMFPanel"));
        Assert.False(menu.Shown("Actions/noClipButton"));
        Assert.False(menu.Shown("Actions/fireButton"));

        // With false the named controls are hidden, and naming some that are already hidden does
        // no harm.
        menu.Ui.ShowUI(false, "basicGame", "inventoryxrayemflighthintmap");
        Assert.False(menu.Shown("InventoryButton"));
        Assert.False(menu.Shown("MapButton"));
    }

    [Fact]
    public void Once_shows_a_panel_by_name_reports_a_second_request_and_hides_any_name()
    {
        var menu = new MenuScene();
        menu.Ui.ShowUI(true, "once", "LoadingBar");
        Assert.True(menu.Shown("LoadingBar"));
        menu.Ui.ShowUI(true, "once", "AircraftButtons");
        // This name brings up two objects, the buttons and their toggle.
        Assert.True(menu.Shown("AircraftButtons") && menu.Shown("AircraftButtonsToggle"));

        // The bar is still up from the first request, so asking again only has to leave the
        // warning in the log.
        menu.Ui.ShowUI(true, "once", "LoadingBar");
        Assert.True(menu.Host.Log.Contains("/!| Demande d'afficher LoadingBar mais il est déjà actif"));

        // An unknown name shows nothing; hiding a name nobody bears changes nothing.
        var shownBefore = menu.Host.Get("Canvas").Transform.Children.Count(c => c.GameObject.ActiveSelf);
        menu.Ui.ShowUI(true, "once", "loadingbar");
        menu.Ui.ShowUI(false, "once", "NothingByThisName");
        Assert.Equal(shownBefore, menu.Host.Get("Canvas").Transform.Children.Count(c => c.GameObject.ActiveSelf));

        // Hiding works for names outside the table, as a revive hides the fade and the end screen.
        menu.Ui.WhiteScreen(0.8f, 6);
        menu.Ui.ShowUI(true, "finalScreen", "null");
        menu.Ui.ShowUI(false, "once", "whiteScreen");
        menu.Ui.ShowUI(false, "once", "finalScreen");
        Assert.False(menu.Shown("whiteScreen") || menu.Shown("finalScreen"));
    }

    [Fact]
    public void Fades_colour_the_full_screen_image()
    {
        var menu = new MenuScene();
        var fade = menu.Widget("whiteScreen").GetComponent<Image>()!;
        menu.Ui.WhiteScreen(0.4f, 6);
        Assert.True(menu.Shown("whiteScreen"));
        // The second argument indexes the colour table and the first replaces that colour's alpha.
        // An index of -1 gives plain white, as the next call shows.
        Assert.Equal(menu.Ui.enabledDisabledColors[6] with { A = 0.4f }, fade.Color);
        menu.Ui.WhiteScreen(1f, -1);
        Assert.Equal(Color.White, fade.Color);
        menu.Ui.BlackScreen(0.5f);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), fade.Color);
        // The image covers the whole screen, so as a raycast target it would swallow touches meant
        // for the controls below it.
        Assert.False(fade.RaycastTarget);
    }

    [Fact]
    public void Starting_a_game_slides_the_menu_buttons_out_over_a_second_then_hides_them()
    {
        var menu = new MenuScene();
        var rect = menu.Widget("buttonsPanel").GetComponent<RectTransform>()!;
        var x0 = rect.AnchoredPosition.X;
        menu.Ui.ShowUI(false, "StartGame", "null");
        Assert.Equal(-1, menu.Host.Get("Canvas").GetComponent<Animator>()!.GetInteger("panelToDisplay"));
        menu.Host.StepSeconds(0.5f);
        // The slide covers 700 units in a second, so about 350 are expected halfway. The wide
        // range allows for easing and frame timing.
        Assert.InRange(rect.AnchoredPosition.X - x0, 250f, 450f);
        Assert.True(menu.Shown("buttonsPanel"));
        // Brings the total to 1.1 seconds, just past the end of the slide. The panel must be
        // inactive by then yet keep its final offset.
        menu.Host.StepSeconds(0.6f);
        Assert.False(menu.Shown("buttonsPanel"));
        Assert.InRange(rect.AnchoredPosition.X - x0, 690f, 700.01f);
    }

    [Fact]
    public void The_back_key_goes_home_in_the_menu_and_toggles_the_leave_panels_elsewhere()
    {
        var menu = new MenuScene(new IAppData { timeLG = "5 s", scoreLG = 100001, toBestScoreLG = 0, earnedLG = 0, difficultyLG = "easy" });
        var canvas = menu.Host.Get("Canvas").GetComponent<Animator>()!;
        // Puts the menu on another panel so that going home is a visible change from 4 to 0.
        canvas.SetInteger("panelToDisplay", 4);
        menu.Ui.ShowUI(false, "lastgame", "null");
        menu.Host.Input.BackKeyNextFrame = true;
        menu.Host.Step();
        Assert.Equal(0, canvas.GetInteger("panelToDisplay"));
        Assert.False(menu.Widget("lastGamePanel").GetComponent<Animator>()!.GetBool("exit"));
        Assert.Equal(menu.Ui.enabledDisabledColors[3], menu.Widget("buttonsPanel/AchievementsButton").GetComponent<Image>()!.Color);

        // Outside the menu the key toggles: the first press shows the leave panel and the second
        // hides it. The advertising room has its own panel, so the game's returnToMenu must stay
        // closed there.
        menu.GoTo("AdRoom 1");
        menu.Host.Input.BackKeyNextFrame = true;
        menu.Host.Step();
        Assert.True(menu.Shown("adRoomExitPanel"));
        Assert.False(menu.Shown("returnToMenu"));
        menu.Host.Input.BackKeyNextFrame = true;
        menu.Host.Step();
        Assert.False(menu.Shown("adRoomExitPanel"));

        menu.GoTo("Game");
        menu.Host.Input.BackKeyNextFrame = true;
        menu.Host.Step();
        Assert.True(menu.Shown("returnToMenu"));
        menu.Host.Input.BackKeyNextFrame = true;
        menu.Host.Step();
        Assert.False(menu.Shown("returnToMenu"));
    }

    /// <summary>
    /// The sign of the distance to the best score picks the record line: 0 equals the record, a
    /// negative value beats it, and a positive one is printed as the points still missing. The row
    /// that earned nothing is the failed mission.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Mission Failed", "Actual Record !")]
    [InlineData(-2500, 600, "You Got Out", "New Record !")]
    [InlineData(340, 600, "You Got Out", "To best score: 340")]
    public void The_last_game_panel_shows_the_recorded_game(int toBest, int earned, string title, string record)
    {
        var menu = new MenuScene(new IAppData { timeLG = "1 H  2 m  5 s", scoreLG = 9000, toBestScoreLG = toBest, earnedLG = earned, difficultyLG = "nightmare" });
        menu.Host.Step();
        Assert.True(menu.Shown("lastGamePanel"));
        Assert.Equal(title, menu.Text("lastGamePanel/Title"));
        Assert.Equal("nightmare", menu.Text("lastGamePanel/difficultyLG"));
        Assert.Equal("Time: 1 H  2 m  5 s", menu.Text("lastGamePanel/timeLG"));
        Assert.Equal("Score: 9000", menu.Text("lastGamePanel/scoreLG"));
        Assert.Equal(record, menu.Text("lastGamePanel/toBestScoreLG"));
        // The earned amount stays hidden in all three rows, even where 600 was earned.
        Assert.False(menu.Shown("lastGamePanel/earnedLG"));
    }

    [Fact]
    public void Without_a_recorded_game_the_last_game_panel_stays_hidden()
    {
        var menu = new MenuScene();
        // Gives the panel a frame in which it could appear, so its absence means something.
        menu.Host.Step();
        Assert.False(menu.Shown("lastGamePanel"));
    }

    [Fact]
    public void The_x_ray_overlay_takes_the_gadget_buttons_away_while_it_is_on()
    {
        var menu = new MenuScene();
        var buttons = new[] { "InventoryButton", "Actions/LightButton", "Actions/noClipButton", "Actions/XRayButton" }
            .Select(p => menu.Widget(p).GetComponent<Button>()!).ToList();
        menu.Ui.ShowUI(true, "XRay", "null");
        Assert.True(menu.Shown("xRay"));
        // The overlay blocks the buttons by making them non-interactable, and switching it off
        // must restore all four.
        Assert.All(buttons, b => Assert.False(b.Interactable));
        menu.Ui.ShowUI(false, "XRay", "null");
        Assert.False(menu.Shown("xRay"));
        Assert.All(buttons, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void Panels_take_their_texts_keypad_death_screen_reading_panel_and_chase_indicator()
    {
        var menu = new MenuScene();
        // Two calls are needed: "showScreen" opens the keypad, and the following text goes to its
        // display.
        menu.Ui.ShowUI(true, "password", "showScreen");
        menu.Ui.ShowUI(true, "password", "472");
        Assert.True(menu.Shown("passwordPanel"));
        Assert.Equal("472", menu.Text("passwordPanel/Display/passwordScreen"));

        menu.Ui.ShowUI(false, "finalScreen", "The trapdoor didn't open...");
        Assert.True(menu.Shown("finalScreen"));
        Assert.False(menu.Shown("finalScreen/ReviveButton"));
        Assert.Equal("The trapdoor didn't open...", menu.Text("finalScreen/deathText"));
        // The flag decides whether a revive is offered. The text "null" leaves the death message
        // from the previous call in place, so the same sentence is expected again.
        menu.Ui.ShowUI(true, "finalScreen", "null");
        Assert.True(menu.Shown("finalScreen/ReviveButton"));
        Assert.Equal("The trapdoor didn't open...", menu.Text("finalScreen/deathText"));

        menu.Ui.ShowUI(true, "paper", "The code is the year the museum opened.");
        Assert.Equal("The code is the year the museum opened.", menu.Text("paperInformation/Text"));

        menu.Ui.ShowUI(true, "onChase", "null");
        Assert.True(menu.Widget("OnChase").GetComponent<Animator>()!.GetBool("OnChase"));
        // Lets the indicator run for a while before it is switched off. It is then given a second
        // to disappear, as it is not required to vanish at once.
        menu.Host.StepSeconds(0.5f);
        menu.Ui.ShowUI(false, "onChase", "null");
        menu.Host.StepSeconds(1f);
        Assert.False(menu.Shown("OnChase"));
    }

    [Fact]
    public void Entering_the_advertising_room_clears_the_menu_and_keeps_the_aiming_dot()
    {
        var menu = new MenuScene();
        menu.Ui.ShowUI(true, "adRoomEnter", "null");
        // The menu is cleared over time, so the result is read only after 1.2 seconds.
        menu.Host.StepSeconds(1.2f);
        Assert.True(menu.Shown("CenterPoint"));
        Assert.False(menu.Shown("buttonsPanel") || menu.Shown("lastGamePanel") || menu.Shown("MenuDressing"));
        // The dot must let touches through, or it would catch those that land on it.
        Assert.False(menu.Widget("CenterPoint").GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void The_reset_shows_or_hides_the_menu_and_lets_go_of_the_joystick()
    {
        var menu = new MenuScene();
        // Set by hand so that the reset has a held joystick to release.
        menu.Ui.joystickMove = true;
        menu.Ui.ShowUI(false, "null", "null");
        Assert.False(menu.Ui.joystickMove);
        Assert.False(menu.Shown("buttonsPanel/PlayButton") || menu.Shown("buttonsPanel/ExitButton") || menu.Shown("settingsPanel"));
        // The flag clears within the call, but the joystick's picture is checked only after a
        // frame has run.
        menu.Host.Step();
        Assert.False(menu.Shown("JoystickBack"));

        menu.Ui.ShowUI(true, "null", "null");
        Assert.True(menu.Shown("buttonsPanel/PlayButton") && menu.Shown("buttonsPanel/AchievementsButton") && menu.Shown("buttonsPanel/CoinButton"));
        Assert.False(menu.Shown("optionPanel") || menu.Shown("helpPanel"));
    }
}
