using System.Collections;
using System.Globalization;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Persistence;

using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// The menu's handlers: the buttons' appearance, the play, achievements and help panels,
/// the announcement of new achievements, difficulty, cheats, the way into a game and back,
/// the click sounds and the loading bar.
/// </summary>
public sealed partial class UImanager
{
    /// <summary>The achievement drawn in its own colours once won.</summary>
    public const string SpecialAchievement = "Mysterious Museum";

    /// <summary>Seconds each newly won achievement stays on the banner.</summary>
    public const float AchievementBannerSeconds = 4.5f;

    /// <summary>Seconds between a start button and the game controller taking over (the buttons slide out meanwhile).</summary>
    public const float StartDelaySeconds = 2f;

    /// <summary>The player's coins, as the profile last gave them.</summary>
    [NotInContent]
    public int coins;

    /// <summary>The best score on the play panel.</summary>
    public TextLabel? scoreText;

    private static readonly Dictionary<string, (int Index, float Volume)> ClickSounds = new(StringComparer.Ordinal)
    {
        ["menu"] = (0, 0.8f),
        ["menu2"] = (1, 0.8f),
        ["menu3"] = (2, 0.8f),
        ["start"] = (3, 0.8f),
        ["moneybag"] = (4, 0.8f),
        ["lightswitch"] = (105, 0.8f),
        ["noclip"] = (105, 0.4f),
        ["xrayswitch"] = (106, 0.8f),
        ["pass0"] = (111, 0.4f),
        ["pass1"] = (112, 0.4f),
        ["pass2"] = (113, 0.4f),
        ["pass3"] = (114, 0.4f),
        ["pass4"] = (115, 0.4f),
        ["pass5"] = (116, 0.4f),
        ["pass6"] = (117, 0.4f),
        ["pass7"] = (118, 0.4f),
        ["pass8"] = (119, 0.4f),
        ["pass9"] = (120, 0.4f),
        ["passraz"] = (121, 0.4f),
        ["passok"] = (122, 0.4f),
    };

    private void StartMenuButtons() => StartRoutine(MenuButtonOnStart());

    private void FillAchievementsPanel() => UpdateAchievementsPanel(false, false);

    private void AnnounceLastAchievements() => UpdateLastAchievementInfo();

    /// <summary>The menu buttons fill in along <see cref="menuButtonAnimSpeed"/>; the cover goes 2.5 s after.</summary>
    public IEnumerator MenuButtonOnStart()
    {
        var images = new[] { coinButton, optionButton, helpButton, playButton, achievementsButton }
            .Select(b => b?.GameObject.GetComponent<Image>())
            .OfType<Image>()
            .ToList();
        var t = 0.01f;
        do
        {
            foreach (var image in images)
            {
                image.FillAmount = menuButtonAnimSpeed.Evaluate(t);
            }

            yield return null;
            t += Engine.Time.DeltaTime;
        }
        while (t < 1f);

        foreach (var image in images)
        {
            image.FillAmount = 1f;
        }

        yield return Wait.Seconds(2.5f);
        Show(hidePanel, false);
    }

    // ---- The play panel ---------------------------------------------------------------------

    /// <summary>Opens the play panel (best score, continue when a game is saved), or closes it; <paramref name="update"/> keeps it open and refreshes it.</summary>
    [Operation]
    public void PlayButton(bool update)
    {
        if (!IsShown(settingsPanel) || update)
        {
            UpdateCheats();
            SetPanelToDisplay(3);
            SetText(scoreText, (Profile?.bestScore ?? 0).ToString(CultureInfo.InvariantCulture));
            Show(loadGameButton, Engine.GetSystem<SaveSystem>().CheckSave());
            ShowUI(false, PanelOption.LastGame, PanelOption.NoText);
            ColorButtonMenu(true, playButton);
        }
        else
        {
            SetPanelToDisplay(0);
            ShowUI(true, PanelOption.LastGame, PanelOption.NoText);
            ColorButtonMenu(false, playButton);
        }
    }

