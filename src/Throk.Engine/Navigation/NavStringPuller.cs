using System.Numerics;

namespace Throk.Engine.Navigation;

/// <summary>
/// Pulls a corridor of polygons taut into straight segments: the funnel through the links'
/// ends, narrowed link by link, turning at a link end whenever the funnel closes over it.
/// </summary>
internal static class NavStringPuller
{
    public static void Pull(NavMesh mesh, Vector3 start, Vector3 end, List<int> corridor, int first, List<Vector3> corners)
    {
        corners.Clear();

        // A start standing on the way into the next polygon is already through it; left in,
        // that portal would pass through the funnel's apex and turn it inside out.
        while (first + 1 < corridor.Count)
        {
            var (l, r) = mesh.Portal(corridor[first], corridor[first + 1]);
            if (DistanceToSegment(start, l, r) > 1e-4f)
            {
                break;
            }

            first++;
        }

        var count = corridor.Count - first;
        if (count <= 1)
        {
            corners.Add(end);
            return;
        }

        var apex = start;
        var left = start;
        var right = start;
        var apexIndex = 0;
        var leftIndex = 0;
        var rightIndex = 0;

        // Portal i joins corridor[first + i - 1] and corridor[first + i]; portal 'count' is the end point.
        for (var i = 1; i <= count; i++)
        {
            Vector3 portalLeft, portalRight;
            if (i < count)
            {
                (portalLeft, portalRight) = mesh.Portal(corridor[first + i - 1], corridor[first + i]);
            }
            else
            {
                portalLeft = portalRight = end;
            }

            // Narrow the right side of the funnel.
            if (Cross(apex, right, portalRight) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, portalRight) < 0f)
                {
                    right = portalRight;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: turn at the left end.
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            // Narrow the left side of the funnel.
            if (Cross(apex, left, portalLeft) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, portalLeft) > 0f)
                {
                    left = portalLeft;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }

        AddCorner(corners, end);
    }

    public static float HorizontalLength(Vector3 start, List<Vector3> corners)
    {
        var length = 0f;
        var previous = start;
        foreach (var corner in corners)
        {
            length += Horizontal(corner - previous).Length();
            previous = corner;
        }

        return length;
    }

    public static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Horizontal(b - a);
        var ap = Horizontal(p - a);
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(ap, ab) / lengthSquared, 0f, 1f) : 0f;
        return (ap - (ab * t)).Length();
    }

    /// <summary>Positive when <paramref name="c"/> is to the left of the line from <paramref name="a"/> through <paramref name="b"/>, seen from above.</summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) =>
        ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));

    private static bool Same(Vector3 a, Vector3 b) => Horizontal(a - b).LengthSquared() < 1e-8f;

    private static void AddCorner(List<Vector3> corners, Vector3 corner)
    {
        if (corners.Count == 0 || !Same(corners[^1], corner))
        {
            corners.Add(corner);
        }
    }
}
