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

        /// <summary>The scaled time of each call of <see cref="Ping"/>.</summary>
        public List<float> PingTimes { get; } = [];

        [Operation]
        public void Ping()
        {
            Calls++;
            PingTimes.Add(Engine.Time.Now);
        }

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

    // Frames of 1/16 s: every time below is exact in binary, so a wait that ends on a frame
    // boundary ends exactly there, and a comparison off by one shows as a frame late.
    private const float Sixteenth = 1f / 16f;

    /// <summary>A quarter of a second three ways: of game time ("seconds"), of real time ("real seconds"), and a delayed <see cref="Runner.Ping"/>.</summary>
    private static void WaitAQuarterSecond(Runner runner)
    {
        IEnumerator Scaled()
        {
            yield return Wait.Seconds(0.25f);
            runner.Mark("seconds");
        }

        IEnumerator Real()
        {
            yield return Wait.RealSeconds(0.25f);
            runner.Mark("real seconds");
        }

        runner.Run(Scaled());
        runner.Run(Real());
        runner.Invoke(nameof(Runner.Ping), 0.25f);
    }

    [Fact]
    public void A_wait_or_a_delayed_call_that_ends_exactly_on_a_frame_resumes_in_that_frame()
    {
        var (host, runner) = Make(Sixteenth);
        runner.Mark("start");
        WaitAQuarterSecond(runner);
        var destroyed = host.Engine.CreateObject("Doomed");
        host.Engine.Destroy(destroyed, 0.25f);
        host.Step(3);
        Assert.Empty(runner.PingTimes);
        Assert.False(destroyed.IsDestroyed);

        // Asked for at 1/16 s, due at 5/16 s: the fourth frame on.
        host.Step();
        Assert.Equal(["start@1", "seconds@5", "real seconds@5"], runner.Trace.Where(t => !t.StartsWith("update", StringComparison.Ordinal)));
        Assert.Equal([5f / 16f], runner.PingTimes);
        Assert.True(destroyed.IsDestroyed);
    }

    [Fact]
    public void A_repeating_call_keeps_to_its_period_whatever_the_frames_and_does_not_drift()
    {
        // A period of one and a half frames: each call comes in the first frame at or after
        // its own due time, counted from the first, never from the frame that made the last.
        var (host, runner) = Make(Sixteenth);
        const float Period = 3f / 32f;
        var asked = host.Engine.Time.Now;
        runner.InvokeRepeating(nameof(Runner.Ping), Period, Period);
        host.Step(64);

        var expected = new List<float>();
        for (var due = asked + Period; due <= host.Engine.Time.Now; due += Period)
        {
            expected.Add(MathF.Ceiling(due / Sixteenth) * Sixteenth);
        }

        Assert.Equal(42, expected.Count);
        Assert.Equal(expected, runner.PingTimes);

        runner.CancelInvoke(nameof(Runner.Ping));
        host.Step(10);
        Assert.Equal(42, runner.Calls);
    }

    [Theory]
    [InlineData(1f, 5, 50)]
    [InlineData(0.5f, 9, 25)]
    [InlineData(1.5f, 4, 75)]
    [InlineData(0f, -1, 0)]
    public void The_time_scale_speeds_or_slows_game_time_waits_delayed_calls_and_physics_but_not_real_time(float scale, int scaledFrame, int physicsSteps)
    {
        var host = new HeadlessHost(frameSeconds: Sixteenth);
        var time = host.Engine.Time;
        time.TimeScale = scale;
        var runner = host.Engine.CreateObject("Runner").AddComponent<Runner>();
        host.Step();
        runner.Trace.Clear();
        WaitAQuarterSecond(runner);
        var physicsBefore = time.PhysicsStepCount;
        host.Step(16);

        // One real second has passed, and scale times as much game time.
        Assert.Equal(17f / 16f, time.UnscaledNow);
        Assert.Equal(17f / 16f * scale, time.Now);
        Assert.Equal(Sixteenth, time.UnscaledDeltaTime);
        Assert.Equal(Sixteenth * scale, time.DeltaTime);
        Assert.Equal(physicsSteps, time.PhysicsStepCount - physicsBefore);

        var marks = runner.Trace.Where(t => !t.StartsWith("update", StringComparison.Ordinal)).ToList();
        Assert.Contains("real seconds@5", marks);
        if (scaledFrame < 0)
        {
            // Stopped time: nothing that waits on game time comes.
            Assert.Equal(["real seconds@5"], marks);
            Assert.Empty(runner.PingTimes);
        }
        else
        {
            Assert.Contains($"seconds@{scaledFrame}", marks);
            Assert.Equal([scaledFrame * Sixteenth * scale], runner.PingTimes);
        }
    }

    [Fact]
    public void A_restored_clock_keeps_what_waits_on_it_waiting_as_long_as_it_had_left()
    {
        var (host, runner) = Make(0.1f);
        IEnumerator Seconds()
        {
            yield return Wait.Seconds(0.5f);
            runner.Mark("seconds");
        }

        IEnumerator Frames()
        {
            yield return null;
            yield return null;
            yield return null;
            runner.Mark("frames");
        }

        runner.Run(Seconds());
        runner.Run(Frames());
        runner.Invoke(nameof(Runner.Ping), 0.5f);
        host.Step();

        // A replay's clock, far on: the frame count, the times and the physics step all jump.
        var now = host.Engine.CaptureClock();
        var later = now with { FrameCount = now.FrameCount + 1000, Now = now.Now + 250f, FrameTime = now.FrameTime + 250f, UnscaledNow = now.UnscaledNow + 250f, FixedTime = now.FixedTime + 250f, PhysicsStepCount = now.PhysicsStepCount + 12500 };
        host.Engine.RestoreClock(later);
        Assert.Equal(later, host.Engine.CaptureClock());
        runner.Trace.Clear();
        host.Step(5);

        // Started in frame 1: its third frame is frame 1004 of the new clock, and 0.5 s (five
        // frames) on is frame 1006, not the first frame after the jump.
        Assert.Contains("frames@1004", runner.Trace);
        Assert.Contains("seconds@1006", runner.Trace);
        Assert.Equal(1, runner.Calls);
        Assert.True(runner.PingTimes[0] > later.Now + 0.35f, $"the delayed call came at {runner.PingTimes[0]}, right after the jump");
    }
}
