/*
 * Checks that NotBuiltYet warns once per step: ten equal calls and one for another step must leave
 * exactly two messages, in call order.
 */
using Throk.Engine.Core;
using Throk.Game.Game;

namespace Throk.Game.Tests.Flow;

public sealed class NotBuiltYetTests
{
    [Fact]
    public void A_missing_step_warns_once_by_name_however_often_it_is_reached()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var missing = new NotBuiltYet();

        for (var frame = 0; frame < 10; frame++)
        {
            missing.Warn(log, "the EMF reader's lamps", "its lamps stay as they are");
        }

        // Another step on the same instance still gets its warning, so one flag shared by all
        // steps would fail here.
        missing.Warn(log, "the rewarded videos", "no video is offered");

        Assert.Equal(
            ["Not built yet: the EMF reader's lamps; its lamps stay as they are", "Not built yet: the rewarded videos; no video is offered"],
            sink.Warnings.Select(w => w.Message));
    }
}
