using System.Diagnostics;
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.Physics;
using Throk.Game.Game;

namespace Throk.Bench;

/// <summary>The level: loading it ready to play, and a headless frame of it with the player walking.</summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "level";

    public IEnumerable<Figure> Run()
    {
        var folder = ContentFolder.Find();

        // From the files to the first frame of play, physics included, as the game loads it.
        var load = Measure.MedianMilliseconds(() => Load(folder), runs: 11, warmup: 2);
        yield return new Figure("level.load_game_scene_ready_to_play", load, "ms", 300);

        var host = Load(folder);
        var frame = WalkingFrameMilliseconds(host);
        yield return new Figure("level.headless_frame_player_walking", frame, "ms", 1);
    }

    private static HeadlessHost Load(string folder)
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        _ = host.Engine.GetSystem<PhysicsWorld>();
        ContentLibrary.Load(folder, [typeof(GameContent).Assembly]).Install(host.Engine);
        host.Engine.Scenes.Persistent.CreateObject("GameManager").AddComponent<GameManager>();
        host.LoadScene("Game");
        host.Get("noClipCam").SetActive(false);
        host.Get("XRayCam").SetActive(false);
        return host;
    }

    /// <summary>Median frame, the player walking round the prison yard with the joystick held and the look finger turning.</summary>
    private static double WalkingFrameMilliseconds(HeadlessHost host)
    {
        var player = host.Get("Player");
        var body = player.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        host.Step();
        player.Transform.Position = new Vector3(-90f, 0.92f, 52f);
        host.Step();
        body.IsKinematic = false;

        var samples = new List<double>();
        host.Input.AddTouch(new Touch(1, TouchPhase.Began, new Vector2(400, 300), Vector2.Zero));
        host.Input.AddTouch(new Touch(2, TouchPhase.Began, new Vector2(1500, 500), Vector2.Zero));
        host.Step();
        for (var i = 0; i < 1200; i++)
        {
            host.Input.AddTouch(new Touch(1, TouchPhase.Moved, new Vector2(400, 450), Vector2.Zero));
            host.Input.AddTouch(new Touch(2, TouchPhase.Moved, new Vector2(1500, 500), new Vector2(3, 0)));
            var clock = Stopwatch.StartNew();
            host.Step();
            if (i >= 200)
            {
                samples.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        samples.Sort();
        return samples[samples.Count / 2];
    }
}
