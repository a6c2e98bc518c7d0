/*
 * Pins down which component callbacks run, in what order, and in which frame. A recording
 * component writes down each callback as it comes, and the test compares that list after creation,
 * after single frames, and after destruction.
 */
using System.Collections;
using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Put in front of each entry, to tell several recorders apart if they share a list.
        /// </summary>
        public string Label = "";

        protected override void Awake() => Calls.Add(Label + "Awake");

        protected override void OnEnable() => Calls.Add(Label + "OnEnable");

        protected override void Start() => Calls.Add(Label + "Start");

        protected override void Update() => Calls.Add(Label + "Update");

        protected override void FixedUpdate() => Calls.Add(Label + "FixedUpdate");

        protected override void LateUpdate() => Calls.Add(Label + "LateUpdate");

        protected override void OnDisable() => Calls.Add(Label + "OnDisable");

        protected override void OnDestroy() => Calls.Add(Label + "OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_the_order_of_the_frame()
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var recorder = host.Engine.CreateObject("R").AddComponent<Recorder>();

        // Both run inside AddComponent, before any frame is stepped.
        Assert.Equal(["Awake", "OnEnable"], recorder.Calls);
        host.Step();
        // Physics callbacks wait for the start callback too, so the first frame has none.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], recorder.Calls);
        recorder.Calls.Clear();
        host.Step();
        // A frame of 0.02 s is as long as one physics step, so exactly one FixedUpdate is due,
        // ahead of Update.
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate"], recorder.Calls);

        recorder.Calls.Clear();
        // Destroying marks the object and hides it from lookups at once, but its last callbacks
        // wait for the next step.
        recorder.GameObject.Destroy();
        Assert.True(recorder.GameObject.IsDestroyed);
        Assert.Null(host.Find("R"));
        host.Step();
        Assert.Equal(["OnDisable", "OnDestroy"], recorder.Calls);
    }
}
