namespace Throk.TestSupport.Bot;

/// <summary>The ways a night ends that the bot plays to, by the names its command line takes.</summary>
public enum BotEnding
{
    Plane,
    Boat,
    Nuke,
    WatchedExplosion,
    BlankLaunch,
    Silo,
    Jump,
    LockedIn,
    Caught,
}

public static class BotEndings
{
    public static readonly BotEnding[] All = Enum.GetValues<BotEnding>();

    /// <summary>The command line's name: "plane", "watched-explosion", "locked-in".</summary>
    public static string Name(this BotEnding ending) => ending switch
    {
        BotEnding.WatchedExplosion => "watched-explosion",
        BotEnding.BlankLaunch => "blank-launch",
        BotEnding.LockedIn => "locked-in",
        _ => ending.ToString().ToLowerInvariant(),
    };

    public static bool TryParse(string name, out BotEnding ending)
    {
        foreach (var candidate in All)
        {
            if (candidate.Name() == name)
            {
                ending = candidate;
                return true;
            }
        }

        ending = default;
        return false;
    }

    /// <summary>
    /// Whether the rules let a night of this difficulty end this way: only a night with the
    /// Throk in it (not exploration's) can end in its claws.
    /// </summary>
    public static bool AllowedOn(this BotEnding ending, int difficulty) => ending != BotEnding.Caught || difficulty != 3;

    /// <summary>The death screen's text of the deaths that have one (as the screen shows it).</summary>
    public static string? DeathText(this BotEnding ending) => ending switch
    {
        BotEnding.Jump => "I better had to stay on ground...",
        BotEnding.LockedIn => "I should have open the door before going into...",
        BotEnding.Silo => "The trapdoor didn't open...",
        _ => null,
    };
}
