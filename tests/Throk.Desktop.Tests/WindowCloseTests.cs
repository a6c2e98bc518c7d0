/*
 * Presses quit on two headless engines, one with a GameManager that delays the quit and one
 * without, where QuitRequested is set by the call itself.
 */
using Throk.Engine.Hosting;
using Throk.Game;

namespace Throk.Desktop.Tests;

/// <summary>Closing the window is the quit button: the goodbye, then the game ends.</summary>
public sealed class WindowCloseTests
{
    [Fact]
    public void Closing_the_window_quits_through_the_game_controller_a_second_later_or_at_once_without_one()
    {
        var game = new HeadlessHost();
        game.Engine.Scenes.Persistent.CreateObject("GameManager").AddComponent<GameManager>();
        game.Step();
        Program.PressQuit(game.Engine);
        game.StepSeconds(0.5f);
        Assert.False(game.Engine.QuitRequested, "the game quit before its goodbye");
        // Half a second has already been stepped, so this accepts a quit up to about 1.5 seconds
        // after the press.
        Assert.True(game.TryStepUntil(1f, () => game.Engine.QuitRequested), "the game controller did not quit");

        var bare = new HeadlessHost();
        bare.Step();
        Program.PressQuit(bare.Engine);
        Assert.True(bare.Engine.QuitRequested);
    }
}
