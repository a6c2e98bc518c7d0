using System.Numerics;

namespace Throk.Engine.Navigation;

/// <summary>
/// The walkable rectangles of a level, the links between them and the doorways among them.
/// Answers where the nearest walkable point is, moves points along the surface and finds
/// paths (<see cref="FindPath(Vector3, Vector3)"/>). Doorways open and close at once,
/// without a rebuild; the connected islands are labelled again after each change.
/// </summary>
public sealed class NavMesh
{
    private const float CellSize = 4f;

    /// <summary>A surface above the asked point counts this many times its height difference.</summary>
    private const float AboveWeight = 3f;

    private readonly NavPolygon[] _polygons;
    private readonly NavLink[] _links;
    private readonly string[] _doorwayNames;
    private readonly bool[] _doorwayOpen;
    private readonly bool[] _passable;
    private readonly NavBoundsGrid _grid;
    private readonly NavPathFinder _pathFinder;
    private readonly Stack<int> _flood = new();

    internal NavMesh(NavPolygon[] polygons, NavLink[] links, IReadOnlyList<string> doorwayNames, IReadOnlyList<bool> doorwayOpen, NavBuildSettings settings, IReadOnlyList<string> problems)
    {
        _polygons = polygons;
        _links = links;
        _doorwayNames = [.. doorwayNames];
        _doorwayOpen = [.. doorwayOpen];
        _passable = new bool[polygons.Length];
        Settings = settings;
        Problems = problems;
        _grid = new NavBoundsGrid([.. polygons.Select(p => p.Bounds())], CellSize);
        _pathFinder = new NavPathFinder(this);
        RelabelIslands();
    }

    public NavBuildSettings Settings { get; }

    /// <summary>Content faults met while building (a shape that could not be walked), one line each.</summary>
    public IReadOnlyList<string> Problems { get; }

    public IReadOnlyList<NavPolygon> Polygons => _polygons;

    public int LinkCount => _links.Length;

    /// <summary>Polygons the last path search expanded (for benchmarks).</summary>
    internal int LastSearchExpanded => _pathFinder.Expanded;

    /// <summary>The path search's trust in its estimate (see <see cref="NavPathFinder.HeuristicWeight"/>).</summary>
    internal float HeuristicWeight
    {
        get => _pathFinder.HeuristicWeight;
        set => _pathFinder.HeuristicWeight = value;
    }

    public int DoorwayCount => _doorwayOpen.Length;

    public IReadOnlyList<string> DoorwayNames => _doorwayNames;

    /// <summary>The number of connected regions through open doorways.</summary>
    public int IslandCount { get; private set; }

    /// <summary>Counts door changes, so agents know to look at their paths again.</summary>
    public int DoorVersion { get; private set; }

    internal ReadOnlySpan<NavLink> LinksOf(int polygon)
    {
        var p = _polygons[polygon];
        return _links.AsSpan(p.FirstLink, p.LinkCount);
    }

    /// <summary>Whether an agent may enter the polygon: it is not a closed doorway.</summary>
    public bool IsPassable(int polygon) => _passable[polygon];

    /// <summary>Per polygon, whether it may be entered.</summary>
    internal bool[] Passable => _passable;

    /// <summary>The index of a doorway by its exact name, or -1.</summary>
    public int DoorwayIndex(string name) => Array.IndexOf(_doorwayNames, name);

    public bool IsDoorwayOpen(int doorway) => _doorwayOpen[doorway];

    /// <summary>Opens or closes a doorway; takes effect at once and relabels the islands.</summary>
    public void SetDoorwayOpen(int doorway, bool open)
    {
        if ((uint)doorway >= (uint)_doorwayOpen.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(doorway), doorway, $"The mesh has {_doorwayOpen.Length} doorways");
        }

        if (_doorwayOpen[doorway] == open)
        {
            return;
        }

