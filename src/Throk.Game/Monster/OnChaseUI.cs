using Throk.Engine.Animation;
using Throk.Engine.Core;

namespace Throk.Game.Monster;

/// <summary>The on-screen chase indicator: springs up while the Throk chases, shrinks away after.</summary>
public sealed class OnChaseUI : Component
{
    /// <summary>Starts or ends the indicator's chase animation.</summary>
    [Operation]
    public void AnimChase(bool startChase) => GameObject.GetComponent<Animator>()?.SetBool("OnChase", startChase);

    /// <summary>Hides the indicator; the last frame of its closing animation calls it.</summary>
    [Operation]
    public void EndAnim() => GameObject.SetActive(false);
}
