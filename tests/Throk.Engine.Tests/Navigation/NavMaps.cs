using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Navigation;

namespace Throk.Engine.Tests.Navigation;

/// <summary>Small levels for the navigation tests, made the way the content makes them: boxes and ramps.</summary>
internal static class NavMaps
{
    public static readonly NavBuildSettings Agent = new() { AgentRadius = 0.4f, AgentHeight = 2f, ClimbHeight = 0.4f };

    /// <summary>A floor slab whose top is at <paramref name="top"/>, spanning x0..x1 and z0..z1.</summary>
    public static NavShape Floor(string name, float x0, float z0, float x1, float z1, float top = 0f) =>
        new(name, ShapeKind.Box, new Vector3((x0 + x1) / 2f, top - 0.25f, (z0 + z1) / 2f), new Vector3(x1 - x0, 0.5f, z1 - z0), Quaternion.Identity, true);

    /// <summary>A wall or pillar standing on y = <paramref name="bottom"/>.</summary>
    public static NavShape Block(string name, float x0, float z0, float x1, float z1, float height = 3f, float bottom = 0f) =>
        new(name, ShapeKind.Box, new Vector3((x0 + x1) / 2f, bottom + (height / 2f), (z0 + z1) / 2f), new Vector3(x1 - x0, height, z1 - z0), Quaternion.Identity, false);

    /// <summary>A stair flight rising toward +X from (x0, bottom) to (x1, bottom + rise), z0..z1 wide.</summary>
    public static NavShape StairsAlongX(string name, float x0, float x1, float z0, float z1, float bottom, float rise) =>
        new(name, ShapeKind.Ramp, new Vector3((x0 + x1) / 2f, bottom + (rise / 2f), (z0 + z1) / 2f), new Vector3(z1 - z0, rise, x1 - x0), Rotations.FromEuler(0f, 90f, 0f), true);

    public static NavMesh Build(params NavShape[] shapes) => NavMeshBuilder.Build(shapes, Agent);

    /// <summary>
    /// Two floors: the ground (y 0, x -10..14) and a gallery over its east end (y 3, x 4..14),
    /// reached by a stair flight from x 0 to 4 along the north side (z 2..4).
    /// </summary>
    public static NavShape[] TwoStoreys() =>
    [
        Floor("Ground", -10f, -5f, 14f, 5f),
        Floor("Gallery", 4f, -5f, 14f, 5f, 3f),
        StairsAlongX("Stairs", 0f, 4f, 2f, 4f, 0f, 3f),
    ];

    /// <summary>A map turned about the vertical axis through the origin by <paramref name="degrees"/>.</summary>
    public static NavShape[] Turned(NavShape[] shapes, float degrees)
    {
        var turn = Rotations.FromEuler(0f, degrees, 0f);
        return [.. shapes.Select(s => s with { Center = Vector3.Transform(s.Center, turn), Rotation = turn * s.Rotation })];
    }

    /// <summary>
    /// Two rooms joined through a doorway in the wall at x 0..0.3 (the opening spans z -0.8..0.8).
    /// With <paramref name="wayRound"/>, the floor runs on north to z 12 and the wall stops at
    /// z 8, so the rooms also meet past its north end: a door shut there leaves one island.
    /// </summary>
    public static (NavShape[] Shapes, NavDoorway Door) TwoRooms(bool open, bool wayRound = false) =>
    (
        [
            Floor("Floor", -6f, -4f, 6f, wayRound ? 12f : 4f),
            Block("WallSouth", 0f, -4f, 0.3f, -0.8f),
            Block("WallNorth", 0f, 0.8f, 0.3f, wayRound ? 8f : 4f),
            Block("Lintel", 0f, -0.8f, 0.3f, 0.8f, 0.8f, 2.2f),
        ],
        new NavDoorway("Door", new Vector3(0.15f, 1f, 0f), new Vector3(0.3f, 2f, 1.6f), open));

    /// <summary>The two storeys with crates strewn over both floors.</summary>
    public static List<NavShape> Cluttered(SharedRandom random)
    {
        var shapes = new List<NavShape>(TwoStoreys());
        for (var i = 0; i < 25; i++)
        {
            var x = random.Range(-9f, 13f);
            var z = random.Range(-4.5f, 4.5f);
            var onGallery = x > 4.5f && random.Range(0, 2) == 0;
            shapes.Add(Block($"Crate{i}", x, z, x + random.Range(0.3f, 1.5f), z + random.Range(0.3f, 1.5f), 1f, onGallery ? 3f : 0f));
        }

        return shapes;
    }

    public static float Area(NavMesh mesh) => mesh.Polygons.Sum(p => 4f * p.HalfU * p.HalfV);
}
