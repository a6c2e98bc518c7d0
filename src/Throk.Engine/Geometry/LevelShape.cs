using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.Geometry;

public enum ShapeKind
{
    /// <summary>A box of <see cref="LevelShape.Size"/> centred on the object.</summary>
    Box,

    /// <summary>
    /// A wedge in the box of <see cref="LevelShape.Size"/>: its top rises from the bottom at
    /// local −Z to the full height at local +Z. Stair flights are ramps drawn as steps.
    /// </summary>
    Ramp,
}

/// <summary>
/// One piece of the level's static geometry, as the content writes it: a box or a ramp
/// with a material. Physics gives it a static collider, the navigation mesh walks its top
/// when it is walkable, and drawing merges it with the others of its material.
/// </summary>
public sealed class LevelShape : Component
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;

    /// <summary>Full extents in the object's local axes, in metres.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The name of the material asset it is drawn with.</summary>
    [AssetName(typeof(Material))]
    public string Material { get; set; } = "concrete";

    /// <summary>Whether the player and the monster can walk on its top.</summary>
    public bool Walkable { get; set; }

    /// <summary>Whether it collides; a non-solid shape is only drawn.</summary>
    public bool Solid { get; set; } = true;

    /// <summary>
    /// Whether it is drawn; an undrawn shape only collides, as the plane a row of bars drawn
    /// on their own stands in (the bars keep the player out without a collider each).
    /// </summary>
    public bool Drawn { get; set; } = true;

    /// <summary>For a ramp drawn as a stair flight: the number of steps (0 draws a smooth slope).</summary>
    public int Steps { get; set; }

    // A piece that comes or goes changes the level's geometry: whatever merged it merges it again.
    protected override void OnEnable() => Engine.GetSystem<GeometrySystem>().Changed();

    protected override void OnDisable() => Engine.GetSystem<GeometrySystem>().Changed();
}
