using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game.Player;
using Throk.Game.Tests.Interaction;

namespace Throk.Game.Tests.Endings;

/// <summary>
/// A new game on the real level, played as a player plays it: to use an object the player
/// is put down a few metres from it where the way there is long, walks the rest along the
/// navigation mesh with the joystick finger, turns the view until the look ray rests on it,
/// and taps. The Throk is held still: these runs are about the machines, not the hunt.
/// </summary>
internal sealed class PlayerRun
{
    /// <summary>How far from the object the player is put down before walking up to it.</summary>
    private const float WalkUpMetres = 3f;

    /// <param name="beforeLoad">Sets the game controller up before the level loads (a difficulty).</param>
    public PlayerRun(Action<GameManager>? beforeLoad = null)
    {
        Rig = new GameRig(beforeLoad);
        Rig.Pursuit.Enabled = false;
        Rig.Throk.GetComponent<NavMeshAgent>()!.Enabled = false;
        Mesh = Rig.Engine.GetSystem<NavigationSystem>().Mesh!;
        CoinsAtStart = Rig.Menu.Saves.LoadIApp()!.coins;
    }

    public GameRig Rig { get; }

    public NavMesh Mesh { get; }

    public GameManager Manager => Rig.Manager;

    public int CoinsAtStart { get; }

    public float Now => Rig.Engine.Time.Now;

    private RayCast Ray => Rig.Camera.GetComponent<RayCast>()!;

