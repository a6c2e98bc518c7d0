using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Throk.Engine.Physics;

public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule standing along <see cref="Direction"/> (the object's Y by default), <see cref="Height"/>
/// tall from end to end, with hemispheres of <see cref="Radius"/>. A height below twice the
/// radius makes a sphere, as a capsule cannot be shorter than its ends.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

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

    public float Height
    {
        get => _height;
        set
        {
            CheckLength(value, nameof(Height));
            if (_height != value)
            {
                _height = value;
                ShapeChanged();
            }
        }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set
        {
            if (_direction != value)
            {
                _direction = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The scaled radius and end-to-end height, as the world sees them.</summary>
    internal (float Radius, float Height) Scaled(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var (along, across1, across2) = _direction switch
        {
            CapsuleAxis.X => (s.X, s.Y, s.Z),
            CapsuleAxis.Z => (s.Z, s.X, s.Y),
            _ => (s.Y, s.X, s.Z),
        };
        var radius = _radius * MathF.Max(across1, across2);
        var height = MathF.Max(_height * along, 2f * radius);
        return (radius, height);
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var (radius, height) = Scaled(scale);
        var cylinder = height - (2f * radius);
        if (cylinder <= 1e-4f)
        {
            return new SphereShape(radius);
        }

        // Jitter's capsule stands along its own Y; turn it onto the chosen axis.
        RigidBodyShape capsule = new CapsuleShape(radius, cylinder);
        return _direction switch
        {
            CapsuleAxis.X => new TransformedShape(capsule, JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2f)),
            CapsuleAxis.Z => new TransformedShape(capsule, JVector.Zero, JMatrix.CreateRotationX(MathF.PI / 2f)),
            _ => capsule,
        };
    }
}