    /// <summary>
    /// Starts a new game (true) or continues the saved one (false) after the buttons have
    /// slid out. A second press while one start is on its way is ignored: a double click
    /// would otherwise load the game twice.
    /// </summary>
    [Operation]
    public void NewLoadButton(bool newGame)
    {
        if (IsInvoking(nameof(NewGameButton)) || IsInvoking(nameof(LoadGameButton)))
        {
            return;
        }

        Invoke(newGame ? nameof(NewGameButton) : nameof(LoadGameButton), StartDelaySeconds);
    }

    [Operation]
    public void NewGameButton()
    {
        ShowUI(false, PanelOption.StartGame, PanelOption.NoText);
        if (manager is null)
        {
            Engine.Log.Warning($"{this}: there is no game controller to start a game");
            return;
        }

        manager.StartNewGame();
    }

    [Operation]
    public void LoadGameButton()
    {
        ShowUI(false, PanelOption.StartGame, PanelOption.NoText);
        if (manager is null)
        {
            Engine.Log.Warning($"{this}: there is no game controller to continue the game");
            return;
        }

        manager.LoadSave();
    }

    /// <summary>Back to the menu from a game: "alive" saves the game; any other state leaves the player behind and is passed on.</summary>
    [Operation]
    public void MenuButton(string state)
    {
        if (manager is null)
        {
            return;
        }

        if (state == "alive")
        {
            manager.GoToMenu("game");
            return;
        }

        var body = manager.player;
        if (body is not null && !body.IsDestroyed && body.Transform.Parent is null)
        {
            Engine.Scenes.MoveToScene(body, Engine.Scenes.ActiveScene);
        }

        manager.GoToMenu(state);
    }

    /// <summary>Fill of the loading bar, 0 to 1.</summary>
    public void LoadSceneBar(float amount)
    {
        if (insideLoadBar is not null)
        {
            insideLoadBar.FillAmount = amount;
        }
    }

    /// <summary>Plays a named interface sound; an unknown name plays nothing.</summary>
    [Operation]
    public void MenuClickSound(string sound)
    {
        if (sound is not null && ClickSounds.TryGetValue(sound, out var click))
        {
            manager?.soundController?.PlaySimpleSound(click.Index, click.Volume);
        }
    }

    // ---- Difficulty and cheats --------------------------------------------------------------

    /// <summary>Highlights the chosen difficulty (0, 1 or 2; another value highlights none) and stores it in the game controller.</summary>
    [Operation]
    public void SetDifficulty(int diff)
    {
        Button?[] buttons = [easyButton, mediumButton, hardButton];
        foreach (var button in buttons)
        {
            Tint(button, Palette(1));
        }

        if (diff is >= 0 and <= 2)
        {
            Tint(buttons[diff], Palette(2));
        }

        if (manager is not null)
        {
            manager.difficulty = diff;
        }
    }

    /// <summary>Every cheat toggle of the help panel becomes usable.</summary>
    [Operation]
    public void UpdateCheats()
    {
        foreach (var toggle in cheatsListGO)
        {
            if (toggle is not null)
            {
                toggle.Interactable = true;
            }
        }
    }

    [Operation]
    public void HelpButtonShow(bool forceAct)
    {
        if (!IsShown(helpPanel) || forceAct)
        {
            ShowUI(false, PanelOption.LastGame, PanelOption.NoText);
            UpdateCheats();
            SetPanelToDisplay(2);
            ColorButtonMenu(true, helpButton);
        }
        else
        {
            SetPanelToDisplay(0);
            ShowUI(true, PanelOption.LastGame, PanelOption.NoText);
            ColorButtonMenu(false, helpButton);
        }
    }

    // ---- Achievements ---------------------------------------------------------------------------

    [Operation]
    public void AchievementsButtonShow(bool update)
    {
        if (!IsShown(achievementsPanel) || update)
        {
            SetPanelToDisplay(4);
            ShowUI(false, PanelOption.LastGame, PanelOption.NoText);
            ColorButtonMenu(true, achievementsButton);
            UpdateAchievementsPanel(false, true);
        }
        else
        {
            SetPanelToDisplay(0);
            ShowUI(true, PanelOption.LastGame, PanelOption.NoText);
            ColorButtonMenu(false, achievementsButton);
        }
    }

    /// <summary>Locked achievements show their descriptions instead of "Locked".</summary>
    [Operation]
    public void ShowDescriptionAchivementsButton() => UpdateAchievementsPanel(true, false);

