using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Navigation;

namespace Throk.Bench;

/// <summary>
/// A stand-in for the island compound, built the way the content builds a level (boxes and
/// ramps), so the navigation figures are taken on a level of the real one's size and kind
/// until the level itself is in the content: about 300 x 300 m of ground; six two-storey
/// buildings with rooms, doorways and a stair flight each; a bunker under the centre
/// reached by stairs down; crates everywhere. The same seed gives the same level.
/// </summary>
internal sealed class CompoundLevel
{
    private const float Wall = 0.3f;
    private const float StoreyHeight = 3.5f;
    private const float DoorWidth = 1.4f;
    private const float DoorHeight = 2.2f;

    private readonly SharedRandom _random;
    private int _serial;

    public CompoundLevel(int seed)
    {
        _random = new SharedRandom(seed);
        Build();
    }

    public List<NavShape> Shapes { get; } = [];

    public List<NavDoorway> Doorways { get; } = [];

    private void Build()
    {
        // The bunker's stair well opens in the ground at x 4..12, z -3..0, with a rail on each side.
        var well = (X0: 4f, Z0: -3f, X1: 12f, Z1: 0f);
        Floor(-150f, -150f, 150f, well.Z0, 0f);
        Floor(-150f, well.Z1, 150f, 150f, 0f);
        Floor(-150f, well.Z0, well.X0, well.Z1, 0f);
        Floor(well.X1, well.Z0, 150f, well.Z1, 0f);
        Ramp(well.X0, well.X1, well.Z0, well.Z1, -StoreyHeight, StoreyHeight);
        Block(well.X0, well.Z0 - Wall, well.X1, well.Z0, 0f, 1f);
        Block(well.X0, well.Z1, well.X1, well.Z1 + Wall, 0f, 1f);

        // Prison, museum, hotel, hangar, harbour hall, control building.
        Building(-120f, 60f, 50f, 40f, 5, 4);
        Building(-25f, 10f, 50f, 40f, 5, 4);
        Building(70f, 20f, 45f, 50f, 4, 5);
        Building(-40f, -120f, 60f, 35f, 3, 2);
        Building(-140f, -40f, 30f, 30f, 3, 3);
        Building(60f, -90f, 25f, 25f, 2, 2);

        // The bunker under the museum: a hall of rooms at y -3.5, its floor joining the stairs' foot.
        Floor(-20f, -6f, 30f, 22f, -StoreyHeight);
        Rooms(-20f, -6f, 50f, 28f, 5, 3, -StoreyHeight, StoreyHeight - 0.6f, skipNear: new Vector2(8f, -1.5f));

        // Crates and debris over the whole ground.
        for (var i = 0; i < 400; i++)
        {
            var x = _random.Range(-148f, 148f);
            var z = _random.Range(-148f, 148f);
            var size = _random.Range(0.5f, 2.5f);
            Block(x, z, x + size, z + _random.Range(0.5f, 2.5f), 0f, _random.Range(0.6f, 2.5f));
        }
    }

    private void Building(float x0, float z0, float width, float depth, int roomsX, int roomsZ)
    {
        var x1 = x0 + width;
        var z1 = z0 + depth;
        const float groundFloor = 0.1f;
        Floor(x0, z0, x1, z1, groundFloor);

        // Outer walls, two storeys high, a door on each side into the middle of a corner room.
        var height = (2f * StoreyHeight) + 0.5f;
        var alongX = x1 - (width / roomsX / 2f);
        var alongZ = z1 - (depth / roomsZ / 2f);
        WallAlongX(x0, x1, z0, groundFloor, height, [alongX]);
        WallAlongX(x0, x1, z1 - Wall, groundFloor, height, [alongX]);
        WallAlongZ(z0 + Wall, z1 - Wall, x0, groundFloor, height, [alongZ]);
        WallAlongZ(z0 + Wall, z1 - Wall, x1 - Wall, groundFloor, height, [alongZ]);

        // The upper floor, with a stair well near the south-west corner.
        var upper = groundFloor + StoreyHeight;
        var wx0 = x0 + 3f;
        var wx1 = wx0 + 6f;
        var wz0 = z0 + 3f;
        var wz1 = wz0 + 2f;
        Floor(x0 + Wall, z0 + Wall, x1 - Wall, wz0, upper, 0.3f);
        Floor(x0 + Wall, wz1, x1 - Wall, z1 - Wall, upper, 0.3f);
        Floor(x0 + Wall, wz0, wx0, wz1, upper, 0.3f);
        Floor(wx1, wz0, x1 - Wall, wz1, upper, 0.3f);
        Ramp(wx0 + 1f, wx1, wz0, wz1, groundFloor, StoreyHeight);

        var inner = (X0: x0 + Wall, Z0: z0 + Wall, W: width - (2f * Wall), D: depth - (2f * Wall));
        var stairs = new Vector2((wx0 + wx1) / 2f, (wz0 + wz1) / 2f);
        Rooms(inner.X0, inner.Z0, inner.W, inner.D, roomsX, roomsZ, groundFloor, StoreyHeight - 0.3f, stairs);
        Rooms(inner.X0, inner.Z0, inner.W, inner.D, roomsX, roomsZ, upper, StoreyHeight, stairs);

        for (var i = 0; i < 12; i++)
        {
            var x = _random.Range(x0 + 1f, x1 - 2f);
            var z = _random.Range(z0 + 1f, z1 - 2f);
            var onUpper = _random.Range(0, 2) == 1;
            Block(x, z, x + _random.Range(0.4f, 1.2f), z + _random.Range(0.4f, 1.2f), onUpper ? upper : groundFloor, 0.9f);
        }
    }

