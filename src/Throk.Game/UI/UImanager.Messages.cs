using System.Collections;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Engine.UI;

namespace Throk.Game;

/// <summary>The message banner, the typewriter of the end texts, the screen fades and the menu buttons' slide-out.</summary>
public sealed partial class UImanager
{
    /// <summary>Index of the typing click in the sound table.</summary>
    public const int TypingClickSound = 125;

    private const float BannerStep = 0.01f;

    private float timerMessage;
    private string textToDisplay = "";
    private bool skipText;

    /// <summary>Remaining life of the message banner, in steps of 0.01.</summary>
    public float MessageTimeLeft => timerMessage;

    /// <summary>Puts a text in the banner; a banner already shown takes the new text and starts its time again.</summary>
    private void Message(string text)
    {
        textToDisplay = text;
        timerMessage = 1f;
        if (IsShown(displayMessage))
        {
            return;
        }

        StartRoutine(DisplayMessage());
    }

    /// <summary>Shows the banner with the current text until its time has run out, step by step.</summary>
    public IEnumerator DisplayMessage()
    {
        Show(displayMessage, true);
        var label = LabelIn(displayMessage);
        SetText(label, textToDisplay);
        while (timerMessage > 0f)
        {
            SetText(label, textToDisplay);
            timerMessage -= BannerStep;
            yield return Wait.Seconds(BannerStep);
        }

        Show(displayMessage, false);
    }

    /// <summary>Types <paramref name="fullText"/> into the label a character at a time with a cursor, pausing after blanks and full stops.</summary>
    public IEnumerator TypeWriter(TextLabel label, string fullText)
    {
        // One source per text, on the main camera, through the effects group.
        var holder = Engine.FindSystem<Graphics>()?.MainCamera?.GameObject ?? GameObject;
        var source = holder.AddComponent<AudioSource>();
        source.OutputGroup = fxMixer;
        for (var i = 0; ; i++)
        {
            if (i >= fullText.Length)
            {
                label.Text = fullText;
                Show(skipButton, false);
                yield break;
            }

            var written = fullText[..i] + "|";
            label.Text = written;
            source.PlayOneShot(SoundClip(TypingClickSound));
            var last = written[Math.Clamp(i - 1, 0, 10000)];
            if (last is ' ' or '.')
            {
                yield return Wait.Seconds(0.1f);
            }

            yield return Wait.Seconds(Engine.Random.Range(0.02f, 0.06f));
            if (skipText)
            {
                label.Text = fullText;
                skipText = false;
                yield break;
            }
        }
    }

    /// <summary>Asks the running typewriter to show its whole text at once (the skip button).</summary>
    [Operation]
    public void SkipText() => skipText = true;

    /// <summary>Shows the full-screen fade in white (-1) or in a palette colour, at opacity <paramref name="value"/>.</summary>
    public void WhiteScreen(float value, int customcolor)
    {
        if (whiteScreen is null)
        {
            return;
        }

        var colour = customcolor == -1 ? Color.White : Palette(customcolor);
        Show(whiteScreen, true);
        whiteScreen.Color = colour with { A = value };
    }

    /// <summary>Shows the full-screen fade in black at opacity <paramref name="value"/>.</summary>
    public void BlackScreen(float value)
    {
        if (whiteScreen is null)
        {
            return;
        }

        Show(whiteScreen, true);
        whiteScreen.Color = new Color(0f, 0f, 0f, value);
    }

    /// <summary>Slides the menu buttons 700 units to the right over one second of game time, then hides them.</summary>
    public IEnumerator ExitButtonsPanel()
    {
        var rect = buttonsPanel?.GetComponent<RectTransform>();
        if (rect is null)
        {
            yield break;
        }

        var x0 = rect.AnchoredPosition.X;
        var t = 0f;
        do
        {
            rect.AnchoredPosition = new System.Numerics.Vector2(x0 + (700f * menuButtonAnimSpeed.Evaluate(t)), 0f);
            yield return Wait.PhysicsStep;
            t += Engine.Time.FixedDeltaTime;
        }
        while (t < 1f);

        Show(buttonsPanel, false);
    }
}
