/*
 * Calls raylib's own screenshot function on the window's thread and checks that no file lands in
 * the current directory.
 */
using Raylib_cs;

namespace Throk.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests(WindowFixture window)
{
    [WindowFact]
    public void Raylib_writes_no_screenshot_of_its_own_into_the_folder_the_game_started_from()
    {
        var stray = Path.Combine(Environment.CurrentDirectory, "screenshot000.png");
        Assert.False(File.Exists(stray), $"{stray} was there before the test");

        // What raylib does when F12 is pressed, with its own name for the file.
        window.Run(host =>
        {
            host.RunFrame();
            Raylib.TakeScreenshot("screenshot000.png");
            return 0;
        });

        var written = File.Exists(stray);
        // Deleting before the assert keeps a failed run from tripping the next run's opening
        // check; a missing file raises no error.
        File.Delete(stray);
        Assert.False(written, $"raylib wrote {stray}");
    }
}
