using System.Collections;
using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Engine.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>Writes the frame count whenever its routine resumes.</summary>
    private sealed class Runner : Component
    {
        public List<string> Trace { get; } = [];

        public Routine Run(IEnumerator body) => StartRoutine(body);

        public void Mark(string what) => Trace.Add($"{what}@{Engine.Time.FrameCount}");

        public int Calls;

        [Operation]
        public void Ping() => Calls++;

        protected override void Update() => Trace.Add($"update@{Engine.Time.FrameCount}");
    }

    private static (HeadlessHost Host, Runner Runner) Make(float frame = 0.1f)
    {
        var host = new HeadlessHost(frameSeconds: frame);
        var runner = host.Engine.CreateObject("Runner").AddComponent<Runner>();
        host.Step();
        runner.Trace.Clear();
        return (host, runner);
    }

    [Fact]
    public void Each_kind_of_wait_resumes_at_its_frame()
    {
        var (host, runner) = Make(0.1f);
        IEnumerator Body()
        {
            runner.Mark("start");
            yield return null;
            runner.Mark("frame");
            yield return Wait.Seconds(0.25f);
            runner.Mark("seconds");
            yield return Wait.EndOfFrame;
            runner.Mark("end");
            yield return Wait.PhysicsStep;
            runner.Mark("physics");
            yield return Wait.Until(() => host.Engine.Time.FrameCount >= 9);
            runner.Mark("until");
        }

        runner.Run(Body());
        host.Step(10);

        // Started in frame 1 outside the frame; 0.25 s at 0.1 s a frame is 3 frames later.
        Assert.Equal(
            ["start@1", "update@2", "frame@2", "update@3", "update@4", "update@5", "seconds@5", "end@5", "physics@6", "update@6"],
            runner.Trace.Take(10));
        Assert.Contains("until@9", runner.Trace);
        Assert.True(runner.Trace.IndexOf("update@9") < runner.Trace.IndexOf("until@9"));
    }

    [Fact]
    public void A_routine_waits_for_another_and_stops_with_its_owner()
    {
        var (host, runner) = Make();
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            runner.Mark("inner done");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            runner.Mark("outer resumed");
            yield return Wait.Seconds(10f);
            runner.Mark("never");
        }

        var outer = runner.Run(Outer());
        host.Step(3);
        Assert.Equal(["inner done@3", "outer resumed@3"], runner.Trace.Where(t => !t.StartsWith("update", StringComparison.Ordinal)));

        runner.Enabled = false;
        Assert.True(outer.IsDone);
        runner.Enabled = true;
        host.Step(200);
        Assert.DoesNotContain(runner.Trace, t => t.StartsWith("never", StringComparison.Ordinal));

        // A finished handle stops nothing and says so.
        runner.StopRoutine(outer);
        Assert.True(host.Log.ContainsText("has already finished"));
    }

    [Fact]
    public void A_stale_handle_cannot_stop_a_newer_routine()
    {
        var (host, runner) = Make();
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        var old = runner.Run(Forever());
        runner.StopRoutine(old);
        var fresh = runner.Run(Forever());
        runner.StopRoutine(old);
        host.Step(2);
        Assert.True(fresh.IsRunning);
    }

    [Fact]
    public void An_exception_in_a_routine_is_reported_and_the_frame_goes_on()
    {
        var (host, runner) = Make();
        host.ExceptionsFailSteps = false;
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        runner.Run(Faulty());
        host.Step(3);
        var error = Assert.Single(host.Log.Errors);
        Assert.True(error.Message.Contains("Faulty", StringComparison.Ordinal), error.Message);
        Assert.Contains("\"Runner\"", error.Message);
        Assert.Contains("update@4", runner.Trace);
    }

    [Fact]
    public void Delayed_calls_fire_by_name_once_and_unknown_names_are_reported()
    {
        var (host, runner) = Make(0.1f);
        runner.Invoke(nameof(Runner.Ping), 0.35f);
        runner.Invoke("NoSuchOperation", 0.1f);
        host.Step(3);
        Assert.Equal(0, runner.Calls);
        Assert.True(runner.IsInvoking(nameof(Runner.Ping)));
        host.Step(1);
        Assert.Equal(1, runner.Calls);
        host.Step(10);
        Assert.Equal(1, runner.Calls);
        Assert.True(host.Log.ContainsText("NoSuchOperation"));

        runner.Invoke(nameof(Runner.Ping), 0.1f);
        runner.GameObject.SetActive(false);
        host.Step(5);
        Assert.Equal(1, runner.Calls);
    }
}
