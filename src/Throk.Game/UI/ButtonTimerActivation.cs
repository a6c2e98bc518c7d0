using System.Collections;
using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Game.UI;

/// <summary>A cool-down: the button on this object is greyed out for a number of seconds while its image fills up.</summary>
public sealed class ButtonTimerActivation : Component
{
    [Operation]
    public void DisableButtonFor(int Timer) => StartRoutine(CoolDown(Timer));

    private IEnumerator CoolDown(int seconds)
    {
        var button = GameObject.GetComponent<Button>();
        var image = GameObject.GetComponent<Image>();
        if (button is not null)
        {
            button.Interactable = false;
        }

        var elapsed = 0f;
        while (elapsed < seconds)
        {
            if (image is not null)
            {
                image.FillAmount = Math.Clamp(elapsed / seconds, 0f, 1f);
            }

            yield return Wait.EndOfFrame;
            elapsed += Engine.Time.DeltaTime;
        }

        if (button is not null)
        {
            button.Interactable = true;
        }
    }
}
