/*
 * Turns a box's extents into a Jitter box, queuing a rebuild when the size changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Throk.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, in the object's own axes) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // Negated so that NaN, which fails every comparison, is refused too.
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "BoxCollider.Size must be positive on every axis");
            }

            if (_size != value)
            {
                _size = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>
    /// Abs keeps extents positive under mirroring: size 2 at scale -3 gives 6.
    /// </summary>
    internal override RigidBodyShape BuildShape(Vector3 scale) => new BoxShape(Vector3.Abs(_size * scale));
}
