namespace Throk.Game;

/// <summary>The monster's steps on the stairs, switched by the stair sound zones.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// On the stairs the stair-steps source plays and the other sources beside it (the
    /// parent's children 1 to 5) fall silent; off the stairs, the other way round.
    /// </summary>
    public void ThrokStairsAS(bool enter)
    {
        if (throkStairsAudioSource is null)
        {
            return;
        }

        throkStairsAudioSource.Enabled = enter;
        var parent = throkStairsAudioSource.GameObject.Transform.Parent;
        if (parent is null)
        {
            return;
        }

        for (var i = 1; i <= 5 && i < parent.ChildCount; i++)
        {
            parent.GetChild(i).GameObject.SetActive(!enter);
        }
    }
}
