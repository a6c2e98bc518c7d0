using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Engine.UI;

namespace Throk.Game.Tests.Interaction;

/// <summary>The player's joystick finger walking the real level: pushed fully forward, the body turned toward where it goes.</summary>
internal static class Walking
{
    private static readonly Vector2[] Thumbs = [new(400f, 300f), new(300f, 600f), new(600f, 150f), new(250f, 850f)];

    /// <summary>Where the thumb lands on the walking half: a spot no button of the interface covers.</summary>
    private static Vector2 Thumb(HeadlessHost host)
    {
        var ui = host.Engine.GetSystem<UiSystem>();
        foreach (var spot in Thumbs)
        {
            if (ui.HitTest(spot) is null)
            {
                return spot;
            }
        }

        throw new InvalidOperationException("The interface covers every spot of the walking half the test's thumb tries");
    }

    /// <summary>Puts the player's feet at <paramref name="feet"/>, standing and free to fall, and lets it settle.</summary>
    public static void PlaceAt(HeadlessHost host, GameObject player, Vector3 feet)
    {
        var body = player.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        host.Step();
        player.Transform.Position = feet + new Vector3(0f, 0.9f, 0f);
        host.Step();
        body.IsKinematic = false;
        host.Step(5);
    }

    /// <summary>Walks toward <paramref name="toward"/> until <paramref name="arrived"/>, for at most <paramref name="limitSeconds"/>.</summary>
    public static void Walk(HeadlessHost host, GameObject player, Vector3 toward, string until, float limitSeconds, Func<bool> arrived)
    {
        var thumb = Thumb(host);
        host.Input.AddTouch(new Touch(1, TouchPhase.Began, thumb, default));
        host.Step();
        var reached = host.TryStepUntil(limitSeconds, () =>
        {
            if (arrived())
            {
                return true;
            }

            var flat = toward - player.Transform.Position;
            player.Transform.Rotation = Rotations.FromEuler(0f, MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI, 0f);
            host.Input.AddTouch(new Touch(1, TouchPhase.Moved, thumb + new Vector2(0f, 150f), default));
            return false;
        });
        host.Input.AddTouch(new Touch(1, TouchPhase.Ended, thumb, default));
        host.Step();
        if (!reached)
        {
            throw new TimeoutException($"Walked {limitSeconds:0.#} s of game time toward {toward} for {until}, and it did not come: the player stands at {player.Transform.Position}");
        }
    }

    /// <summary>
    /// Walks the way the navigation mesh finds from where the player stands to
    /// <paramref name="to"/>, corner by corner, as a player steers along the corridors; the way
    /// must be open all along.
    /// </summary>
    public static void WalkAlongTheMesh(HeadlessHost host, GameObject player, Vector3 to, float limitSeconds = 120f)
    {
        var feet = player.Transform.Position - new Vector3(0f, 0.9f, 0f);
        var path = host.Engine.GetSystem<NavigationSystem>().Mesh!.FindPath(feet, to);
        if (path.IsPartial || path.IsEmpty)
        {
            throw new InvalidOperationException($"The navigation mesh finds no open way from {feet} to {to} (it gets as far as {path.End.Point})");
        }

        var until = host.Engine.Time.Now + limitSeconds;
        foreach (var corner in path.Corners)
        {
            WalkTo(host, player, corner, MathF.Max(1f, until - host.Engine.Time.Now));
        }
    }

    /// <summary>Walks to within half a metre of <paramref name="to"/> (on the flat).</summary>
    public static void WalkTo(HeadlessHost host, GameObject player, Vector3 to, float limitSeconds = 20f) =>
        Walk(host, player, to, $"the player to walk to {to}", limitSeconds, () =>
        {
            var p = player.Transform.Position;
            return new Vector2(p.X - to.X, p.Z - to.Z).Length() < 0.5f;
        });
}
