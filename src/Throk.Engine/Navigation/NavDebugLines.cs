using System.Numerics;

namespace Throk.Engine.Navigation;

public enum NavDebugKind
{
    /// <summary>A side of a walkable rectangle.</summary>
    Polygon,

    /// <summary>A side of an open doorway's rectangle.</summary>
    OpenDoorway,

    /// <summary>A side of a closed doorway's rectangle.</summary>
    ClosedDoorway,

    /// <summary>A stretch of an agent's path.</summary>
    Path,
}

/// <summary>A line of the navigation debug view, raised a little over the surface so it shows.</summary>
public readonly record struct NavDebugLine(Vector3 From, Vector3 To, NavDebugKind Kind);

/// <summary>
/// The lines the desktop's navigation view draws: every rectangle's outline (doorways by
/// state) and each agent's path from where it stands through its corners.
/// </summary>
public static class NavDebugLines
{
    private static readonly Vector3 Lift = new(0f, 0.05f, 0f);

    public static void Collect(NavigationSystem navigation, List<NavDebugLine> lines)
    {
        lines.Clear();
        var mesh = navigation.Mesh;
        if (mesh is null)
        {
            return;
        }

        for (var i = 0; i < mesh.Polygons.Count; i++)
        {
            var polygon = mesh.Polygons[i];
            var kind = polygon.Doorway < 0 ? NavDebugKind.Polygon : mesh.IsPassable(i) ? NavDebugKind.OpenDoorway : NavDebugKind.ClosedDoorway;
            var corners = polygon.Corners;
            for (var c = 0; c < corners.Length; c++)
            {
                lines.Add(new NavDebugLine(corners[c] + Lift, corners[(c + 1) % corners.Length] + Lift, kind));
            }
        }

        foreach (var agent in navigation.Agents)
        {
            if (!agent.HasPath)
            {
                continue;
            }

            var previous = agent.Location.Point;
            foreach (var corner in agent.Path.Corners)
            {
                lines.Add(new NavDebugLine(previous + Lift, corner + Lift, NavDebugKind.Path));
                previous = corner;
            }
        }
    }
}
