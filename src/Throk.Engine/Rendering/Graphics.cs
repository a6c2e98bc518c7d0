using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Geometry;

namespace Throk.Engine.Rendering;

/// <summary>What draws the frame: the desktop's renderer, or nothing in the headless host.</summary>
public interface IRenderBackend
{
    /// <summary>Draws every enabled camera's view of the scene (stage 6 of the frame).</summary>
    void Draw(Graphics graphics);
}

/// <summary>
/// The engine's drawing state: the render settings (fog, ambient light), the quality level,
/// the target frame rate, the materials, and the cameras, lights and renderers that are
/// enabled. A backend, when there is one, draws it at the render stage of the frame.
/// </summary>
public sealed class Graphics : EngineSystem
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<PostProcessVolume> _volumes = [];
    private int _qualityLevel = 3;
    private float _renderScale = 1f;
    private int _invalidations;

    public Graphics(EngineContext engine)
        : base(engine, SystemOrder.Rendering)
    {
        FindMaterial = FromContent;
    }

    public RenderSettings Settings { get; } = new();

    /// <summary>What a surface with an unknown or no material is drawn with: flat grey, so the gap shows.</summary>
    public Material FallbackMaterial { get; } = new() { Name = "missing", Color = new Color(0.5f, 0.5f, 0.5f) };

    /// <summary>Materials by name: the content's, or those a test adds.</summary>
    public Func<string, Material?> FindMaterial { get; set; }

    public IRenderBackend? Backend { get; set; }

    /// <summary>The quality level, 0 to 5 (see <see cref="QualityLevels"/>); other values are clamped.</summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set => _qualityLevel = Math.Clamp(value, 0, QualityLevels.Count - 1);
    }

    public QualityProfile Quality => QualityLevels.Get(_qualityLevel);

    public const float MinRenderScale = 0.5f;

    /// <summary>The player's render scale, 0.5 to 1 (other values are clamped): the view is drawn at most this fraction of the window's size.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, MinRenderScale, 1f);
    }

    /// <summary>The fraction of the window's size the 3D view is drawn at, then scaled up: the player's render scale or the quality level's, the smaller.</summary>
    public float ViewScale => MathF.Min(RenderScale, Quality.RenderScale);

    /// <summary>Frames per second the host aims at; 0 or less draws as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool VSync { get; set; }

    /// <summary>Moves whenever the level's fixed geometry must be merged again: a scene became active, a piece came or went.</summary>
    public int StaticGeometryVersion => _invalidations + (Engine.FindSystem<GeometrySystem>()?.Version ?? 0);

    /// <summary>Enabled cameras in drawing order: by depth, then by creation.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in _cameras)
            {
                if (camera.GameObject.CompareTag(Camera.MainCameraTag) && (best is null || camera.Serial < best.Serial))
                {
                    best = camera;
                }
            }

            return best;
        }
    }

    /// <summary>The post-processing of the view: the first active object tagged "volume" with a volume on it.</summary>
    public PostProcessVolume? ActiveVolume
    {
        get
        {
            // Enabled volumes, oldest first; the tag may change while one is enabled.
            PostProcessVolume? found = null;
            foreach (var volume in _volumes)
            {
                if (!volume.GameObject.IsDestroyed && volume.GameObject.CompareTag(PostProcessVolume.VolumeTag) && (found is null || volume.Serial < found.Serial))
                {
                    found = volume;
                }
            }

            return found;
        }
    }

    /// <summary>The level's fixed geometry now: every active piece in the loaded scenes.</summary>
    public List<LevelShape> StaticShapes() => Engine.Scenes.FindComponents<LevelShape>();

    /// <summary>Asks for the fixed geometry to be merged again before the next frame is drawn.</summary>
    public void InvalidateStaticGeometry() => _invalidations++;

    private Material? FromContent(string name)
    {
        var catalog = Engine.FindSystem<ContentSystem>()?.Library.Assets.Find<MaterialCatalog>();
        return catalog is not null && catalog.TryGet(name, out var asset) ? (Material)asset : null;
    }

    public override void SceneActivated(Scene scene) => InvalidateStaticGeometry();

    public override void Render()
    {
        // A camera whose depth changed while enabled takes its new place.
        for (var i = 1; i < _cameras.Count; i++)
        {
            if (_cameras[i].Depth < _cameras[i - 1].Depth)
            {
                SortCameras();
                break;
            }
        }

        Backend?.Draw(this);
    }

    internal void Add(Camera camera)
    {
        var at = _cameras.FindIndex(c => c.Depth > camera.Depth || (c.Depth == camera.Depth && c.Serial > camera.Serial));
        _cameras.Insert(at < 0 ? _cameras.Count : at, camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Light light) => _lights.Add(light);

    internal void Remove(Light light) => _lights.Remove(light);

    internal void Add(MeshRenderer renderer) => _renderers.Add(renderer);

    internal void Remove(MeshRenderer renderer) => _renderers.Remove(renderer);

    internal void Add(PostProcessVolume volume) => _volumes.Add(volume);

    internal void Remove(PostProcessVolume volume) => _volumes.Remove(volume);

    /// <summary>Puts cameras whose depth changed while enabled back in order.</summary>
    public void SortCameras()
    {
        var sorted = _cameras.OrderBy(c => c.Depth).ThenBy(c => c.Serial).ToList();
        _cameras.Clear();
        _cameras.AddRange(sorted);
    }
}
