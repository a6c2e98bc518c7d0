/*
 * Builds a fixed room with known lights, fog and materials, and gives the screen points where its
 * main objects appear. Build sets up the engine's graphics, places the shapes, the crate, the sign
 * and the lights, and returns the camera. Level shapes name their material and get it through the
 * lookup that Build installs, while the mesh renderers hold the material itself. The screen points
 * follow from the positions in Build, so moving an object or the eye means working them out again.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Rendering;
using Camera = Throk.Engine.Rendering.Camera;

namespace Throk.Desktop.Tests;

/// <summary>
/// A small night scene for the window tests: a room of merged concrete and wood, a box near
/// the eye in the lamp's light, a far wall lost in the fog, a glowing sign and a point lamp.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// The materials are static and shared by every scene built from here, so a test that changes
    /// one changes it for later tests too.
    /// </summary>
    public static readonly Material Concrete = new() { Name = "concrete", Color = new Color(0.55f, 0.55f, 0.52f), Pattern = TexturePattern.Concrete, Detail = new Color(0.35f, 0.35f, 0.33f), Tile = 2f };
    public static readonly Material Wood = new() { Name = "wood", Color = new Color(0.5f, 0.35f, 0.2f), Pattern = TexturePattern.Wood, Detail = new Color(0.3f, 0.2f, 0.1f) };
    public static readonly Material Crate = new() { Name = "crate", Color = new Color(0.8f, 0.7f, 0.5f), Pattern = TexturePattern.Wood, Detail = new Color(0.5f, 0.4f, 0.25f), Tile = 0.5f };
    public static readonly Material Sign = new() { Name = "sign", Color = new Color(0.2f, 1f, 0.4f), Glow = 2f };

    public static readonly Color FogColor = new(0.03f, 0.035f, 0.045f);

    /// <summary>Where things land on a 1280 x 720 screen from the eye at (0, 1.6, 0) looking along +Z.</summary>
    public static readonly (int X, int Y) NearCrate = (390, 360);
    /// <summary>
    /// About 260 pixels right of the middle and 30 above it, this ray meets the far wall roughly
    /// 5.4 to the right and 2.2 up, clear of the crate and the sign.
    /// </summary>
    public static readonly (int X, int Y) FarWall = (900, 330);
    /// <summary>
    /// The sign is 1 above the eye and 5 ahead, a slope of 0.2, which lands 125 pixels above the
    /// middle row: 360 - 125 = 235.
    /// </summary>
    public static readonly (int X, int Y) SignCentre = (640, 235);

    public static Camera Build(EngineContext engine, float fogDensity = 0.19f)
    {
        var graphics = engine.GetSystem<Graphics>();
        var materials = new[] { Concrete, Wood, Crate, Sign }.ToDictionary(m => m.Name);
        // A name outside these four gives null. The names are dictionary keys, so two materials
        // with the same name would throw on the line above.
        graphics.FindMaterial = name => materials.GetValueOrDefault(name);
        graphics.Settings.Fog = true;
        graphics.Settings.FogDensity = fogDensity;
        graphics.Settings.FogColor = FogColor;
        graphics.Settings.AmbientLight = new Color(0.05f, 0.05f, 0.06f);

        // Positions are centres: a floor 0.2 thick at y = -0.1 has its top at 0, and the ceiling's
        // underside is at 3.5, where the walls of height 3.5 end.
        Shape(engine, "Floor", new Vector3(0f, -0.1f, 10f), new Vector3(16f, 0.2f, 30f), "wood");
        Shape(engine, "Ceiling", new Vector3(0f, 3.6f, 10f), new Vector3(16f, 0.2f, 30f), "concrete");
        Shape(engine, "LeftWall", new Vector3(-3f, 1.75f, 10f), new Vector3(0.2f, 3.5f, 30f), "concrete");
        Shape(engine, "FarWall", new Vector3(0f, 1.75f, 13f), new Vector3(16f, 3.5f, 0.2f), "concrete");
        Shape(engine, "Stairs", new Vector3(-1.5f, 0.5f, 8f), new Vector3(1.5f, 1f, 2f), "wood", ShapeKind.Ramp, steps: 5);

        var crate = engine.CreateObject("Crate");
        crate.Transform.Position = new Vector3(-1.2f, 1.4f, 3f);
        crate.Transform.LocalScale = new Vector3(1.2f);
        crate.Transform.EulerAngles = new Vector3(0f, 20f, 0f);
        crate.AddComponent<MeshRenderer>().Material = Crate;

        var sign = engine.CreateObject("ExitSign");
        sign.Transform.Position = new Vector3(0f, 2.6f, 5f);
        sign.Transform.LocalScale = new Vector3(1.2f, 0.4f, 0.05f);
        sign.AddComponent<MeshRenderer>().Material = Sign;

        var bulb = engine.CreateObject("CeilingLamp");
        bulb.Transform.Position = new Vector3(-1.8f, 3f, 2.5f);
        var point = bulb.AddComponent<Light>();
        point.Kind = LightType.Point;
        point.Color = new Color(1f, 0.85f, 0.6f);
        point.Intensity = 1.5f;
        point.Range = 5f;

        var eye = engine.CreateObject("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = new Vector3(0f, 1.6f, 0f);
        var camera = eye.AddComponent<Camera>();
        // The far plane comes from the same density as the fog, so a caller who passes another
        // density gets a clip distance to match.
        camera.FarClipPlane = FogMath.CompleteDistance(fogDensity);

        // As a child of the eye the lamp turns with the camera. It points 12 degrees left and 5
        // down, towards the crate, which stands about 22 degrees left of the view.
        var lamp = engine.CreateObject("Lamp", eye.Transform);
        lamp.Transform.LocalEulerAngles = new Vector3(5f, -12f, 0f);
        var spot = lamp.AddComponent<Light>();
        spot.Kind = LightType.Spot;
        spot.Color = new Color(1f, 0.95f, 0.85f);
        spot.Intensity = 2.5f;
        spot.Range = 14f;
        spot.SpotAngle = 60f;
        return camera;
    }

    /// <summary>
    /// The material is given by name, so it must be one that the graphics lookup knows. Steps is
    /// passed for the ramp and stays 0 for plain boxes.
    /// </summary>
    public static void Shape(EngineContext engine, string name, Vector3 position, Vector3 size, string material, ShapeKind kind = ShapeKind.Box, int steps = 0)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        var shape = obj.AddComponent<LevelShape>();
        shape.Size = size;
        shape.Material = material;
        shape.Kind = kind;
        shape.Steps = steps;
    }
}
