namespace Throk.Desktop;

/// <summary>
/// The game's command line. It takes no settings (they live in the profile and the content);
/// "--help" says so, and anything else is refused by name rather than silently ignored.
/// </summary>
public static class CommandLine
{
    public const string Help = """
        usage: Throk [--help]

          --help, -h   print this and exit

        Throk takes no other arguments: settings are changed in the game's options, and the
        profile, the saved game, the log and the screenshots live in the data folder
        ($XDG_DATA_HOME/Throk or ~/.local/share/Throk on Linux).
        """;

    /// <summary>What to do with <paramref name="args"/>: play (null), or print a text and exit with a code.</summary>
    public static (string Text, int ExitCode)? Read(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            if (arg is "--help" or "-h")
            {
                return (Help, 0);
            }
        }

        return args.Count == 0
            ? null
            : ($"Throk: unknown argument \"{args[0]}\"{Environment.NewLine}{Help}", 2);
    }
}
