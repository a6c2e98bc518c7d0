namespace Throk.TestSupport.Bot;

/// <summary>The bot's running commentary (what it saw, took, where it got stuck), for whoever follows a run; nothing by default.</summary>
public static class BotTrace
{
    /// <summary>Where the lines go; set by the command line's --trace, for single runs.</summary>
    public static Action<string>? Sink { get; set; }

    public static void Write(Func<string> line) => Sink?.Invoke(line());
}
