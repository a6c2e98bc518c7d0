using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Game.Player;

/// <summary>Turns its object toward a target, and optionally takes it there in a straight line.</summary>
public sealed class LookAtCamera : Component
{
    public GameObject? target;

    /// <summary>Rate of the turn toward the target, per second.</summary>
    public float rotationSpeed = 2f;

    /// <summary>Also travel to the target.</summary>
    public bool move;

    /// <summary>Travel speed in metres per second.</summary>
    public float moveSpeed = 3f;

    protected override void Update()
    {
        if (target is null || !target.IsAlive)
        {
            return;
        }

        var dt = Engine.Time.DeltaTime;
        var toTarget = target.Transform.Position - Transform.Position;
        if (toTarget.LengthSquared() > 1e-10f)
        {
            var goal = Rotations.LookRotation(toTarget);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, Math.Clamp(rotationSpeed * dt, 0f, 1f));
        }

        if (move)
        {
            var distance = toTarget.Length();
            var travel = moveSpeed * dt;
            Transform.Position = travel >= distance ? target.Transform.Position : Transform.Position + (toTarget / distance * travel);
        }
    }
}
