/*
 * Checks that CommandLine.Read gives null for no arguments, exit code 0 with the usage for help,
 * even after an unknown argument, and otherwise 2 with the first unknown argument named.
 */
namespace Throk.Desktop.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--help" }, 0, "usage: Throk [--help]")]
    [InlineData(new[] { "-h" }, 0, "--help, -h")]
    [InlineData(new[] { "--fullscreen", "--help" }, 0, "usage: Throk")]
    [InlineData(new[] { "--fullscreen" }, 2, "Throk: unknown argument \"--fullscreen\"")]
    [InlineData(new[] { "level.json", "-x" }, 2, "unknown argument \"level.json\"")]
    public void The_game_plays_with_no_arguments_helps_with_help_and_names_an_unknown_one(string[] args, int? exitCode, string? text)
    {
        var read = CommandLine.Read(args);

        Assert.Equal(exitCode, read?.ExitCode);
        // Just the row without arguments has no text, and there the result itself is null.
        if (text is not null)
        {
            Assert.Contains(text, read!.Value.Text, StringComparison.Ordinal);
        }
    }
}
