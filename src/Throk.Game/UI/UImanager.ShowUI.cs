/*
 * Turns an option name and two arguments into changes of the interface's panels, buttons and
 * texts. ShowUI takes the request: simple cases switch objects directly, while Once, LastGame,
 * BasicGame and Reset handle the larger ones. Longer effects are started as routines, TypeWriter
 * for the end text and ExitButtonsPanel for the sliding menu, so ShowUI goes on without waiting
 * for them. What show and UIToChange mean depends on the option, and several cases ignore one or
 * both.
 */
using Throk.Engine.Animation;
using Throk.Engine.UI;
using Throk.Game.Monster;

using Throk.Game.UI;

namespace Throk.Game;

/// <summary>The panel vocabulary: every option of <see cref="ShowUI"/>. An option outside it does nothing.</summary>
public sealed partial class UImanager
{
    /// <summary>The text typed for an end name that is not known.</summary>
    public const string UnknownEndText = "You have just found a bug, well done !";

    // The end names of "endMessage", in the order of winTexts.
    private static readonly string[] EndNames = ["winNukeExplosion", "watchNukeExplosion", "watchNukeBlank", "nukeBlank", "boat", "plane"];

    /// <summary>Shows or hides panels and puts texts into them; <paramref name="option"/> says what, the two others are its arguments.</summary>
    public void ShowUI(bool show, string option, string UIToChange)
    {
        switch (option)
        {
            // Ignores both arguments: the three menu buttons are shown and the in-game controls
            // hidden whatever show says.
            case PanelOption.Menu:
                Show(playButton, true);
                Show(optionButton, true);
                Show(helpButton, true);
                Show(inventoryButton, false);
                Show(lightButton, false);
                Show(inventoryPanel, false);
                Show(GrabHand, false);
                Show(CenterPoint, false);
                break;
            case PanelOption.Beginning:
                Show(CenterPoint, show);
                Show(inventoryButton, show);
                Show(hintButton, show);
                Show(mapButton, show);
                break;
            case PanelOption.Once:
                Once(show, UIToChange);
                break;
            case PanelOption.LastGame:
                LastGame(show);
                break;
            case PanelOption.FinalScreen:
                // The screen is shown in either case; show decides only whether the revive button
                // is offered. NoText keeps the death text already there.
                Show(finalScreen, true);
                Show(reviveButton, show);
                if (UIToChange != PanelOption.NoText && deathText is not null)
                {
                    deathText.Text = UIToChange;
                }

                break;
            case PanelOption.Paper:
                UIOnTop(1);
                Show(paperInformation, true);
                SetText(LabelIn(paperInformation), UIToChange);
                break;
            case PanelOption.OnChase:
                // The object is shown for false as well, since show goes to AnimChase instead of
                // hiding it.
                Show(OnChase, true);
                OnChase?.GetComponent<OnChaseUI>()?.AnimChase(show);
                break;
            case PanelOption.Message:
                Message(UIToChange);
                break;
            case PanelOption.XRay:
                Show(xRay, show);
                SetInteractable(inventoryButton, !show);
                SetInteractable(lightButton, !show);
                SetInteractable(noClipButton, !show);
                SetInteractable(xRayButton, !show);
                break;
            case PanelOption.AdRoomEnter:
                SetPanelToDisplay(-1);
                Show(CenterPoint, true);
                // The slide takes about a second and hides buttonsPanel at its end; the lines
                // after this one do not wait for it.
                StartRoutine(ExitButtonsPanel());
                Show(lastGamePanel, false);
                break;
            case PanelOption.AdRoomEnd:
                Show(adRoomExitPanel, show);
                break;
            case PanelOption.EndMessage:
                ShowUI(false, PanelOption.NoText, PanelOption.NoText);
                Show(winPanel, true);
                var label = LabelIn(winPanel);
                if (label is not null)
                {
                    StartRoutine(TypeWriter(label, EndText(UIToChange)));
                }

                break;
            case PanelOption.StartGame:
                SetPanelToDisplay(-1);
                StartRoutine(ExitButtonsPanel());
                Show(optionPanel, false);
                Show(helpPanel, false);
                Show(settingsPanel, false);
                Show(winPanel, false);
                Show(lastGamePanel, false);
                break;
            case PanelOption.Password:
                // The text chooses the job: PasswordScreen opens or closes the panel by show, and
                // any other text is written to passwordScreen, with show ignored.
                if (UIToChange == PanelOption.PasswordScreen)
                {
                    Show(passwordPanel, show);
                    UIOnTop(0);
                }
                else
                {
                    SetText(passwordScreen, UIToChange);
                }

                break;
            case PanelOption.BasicGame:
                BasicGame(show, UIToChange);
                break;
            case PanelOption.Reset:
                Reset(show);
                break;
        }
    }