    /// <summary>
    /// Fills the achievements list from the profile; with <paramref name="updateAnim"/> it only
    /// stops the shine of the last entry while that achievement is not won.
    /// </summary>
    public void UpdateAchievementsPanel(bool showDescription, bool updateAnim)
    {
        var won = Profile?.achievements ?? [];
        if (updateAnim)
        {
            if (!Won(won, 14) && achievementsContent.Count > 14)
            {
                var shine = achievementsContent[14]?.GetComponent<Animator>();
                if (shine is not null)
                {
                    shine.Enabled = false;
                }
            }

            return;
        }

        for (var i = 0; i < achievementsContent.Count; i++)
        {
            var entry = achievementsContent[i];
            if (entry is null)
            {
                continue;
            }

            var icon = ChildComponent<Image>(entry, 0);
            var name = ChildComponent<TextLabel>(entry, 1);
            var description = ChildComponent<TextLabel>(entry, 2);
            var background = entry.GetComponent<Image>();
            var title = At(nameAchievements, i) ?? "";
            var text = At(descriptionAchievements, i) ?? "";
            if (icon is not null)
            {
                icon.Sprite = At(spritesAchievements, i) ?? "";
            }

            SetText(name, title);
            if (Won(won, i))
            {
                SetText(description, text);
                Colour(AchievementColour(0), icon, name, description);
                Colour(AchievementColour(2), background);
                if (title == SpecialAchievement)
                {
                    var extraName = ChildComponent<TextLabel>(entry, 3);
                    var extraDescription = ChildComponent<TextLabel>(entry, 4);
                    Show(extraName, true);
                    Show(extraDescription, true);
                    SetText(extraName, title);
                    SetText(extraDescription, text);
                    Colour(AchievementColour(4), icon, background);
                    Colour(AchievementColour(5), name, description);
                }
            }
            else
            {
                SetText(description, showDescription ? text : "Locked");
                Colour(AchievementColour(1), icon, name, description);
                Colour(AchievementColour(3), background);
            }
        }
    }

    /// <summary>
    /// Announces the achievements first won in the last game, then forgets that they are new.
    /// The forgetting is written to the profile, so that the next visit of the menu does not
    /// announce them again.
    /// </summary>
    [Operation]
    public void UpdateLastAchievementInfo()
    {
        var profile = Profile;
        if (profile is null)
        {
            return;
        }

        var fresh = new List<int>();
        for (var i = 0; i < profile.lastAchievements.Length; i++)
        {
            if (profile.lastAchievements[i])
            {
                fresh.Add(i);
            }
        }

        if (fresh.Count == 0)
        {
            return;
        }

        showNewAchievements = StartRoutine(ShowNewAchievements(fresh));
        profile.ClearListLastAchiv();
        profile.SaveIapp();
    }

    /// <summary>The banner shows each new achievement for 4.5 s, then hides.</summary>
    public IEnumerator ShowNewAchievements(List<int> achievements)
    {
        foreach (var index in achievements)
        {
            SetText(lastAchievementText, At(nameAchievements, index) ?? "");
            foreach (var image in lastAchievementImages)
            {
                if (image is not null)
                {
                    image.Sprite = At(spritesAchievements, index) ?? "";
                }
            }

            Show(lastAchievementPanel, true);
            yield return Wait.Seconds(AchievementBannerSeconds);
        }

        Show(lastAchievementPanel, false);
    }

    private static bool Won(bool[] flags, int index) => index < flags.Length && flags[index];

    private static T? At<T>(List<T> list, int index) => index >= 0 && index < list.Count ? list[index] : default;

    private static T? ChildComponent<T>(GameObject entry, int child)
        where T : Component =>
        child < entry.Transform.ChildCount ? entry.Transform.GetChild(child).GameObject.GetComponent<T>() : null;

    private Color AchievementColour(int index)
    {
        if (index < colorsAchievements.Count)
        {
            return colorsAchievements[index];
        }

        Engine.Log.Warning($"{this}: colorsAchievements has no entry {index}");
        return Color.White;
    }

    private static void Colour(Color colour, params Graphic?[] graphics)
    {
        foreach (var graphic in graphics)
        {
            if (graphic is not null)
            {
                graphic.Color = colour;
            }
        }
    }
}