        _doorwayOpen[doorway] = open;
        DoorVersion++;
        RelabelIslands();
    }

    /// <summary>Opens or closes a doorway by name; false when the mesh has no doorway of that name.</summary>
    public bool SetDoorwayOpen(string name, bool open)
    {
        var index = DoorwayIndex(name);
        if (index < 0)
        {
            return false;
        }

        SetDoorwayOpen(index, open);
        return true;
    }

    /// <summary>
    /// The nearest walkable point to <paramref name="point"/> (closed doorways left out). A
    /// surface above the point counts three times its height difference, since a point
    /// given for a character (its eyes, its feet) is usually over the floor it stands on.
    /// </summary>
    public NavLocation FindNearest(Vector3 point) => FindNearest(point, -2);

    /// <summary>The nearest point among polygons of one island (-2: any passable one).</summary>
    internal NavLocation FindNearest(Vector3 point, int island)
    {
        if (_grid.IsEmpty || !float.IsFinite(point.X + point.Y + point.Z))
        {
            return NavLocation.None;
        }

        // A point off the grid starts from the cell nearest to it; the ring bound still holds.
        var (cx, cz) = _grid.CellOf(new Vector2(point.X, point.Z));
        cx = Math.Clamp(cx, 0, _grid.Width - 1);
        cz = Math.Clamp(cz, 0, _grid.Height - 1);
        var best = NavLocation.None;
        var bestScore = float.MaxValue;
        var maxRing = Math.Max(_grid.Width, _grid.Height);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            // Every cell of this ring is at least (ring - 1) cells away from the point.
            var reach = (ring - 1) * CellSize;
            if (ring > 1 && reach * reach > bestScore)
            {
                break;
            }

            for (var z = cz - ring; z <= cz + ring; z++)
            {
                var edgeRow = z == cz - ring || z == cz + ring;
                for (var x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * Math.Max(ring, 1))
                {
                    if (x < 0 || z < 0 || x >= _grid.Width || z >= _grid.Height)
                    {
                        continue;
                    }

                    foreach (var index in _grid.Cell(x, z))
                    {
                        var polygon = _polygons[index];
                        if (island == -2 ? !IsPassable(index) : polygon.Island != island)
                        {
                            continue;
                        }

                        var candidate = polygon.ClosestPoint(point);
                        var score = Score(point, candidate);
                        if (score < bestScore)
                        {
                            bestScore = score;
                            best = new NavLocation(index, candidate);
                        }
                    }
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Moves a point from <paramref name="start"/> toward <paramref name="target"/> over the
    /// surface: it crosses into neighbours through their links and slides along sides that
    /// lead nowhere (walls, drops, closed doorways). The polygons crossed, in order from the
    /// start's, go into <paramref name="visited"/> when given.
    /// </summary>
    public NavLocation MoveAlongSurface(NavLocation start, Vector3 target, List<int>? visited = null)
    {
        const float Tolerance = 1e-4f;
        if (!start.IsValid)
        {
            return start;
        }

        var polygonIndex = start.Polygon;
        var from = start.Point;
        visited?.Add(polygonIndex);
        for (var hop = 0; hop < 16; hop++)
        {
            var polygon = _polygons[polygonIndex];
            var localTarget = polygon.ToLocal(target);
            if (polygon.Contains(localTarget, Tolerance))
            {
                return new NavLocation(polygonIndex, polygon.ToWorld(polygon.Clamp(localTarget)));
            }

            var localFrom = polygon.Clamp(polygon.ToLocal(from));
            var (exit, side, cornerSide) = ExitPoint(polygon, localFrom, localTarget);
            var exitWorld = polygon.ToWorld(exit);
            var next = LinkThrough(polygonIndex, side, exitWorld);
            if (next < 0 && cornerSide >= 0)
            {
                // Leaving right through a corner: either side may lead on.
                next = LinkThrough(polygonIndex, cornerSide, exitWorld);
            }

            if (next < 0)
            {
                // Leaving by a corner along the other side, which a neighbour shares (a path's
                // corner on the line between two rectangles): that neighbour leads on.
                next = LinkThroughSideTouching(polygonIndex, polygon, exit, side, exitWorld);
            }

            if (next < 0)
            {
                // Nowhere to go through this side: slide along it.
                return new NavLocation(polygonIndex, polygon.ToWorld(polygon.Clamp(localTarget)));
            }

            polygonIndex = next;
            from = exitWorld;
            visited?.Add(polygonIndex);
        }

        var last = _polygons[polygonIndex];
        return new NavLocation(polygonIndex, last.ToWorld(last.Clamp(last.ToLocal(from))));
    }

    /// <summary>
    /// A path from <paramref name="start"/> to the walkable point nearest <paramref name="end"/>:
    /// the polygons it crosses and its corners. When the end cannot be reached, the path
    /// goes to the reachable point nearest to it and is marked partial. Empty when either
    /// point has no walkable surface near it.
    /// </summary>
    public NavPath FindPath(Vector3 start, Vector3 end)
    {
        var path = new NavPath();
        FindPath(FindNearest(start), FindNearest(end), path);
        return path;
    }

    /// <summary>Fills <paramref name="path"/> with a path between two points already on the mesh.</summary>
    public bool FindPath(NavLocation from, NavLocation to, NavPath path)
    {
        path.Clear();
        if (!from.IsValid || !to.IsValid)
        {
            return false;
        }

        path.Requested = to;
        var startIsland = _polygons[from.Polygon].Island;
        if (startIsland >= 0 && _polygons[to.Polygon].Island != startIsland)
        {
            // Another island: never flood the mesh, go to the nearest point of our own.
            to = FindNearest(to.Point, startIsland);
            path.IsPartial = true;
        }

        if (!_pathFinder.Search(from, to, path.Corridor, out var reached))
        {
            path.IsPartial = true;
        }

        path.End = reached;
        path.Start = from.Point;
        NavStringPuller.Pull(this, from.Point, reached.Point, path.Corridor, 0, path.Corners);
        return true;
    }

    /// <summary>The two ends of the link from one polygon into the next, as (left, right) seen when crossing.</summary>
    internal (Vector3 Left, Vector3 Right) Portal(int from, int to)
    {
        foreach (var link in LinksOf(from))
        {
            if (link.Neighbour == to)
            {
                return (link.Left, link.Right);
            }
        }

        throw new InvalidOperationException($"Polygons {from} and {to} are not linked");
    }

    /// <summary>The polygon under a point of the surface (within the climb height), or -1.</summary>
    internal int PolygonAt(Vector3 point, float tolerance = 1e-3f)
    {
        if (_grid.IsEmpty)
        {
            return -1;
        }

        var (cx, cz) = _grid.CellOf(new Vector2(point.X, point.Z));
        if (cx < 0 || cz < 0 || cx >= _grid.Width || cz >= _grid.Height)
        {
            return -1;
        }

        var best = -1;
        var bestHeight = float.MaxValue;
        foreach (var index in _grid.Cell(cx, cz))
        {
            var polygon = _polygons[index];
            var local = polygon.ToLocal(point);
            var height = MathF.Abs(polygon.ToWorld(local).Y - point.Y);
            if (polygon.Contains(local, tolerance) && height <= Settings.ClimbHeight && height < bestHeight)
            {
                best = index;
                bestHeight = height;
            }
        }

        return best;
    }

    internal static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    internal static float Score(Vector3 point, Vector3 candidate)
    {
        var dx = candidate.X - point.X;
        var dz = candidate.Z - point.Z;
        var dy = candidate.Y - point.Y;
        if (dy > 0f)
        {
            dy *= AboveWeight;
        }

        return (dx * dx) + (dy * dy) + (dz * dz);
    }

    private static bool OnSegment(Vector3 p, Vector3 a, Vector3 b, float tolerance)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0f ? Vector2.Dot(ap, ab) / lengthSquared : 0f;
        if (t < -tolerance || t > 1f + tolerance)
        {
            return false;
        }

        return (ap - (ab * Math.Clamp(t, 0f, 1f))).LengthSquared() <= tolerance * tolerance * 100f;
    }

    /// <summary>A neighbour through another side than <paramref name="side"/> that the exit point lies on, or -1.</summary>
    private int LinkThroughSideTouching(int index, NavPolygon polygon, Vector2 exit, int side, Vector3 exitWorld)
    {
        const float OnSide = 1e-3f;
        for (var other = 0; other < 4; other++)
        {
            var distance = other switch
            {
                0 => polygon.HalfU - exit.X,
                1 => exit.X + polygon.HalfU,
                2 => polygon.HalfV - exit.Y,
                _ => exit.Y + polygon.HalfV,
            };
            if (other != side && distance < OnSide && LinkThrough(index, other, exitWorld) is var next and >= 0)
            {
                return next;
            }
        }

        return -1;
    }

    private int LinkThrough(int polygon, int side, Vector3 point)
    {
        foreach (var link in LinksOf(polygon))
        {
            if (link.Side == side && IsPassable(link.Neighbour) && OnSegment(point, link.Left, link.Right, 1e-3f))
            {
                return link.Neighbour;
            }
        }

        return -1;
    }

    /// <summary>
    /// Where the segment from an inside point to an outside one leaves the rectangle, through
    /// which side, and the other side too when it leaves through a corner (else -1).
    /// </summary>
    private static (Vector2 Point, int Side, int CornerSide) ExitPoint(NavPolygon polygon, Vector2 from, Vector2 to)
    {
        var d = to - from;
        var (tu, su) = (float.MaxValue, -1);
        var (tv, sv) = (float.MaxValue, -1);
        if (d.X > 0f && to.X > polygon.HalfU)
        {
            (tu, su) = ((polygon.HalfU - from.X) / d.X, 0);
        }
        else if (d.X < 0f && to.X < -polygon.HalfU)
        {
            (tu, su) = ((-polygon.HalfU - from.X) / d.X, 1);
        }

        if (d.Y > 0f && to.Y > polygon.HalfV)
        {
            (tv, sv) = ((polygon.HalfV - from.Y) / d.Y, 2);
        }
        else if (d.Y < 0f && to.Y < -polygon.HalfV)
        {
            (tv, sv) = ((-polygon.HalfV - from.Y) / d.Y, 3);
        }

        var (t, side, other) = tu <= tv ? (tu, su, sv) : (tv, sv, su);
        var corner = other >= 0 && MathF.Abs(tu - tv) * d.Length() < 1e-3f ? other : -1;
        return (polygon.Clamp(from + (d * Math.Clamp(t, 0f, 1f))), side, corner);
    }

    private void RelabelIslands()
    {
        for (var i = 0; i < _polygons.Length; i++)
        {
            var doorway = _polygons[i].Doorway;
            _passable[i] = doorway < 0 || _doorwayOpen[doorway];
            _polygons[i].Island = -1;
        }

        var island = 0;
        for (var seed = 0; seed < _polygons.Length; seed++)
        {
            if (_polygons[seed].Island >= 0 || !IsPassable(seed))
            {
                continue;
            }

            _polygons[seed].Island = island;
            _flood.Push(seed);
            while (_flood.Count > 0)
            {
                foreach (var link in LinksOf(_flood.Pop()))
                {
                    if (_polygons[link.Neighbour].Island < 0 && IsPassable(link.Neighbour))
                    {
                        _polygons[link.Neighbour].Island = island;
                        _flood.Push(link.Neighbour);
                    }
                }
            }

            island++;
        }

        IslandCount = island;
    }
}
