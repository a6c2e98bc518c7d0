using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Throk.Desktop;
using Throk.Desktop.Rendering;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Engine.Geometry;
using Throk.Engine.Rendering;
using Throk.Game.Game;
using EngineCamera = Throk.Engine.Rendering.Camera;
using EngineColor = Throk.Engine.Core.Color;

namespace Throk.Bench;

/// <summary>
/// Drawing, in a 1280 x 720 window (run it under Xvfb on a machine without a display):
/// 3,000 boxes of the level in 6 materials with fog, the lamp and 4 point lights, through
/// the game's renderer, against a bare program that draws the same triangles as one mesh
/// with the same shader: the renderer's overhead over the physical limit of this machine.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int Boxes = 3000;
    private const int FramesPerRun = 40;

    public string Name => "render";

    public IEnumerable<Figure> Run()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            yield break;
        }

        var engine = new EngineContext(new HeadlessDevice(Path.Combine(Path.GetTempPath(), "throk-bench")));
        using var host = new DesktopHost(engine);
        host.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Throk render benchmark" });
        var camera = BuildScene(engine);
        host.Graphics.TargetFrameRate = 0;
        for (var i = 0; i < 20; i++)
        {
            host.RunFrame();
        }

        var shapes = host.Graphics.StaticShapes();
        var baseline = GpuMesh.UploadUnindexed(shapes.Select(s =>
        {
            var part = new MeshData();
            part.Append(Primitives.ForShape(s.Kind, s.Size, s.Steps), s.Transform.LocalToWorld);
            return part;
        }));
        var baselineMaterial = host.Graphics.FindMaterial("m0")!;

        // Side by side: runs of each, in turns, so both see the same machine.
        var game = new List<double>();
        var bare = new List<double>();
        for (var run = 0; run < 15; run++)
        {
            game.Add(Time(() => host.RunFrame()));
            bare.Add(Time(() =>
            {
                Raylib.BeginDrawing();
                host.Renderer.DrawSingleMesh(host.Graphics, camera, baseline, baselineMaterial);
                Raylib.EndDrawing();
            }));
        }

        Raylib.UnloadMesh(baseline);
        host.RunFrame();
        var gameMs = Median(game);
        var bareMs = Median(bare);
        Console.WriteLine($"render: {shapes.Count} boxes in {host.Renderer.StaticChunkCount} chunks, {host.Renderer.DrawCalls} draw calls a frame");
        Console.WriteLine($"render: a frame of ours min {game.Min():0.00} ms median {gameMs:0.00} ms, the bare program's min {bare.Min():0.00} ms median {bareMs:0.00} ms; {game.Count} runs of {FramesPerRun} frames each");
        // Software rendering under Xvfb is slow at filling pixels; the ratio is the figure that matters.
        yield return new Figure("render.frame_3000_boxes", gameMs, "ms", 50);
        yield return new Figure("render.frame_bare_one_mesh", bareMs, "ms", 50);
        yield return new Figure("render.overhead_ratio", gameMs / bareMs, "x", 1.25);

        foreach (var figure in GameScene(host))
        {
            yield return figure;
        }
    }

    /// <summary>The real "Game" scene from the content, seen by its main camera.</summary>
    private static IEnumerable<Figure> GameScene(DesktopHost bench)
    {
        bench.Detach();
        var engine = new EngineContext(new HeadlessDevice(Path.Combine(Path.GetTempPath(), "throk-bench")));
        using var host = new DesktopHost(engine);
        host.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Throk render benchmark" });
        GameContent.Load().Install(engine);
        engine.Scenes.LoadScene("Game");
        host.Graphics.TargetFrameRate = 0;
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame();
        }

        // As the game does once the level is up: the no-clip and x-ray views stay off until asked for.
        foreach (var name in new[] { "noClipCam", "XRayCam" })
        {
            engine.Scenes.Find(name)?.SetActive(false);
        }

        host.RunFrame();
        if (host.Graphics.MainCamera is null)
        {
            Console.WriteLine("render: the Game scene has no main camera yet; its frame rate is not measured");
            yield break;
        }

        var ms = Median([Time(host.RunFrame), Time(host.RunFrame), Time(host.RunFrame)]);
        Console.WriteLine($"render: the Game scene, {host.Renderer.StaticChunkCount} chunks, {host.Renderer.DrawCalls} draw calls a frame");
        yield return new Figure("render.game_scene_fps", 1000.0 / ms, "fps", 60, HigherIsBetter: true);

        foreach (var figure in XRayAgainstNormal(engine, host))
        {
            yield return figure;
        }
    }

    /// <summary>
    /// The goggles' view against the normal one from the same places (the start cell, the
    /// prison's ground floor, the museum hall, the hotel lobby): the x-ray must keep the
    /// frame rate of the normal view.
    /// </summary>
    private static IEnumerable<Figure> XRayAgainstNormal(EngineContext engine, DesktopHost host)
    {
        var player = engine.Scenes.Find("Player")!;
        var main = host.Graphics.MainCamera!;
        var xray = player.Transform.Find("Main Camera/XRayCam")!.GameObject;
        var settings = host.Graphics.Settings;
        engine.Scenes.Find("NavMeshControl")?.SetActive(false);
        var places = new (Vector3 At, float Yaw)[] { (new(-104f, 4.4f, 84.6f), 180f), (new(-90f, 0.95f, 70f), 90f), (new(-10f, 0.95f, 0f), 60f), (new(75f, 0.95f, 5f), 90f) };
        var normal = new List<double>();
        var goggles = new List<double>();
        foreach (var (at, yaw) in places)
        {
            player.Transform.Position = at;
            player.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
            for (var run = 0; run < 3; run++)
            {
                settings.Fog = true;
                xray.SetActive(false);
                main.Enabled = true;
                normal.Add(Time(host.RunFrame));

                // As the goggles leave it: the fog lifted and the x-ray camera in place of the player's.
                settings.Fog = false;
                xray.SetActive(true);
                main.Enabled = false;
                goggles.Add(Time(host.RunFrame));
            }
        }

        settings.Fog = true;
        xray.SetActive(false);
        main.Enabled = true;
        var normalMs = Median(normal);
        var xrayMs = Median(goggles);
        yield return new Figure("render.game_normal_view_frame", normalMs, "ms", 1000.0 / 60);
        yield return new Figure("render.game_xray_view_frame", xrayMs, "ms", 1000.0 / 60);
        yield return new Figure("render.game_xray_over_normal_ratio", xrayMs / normalMs, "x", 1.1);
    }

    private static double Time(Action frame)
    {
        frame();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < FramesPerRun; i++)
        {
            frame();
        }

        return clock.Elapsed.TotalMilliseconds / FramesPerRun;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>A hall of crates and pillars: boxes on a 60 x 50 grid, heights from a fixed pattern.</summary>
    private static EngineCamera BuildScene(EngineContext engine)
    {
        var graphics = engine.GetSystem<Graphics>();
        var patterns = new[] { TexturePattern.Concrete, TexturePattern.Wood, TexturePattern.Metal, TexturePattern.Bricks, TexturePattern.Tiles, TexturePattern.Rock };
        var materials = Enumerable.Range(0, 6).ToDictionary(
            i => "m" + i,
            i => new Throk.Engine.Content.Material { Name = "m" + i, Color = new EngineColor(0.4f + (0.08f * i), 0.45f, 0.5f - (0.05f * i)), Pattern = patterns[i], Detail = new EngineColor(0.2f, 0.2f, 0.2f), Tile = 1.5f, Seed = i });
        graphics.FindMaterial = name => materials.GetValueOrDefault(name);
        graphics.Settings.Fog = true;
        graphics.Settings.FogDensity = 0.04f;
        graphics.Settings.FogColor = new EngineColor(0.03f, 0.035f, 0.045f);
        graphics.Settings.AmbientLight = new EngineColor(0.06f, 0.06f, 0.07f);

        for (var i = 0; i < Boxes; i++)
        {
            var x = i % 60;
            var z = i / 60;
            var obj = engine.CreateObject($"Box{i}");
            var height = 0.5f + (((x * 7) + (z * 13)) % 5 * 0.6f);
            obj.Transform.Position = new Vector3((x - 30) * 1.6f, height / 2f, z * 1.6f);
            var shape = obj.AddComponent<LevelShape>();
            shape.Size = new Vector3(1f, height, 1f);
            shape.Material = "m" + ((x + z) % 6);
        }

        for (var i = 0; i < 4; i++)
        {
            var lamp = engine.CreateObject($"Lamp{i}");
            lamp.Transform.Position = new Vector3(-12f + (8f * i), 4f, 10f + (6f * i));
            var light = lamp.AddComponent<Light>();
            light.Kind = LightType.Point;
            light.Color = new EngineColor(1f, 0.8f, 0.6f);
            light.Intensity = 2f;
            light.Range = 10f;
        }

        var eye = engine.CreateObject("Main Camera");
        eye.Tag = EngineCamera.MainCameraTag;
        eye.Transform.Position = new Vector3(0f, 3f, -4f);
        eye.Transform.EulerAngles = new Vector3(12f, 0f, 0f);
        var camera = eye.AddComponent<EngineCamera>();
        camera.FarClipPlane = FogMath.CompleteDistance(graphics.Settings.FogDensity);
        var torch = engine.CreateObject("Torch", eye.Transform);
        var spot = torch.AddComponent<Light>();
        spot.Kind = LightType.Spot;
        spot.Intensity = 2f;
        spot.Range = 20f;
        spot.SpotAngle = 50f;

        return camera;
    }
}
