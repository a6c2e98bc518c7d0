using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Engine.Tests.Core;

public sealed class SystemTests
{
    private sealed class Creator(EngineContext engine) : EngineSystem(engine)
    {
        public override void Animate(float deltaTime) => Engine.GetSystem<Latecomer>();
    }

    private sealed class Latecomer(EngineContext engine) : EngineSystem(engine)
    {
        public int Frames { get; private set; }

        public override void EndFrame() => Frames++;
    }

    [Fact]
    public void A_system_first_asked_for_during_the_frame_joins_it_without_breaking_the_walk()
    {
        var host = new HeadlessHost();
        host.Engine.GetSystem<Creator>();

        host.Step(3);

        Assert.Equal(3, host.Engine.GetSystem<Latecomer>().Frames);
    }
}