    /// <summary>Inner walls on a grid of rooms, each wall with a door; the wall next to the stairs is left out.</summary>
    private void Rooms(float x0, float z0, float width, float depth, int roomsX, int roomsZ, float floor, float height, Vector2 skipNear)
    {
        var roomW = width / roomsX;
        var roomD = depth / roomsZ;
        for (var i = 1; i < roomsX; i++)
        {
            var x = x0 + (i * roomW);
            for (var j = 0; j < roomsZ; j++)
            {
                var a = z0 + (j * roomD);
                if (MathF.Abs(x - skipNear.X) < 4f && skipNear.Y > a && skipNear.Y < a + roomD)
                {
                    continue;
                }

                WallAlongZ(a, a + roomD, x, floor, height, [a + _random.Range(1.5f, roomD - 1.5f)]);
            }
        }

        for (var j = 1; j < roomsZ; j++)
        {
            var z = z0 + (j * roomD);
            for (var i = 0; i < roomsX; i++)
            {
                var a = x0 + (i * roomW);
                WallAlongX(a, a + roomW, z, floor, height, [a + _random.Range(1.5f, roomW - 1.5f)]);
            }
        }
    }

    private void WallAlongX(float x0, float x1, float z, float floor, float height, float[] doors)
    {
        var start = x0;
        foreach (var door in doors)
        {
            Block(start, z, door - (DoorWidth / 2f), z + Wall, floor, height);
            Block(door - (DoorWidth / 2f), z, door + (DoorWidth / 2f), z + Wall, floor + DoorHeight, height - DoorHeight);
            Doorway(new Vector3(door, floor + 1f, z + (Wall / 2f)), new Vector3(DoorWidth, 2f, Wall));
            start = door + (DoorWidth / 2f);
        }

        Block(start, z, x1, z + Wall, floor, height);
    }

    private void WallAlongZ(float z0, float z1, float x, float floor, float height, float[] doors)
    {
        var start = z0;
        foreach (var door in doors)
        {
            Block(x, start, x + Wall, door - (DoorWidth / 2f), floor, height);
            Block(x, door - (DoorWidth / 2f), x + Wall, door + (DoorWidth / 2f), floor + DoorHeight, height - DoorHeight);
            Doorway(new Vector3(x + (Wall / 2f), floor + 1f, door), new Vector3(Wall, 2f, DoorWidth));
            start = door + (DoorWidth / 2f);
        }

        Block(x, start, x + Wall, z1, floor, height);
    }

    private void Doorway(Vector3 centre, Vector3 size) =>
        Doorways.Add(new NavDoorway($"Door{Doorways.Count}", centre, size, Quaternion.Identity, _random.Range(0, 10) < 8));

    private void Floor(float x0, float z0, float x1, float z1, float top, float thickness = 0.5f) =>
        Shapes.Add(new NavShape(Name("Floor"), ShapeKind.Box, new Vector3((x0 + x1) / 2f, top - (thickness / 2f), (z0 + z1) / 2f), new Vector3(x1 - x0, thickness, z1 - z0), Quaternion.Identity, true));

    private void Block(float x0, float z0, float x1, float z1, float bottom, float height)
    {
        if (x1 - x0 > 0.01f && z1 - z0 > 0.01f && height > 0.01f)
        {
            Shapes.Add(new NavShape(Name("Block"), ShapeKind.Box, new Vector3((x0 + x1) / 2f, bottom + (height / 2f), (z0 + z1) / 2f), new Vector3(x1 - x0, height, z1 - z0), Quaternion.Identity, false));
        }
    }

    /// <summary>A stair flight rising toward +X.</summary>
    private void Ramp(float x0, float x1, float z0, float z1, float bottom, float rise) =>
        Shapes.Add(new NavShape(Name("Stairs"), ShapeKind.Ramp, new Vector3((x0 + x1) / 2f, bottom + (rise / 2f), (z0 + z1) / 2f), new Vector3(z1 - z0, rise, x1 - x0), Rotations.FromEuler(0f, 90f, 0f), true));

    private string Name(string kind) => $"{kind}{_serial++}";
}
