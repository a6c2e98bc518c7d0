/*
 * Loads each registered scene in the window, draws it, saves a screenshot, and fails if an error
 * that mentions a material was logged on the way. A memory sink collects the log for the length of
 * the run.
 */
using Throk.Engine.Core;
using Throk.Game.Game;

namespace Throk.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class RealContentTests(WindowFixture window)
{
    [WindowFact]
    public void Every_scene_of_the_content_draws_without_a_problem()
    {
        var problems = window.Run(host =>
        {
            var log = new MemoryLogSink();
            // Added before the content is installed, so errors from the installation are caught
            // too.
            host.Engine.Log.AddSink(log);
            GameContent.Load().Install(host.Engine);
            foreach (var scene in host.Engine.Scenes.RegisteredNames.ToList())
            {
                host.Engine.Scenes.LoadScene(scene);
                for (var i = 0; i < 3; i++)
                {
                    host.RunFrame();
                }

                host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, $"scene-{scene}.png"));
                host.RunFrame();
            }

            // The engine outlives this test, so the sink is taken off again; its entries remain
            // readable.
            host.Engine.Log.RemoveSink(log);
            // Drawing problems only: the game's own components may still be missing pieces.
            return log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("material", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        });

        Assert.Empty(problems);
    }
}
