using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Game.Player;

/// <summary>Spins its object steadily about its own axes.</summary>
public sealed class ConstantRotation : Component
{
    /// <summary>Degrees per second about the own x, y and z axes.</summary>
    public Vector3 rot;

    public float speed = 1f;

    protected override void Update() => Transform.Rotate(rot * Engine.Time.DeltaTime * speed);
}