    /// <summary>The active object of the level whose name (or base name, before the comma) is <paramref name="name"/>.</summary>
    public GameObject Object(string name) =>
        Rig.Engine.Scenes.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && !o.IsDestroyed && (o.Name == name || o.Name.Split(',')[0] == name))
        ?? throw new InvalidOperationException($"There is no \"{name}\" in the level");

    /// <summary>Walks up to the object of that name, aims at it and taps it.</summary>
    public void Use(string name) => Use(Object(name));

    /// <summary>Aims at the object of that name from where the player stands and taps it: for ground the mesh leaves out, as a boat's deck.</summary>
    public void UseFromHere(string name)
    {
        var target = Object(name);
        if (!Aim(target, Centre(target)))
        {
            Assert.Fail($"From {Rig.Player.Transform.Position} the look ray does not rest on \"{target.Path}\": it finds {(Ray.CastLookRay() is { } hit ? $"{hit.GameObject.Path} at {hit.Distance:0.00} m" : "nothing")}");
        }

        Rig.Tap();
    }

    public void Use(GameObject target)
    {
        var centre = Centre(target);
        var tried = new List<string>();
        foreach (var stand in Stands(centre))
        {
            try
            {
                WalkTo(stand);
            }
            catch (TimeoutException stuck)
            {
                // Something stands in the way on that side: try the next.
                tried.Add(stuck.Message);
                continue;
            }

            if (Aim(target, centre))
            {
                Rig.Tap();
                return;
            }

            tried.Add($"from {Rig.Player.Transform.Position} it finds {(Ray.CastLookRay() is { } hit ? $"{hit.GameObject.Path} at {hit.Distance:0.00} m" : "nothing")}");
        }

        Assert.Fail($"The look ray finds \"{target.Path}\" (at {centre}) from nowhere the player can stand within reach: {string.Join("; ", tried)}");
    }

    /// <summary>
    /// Where to stand near the object, nearest first: the closest point of the navigation
    /// mesh, then the floor around the object (a machine may stand on ground the mesh leaves
    /// out, as the truck on its trap door).
    /// </summary>
    private IEnumerable<Vector3> Stands(Vector3 centre)
    {
        var nearest = Mesh.FindNearest(centre);
        if (nearest.IsValid && Vector3.Distance(nearest.Point, centre) < 2.2f)
        {
            yield return nearest.Point;
        }

        var physics = Rig.Engine.GetSystem<PhysicsWorld>();
        foreach (var metres in new[] { 0.9f, 1.3f })
        {
            for (var side = 0; side < 8; side++)
            {
                var yaw = side * MathF.PI / 4f;
                var above = centre + (new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * metres);
                if (physics.Raycast(above, -Vector3.UnitY, 2.2f) is { } floor && floor.Normal.Y > 0.7f && floor.Point.Y > centre.Y - 1.8f)
                {
                    yield return floor.Point;
                }
            }
        }
    }

    /// <summary>
    /// To <paramref name="stand"/>: along the mesh to its nearest point (put down a few metres
    /// short of it when the way is long), then straight on to it when it is off the mesh.
    /// </summary>
    private void WalkTo(Vector3 stand)
    {
        var onMesh = MeshPointNear(stand);
        var feet = Rig.Player.Transform.Position - new Vector3(0f, 0.9f, 0f);
        var path = Mesh.FindPath(feet, onMesh);
        if (!Straight(path, feet))
        {
            var from = StartShortOf(onMesh);
            Walking.PlaceAt(Rig.Host, Rig.Player, from);
            path = Mesh.FindPath(from, onMesh);
        }

        // Round the corners as a player does, without touching them: the body is wider than the mesh's edge.
        for (var i = 0; i < path.Corners.Count; i++)
        {
            var corner = path.Corners[i];
            var within = i == path.Corners.Count - 1 ? 0.5f : 0.9f;
            Walking.Walk(Rig.Host, Rig.Player, corner, $"the player to walk to {corner}", 15f, () =>
            {
                var p = Rig.Player.Transform.Position;
                return new Vector2(p.X - corner.X, p.Z - corner.Z).Length() < within;
            });
        }

        if (new Vector2(onMesh.X - stand.X, onMesh.Z - stand.Z).Length() > 0.3f)
        {
            Walking.WalkTo(Rig.Host, Rig.Player, stand, 15f);
        }
    }

    /// <summary>The mesh's point nearest to <paramref name="spot"/> on its own floor (not the floor below a hatch).</summary>
    private Vector3 MeshPointNear(Vector3 spot)
    {
        var best = Mesh.FindNearest(spot);
        if (best.IsValid && MathF.Abs(best.Point.Y - spot.Y) < 0.5f)
        {
            return best.Point;
        }

        var found = spot;
        var bestDistance = float.PositiveInfinity;
        foreach (var metres in new[] { 2f, 4f, 6f, 8f })
        {
            for (var side = 0; side < 16; side++)
            {
                var yaw = side * MathF.PI / 8f;
                var near = Mesh.FindNearest(spot + (new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * metres));
                var distance = Vector3.Distance(near.Point, spot);
                if (near.IsValid && MathF.Abs(near.Point.Y - spot.Y) < 0.5f && distance < bestDistance)
                {
                    (found, bestDistance) = (near.Point, distance);
                }
            }
        }

        return found;
    }

    /// <summary>A spot of the mesh a few metres from <paramref name="stand"/> with a whole way to it.</summary>
    private Vector3 StartShortOf(Vector3 stand)
    {
        for (var side = 0; side < 8; side++)
        {
            var yaw = side * MathF.PI / 4f;
            var spot = Mesh.FindNearest(stand + (new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * WalkUpMetres));
            if (spot.IsValid && MathF.Abs(spot.Point.Y - stand.Y) < 0.5f && Vector3.Distance(spot.Point, stand) > 1f)
            {
                if (Straight(Mesh.FindPath(spot.Point, stand), spot.Point))
                {
                    return spot.Point;
                }
            }
        }

        return stand;
    }

    /// <summary>Turns the body and the view toward the object, as the look finger does, and lets the look ray look.</summary>
    private bool Aim(GameObject target, Vector3 centre)
    {
        Rig.Host.StepSeconds(0.3f);
        var eye = Rig.Camera.Transform.Position;
        var look = centre - eye;
        var flat = new Vector2(look.X, look.Z);
        Rig.Player.Transform.Rotation = Rotations.FromEuler(0f, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0f);
        Rig.Camera.Transform.LocalRotation = Rotations.FromEuler(MathF.Atan2(-look.Y, flat.Length()) * 180f / MathF.PI, 0f, 0f);
        Rig.Host.Step(5);
        return Ray.selObject == target;
    }

    /// <summary>A short way in a straight line, which a body wider than the mesh's margin walks without catching a wall's corner.</summary>
    private static bool Straight(NavPath path, Vector3 from) =>
        !path.IsPartial && !path.IsEmpty && path.Corners.Count <= 1 && Length(from, path.Corners) < WalkUpMetres * 2f;

    private static Vector3 Centre(GameObject target) =>
        target.GetComponent<BoxCollider>() is { } box ? Vector3.Transform(box.Center, target.Transform.LocalToWorld) : target.Transform.Position;

    private static float Length(Vector3 from, List<Vector3> corners)
    {
        var total = 0f;
        foreach (var corner in corners)
        {
            total += Vector3.Distance(from, corner);
            from = corner;
        }

        return total;
    }
}
