/*
 * Draws the demo room in a real window and judges the picture by its pixels. Each test hands
 * window.Run a function that builds the scene, changes it and takes screenshots through Frames;
 * the assertions then work on the returned screens. Brightness is mostly compared between two
 * places or two shots with a margin, so small differences in rendering do not fail a test. Where
 * two shots are compared, only the thing under test may change between them, which makes the order
 * of the steps important.
 */
using System.Diagnostics;
using Throk.Engine.Rendering;
using Xunit.Abstractions;

namespace Throk.Desktop.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so tests that share this name do not
/// draw in the window at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingTests(WindowFixture window, ITestOutputHelper output)
{
    [WindowFact]
    public void A_lit_foggy_room_draws_lit_near_and_fogged_far()
    {
        var screen = window.Run(host =>
        {
            DemoScene.Build(host.Engine);
            return Frames(host, 3, "room.png");
        });

        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        // This comes first so that a wholly black picture fails with its own message and not as a
        // puzzling comparison further down.
        Assert.True(screen.MeanBrightness > 8, $"the screen is black (mean {screen.MeanBrightness:0.0})");
        var lit = screen.Brightness(DemoScene.NearCrate.X, DemoScene.NearCrate.Y);
        var fogged = screen.Brightness(DemoScene.FarWall.X, DemoScene.FarWall.Y);
        Assert.True(lit > fogged + 40, $"the lamp-lit crate ({lit:0.0}) is not brighter than the fogged far wall ({fogged:0.0})");
        // The far wall sits near the end of the view: it is nearly the fog's own colour.
        var (r, g, b) = screen.Pixel(DemoScene.FarWall.X, DemoScene.FarWall.Y);
        var fog = DemoScene.FogColor;
        // The fog's channels run from 0 to 1 and the pixel's from 0 to 255, hence the factor. A
        // fog red of 0.1, for example, would allow a pixel red of up to 45.5.
        Assert.InRange(r, 0, (fog.R * 255) + 20);
        Assert.InRange(b, 0, (fog.B * 255) + 20);
        Assert.True(screen.Brightness(DemoScene.SignCentre.X, DemoScene.SignCentre.Y, 4) > 120, "the glowing sign is dark");
    }

    [WindowFact]
    public void Every_quality_level_draws_the_room_lit_near_and_fogged_far()
    {
        var screens = window.Run(host =>
        {
            DemoScene.Build(host.Engine);
            var brightness = host.Engine.CreateObject("Brightness");
            brightness.Tag = PostProcessVolume.VolumeTag;
            brightness.AddComponent<PostProcessVolume>().Bloom = true;
            var shots = new List<(int Level, Screen Screen)>();
            // Levels are added in rising order from 0, so an index into the list is also the
            // quality level. The comparison of screens[3] with screens[0] below relies on this.
            for (var level = 0; level < QualityLevels.Count; level++)
            {
                host.Graphics.QualityLevel = level;
                // Two frames are run for each level and only the second is captured, so the
                // picture is not taken from the very first frame after the switch.
                shots.Add((level, Frames(host, 2, $"quality-{level}.png")));
            }

            return shots;
        });

        foreach (var (level, screen) in screens)
        {
            // Lower levels draw fewer pixels and scale them up: the picture still fills the window.
            Assert.Equal((1280, 720), (screen.Width, screen.Height));
            var lit = screen.Brightness(DemoScene.NearCrate.X, DemoScene.NearCrate.Y);
            var fogged = screen.Brightness(DemoScene.FarWall.X, DemoScene.FarWall.Y);
            Assert.True(lit > fogged + 40, $"quality {level}: lit {lit:0.0}, fogged {fogged:0.0}");
        }

        // The point lamp by the crate counts from level 1 up; level 0 has none.
        var (lx, ly) = (240, 150);
        // Both levels are read at the same pixel near the crate. A margin of 3 is enough to show
        // that the point lamp adds light at level 3.
        Assert.True(screens[3].Screen.Brightness(lx, ly) > screens[0].Screen.Brightness(lx, ly) + 3, "the point lamp lights nothing at level 3");
    }

    [WindowFact]
    public void A_glass_pane_lets_the_crate_show_through_tinted()
    {
        var (clear, glazed) = window.Run(host =>
        {
            DemoScene.Build(host.Engine);
            // The clear shot has to be taken before the pane exists. The scene is otherwise the
            // same, so any change at the crate's pixel comes from the glass.
            var clear = Frames(host, 2, "before-glass.png");
            var pane = host.Engine.CreateObject("Window Pane");
            // The pane has to cover the NearCrate pixel as the camera sees it. If it is moved or
            // shrunk, both shots may show the bare crate and the tint check fails.
            pane.Transform.Position = new System.Numerics.Vector3(-0.6f, 1.5f, 1.5f);
            pane.Transform.LocalScale = new System.Numerics.Vector3(1.6f, 1.6f, 1f);
            pane.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Quad;
            pane.GetComponent<MeshRenderer>()!.Material = new Engine.Content.Material { Name = "glass", Color = new Engine.Core.Color(0.2f, 0.4f, 1f), Opacity = 0.4f };
            return (clear, Frames(host, 2, "glass.png"));
        });

        var (x, y) = DemoScene.NearCrate;
        var (r0, _, b0) = clear.Pixel(x, y);
        var (r1, _, b1) = glazed.Pixel(x, y);
        Assert.True(glazed.Brightness(x, y) > 40, "the crate is hidden behind the glass");
        // The tint must lower red and widen the gap between blue and red. Going from red 120 and
        // blue 100 to red 80 and blue 110 passes: red falls, and the gap grows from -20 to 30.
        Assert.True(r1 < r0 && b1 - r1 > b0 - r0, $"the glass does not tint the crate: {(r0, b0)} then {(r1, b1)}");
    }

    [WindowFact]
    public void A_camera_with_a_target_texture_draws_into_it_and_not_onto_the_screen()
    {
        var (screen, texture) = window.Run(host =>
        {
            var main = DemoScene.Build(host.Engine);
            var monitor = host.Engine.CreateObject("MonitorCam");
            // High above the room, looking at the sky: only its background.
            monitor.Transform.Position = new System.Numerics.Vector3(0f, 50f, 0f);
            monitor.Transform.EulerAngles = new System.Numerics.Vector3(-90f, 0f, 0f);
            var camera = monitor.AddComponent<Engine.Rendering.Camera>();
            camera.Depth = 5f;
            // Red is a background colour that the room does not show at the crate's pixel, so it
            // tells at once whose picture ended up where.
            camera.BackgroundColor = Engine.Core.Color.Red;
            camera.TargetTexture = new RenderTexture("Monitor", 64, 32);
            host.Graphics.Settings.Fog = false;
            var screen = Frames(host, 2, "target.png");
            // The texture lives on the graphics card, so it is copied into an image while still
            // inside window.Run. The image is unmanaged memory and must be unloaded; the colour
            // read from it is a plain value and can be returned.
            var picture = Raylib_cs.Raylib.LoadImageFromTexture(host.Renderer.TextureOf(camera.TargetTexture)!.Value);
            var corner = Raylib_cs.Raylib.GetImageColor(picture, 0, 0);
            Raylib_cs.Raylib.UnloadImage(picture);
            return (screen, corner);
        });

        // The corner must be the exact background colour, since the camera sees nothing but sky
        // and fog is switched off.
        Assert.Equal((255, 0, 0), (texture.R, texture.G, texture.B));
        var (r, g, b) = screen.Pixel(DemoScene.NearCrate.X, DemoScene.NearCrate.Y);
        Assert.False(r > 200 && g < 40, "the texture camera drew onto the screen");
        // The main camera must still have drawn the lit crate. Without this check a black screen
        // would pass, as it is not red either.
        Assert.True(screen.Brightness(DemoScene.NearCrate.X, DemoScene.NearCrate.Y) > 60);
    }

    [WindowFact]
    public void Exposure_and_bloom_of_the_volume_brighten_the_view_and_the_lamp_off_darkens_it()
    {
        var (plain, exposed, (neutral, bloomed), lampOff) = window.Run(host =>
        {
            DemoScene.Build(host.Engine);
            var plain = Frames(host, 2, "plain.png");

            var volumeObject = host.Engine.CreateObject("Brightness");
            volumeObject.Tag = PostProcessVolume.VolumeTag;
            var volume = volumeObject.AddComponent<PostProcessVolume>();
            volume.PostExposure = 1f;
            var exposed = Frames(host, 2, "exposed.png");

            // Exposure goes back to 0 before bloom is switched on, so the two effects are measured
            // one at a time.
            volume.PostExposure = 0f;
            var neutral = Frames(host, 2, "neutral.png");
            volume.Bloom = true;
            volume.BloomIntensity = 1.5f;
            var bloomed = Frames(host, 2, "bloom.png");

            // The volume is removed before the lamp goes out, because this shot is compared with
            // the plain one, which was taken without a volume.
            host.Engine.Destroy(volumeObject);
            host.Engine.Scenes.Find("Lamp")!.SetActive(false);
            var lampOff = Frames(host, 2, "lamp-off.png");
            return (plain, exposed, (neutral, bloomed), lampOff);
        });

        var (x, y) = DemoScene.NearCrate;
        // The tone curve bends the lit crate towards white, never onto it.
        Assert.True(exposed.MeanBrightness > plain.MeanBrightness * 1.1, $"exposure +1: {exposed.MeanBrightness:0.0} against {plain.MeanBrightness:0.0}");
        Assert.True(exposed.Brightness(x, y) > plain.Brightness(x, y) + 10, $"exposure +1 on the crate: {exposed.Brightness(x, y):0.0} against {plain.Brightness(x, y):0.0}");
        Assert.NotEqual((255, 255, 255), exposed.Pixel(x, y));
        // Bloom spills the sign's glow onto the dark ceiling around it (against the same volume without bloom).
        var (sx, sy) = DemoScene.SignCentre;
        // Rows count from the top, so sy - 40 is 40 pixels above the sign's centre, where only
        // spilled light can make a difference.
        Assert.True(bloomed.Brightness(sx, sy - 40, 6) > neutral.Brightness(sx, sy - 40, 6) + 3, "no glow around the sign");
        Assert.True(lampOff.Brightness(x, y) < plain.Brightness(x, y) * 0.7, "switching the lamp off left the crate lit");
    }

    [WindowFact]
    public void The_xray_camera_sees_outlined_objects_through_walls()
    {
        var screen = window.Run(host =>
        {
            var main = DemoScene.Build(host.Engine);
            // A monster behind the far wall, hidden from the normal view.
            var throk = host.Engine.CreateObject("Throk");
            throk.Tag = "Monster";
            throk.Transform.Position = new System.Numerics.Vector3(0f, 1.5f, 16f);
            throk.Transform.LocalScale = new System.Numerics.Vector3(1f, 2.4f, 1f);
            throk.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Cylinder;
            // This shot is taken before the x-ray camera exists. It proves that the wall really
            // hides the monster, without which the second shot would show nothing about seeing
            // through walls.
            var hidden = Frames(host, 2, "xray-before.png");

            // The same pixel is read in both shots, so the x-ray camera hangs under the main
            // camera's transform to share its viewpoint.
            var xrayObject = host.Engine.CreateObject("XRayCam", main.Transform);
            var xray = xrayObject.AddComponent<Engine.Rendering.Camera>();
            xray.Look = CameraLook.XRay;
            xray.OutlineTags = ["Monster"];
            xray.FarClipPlane = 60f;
            // Only the camera component is switched off, not its object, so the x-ray camera
            // parented to it stays active.
            main.Enabled = false;
            var seen = Frames(host, 2, "xray.png");
            return (hidden, seen);
        });

        var (before, after) = screen;
        // The monster stands straight ahead: at the centre, a little below the horizon line.
        var (r, g, b) = after.Pixel(640, 370);
        // Red must be clearly the strongest channel: (120, 50, 40) passes, while (120, 70, 40)
        // fails because 120 is not more than 140.
        Assert.True(r > 90 && r > 2 * g && r > 2 * b, $"no outline colour where the monster stands: {(r, g, b)}");
        Assert.True(before.Brightness(640, 370, 3) < 40, "the monster was visible through the wall without the x-ray");
    }

    [WindowFact]
    public void Frame_time_of_the_room_is_logged()
    {
        var milliseconds = window.Run(host =>
        {
            DemoScene.Build(host.Engine);
            // The frame rate target is cleared first, since time spent waiting for a target would
            // be counted as drawing time.
            host.Graphics.TargetFrameRate = 0;
            // Ten frames run before the clock starts, so that one-time work in the first frames
            // does not weigh on the average.
            for (var i = 0; i < 10; i++)
            {
                host.RunFrame();
            }

            var clock = Stopwatch.StartNew();
            const int frames = 120;
            for (var i = 0; i < frames; i++)
            {
                host.RunFrame();
            }

            // This is the average over 120 frames: 600 ms in all would give 5.00 ms, reported as
            // 200 frames per second.
            return clock.Elapsed.TotalMilliseconds / frames;
        });

        output.WriteLine($"Frame time of the demo room at 1280 x 720: {milliseconds:0.00} ms ({1000 / milliseconds:0} frames per second)");
        // The result is there to be read in the test output. No speed limit is set, so a slow
        // machine does not fail the test.
        Assert.True(milliseconds > 0);
    }

    /// <summary>Runs frames, keeps a screenshot of the last for people, and returns it.</summary>
    private Screen Frames(DesktopHost host, int count, string name)
    {
        // Runs all frames but the last. With a count of 3, two frames pass unrecorded and the
        // third is captured; with a count of 1 the loop does nothing.
        for (var i = 0; i < count - 1; i++)
        {
            host.RunFrame();
        }

        // The screenshot is asked for before the frame it should show, and the file can be loaded
        // only once that frame has run.
        host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, name));
        host.RunFrame();
        return Screen.Load(Path.Combine(window.ScreenshotFolder, name));
    }
}