    /// <summary>One panel by its scene-object name: shown once (a second request is reported), or hidden by any name.</summary>
    private void Once(bool show, string name)
    {
        // Hiding looks the object up by name, so it also works for names the switch below lacks; a
        // name that is not found is passed over.
        if (!show)
        {
            Engine.Scenes.Find(name)?.SetActive(false);
            return;
        }

        // The log line, in French, says that this name was to be displayed but is already active.
        // A found object is taken as shown, so nothing is switched again.
        if (Engine.Scenes.Find(name) is not null)
        {
            Engine.Log.Info("/!| Demande d'afficher " + name + " mais il est déjà actif");
            return;
        }

        // Showing goes through the fields, because the lookup has just found nothing under this
        // name. A name without a case is ignored without a log line.
        switch (name)
        {
            case Panel.ContinueButton: Show(continueButton, true); break;
            case Panel.EmfPanel: Show(emfPanel, true); break;
            case Panel.ContinueAd: Show(continueAd, true); break;
            case Panel.NoClipButton: Show(noClipButton, true); break;
            case Panel.ExitMessage: Show(exitMessage, true); break;
            case Panel.XRayButton: Show(xRayButton, true); break;
            case Panel.LoadingBar: Show(loadingBar, true); break;
            case Panel.FireButton: Show(fireButton, true); break;
            case Panel.AircraftButtons:
                Show(AircraftButtons, true);
                Show(AircraftButtonsToggle, true);
                break;
            case Panel.GameTuto: Show(GameTuto, true); break;
            case Panel.CamChangeAngle: Show(camChangeAngle, true); break;
            case Panel.NoClipUi: Show(noClipUi, true); break;
            case Panel.MuseumTuto: Show(MuseumTuto, true); break;
            case Panel.TermsPrivacy: Show(TermsPrivacy, true); break;
        }
    }

    /// <summary>Fills and shows the last-game panel, or lets it leave (it stays active and slides out).</summary>
    private void LastGame(bool show)
    {
        var leaving = lastGamePanel?.GetComponent<Animator>();
        if (!show)
        {
            // Only the animator's flag is set, which makes the panel leave; a panel without an
            // Animator stays as it is.
            leaving?.SetBool("exit", true);
            return;
        }

        Show(lastGamePanel, true);
        leaving?.SetBool("exit", false);
        var profile = Profile;
        // The panel was activated above and is hidden again when there is no profile or no saved
        // last game, so it never stays open with nothing to report.
        if (profile is null || !profile.CheckLastGameSave())
        {
            Show(lastGamePanel, false);
            return;
        }

        var data = profile;
        // The earned amount decides only the title: 0 turns the first label under the first child,
        // inactive ones included, into "Mission Failed", and another amount leaves that label
        // alone.
        if (data.earnedLG == 0 && lastGamePanel!.Transform.ChildCount > 0)
        {
            SetText(lastGamePanel.Transform.GetChild(0).GameObject.GetComponentInChildren<TextLabel>(includeInactive: true), "Mission Failed");
        }

        SetText(difficultyLG, data.difficultyLG);
        SetText(timeLG, "Time: " + data.timeLG);
        SetText(scoreLG, "Score: " + Number(data.scoreLG));
        // A negative gap is a new record, 0 equals the best score, and a positive one is the
        // distance to it: 250 reads "To best score: 250".
        SetText(toBestScoreLG, data.toBestScoreLG switch
        {
            < 0 => "New Record !",
            0 => "Actual Record !",
            _ => "To best score: " + Number(data.toBestScoreLG),
        });
        Show(earnedLG, false);
    }

