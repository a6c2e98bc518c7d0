using System.Numerics;
using Throk.Engine.Input;
using Throk.Engine.Physics;

namespace Throk.Game.Tests.Player;

/// <summary>The look finger turning the view onto a level object, as a player drags it, until the look ray finds it.</summary>
internal static class Aiming
{
    private static readonly Vector2 LookSpot = new(1500f, 500f);

    /// <summary>
    /// Drags the look finger until the look ray has the object (the middle of its box
    /// collider, or its position) selected; throws when it does not within <paramref name="limitSeconds"/>.
    /// </summary>
    public static void AimAt(Level level, string name, float limitSeconds = 3f)
    {
        var target = level.Host.Get(name);
        var box = target.GetComponent<BoxCollider>();
        var aimPoint = box is null ? target.Transform.Position : Vector3.Transform(box.Center, target.Transform.LocalToWorld);
        if (!Drag(level, aimPoint, limitSeconds, () => level.Ray.selObject == target))
        {
            throw new TimeoutException($"The look finger dragged {limitSeconds:0.#} s and the look ray did not find \"{name}\" (it has {level.Ray.selObject?.Name ?? "nothing"}; the eye is at {level.Camera.Transform.Position}, {Vector3.Distance(level.Camera.Transform.Position, aimPoint):0.00} m away)");
        }
    }

    /// <summary>Drags the look finger until the view's middle is within a degree of <paramref name="point"/>.</summary>
    public static void LookAt(Level level, Vector3 point, float limitSeconds = 3f)
    {
        bool Centred()
        {
            var to = Vector3.Normalize(point - level.Camera.Transform.Position);
            return Vector3.Dot(to, level.Camera.Transform.Forward) > MathF.Cos(MathF.PI / 180f);
        }

        if (!Drag(level, point, limitSeconds, Centred))
        {
            throw new TimeoutException($"The look finger dragged {limitSeconds:0.#} s and the view did not come round to {point}");
        }
    }

    /// <summary>The look finger held on the look side, dragging the view toward the point until <paramref name="done"/>.</summary>
    private static bool Drag(Level level, Vector3 point, float limitSeconds, Func<bool> done)
    {
        var controller = level.Controller;
        var frame = level.Host.FrameSeconds;
        level.Touch(3, TouchPhase.Began, LookSpot);
        level.Host.Step();
        var reached = level.Host.TryStepUntil(limitSeconds, () =>
        {
            if (done())
            {
                return true;
            }

            // Turn the body by the yaw left and tilt the camera by the pitch left, half of each per frame.
            var to = point - level.Camera.Transform.Position;
            var forward = level.Camera.Transform.Forward;
            var yawLeft = Wrap(Degrees(MathF.Atan2(to.X, to.Z)) - Degrees(MathF.Atan2(forward.X, forward.Z)));
            var pitchLeft = Degrees(MathF.Atan2(to.Y, Flat(to))) - Degrees(MathF.Atan2(forward.Y, Flat(forward)));
            var drag = Vector2.Clamp(
                new Vector2(0.5f * yawLeft / (controller.sensitivityX * frame), -0.5f * pitchLeft / (controller.sensitivityY * frame)),
                new Vector2(-400f),
                new Vector2(400f));
            level.Touch(3, TouchPhase.Moved, LookSpot + drag, drag);
            return false;
        });
        level.Touch(3, TouchPhase.Ended, LookSpot);
        level.Host.Step();
        return reached;
    }

    /// <summary>Aims at the object and taps it.</summary>
    public static void TapOn(Level level, string name)
    {
        AimAt(level, name);

        // The look ray keeps what it found for four frames; the tap lands within them.
        level.Tap(frames: 1);
        level.Host.StepSeconds(0.3f);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));

    private static float Degrees(float radians) => radians * 180f / MathF.PI;

    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
