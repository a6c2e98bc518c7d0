using System.Collections;
using Throk.Engine.Core;

namespace Throk.Game.Game;

/// <summary>Two ways out that the level's machines ask about: the energium needed to leave, and the cage trap.</summary>
public sealed partial class GameManager
{
    /// <summary>Locked in the cage: a moment to understand, then the dark and the end.</summary>
    public IEnumerator LockedInCage()
    {
        yield return Wait.Seconds(3f);
        StopPlayer(true);
        Canvas?.BlackScreen(3f);
        FinalScreen("locked");
    }

    /// <summary>Whether enough energium was collected to leave at this difficulty; says so when not.</summary>
    public bool CheckEnergiumExit()
    {
        bool enough;
        switch (difficulty)
        {
            case 0:
            case 3:
                return true;
            case 1:
                enough = collectedSupply >= numberSupplies / 2;
                break;
            case 2:
                enough = collectedSupply >= numberSupplies;
                break;
            default:
                return false;
        }

        if (!enough)
        {
            Canvas?.ShowUI(true, "message", "I should find more energium before I escape");
        }

        return enough;
    }
}
