using Throk.Engine.Core;

namespace Throk.Game.Game;

/// <summary>
/// A launch setting for the people who work on the game: the placement seed that the menu's
/// new game takes, in place of the drawn one, so a run (the player bot's, a replay) plays the
/// night it names. Unset, a new game draws its seed as every player's does. The draw is made
/// either way, so the shared generator's sequence does not depend on the setting.
/// </summary>
public sealed class ChosenNight(EngineContext engine) : EngineSystem(engine)
{
    private int? _seed;

    /// <summary>The seed of every new game from now on (0 to 122), or null to draw it.</summary>
    public int? Seed
    {
        get => _seed;
        set => _seed = value is null or (>= 0 and < GameManager.NewGameSeeds)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"a night's seed is 0 to {GameManager.NewGameSeeds - 1}");
    }
}
