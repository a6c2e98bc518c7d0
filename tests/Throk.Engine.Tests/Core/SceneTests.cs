/*
 * Drives scene loading and object lifetime through a headless host, with scenes registered in code
 * rather than read from content. Each test builds its own host, loads or steps it, then looks at
 * what can still be found and what was logged. Marker counts its OnDestroy calls, which separates
 * an object that is merely hidden from one whose components have been torn down. SteppedSource
 * spreads a build over several yields, so that a background load has progress to show between
 * frames.
 */
using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Engine.Tests.Core;

public sealed class SceneTests
{
    private sealed class Marker : Component
    {
        public int Destroyed;

        protected override void OnDestroy() => Destroyed++;
    }

    /// <summary>Builds a scene of <paramref name="steps"/> objects, one per step.</summary>
    private sealed class SteppedSource(int steps) : ISceneSource
    {
        public IEnumerable<float> Build(Scene scene)
        {
            for (var i = 0; i < steps; i++)
            {
                scene.CreateObject($"Item{i}").AddComponent<Marker>();
                // The cast keeps the division from being an integer one, and i + 1 makes the last
                // yield exactly 1: four steps give 0.25, 0.5, 0.75 and 1.
                yield return (i + 1) / (float)steps;
            }
        }
    }

    [Fact]
    public void Kept_objects_survive_a_load_and_the_rest_go()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Menu", new DelegateSceneSource(s =>
        {
            s.CreateObject("GameManager").AddComponent<Marker>();
            s.CreateObject("Dressing").AddComponent<Marker>();
        }));
        host.Engine.Scenes.Register("Game", new SteppedSource(1));
        host.LoadScene("Menu");
        var manager = host.Get("GameManager");
        // Both references are taken before the next load, because Find no longer returns Dressing
        // afterwards.
        var dressing = host.Get("Dressing").GetComponent<Marker>()!;
        host.Engine.Scenes.DontDestroyOnLoad(manager);

        var loads = new List<string>();
        // Subscribed after Menu has loaded, so the list holds Game alone.
        host.Engine.Scenes.SceneLoaded += (scene, _) => loads.Add(scene.Name);
        host.LoadScene("Game");

        Assert.Equal(["Game"], loads);
        Assert.Same(manager, host.Find("GameManager"));
        Assert.Equal(1, dressing.Destroyed);
        Assert.Null(host.Find("Dressing"));

        // Handed back to the active scene, the next load discards it.
        host.Engine.Scenes.MoveToScene(manager, host.ActiveScene);
        host.LoadScene("Menu");
        // Menu's source runs again and makes a new GameManager, so only identity tells the two
        // apart.
        Assert.NotSame(manager, host.Find("GameManager"));
        Assert.True(manager.IsDestroyed);
    }

    [Fact]
    public void A_background_load_reports_progress_each_frame_then_is_done()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Game", new SteppedSource(4));
        var load = host.Engine.Scenes.LoadSceneAsync("Game")!;
        var progress = new List<float>();
        while (!load.IsDone)
        {
            // Sampled before each step, hence the leading 0. The build's own fraction is scaled by
            // 0.9 (0.25 becomes 0.225), and a fifth step completes the load.
            progress.Add(load.Progress);
            host.Step();
        }

        Assert.Equal([0f, 0.225f, 0.45f, 0.675f, 0.9f], progress, new ToleranceComparer(1e-5f));
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Game", host.ActiveScene.Name);
        Assert.NotNull(host.Find("Item3"));
    }

    [Fact]
    public void Unknown_scene_and_double_destroy_are_reported()
    {
        var host = new HeadlessHost();
        Assert.Null(host.Engine.Scenes.LoadScene("Nowhere"));
        Assert.True(host.Log.ContainsText("\"Nowhere\""));

        var obj = host.Engine.CreateObject("Crate");
        obj.Destroy();
        obj.Destroy();
        Assert.True(host.Log.ContainsText("\"Crate\" is destroyed twice"));
        obj.SetActive(true);
        Assert.True(host.Log.ContainsText("SetActive on \"Crate\""));
    }

    [Fact]
    public void Destroyed_objects_are_hidden_at_once_and_removed_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var parent = host.Engine.CreateObject("Parent");
        var child = host.Engine.CreateObject("Child", parent.Transform);
        var marker = child.AddComponent<Marker>();

        parent.Destroy();
        // Destroying the parent hides its child from Find at once, yet OnDestroy and removal from
        // Roots wait for the step.
        Assert.Null(host.Find("Child"));
        Assert.Equal(0, marker.Destroyed);
        Assert.Contains(parent, host.ActiveScene.Roots);

        host.Step();
        Assert.Equal(1, marker.Destroyed);
        Assert.DoesNotContain(parent, host.ActiveScene.Roots);

        // Created and destroyed in one frame: it never starts and never stays.
        var brief = host.Engine.CreateObject("Brief");
        brief.Destroy();
        host.Step();
        Assert.Empty(host.ActiveScene.Roots);

        var timed = host.Engine.CreateObject("Timed");
        timed.Destroy(0.5f);
        // 0.4 s falls short of the 0.5 s delay; another 0.2 s makes 0.6 s and passes it.
        host.StepSeconds(0.4f);
        Assert.False(timed.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(timed.IsDestroyed);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Equality within a tolerance allows no finer hash: values that compare equal must share
        /// one.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