    private string EndText(string end)
    {
        // IndexOf gives -1 for a name that is not listed. "boat" has index 4, so winTexts needs at
        // least five entries for it; otherwise UnknownEndText is used.
        var index = Array.IndexOf(EndNames, end);
        return index >= 0 && index < winTexts.Count ? winTexts[index] : UnknownEndText;
    }

    /// <summary>Shows or hides each in-game control whose keyword the text contains.</summary>
    private void BasicGame(bool show, string keywords)
    {
        // A case-sensitive substring search, and the tests below are independent of each other:
        // "inventory light" changes two buttons, "Light" none.
        bool Has(string keyword) => keywords.Contains(keyword, StringComparison.Ordinal);

        if (Has("inventory"))
        {
            Show(inventoryButton, show);
        }

        if (Has("light"))
        {
            Show(lightButton, show);
        }

        if (Has("xray"))
        {
            Show(xRayButton, show);
        }

        if (Has("emf"))
        {
            Show(emfPanel, show);
        }

        if (Has("noclip"))
        {
            Show(noClipButton, show);
        }

        if (Has("gun"))
        {
            // The argument show plays no part here: the word alone starts the weapon animation,
            // with the same arguments for both values.
            ShotgunAnimation(WeaponShow, false, HolsterWeapon);
        }

        if (Has("hint"))
        {
            Show(hintButton, show);
        }

        if (Has("map"))
        {
            Show(mapButton, show);
        }
    }

    /// <summary>The menu and in-game reset: menu buttons by <paramref name="show"/>, panels closed, the joystick let go.</summary>
    private void Reset(bool show)
    {
        Show(playButton, show);
        Show(loadGameButton, show);
        Show(optionPanel, false);
        Show(helpPanel, false);
        Show(settingsPanel, false);
        Show(optionButton, show);
        Show(helpButton, show);
        Show(coinButton, show);
        Show(winPanel, show);
        Show(inventoryButton, show);
        Show(noClipButton, show);
        // Cleared even when the joystick is about to be shown, so a movement under way does not
        // carry over the reset.
        joystickMove = false;
        Show(joystickBack, show);
        Show(joystickFront, show);
        Show(paperInformation, show);
        Show(exitButton, show);
        Show(lastGamePanel, show);
        // Stopped before lastAchievementPanel is set, so that a running routine cannot change the
        // interface after the reset; the pattern is false for null as well.
        if (showNewAchievements is { IsRunning: true })
        {
            StopRoutine(showNewAchievements);
        }

        showNewAchievements = null;
        Show(lastAchievementPanel, show);
        Show(achievementsButton, show);
    }

    /// <summary>
    /// The null checks here and in SetText let callers pass a control or label that is not set.
    /// </summary>
    private static void SetInteractable(Selectable? control, bool usable)
    {
        if (control is not null)
        {
            control.Interactable = usable;
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>Plain decimal, no separators, whatever the machine's culture.</summary>
    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Words the game's briefing for the night at hand: a continued one does not wake in the cell again.</summary>
    public void ChooseBriefing(bool continuedNight)
    {
        // The two flags are opposites, so one briefing replaces the other and no earlier hide is
        // needed.
        Show(newNightBriefing, !continuedNight);
        Show(continuedNightBriefing, continuedNight);
    }
}
