using System.Numerics;
using Raylib_cs;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using EngineCamera = Throk.Engine.Rendering.Camera;
using EngineMaterial = Throk.Engine.Content.Material;

namespace Throk.Desktop.Rendering;

/// <summary>
/// Draws the engine's cameras with raylib: the merged level chunks and the moving renderers
/// through one forward shader (box-mapped generated textures, ambient light, the lamp,
/// the nearest point lights, exp² fog), the x-ray look, and post exposure with bloom
/// through render textures. Every call must come from the window's thread.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    // The forward programs, each built when a draw first needs it (and the level's likely
    // ones behind the loading screen, see WarmUp).
    /// <summary>Metres from the eye within which opaque surfaces go into the depth buffer before they are lit.</summary>
    private const float OccluderReach = 8f;

    private readonly Dictionary<ForwardVariant, ForwardProgram> _programs = [];
    private readonly ShaderProgram _xray;
    private readonly ShaderProgram _depth;
    private readonly PostProcessor _post;
    private readonly Dictionary<EngineMaterial, Texture2D> _textures = [];
    private readonly Dictionary<MeshData, Mesh> _meshes = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = [];
    private readonly List<(StaticChunk Chunk, Mesh Mesh, EngineMaterial Material)> _chunks = [];
    private readonly HashSet<string> _reportedMaterials = new(StringComparer.Ordinal);
    private readonly HashSet<RenderTexture> _clearedThisFrame = [];
    private readonly Vector3[] _pointPositions = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _pointInvRanges2 = new float[Shaders.MaxPointLights];
    private readonly List<(float Score, Light Light)> _lightScratch = [];
    private readonly List<(float Distance, int Index)> _drawOrder = [];
    private readonly List<MeshRenderer> _outlined = [];
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, Bounds Bounds)> _seenRenderers = [];
    private readonly Vector3[] _frameLightPositions = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _frameLightColors = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _frameLightRanges = new float[Shaders.MaxPointLights];
    private int _frameLightCount;
    private int _drawnLightMask = -1;
    private Vector3 _eye;
    private Vector3 _ambient;
    private Vector3 _fogColor;
    private float _fogDensity;
    private float _time;
    private Vector3 _lampPosition;
    private Vector3 _lampDirection;
    private Vector3 _lampColor;
    private float _lampReach;
    private float _lampHalfAngle;
    private bool _lampLit;
    private bool _classicLook;
    private bool _toneHere;
    // What every draw of the camera's pass shares, and which pass it is (a program takes the
    // pass's uniforms when it is first used in it).
    private ForwardVariant _pass;
    private int _passNumber;
    private ForwardProgram? _lit;
    private Raylib_cs.Material _material;
    private Texture2D _white;
    private int _staticVersion = -1;
    private int _filteredQuality = -1;
    private bool _screenCleared;
    private bool _warmUpPending;
    private Task<Dictionary<EngineMaterial, TextureImage>>? _preparedTextures;

    public RaylibRenderer(Log log)
    {
        Log = log;
        _xray = new ShaderProgram(Shaders.XRayVertex, Shaders.XRayFragment);
        _depth = new ShaderProgram(Shaders.DepthVertex, Shaders.DepthFragment);
        _post = new PostProcessor();
        _material = Raylib.LoadMaterialDefault();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public Log Log { get; }

    /// <summary>
    /// Draws the first look (the light's old falloff and cone, eight bits, no tone curve, no
    /// atmosphere): kept so the level tour can measure what the look costs against it.
    /// </summary>
    public bool ClassicLook
    {
        get => _classicLook;
        set
        {
            _classicLook = value;
            _post.Classic = value;
        }
    }

    /// <summary>Draw calls of the last frame, for the benchmark and the frame log.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles handed to the graphics card in the last frame.</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Merged level chunks held on the graphics card.</summary>
    public int StaticChunkCount => _chunks.Count;

    public void Draw(Graphics graphics)
    {
        DrawCalls = 0;
        TrianglesDrawn = 0;
        _clearedThisFrame.Clear();
        _screenCleared = false;
        if (graphics.StaticGeometryVersion != _staticVersion)
        {
            RebuildStaticGeometry(graphics);
        }

        if (graphics.QualityLevel != _filteredQuality)
        {
            _filteredQuality = graphics.QualityLevel;
            foreach (var texture in _textures.Values)
            {
                ApplyFilter(texture, graphics.Quality.Filtering);
            }
        }

        var screenW = Raylib.GetRenderWidth();
        var screenH = Raylib.GetRenderHeight();
        var quality = graphics.Quality;
        var volume = graphics.ActiveVolume;
        var scale = graphics.ViewScale;
        var throughTexture = volume is not null || scale < 0.999f;
        if (throughTexture)
        {
            _post.Resize(Math.Max(1, (int)(screenW * scale)), Math.Max(1, (int)(screenH * scale)));
        }

        foreach (var camera in graphics.Cameras)
        {
            if (camera.TargetTexture is { } texture)
            {
                var target = TargetFor(texture);
                Raylib.BeginTextureMode(target);
                SetToneHere(true);
                DrawCamera(graphics, camera, texture.Width, texture.Height, clear: _clearedThisFrame.Add(texture));
                Raylib.EndTextureMode();
            }
            else if (throughTexture)
            {
                Raylib.BeginTextureMode(_post.Scene);
                SetToneHere(false);
                DrawCamera(graphics, camera, _post.Width, _post.Height, clear: !_screenCleared);
                Raylib.EndTextureMode();
                _screenCleared = true;
            }
            else
            {
                SetToneHere(true);
                DrawCamera(graphics, camera, screenW, screenH, clear: !_screenCleared);
                _screenCleared = true;
            }
        }

        if (!_screenCleared)
        {
            // No camera looks at the screen: a black view, never the last frame's leftovers.
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        else if (throughTexture)
        {
            _post.Present(volume, quality.BloomPasses, screenW, screenH, graphics.Engine.Time.UnscaledNow);
        }
    }

    /// <summary>
    /// For the benchmark's baseline: one mesh with the forward shader and the same frame
    /// uniforms as the scene, through the camera, with nothing else (no culling, no chunks).
    /// </summary>
    internal void DrawSingleMesh(Graphics graphics, EngineCamera camera, Mesh mesh, EngineMaterial material)
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        Raylib.ClearBackground(graphics.Settings.FogColor.ToRaylib());
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix(width / (float)height)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        SetFrameUniforms(graphics, camera);
        UseAllFrameLights();
        DrawWithMaterial(mesh, material, Matrix4x4.Identity, Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>The picture a camera with a target texture drew, for the interface to show.</summary>
    public Texture2D? TextureOf(RenderTexture texture) => _targets.TryGetValue(texture, out var t) ? t.Texture : null;

    private void DrawCamera(Graphics graphics, EngineCamera camera, int width, int height, bool clear)
    {
        var settings = graphics.Settings;
        if (clear)
        {
            Raylib.ClearBackground((settings.Fog && camera.Look == CameraLook.Normal ? settings.FogColor : camera.BackgroundColor).ToRaylib());
        }

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(width / (float)Math.Max(1, height));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        var frustum = new Frustum(view * projection);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        if (camera.Look == CameraLook.XRay)
        {
            DrawXRay(graphics, camera, frustum);
        }
        else
        {
            DrawLit(graphics, camera, frustum, cleared: clear);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    private void DrawLit(Graphics graphics, EngineCamera camera, Frustum frustum, bool cleared)
    {
        SetFrameUniforms(graphics, camera);
        if (_warmUpPending)
        {
            WarmUp(graphics);
        }

        // Over a view cleared to the fog's colour, what lies wholly in the fog changes nothing;
        // over another camera's picture it still hides what is behind it.
        var seen = cleared ? SightDistance(graphics) : float.PositiveInfinity;
        // Opaque surfaces first: the depth alone of those near the eye, then all of them lit,
        // nearest first, where the depth test finds them seen. A pixel's light costs far more
        // than its depth, and the walls around the eye hide most of what stands behind them;
        // farther surfaces are seen through gaps, and a depth pass for them costs more than it
        // saves. See-through ones (glass, water) last, over them without hiding each other.
        FindSeen(graphics, camera, frustum, seen, transparent: false);
        DrawDepthOnly(OccluderReach);
        DrawSeenLit(graphics);
        Rlgl.DisableDepthMask();
        FindSeen(graphics, camera, frustum, seen, transparent: true);
        DrawSeenLit(graphics);
        Rlgl.EnableDepthMask();
    }

    /// <summary>The chunks and moving renderers of one pass in the view and short of the fog's end.</summary>
    private void FindSeen(Graphics graphics, EngineCamera camera, Frustum frustum, float seen, bool transparent)
    {
        // Opaque chunks nearest first, so the depth test throws out the hidden surfaces behind
        // them early; see-through ones keep the level's order.
        var eye = camera.Position;
        _drawOrder.Clear();
        for (var i = 0; i < _chunks.Count; i++)
        {
            var (chunk, _, material) = _chunks[i];
            if (material.Opacity < 1f != transparent || !frustum.Intersects(chunk.Bounds))
            {
                continue;
            }

            var distance = chunk.Bounds.DistanceTo(eye);
            if (distance < seen)
            {
                _drawOrder.Add((transparent ? i : distance, i));
            }
        }

        _drawOrder.Sort();
        _seenRenderers.Clear();
        foreach (var renderer in graphics.Renderers)
        {
            var material = renderer.Material ?? graphics.FallbackMaterial;
            if (material.Opacity < 1f != transparent)
            {
                continue;
            }

            var world = renderer.Transform.LocalToWorld;
            var data = renderer.DrawnMesh;
            var bounds = BoundsOf(data).Transformed(world);
            if (frustum.Intersects(bounds) && bounds.DistanceTo(eye) < seen)
            {
                _seenRenderers.Add((renderer, world, bounds));
            }
        }
    }

    /// <summary>What <see cref="FindSeen"/> found within <paramref name="reach"/> of the eye, into the depth buffer only.</summary>
    private void DrawDepthOnly(float reach)
    {
        Rlgl.ColorMask(false, false, false, false);
        _material.Shader = _depth.Shader;
        _material.Maps[0].Texture = _white;
        foreach (var (distance, index) in _drawOrder)
        {
            if (distance >= reach)
            {
                break;
            }

            Draw(_chunks[index].Mesh, Matrix4x4.Identity);
        }

        foreach (var (renderer, world, bounds) in _seenRenderers)
        {
            if (bounds.DistanceTo(_eye) < reach)
            {
                Draw(MeshFor(renderer.DrawnMesh), world);
            }
        }

        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>What <see cref="FindSeen"/> found, lit.</summary>
    private void DrawSeenLit(Graphics graphics)
    {
        foreach (var (_, index) in _drawOrder)
        {
            var (chunk, mesh, material) = _chunks[index];
            UseLightsReaching(chunk.Bounds);
            DrawWithMaterial(mesh, material, Matrix4x4.Identity, Matrix4x4.Identity);
        }

        foreach (var (renderer, world, bounds) in _seenRenderers)
        {
            UseLightsReaching(bounds);

            // Textures stick to a moving object: mapped in its own axes, in metres of its size.
            DrawWithMaterial(MeshFor(renderer.DrawnMesh), renderer.Material ?? graphics.FallbackMaterial, world, Matrix4x4.CreateScale(renderer.Transform.LossyScale));
        }
    }

    /// <summary>How far the eye sees: past the distance where the fog is complete a surface is the fog's colour.</summary>
    private static float SightDistance(Graphics graphics) =>
        graphics.Settings.Fog ? FogMath.CompleteDistance(graphics.Settings.FogDensity) : float.PositiveInfinity;

    private void DrawXRay(Graphics graphics, EngineCamera camera, Frustum frustum)
    {
        _material.Shader = _xray.Shader;
        _material.Maps[0].Texture = _white;
        _material.Maps[0].Color = Raylib_cs.Color.White;
        var eye = camera.Position;
        var reach = MathF.Min(camera.FarClipPlane, 60f);
        _xray.Set("viewPos", eye);
        _xray.Set("reach", reach);

        // Walls as glowing glass: added together, never hiding what lies behind. Only the faces
        // towards the eye (the back of a wall would only double its own glow, at the cost of
        // filling its pixels again), and nothing wholly past the reach, where the glow is gone.
        _xray.Set("flatColor", 0);
        _xray.Set("xrayColor", new Vector4(0.35f, 0.75f, 1f, 1f));
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Additive);
        foreach (var (chunk, mesh, _) in _chunks)
        {
            if (frustum.Intersects(chunk.Bounds) && chunk.Bounds.DistanceTo(eye) < reach)
            {
                Draw(mesh, Matrix4x4.Identity);
            }
        }

        _outlined.Clear();
        foreach (var renderer in graphics.Renderers)
        {
            var world = renderer.Transform.LocalToWorld;
            var bounds = BoundsOf(renderer.DrawnMesh).Transformed(world);
            if (!frustum.Intersects(bounds))
            {
                continue;
            }

            if (camera.IsOutlined(renderer.GameObject))
            {
                _outlined.Add(renderer);
            }
            else if (bounds.DistanceTo(eye) < reach)
            {
                Draw(MeshFor(renderer.DrawnMesh), world);
            }
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);

        // Outlined objects: a swollen shell in the outline colour, then the object dark inside it.
        _xray.Set("flatColor", 1);
        foreach (var renderer in _outlined)
        {
            var world = renderer.Transform.LocalToWorld;
            var mesh = MeshFor(renderer.DrawnMesh);
            var o = camera.OutlineColor;
            _xray.Set("xrayColor", new Vector4(o.R, o.G, o.B, 1f));
            Draw(mesh, Matrix4x4.CreateScale(1.12f) * world);
            _xray.Set("xrayColor", new Vector4(o.R * 0.5f, o.G * 0.5f, o.B * 0.5f, 1f));
            Draw(mesh, world);
        }
    }

    private void SetFrameUniforms(Graphics graphics, EngineCamera camera)
    {
        var settings = graphics.Settings;
        var quality = graphics.Quality;
        var eye = camera.Position;
        _eye = eye;
        _ambient = settings.AmbientLight.Rgb();
        _fogDensity = settings.FogDensity;
        _fogColor = settings.FogColor.Rgb();
        _time = graphics.Engine.Time.UnscaledNow;
        // The air's life belongs to the full look: the fast mode (no volume) goes without.
        _pass = new ForwardVariant(0, false, _classicLook, Atmosphere: graphics.ActiveVolume is not null, quality.Highlights, settings.Fog, _toneHere);
        _passNumber++;
        _lit = null;

        Light? lamp = null;
        var lampDistance = float.MaxValue;
        _lightScratch.Clear();
        foreach (var light in graphics.Lights)
        {
            var d = Vector3.Distance(light.Transform.Position, eye);
            if (light.Kind == LightType.Spot)
            {
                if (d < lampDistance)
                {
                    lamp = light;
                    lampDistance = d;
                }
            }
            else if (d - light.Range < camera.FarClipPlane)
            {
                // Nearest first, by how close the eye is to the edge of the light's reach.
                _lightScratch.Add((d - light.Range, light));
            }
        }

        _lampLit = lamp is not null;
        if (lamp is not null)
        {
            _lampPosition = lamp.Transform.Position;
            _lampDirection = Vector3.Normalize(lamp.Transform.Forward);
            _lampColor = lamp.Color.Rgb() * lamp.Intensity;
            _lampReach = MathF.Max(lamp.Range, 0.01f);
            _lampHalfAngle = Math.Clamp(lamp.SpotAngle, 1f, 179f) * MathF.PI / 360f;
        }

        _lightScratch.Sort((a, b) => a.Score.CompareTo(b.Score));
        var count = Math.Min(Math.Min(quality.MaxPointLights, Shaders.MaxPointLights), _lightScratch.Count);
        for (var i = 0; i < count; i++)
        {
            var light = _lightScratch[i].Light;
            _frameLightPositions[i] = light.Transform.Position;
            _frameLightColors[i] = light.Color.Rgb() * light.Intensity;
            _frameLightRanges[i] = MathF.Max(light.Range, 0.01f);
        }

        _frameLightCount = count;
        _drawnLightMask = -1;
    }

    /// <summary>Whether the forward pass puts its light through the tone curve itself: so where no post pass follows.</summary>
    private void SetToneHere(bool here) => _toneHere = here;

    /// <summary>The program of a variant, built on first need, with the current pass's uniforms.</summary>
    private ForwardProgram ProgramFor(ForwardVariant variant)
    {
        if (!_programs.TryGetValue(variant, out var program))
        {
            program = new ForwardProgram(new ShaderProgram(Shaders.ForwardVertex, Shaders.ForwardFragment(variant)));
            _programs[variant] = program;
        }

        if (program.Pass != _passNumber)
        {
            program.Pass = _passNumber;
            var shader = program.Shader;
            shader.Set("viewPos", _eye);
            shader.Set("ambient", _ambient);
            shader.Set("fogDensity", _fogDensity);
            shader.Set("fogColor", _fogColor);
            shader.Set("time", _time);
            if (variant.Lamp)
            {
                shader.Set("lampPos", _lampPosition);
                shader.Set("lampDir", _lampDirection);
                shader.Set("lampColor", _lampColor);
                shader.Set("lampInvRange2", 1f / (_lampReach * _lampReach));
                shader.Set("lampCosOuter", MathF.Cos(_lampHalfAngle));
                shader.Set("lampCosInner", MathF.Cos(_lampHalfAngle * 0.75f));
            }
        }

        return program;
    }

    // The frame's lights for a draw that is not told where it is (the single-mesh baseline).
    private void UseAllFrameLights() => UseLights(_lampLit, _frameLightCount, (1 << _frameLightCount) - 1);

    /// <summary>
    /// Picks the program for the frame's lights whose reach touches the box and hands it
    /// those: the others add nothing there (their light falls to zero at the range), but each
    /// would cost every pixel of the draw its share of the lighting.
    /// </summary>
    private void UseLightsReaching(Bounds bounds)
    {
        var mask = 0;
        for (var i = 0; i < _frameLightCount; i++)
        {
            if (bounds.DistanceTo(_frameLightPositions[i]) < _frameLightRanges[i])
            {
                mask |= 1 << i;
            }
        }

        UseLights(LampReaches(bounds), System.Numerics.BitOperations.PopCount((uint)mask), mask);
    }

    private void UseLights(bool lamp, int count, int mask)
    {
        var program = ProgramFor(_pass with { PointLights = count, Lamp = lamp });
        if (program == _lit && mask == _drawnLightMask)
        {
            return;
        }

        _lit = program;
        _drawnLightMask = mask;
        var n = 0;
        for (var i = 0; i < _frameLightCount; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                _pointPositions[n] = _frameLightPositions[i];
                _pointColors[n] = _frameLightColors[i];
                _pointInvRanges2[n] = 1f / (_frameLightRanges[i] * _frameLightRanges[i]);
                n++;
            }
        }

        program.Shader.Set("pointPos", _pointPositions.AsSpan(0, n));
        program.Shader.Set("pointColor", _pointColors.AsSpan(0, n));
        program.Shader.Set("pointInvRange2", _pointInvRanges2.AsSpan(0, n));
    }

    /// <summary>
    /// Whether the lamp's light can fall on anything in the box: within its range and its
    /// cone, seen from the lamp or from the eye (the beam in the air lies along the view).
    /// Its light is nothing past the cone's edge, so a draw outside it goes without the lamp.
    /// </summary>
    private bool LampReaches(Bounds bounds) =>
        _lampLit && bounds.DistanceTo(_lampPosition) < _lampReach && (InLampCone(bounds, _lampPosition) || InLampCone(bounds, _eye));

    private bool InLampCone(Bounds bounds, Vector3 apex)
    {
        var toCentre = bounds.Center - apex;
        var distance = toCentre.Length();
        var radius = bounds.Extents.Length();
        if (distance <= radius)
        {
            return true;
        }

        // The sphere around the box lies in the cone when the angle to its centre, less the
        // angle it covers, is inside the cone's half angle.
        var toAxis = MathF.Acos(Math.Clamp(Vector3.Dot(toCentre, _lampDirection) / distance, -1f, 1f));
        return toAxis - MathF.Asin(radius / distance) < _lampHalfAngle;
    }

    private void DrawWithMaterial(Mesh mesh, EngineMaterial material, Matrix4x4 world, Matrix4x4 textureMap)
    {
        var lit = _lit!.Shader;
        _material.Shader = lit.Shader;
        lit.Set("mapMatrix", textureMap);
        _material.Maps[0].Texture = TextureFor(material);
        // A generated texture already has the material's colours, and glows with them; a plain
        // surface is its colour.
        var tint = material.HasTexture ? Throk.Engine.Core.Color.White : material.Color;
        _material.Maps[0].Color = tint.WithAlpha(Math.Clamp(material.Opacity, 0f, 1f)).ToRaylib();
        lit.Set("emission", (material.HasTexture ? Vector3.One : material.Color.Rgb()) * material.Glow);
        lit.Set("shine", material.Shine);
        lit.Set("tiling", MathF.Max(material.Tile, 0.001f));
        Draw(mesh, world);
    }

    private void Draw(Mesh mesh, Matrix4x4 world)
    {
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        DrawCalls++;
        TrianglesDrawn += mesh.TriangleCount;
    }

    private EngineMaterial MaterialNamed(Graphics graphics, string name)
    {
        var found = graphics.FindMaterial(name);
        if (found is null && _reportedMaterials.Add(name))
        {
            Log.Error($"Level geometry uses the material \"{name}\", which the materials file does not have; it is drawn grey");
        }

        return found ?? graphics.FallbackMaterial;
    }

    private Texture2D TextureFor(EngineMaterial material, TextureImage? made = null)
    {
        if (!material.HasTexture)
        {
            return _white;
        }

        if (!_textures.TryGetValue(material, out var texture))
        {
            var image = made ?? TextureGenerator.Generate(material);
            var levels = image.WithMipmaps(out var count);
            fixed (byte* pixels = levels)
            {
                var raw = new Image { Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(raw);
            }

            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            ApplyFilter(texture, QualityLevels.Get(_filteredQuality).Filtering);
            _textures[material] = texture;
        }

        return texture;
    }

    private static void ApplyFilter(Texture2D texture, TextureFiltering filtering) => Raylib.SetTextureFilter(texture, filtering switch
    {
        TextureFiltering.Point => TextureFilter.Point,
        TextureFiltering.Bilinear => TextureFilter.Bilinear,
        TextureFiltering.Trilinear => TextureFilter.Trilinear,
        _ => TextureFilter.Anisotropic4X,
    });

    private Mesh MeshFor(MeshData data)
    {
        if (!_meshes.TryGetValue(data, out var mesh))
        {
            mesh = GpuMesh.Upload(data);
            _meshes[data] = mesh;
        }

        return mesh;
    }

    private readonly Dictionary<MeshData, Bounds> _bounds = [];

    private Bounds BoundsOf(MeshData data)
    {
        if (!_bounds.TryGetValue(data, out var bounds))
        {
            bounds = data.Bounds;
            _bounds[data] = bounds;
        }

        return bounds;
    }

    private RenderTexture2D TargetFor(RenderTexture texture)
    {
        if (!_targets.TryGetValue(texture, out var target))
        {
            target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            _targets[texture] = target;
        }

        return target;
    }

    private void RebuildStaticGeometry(Graphics graphics)
    {
        foreach (var (_, mesh, _) in _chunks)
        {
            Raylib.UnloadMesh(mesh);
        }

        _chunks.Clear();
        foreach (var chunk in StaticGeometry.Merge(graphics.StaticShapes()))
        {
            _chunks.Add((chunk, GpuMesh.Upload(chunk.Mesh), MaterialNamed(graphics, chunk.Material)));
        }

        _staticVersion = graphics.StaticGeometryVersion;
        _warmUpPending = _chunks.Count > 0;
    }

    /// <summary>
    /// Starts working out, on worker threads, the pictures of those of these materials that
    /// are textured and have no texture yet, for the next warm-up to upload instead of making
    /// them there: a level's are made while it builds behind the loading screen.
    /// </summary>
    public void PrepareTextures(IEnumerable<EngineMaterial> materials)
    {
        var wanted = materials.Where(m => m.Pattern != Throk.Engine.Content.TexturePattern.Plain && !_textures.ContainsKey(m)).Distinct().ToArray();
        _preparedTextures = Task.Run(() =>
        {
            // Two cores are left to the building and to the rasteriser drawing the loading screen.
            var images = new TextureImage[wanted.Length];
            var workers = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) };
            Parallel.For(0, wanted.Length, workers, i => images[i] = TextureGenerator.Generate(wanted[i]));
            return wanted.Zip(images).ToDictionary(p => p.First, p => p.Second);
        });
    }

    /// <summary>
    /// Makes the textures and meshes of the level and of what stands in it, and draws once,
    /// clipped to nothing, with every forward program the view's pass may pick (each number of
    /// point lights its quality lights, with and without the lamp; with the tone curve too when
    /// a camera draws into a texture) in both passes: a software rasteriser
    /// builds its code for each such combination on first use, and a texture is generated on
    /// first sight, either of which would otherwise stall a frame the first time the player
    /// turns towards something new. Done inside the first view drawn after the level is
    /// loaded (behind the loading screen), so it uses that view's target and state.
    /// </summary>
    private void WarmUp(Graphics graphics)
    {
        _warmUpPending = false;

        // The pictures are worked out on every core at once; only their upload needs this thread.
        var wanted = _chunks.Select(c => c.Material)
            .Concat(graphics.Renderers.Select(r => r.Material ?? graphics.FallbackMaterial))
            .Where(m => m.Pattern != Throk.Engine.Content.TexturePattern.Plain && !_textures.ContainsKey(m))
            .Distinct()
            .ToArray();
        var prepared = _preparedTextures?.GetAwaiter().GetResult() ?? [];
        _preparedTextures = null;
        var images = new TextureImage[wanted.Length];
        Parallel.For(0, wanted.Length, i => images[i] = prepared.TryGetValue(wanted[i], out var made) ? made : TextureGenerator.Generate(wanted[i]));
        for (var i = 0; i < wanted.Length; i++)
        {
            TextureFor(wanted[i], images[i]);
        }

        var textured = _white;
        foreach (var (_, _, material) in _chunks)
        {
            var texture = TextureFor(material);
            if (material.HasTexture)
            {
                textured = texture;
            }
        }

        foreach (var renderer in graphics.Renderers)
        {
            TextureFor(renderer.Material ?? graphics.FallbackMaterial);
            MeshFor(renderer.DrawnMesh);
        }

        var toneHere = graphics.Cameras.Any(c => c.TargetTexture is not null) ? (bool[])[_pass.ToneHere, true] : [_pass.ToneHere];
        var lights = Math.Min(graphics.Quality.MaxPointLights, Shaders.MaxPointLights);
        var variants = toneHere.Distinct()
            .SelectMany(tone => Enumerable.Range(0, lights + 1).SelectMany(n => (bool[])[false, true], (n, lamp) => _pass with { PointLights = n, Lamp = lamp, ToneHere = tone }))
            .ToList();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        var mesh = _chunks[0].Mesh;
        Rlgl.ColorMask(false, false, false, false);
        _material.Shader = _depth.Shader;
        _material.Maps[0].Texture = _white;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        Rlgl.ColorMask(true, true, true, true);
        foreach (var writesDepth in (bool[])[true, false])
        {
            if (!writesDepth)
            {
                Rlgl.DisableDepthMask();
            }

            foreach (var variant in variants)
            {
                foreach (var texture in (Texture2D[])[_white, textured])
                {
                    _material.Shader = ProgramFor(variant).Shader.Shader;
                    _material.Maps[0].Texture = texture;
                    Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
                }
            }

            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _lit = null;
        _drawnLightMask = -1;
    }

    public void Dispose()
    {
        foreach (var (_, mesh, _) in _chunks)
        {
            Raylib.UnloadMesh(mesh);
        }

        foreach (var mesh in _meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        foreach (var texture in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        foreach (var target in _targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }

        _chunks.Clear();
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _post.Dispose();
        foreach (var program in _programs.Values)
        {
            program.Shader.Dispose();
        }

        _programs.Clear();

        _xray.Dispose();
        _depth.Dispose();
        Raylib.MemFree(_material.Maps);
    }

    /// <summary>A forward program and the camera pass whose uniforms it last took.</summary>
    private sealed class ForwardProgram(ShaderProgram shader)
    {
        public ShaderProgram Shader { get; } = shader;

        public int Pass { get; set; } = -1;
    }
}
