using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Throk.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest axis of the scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            CheckLength(value, nameof(Radius));
            if (_radius != value)
            {
                _radius = value;
                ShapeChanged();
            }
        }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return new SphereShape(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
