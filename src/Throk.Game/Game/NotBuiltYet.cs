using Throk.Engine.Core;

namespace Throk.Game.Game;

/// <summary>
/// The steps of the game that are not built yet. Each says so with one warning naming it,
/// the first time it is reached, so a missing piece shows in the log without flooding it
/// from a step that runs every few frames.
/// </summary>
public sealed class NotBuiltYet
{
    /// <summary>The words every such warning carries, so a check for unexpected warnings can leave these out.</summary>
    public const string Phrase = "Not built yet: ";

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Warns, once for this controller, that <paramref name="step"/> is not built yet and what happens instead.</summary>
    public void Warn(Log log, string step, string meanwhile)
    {
        if (_warned.Add(step))
        {
            log.Warning(Phrase + step + "; " + meanwhile);
        }
    }
}
