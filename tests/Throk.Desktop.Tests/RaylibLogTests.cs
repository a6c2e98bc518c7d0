/*
 * Checks which raylib log lines RaylibLog.Filter passes on and how it words them.
 */
using Raylib_cs;

namespace Throk.Desktop.Tests;

public sealed class RaylibLogTests
{
    /// <summary>
    /// An expected null means the line is dropped. Two cases share the Warning level and only one
    /// is dropped, so the level alone cannot decide it.
    /// </summary>
    [Theory]
    [InlineData(TraceLogLevel.Warning, "FONT: Character [0x00000134] size is bigger than expected font size", null)]
    [InlineData(TraceLogLevel.Warning, "FILEIO: [x.png] Failed to open file", "WARNING: FILEIO: [x.png] Failed to open file")]
    [InlineData(TraceLogLevel.Error, "GL: shader failed", "ERROR: GL: shader failed")]
    public void Raylib_lines_keep_their_level_and_the_tall_glyph_warning_is_left_out(TraceLogLevel level, string message, string? expected) =>
        Assert.Equal(expected, RaylibLog.Filter(level, message));
}
