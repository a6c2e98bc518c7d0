using Throk.Engine.Hosting;
using Throk.Engine.UI;
using Throk.Game;

namespace Throk.TestSupport.Bot;

/// <summary>
/// How a night's end shows on screen, read as a player reads it: the death screen and its
/// text, the revive it offers after a catch, the end screen of an escape and its words.
/// </summary>
public static class BotScreen
{
    // The wins in the order of the interface's end texts (winTexts): the nuke, the explosion
    // watched, the blank launch watched and not, the boat, the plane.
    private static readonly BotEnding[] WinsByText = [BotEnding.Nuke, BotEnding.WatchedExplosion, BotEnding.BlankLaunch, BotEnding.BlankLaunch, BotEnding.Boat, BotEnding.Plane];

    /// <summary>An end screen is up: the death screen or an escape's.</summary>
    public static bool EndShown(HeadlessHost host) => host.Find("finalScreen") is not null || WinShown(host);

    public static bool WinShown(HeadlessHost host) => host.Find("winPanel") is not null;

    /// <summary>The death screen of a catch: the only death that offers the revive.</summary>
    public static bool CaughtShown(HeadlessHost host) => host.Find("finalScreen") is not null && host.Find("ReviveButton") is not null;

    public static string DeathText(HeadlessHost host) => host.Find("deathText")?.GetComponent<TextLabel>()?.Text ?? "";

    /// <summary>The escape's end screen has written its text out (its typewriter is done).</summary>
    public static bool WinTextWritten(HeadlessHost host) =>
        host.Find("winPanel")?.GetComponentInChildren<TextLabel>() is { } label && WinTexts(host).Contains(label.Text);

    /// <summary>Which win the end screen tells, once its text is written out; null while none is.</summary>
    public static BotEnding? Win(HeadlessHost host)
    {
        if (host.Find("winPanel")?.GetComponentInChildren<TextLabel>() is not { } label)
        {
            return null;
        }

        var index = WinTexts(host).IndexOf(label.Text);
        return index >= 0 && index < WinsByText.Length ? WinsByText[index] : null;
    }

    /// <summary>The ending on screen now (a win once its text is written out), or null while none is.</summary>
    public static BotEnding? Ending(HeadlessHost host)
    {
        if (CaughtShown(host))
        {
            return BotEnding.Caught;
        }

        if (host.Find("finalScreen") is not null)
        {
            var text = DeathText(host);
            return BotEndings.All.Where(e => e.DeathText() == text).Select(e => (BotEnding?)e).FirstOrDefault();
        }

        return Win(host);
    }

    private static List<string> WinTexts(HeadlessHost host) => host.Get("Canvas").GetComponent<UImanager>()!.winTexts;
}
