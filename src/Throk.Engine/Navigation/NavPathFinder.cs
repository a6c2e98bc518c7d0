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
        NextStamp();
        _heapCount = 0;
        Open(from.Polygon, -1, 0f, from.Point, Vector3.Distance(from.Point, to.Point));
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

            var here = _position[current];
            var distance = Vector3.DistanceSquared(_mesh.Polygons[current].ClosestPoint(to.Point), to.Point);
            if (distance < nearestDistance)
            {
                nearestDistance = distance;
                nearest = current;
            }

            foreach (var link in _mesh.LinksOf(current))
            {
                var next = link.Neighbour;
                if (_closed[next] == _stamp || !_mesh.IsPassable(next))
                {
                    continue;
                }

                var entry = ClosestOnSegment(here, link.Left, link.Right);
                var cost = _cost[current] + Vector3.Distance(here, entry);
                if (_seen[next] != _stamp || cost < _cost[next])
                {
                    Open(next, current, cost, entry, cost + Vector3.Distance(entry, to.Point));
                }
            }
        }

        var polygon = _mesh.Polygons[nearest];
        reached = new NavLocation(nearest, polygon.ClosestPoint(to.Point));
        Trace(nearest, corridor);
        return false;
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

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return a + (ab * t);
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
        var last = _heap[--_heapCount];
        var i = 0;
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

            if (_heap[child].Priority >= last.Priority)
            {
                break;
            }

            _heap[i] = _heap[child];
            i = child;
        }

        if (_heapCount > 0)
        {
            _heap[i] = last;
        }

        return top;
    }
}
