using System.Numerics;

namespace Throk.Engine.Navigation;

/// <summary>
/// A* over the mesh's polygons. A polygon is reached at the point of its link nearest to
/// where the search stood in the previous one, so costs follow the way an agent would
/// walk rather than the polygons' centres; the estimate is the straight distance to the
/// end. Its arrays are kept between searches and stamped, so a search allocates nothing.
/// </summary>
internal sealed class NavPathFinder
{
    private readonly NavMesh _mesh;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly Vector3[] _position;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private (float Priority, int Polygon)[] _heap = new (float, int)[64];
    private int _heapCount;
    private int _stamp;

    /// <summary>
    /// A search first looks for the shortest way, trusting the straight-line estimate to
    /// the end only as a lower bound. One that has expanded this many polygons without
    /// arriving is a long way across the level: it goes on with the estimate weighted.
    /// </summary>
    public const int ExactBudget = 256;

    /// <summary>
    /// How much the estimate is trusted in a long search. Above 1 the search heads for the
    /// end more eagerly and expands far fewer polygons on a level of walled rooms; a path is
    /// at worst this many times the shortest (the bench reports how far off they come out).
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.5f;



    /// <summary>Polygons the last search expanded.</summary>
    public int Expanded { get; private set; }

    public NavPathFinder(NavMesh mesh)
    {
        _mesh = mesh;
        var count = mesh.Polygons.Count;
        _cost = new float[count];
        _parent = new int[count];
        _position = new Vector3[count];
        _seen = new int[count];
        _closed = new int[count];
    }

    /// <summary>
    /// Fills <paramref name="corridor"/> with the polygons from the start's to the end's. When
    /// the end cannot be reached, the corridor leads to the polygon that came nearest to it
    /// and false is returned; <paramref name="reached"/> is where the corridor ends.
    /// </summary>
    public bool Search(NavLocation from, NavLocation to, List<int> corridor, out NavLocation reached)
    {
        corridor.Clear();
        Expanded = 0;
        NextStamp();
        _heapCount = 0;
        Open(from.Polygon, -1, 0f, from.Point, Vector3.Distance(from.Point, to.Point));
        var passable = _mesh.Passable;
        var weight = 1f;
        var nearest = from.Polygon;
        var nearestDistance = float.MaxValue;
        while (_heapCount > 0)
        {
            var current = Pop();
            if (_closed[current] == _stamp)
            {
                continue;
            }

            _closed[current] = _stamp;
            if (current == to.Polygon)
            {
                reached = to;
                Trace(current, corridor);
                return true;
            }

            if (++Expanded == ExactBudget)
            {
                // A long way: from here on, head for the end more eagerly.
                weight = HeuristicWeight;
                Reweigh(to.Point, weight);
            }

            var here = _position[current];
            var distance = Vector3.DistanceSquared(here, to.Point);
            if (distance < nearestDistance)
            {
                nearestDistance = distance;
                nearest = current;
            }

            foreach (ref readonly var link in _mesh.LinksOf(current))
            {
                var next = link.Neighbour;
                if (_closed[next] == _stamp || !passable[next])
                {
                    continue;
                }

                var entry = Entry(here, to.Point, link.Left, link.Right);
                var cost = _cost[current] + Vector3.Distance(here, entry);
                if (_seen[next] != _stamp || cost < _cost[next])
                {
                    Open(next, current, cost, entry, cost + (weight * Vector3.Distance(entry, to.Point)));
                }
            }
        }

        var polygon = _mesh.Polygons[nearest];
        reached = new NavLocation(nearest, polygon.ClosestPoint(to.Point));
        Trace(nearest, corridor);
        return false;
    }

    /// <summary>Gives every open polygon its priority under a new weight and restores the heap order.</summary>
    private void Reweigh(Vector3 goal, float weight)
    {
        for (var i = 0; i < _heapCount; i++)
        {
            var polygon = _heap[i].Polygon;
            _heap[i] = (_cost[polygon] + (weight * Vector3.Distance(_position[polygon], goal)), polygon);
        }

        for (var i = (_heapCount / 2) - 1; i >= 0; i--)
        {
            SiftDown(i);
        }
    }

    private void Trace(int last, List<int> corridor)
    {
        for (var p = last; p >= 0; p = _parent[p])
        {
            corridor.Add(p);
        }

        corridor.Reverse();
    }

    private void Open(int polygon, int parent, float cost, Vector3 position, float priority)
    {
        _seen[polygon] = _stamp;
        _cost[polygon] = cost;
        _parent[polygon] = parent;
        _position[polygon] = position;
        Push(priority, polygon);
    }

    private void NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
    }

    /// <summary>
    /// The point of the link (a, b) through which the way from <paramref name="here"/> to
    /// <paramref name="goal"/> is shortest, seen from above: where the straight line between
    /// them crosses it, or, with both on one side, the line to the end mirrored in it. It
    /// makes the search's costs follow the taut path round corners instead of a zigzag.
    /// </summary>
    internal static Vector3 Entry(Vector3 here, Vector3 goal, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared <= 0f)
        {
            return a;
        }

        var h = new Vector2(here.X - a.X, here.Z - a.Z);
        var g = new Vector2(goal.X - a.X, goal.Z - a.Z);
        var sideOfHere = NavMesh.Cross(ab, h);
        var sideOfGoal = NavMesh.Cross(ab, g);
        if (sideOfHere * sideOfGoal > 0f)
        {
            // Mirror the end in the link's line.
            var normal = new Vector2(-ab.Y, ab.X) / lengthSquared;
            g -= normal * (2f * sideOfGoal);
            sideOfGoal = -sideOfGoal;
        }

        var across = sideOfHere - sideOfGoal;
        float t;
        if (MathF.Abs(across) > 1e-9f)
        {
            var crossing = h + ((g - h) * (sideOfHere / across));
            t = Vector2.Dot(crossing, ab) / lengthSquared;
        }
        else
        {
            t = Vector2.Dot(h, ab) / lengthSquared;
        }

        return Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    }

    private void Push(float priority, int polygon)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }

        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_heap[parent].Priority <= priority)
            {
                break;
            }

            _heap[i] = _heap[parent];
            i = parent;
        }

        _heap[i] = (priority, polygon);
    }

    private int Pop()
    {
        var top = _heap[0].Polygon;
        _heap[0] = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            SiftDown(0);
        }

        return top;
    }

    private void SiftDown(int i)
    {
        var item = _heap[i];
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= _heapCount)
            {
                break;
            }

            if (child + 1 < _heapCount && _heap[child + 1].Priority < _heap[child].Priority)
            {
                child++;
            }

            if (_heap[child].Priority >= item.Priority)
            {
                break;
            }

            _heap[i] = _heap[child];
            i = child;
        }

        _heap[i] = item;
    }
}
