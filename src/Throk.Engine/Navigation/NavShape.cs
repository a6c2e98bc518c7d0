using System.Numerics;
using Throk.Engine.Geometry;

namespace Throk.Engine.Navigation;

/// <summary>
/// One piece of level geometry as the mesh builder sees it: a box or a ramp in the world,
/// its full size in its own axes, and whether it is walked on and whether it collides.
/// </summary>
public readonly record struct NavShape(string Name, ShapeKind Kind, Vector3 Center, Vector3 Size, Quaternion Rotation, bool Walkable, bool Solid = true)
{
    /// <summary>A level shape where its scene object stands now (scale included).</summary>
    public static NavShape From(LevelShape shape)
    {
        var transform = shape.Transform;
        var scale = transform.LossyScale;
        var size = new Vector3(MathF.Abs(shape.Size.X * scale.X), MathF.Abs(shape.Size.Y * scale.Y), MathF.Abs(shape.Size.Z * scale.Z));
        return new NavShape(shape.GameObject.Path, shape.Kind, transform.Position, size, transform.Rotation, shape.Walkable, shape.Solid);
    }
}
