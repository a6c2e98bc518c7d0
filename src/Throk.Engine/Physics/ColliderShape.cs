using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Throk.Engine.Physics;

/// <summary>
/// A shape placed on a Jitter body, with what it stands for: a collider component or a piece
/// of level geometry. Ray casts go to the inner shape, so boxes and spheres are hit exactly
/// where their surface is.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider? collider, LevelPiece? piece)
        : base(inner, translation, rotation)
    {
        Collider = collider;
        Piece = piece;
    }

    public Collider? Collider { get; }

    public LevelPiece? Piece { get; }

    /// <summary>The physics layer ray casts test against.</summary>
    public int Layer => Collider?.GameObject.Layer ?? Piece!.Layer;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var rotation = Transformation;
        var localOrigin = JVector.TransposedTransform(origin - Translation, rotation);
        var localDirection = JVector.TransposedTransform(direction, rotation);
        var hit = OriginalShape.LocalRayCast(localOrigin, localDirection, out var localNormal, out lambda);
        normal = JVector.Transform(localNormal, rotation);
        return hit;
    }
}
