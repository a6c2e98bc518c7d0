/*
 * Checks how the engine orders its systems and admits new ones while a frame is running. Creator
 * asks for Latecomer from inside Animate, and Latecomer counts the EndFrame calls it receives.
 */
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Engine.Rendering;
using Throk.Engine.UI;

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

        // Three steps give three frames only if Latecomer, created during the first Animate, also
        // gets that frame's EndFrame. Joining a frame late would leave 2.
        Assert.Equal(3, host.Engine.GetSystem<Latecomer>().Frames);
    }

    [Fact]
    public void Systems_run_in_the_written_order_whichever_was_asked_for_first()
    {
        var host = new HeadlessHost();
        host.Engine.GetSystem<Latecomer>();
        host.Engine.GetSystem<Graphics>();
        host.Engine.GetSystem<NavigationSystem>();
        host.Engine.GetSystem<UiSystem>();
        host.Engine.GetSystem<AnimatorSystem>();
        host.Engine.GetSystem<PhysicsWorld>();

        // The request order above is deliberately different from this one; Latecomer, asked for
        // first, still comes last.
        Assert.Equal(
            [typeof(PhysicsWorld), typeof(AnimatorSystem), typeof(NavigationSystem), typeof(UiSystem), typeof(Graphics), typeof(Latecomer)],
            host.Engine.Systems.Select(s => s.GetType()));
    }
}
