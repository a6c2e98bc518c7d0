/*
 * Checks the state the Graphics system keeps for drawing: sorted cameras, main camera, active
 * volume, fog settings, quality level and the version number that rises when static geometry must
 * be merged again. A test that needs the system builds its own HeadlessHost, fetches Graphics from
 * the engine, changes scene objects and reads the system back. Many changes must show at once;
 * where the host is stepped first, the result is relied on only after a frame. FogMath and the
 * quality presets are checked by their numbers alone.
 */
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Hosting;
using Throk.Engine.Rendering;

namespace Throk.Engine.Tests.Rendering;

public sealed class GraphicsTests
{
    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main_camera()
    {
        var host = new HeadlessHost();
        var graphics = host.Engine.GetSystem<Graphics>();
        var overlay = AddCamera(host, "Overlay", "Untagged", depth: 1f);
        var eyes = AddCamera(host, "Eyes", Camera.MainCameraTag, depth: 0f);
        // The lowest depth comes last in creation order, which sets the two rules apart: Cameras
        // sorts by rising depth (-1, 0, 1), while MainCamera takes the tagged camera enabled
        // first, eyes, although xray sorts before it.
        var xray = AddCamera(host, "XRayCam", Camera.MainCameraTag, depth: -1f);

        Assert.Same(eyes, graphics.MainCamera);
        Assert.Equal([xray, eyes, overlay], graphics.Cameras);

        eyes.Enabled = false;
        Assert.Same(xray, graphics.MainCamera);
        Assert.Equal([xray, overlay], graphics.Cameras);

        // Deactivating the object counts like disabling the camera. The overlay is still enabled
        // but lacks the tag, so it is no fallback and the result is null.
        xray.GameObject.SetActive(false);
        Assert.Null(graphics.MainCamera);

        // A depth changed while enabled counts from the next drawing.
        eyes.Enabled = true;
        eyes.Depth = 2f;
        host.Step();
        Assert.Equal([overlay, eyes], graphics.Cameras);
    }

    [Fact]
    public void The_active_volume_is_found_by_its_tag()
    {
        var host = new HeadlessHost();
        var graphics = host.Engine.GetSystem<Graphics>();
        var untagged = host.Engine.CreateObject("Loose").AddComponent<PostProcessVolume>();
        Assert.Null(graphics.ActiveVolume);

        var obj = host.Engine.CreateObject("Brightness");
        obj.Tag = PostProcessVolume.VolumeTag;
        var volume = obj.AddComponent<PostProcessVolume>();
        Assert.Same(volume, graphics.ActiveVolume);

        host.Engine.Destroy(obj);
        Assert.Null(graphics.ActiveVolume);
        Assert.NotNull(untagged);
    }

    [Fact]
    public void A_scene_brings_its_own_fog_and_asks_for_its_geometry_to_be_merged()
    {
        var host = new HeadlessHost();
        var graphics = host.Engine.GetSystem<Graphics>();
        host.Engine.Scenes.Register("Foggy", new DelegateSceneSource(scene =>
        {
            var settings = scene.CreateObject("Atmosphere").AddComponent<SceneRenderSettings>();
            settings.FogDensity = 0.3f;
            settings.FogColor = Color.Red;
        }));
        var before = graphics.StaticGeometryVersion;

        host.LoadScene("Foggy");

        Assert.Equal(0.3f, graphics.Settings.FogDensity);
        Assert.Equal(Color.Red, graphics.Settings.FogColor);
        Assert.True(graphics.StaticGeometryVersion > before);
    }

    [Fact]
    public void Level_pieces_that_come_or_go_after_the_load_have_the_geometry_merged_again()
    {
        var host = new HeadlessHost();
        var graphics = host.Engine.GetSystem<Graphics>();
        host.Engine.Scenes.Register("Room", new DelegateSceneSource(scene => scene.CreateObject("Wall").AddComponent<LevelShape>()));
        host.LoadScene("Room");
        host.Step();
        // One step takes in the load; the five idle steps after it must leave the version alone,
        // or the level would be merged again on frames where nothing changed.
        var settled = graphics.StaticGeometryVersion;
        host.Step(5);
        Assert.Equal(settled, graphics.StaticGeometryVersion);

        // A piece a template brings in later, then hidden.
        var shelf = host.Engine.CreateObject("Shelf");
        shelf.AddComponent<LevelShape>();
        var added = graphics.StaticGeometryVersion;
        Assert.True(added > settled, "a new piece was not noticed");
        shelf.SetActive(false);
        Assert.True(graphics.StaticGeometryVersion > added, "a hidden piece was not noticed");
    }

    [Theory]
    [InlineData(0.19f, 13.1746f)]
    [InlineData(0.12666667f, 19.7619f)]
    public void Fog_is_complete_at_the_far_clip_plane_its_density_implies(float density, float far)
    {
        // Density times distance is about 2.503 in both rows. The ranges fit a squared
        // exponential: exp(-2.503²) is about 0.0019 at the far plane and exp(-1.252²) about 0.21
        // at half of it. A plain exponential would leave about 0.08 at the far plane and fail.
        // Zero density never completes, hence infinity.
        Assert.Equal(far, FogMath.CompleteDistance(density), 3);
        Assert.InRange(FogMath.Visibility(density, far), 0f, 0.002f);
        Assert.InRange(FogMath.Visibility(density, far / 2f), 0.2f, 0.3f);
        Assert.Equal(float.PositiveInfinity, FogMath.CompleteDistance(0f));
    }

    [Fact]
    public void Quality_levels_clamp_and_grow_richer()
    {
        var host = new HeadlessHost();
        var graphics = host.Engine.GetSystem<Graphics>();
        graphics.QualityLevel = 9;
        Assert.Equal(QualityLevels.Count - 1, graphics.QualityLevel);
        graphics.QualityLevel = -2;
        Assert.Equal(0, graphics.QualityLevel);

        var low = QualityLevels.Get(1);
        var realistic = QualityLevels.Get(3);
        var high = QualityLevels.Get(4);
        Assert.False(low.Highlights);
        Assert.True(realistic.Highlights);
        Assert.True(low.RenderScale < realistic.RenderScale);
        Assert.True(low.MaxPointLights < realistic.MaxPointLights && realistic.MaxPointLights < high.MaxPointLights);
        Assert.True(realistic.BloomPasses < high.BloomPasses);
    }

    private static Camera AddCamera(HeadlessHost host, string name, string tag, float depth)
    {
        var obj = host.Engine.CreateObject(name);
        obj.Tag = tag;
        var camera = obj.AddComponent<Camera>();
        // Depth is set while the camera is off, so the camera joins the list with its final depth
        // and the caller can check the order without stepping the host.
        camera.Enabled = false;
        camera.Depth = depth;
        camera.Enabled = true;
        return camera;
    }
}
