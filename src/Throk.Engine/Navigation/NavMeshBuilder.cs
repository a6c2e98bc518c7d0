/*
 * Build turns shapes and doorways into upright prisms, cuts each walkable top into rectangles with
 * NavSurfaceCutter, makes a polygon of each rectangle, then links the polygons and hands
 * everything to a NavMesh. Indices tie the steps together: a prism's index is its place in the
 * solids list, a doorway's index its place in the prism, name and open lists, and a link names its
 * neighbour by place in the polygon list. Those lists must therefore keep their order once filled.
 * Unusable shapes and doorways do not stop the build; they add a line to a shared problems list
 * that goes into the mesh.
 */
using System.Numerics;
using Throk.Engine.Geometry;

namespace Throk.Engine.Navigation;

/// <summary>
/// Builds the navigation mesh of a level when its scene loads: the walkable tops of its
/// boxes and ramps, cut by what stands on them for an agent of the given size, linked
/// wherever two of them meet within a step's height, with each doorway a rectangle of its
/// own. See the Navigation README for why the mesh is made of rectangles.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Sides this close (and facing each other) touch; less than the cutter's weld, so a sliver between two polygons is never jumped.</summary>
    private const float LinkTolerance = 0.005f;

    /// <summary>A shared stretch shorter than this is no way through.</summary>
    private const float MinimumPortal = 0.01f;

    private const float ShapeCell = 8f;
    private const float PolygonCell = 4f;

    public static NavMesh Build(IEnumerable<LevelShape> shapes, NavBuildSettings settings, IEnumerable<NavDoorway>? doorways = null) =>
        Build(shapes.Select(NavShape.From), settings, doorways);

    /// <summary>
    /// Shapes are read before the grid is built and all cutting is done before linking, because
    /// each step refers to the previous one's results by index. Null shapes or settings throw,
    /// while null doorways count as none.
    /// </summary>
    public static NavMesh Build(IEnumerable<NavShape> shapes, NavBuildSettings settings, IEnumerable<NavDoorway>? doorways = null)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        var problems = new List<string>();
        var solids = ReadShapes(shapes, settings, problems);
        var (doors, doorNames, doorOpen) = ReadDoorways(doorways ?? [], problems);

        var shapeGrid = new NavBoundsGrid([.. solids.Select(s => s.Bounds())], ShapeCell);
        var cutter = new NavSurfaceCutter(settings);
        var polygons = new List<NavPolygon>();
        var found = new List<int>();
        var neighbours = new List<NavPrism>();
        var rects = new List<(NavRect Rect, int Doorway)>();
        var doorUsed = new bool[doors.Count];
        // A shape beside a surface can still cut it, as the agent's body reaches a radius past its
        // centre. The query is widened by that radius and 0.1 more: for a radius of 0.4, by 0.5 on
        // each side.
        var margin = new Vector2(settings.AgentRadius + 0.1f);
        foreach (var surface in solids)
        {
            if (!surface.Walkable)
            {
                continue;
            }

            var (min, max) = surface.Bounds();
            shapeGrid.Query(min - margin, max + margin, found);
            neighbours.Clear();
            // Shapes that are not walkable are kept here too, since a wall or crate takes ground
            // away from the surface it stands on.
            neighbours.AddRange(found.Select(i => solids[i]));
            rects.Clear();
            cutter.Cut(surface, neighbours, doors, rects);
            foreach (var (rect, doorway) in rects)
            {
                polygons.Add(ToPolygon(surface, rect, doorway));
                // A negative index marks ordinary ground. A doorway counts as used once one
                // rectangle, on whichever surface, carries its index.
                if (doorway >= 0)
                {
                    doorUsed[doorway] = true;
                }
            }
        }

        // Read after the loop, when every surface has been cut. Such pairs get reported because
        // LinkPair only joins sides that face each other almost exactly.
        foreach (var (a, b) in cutter.Misaligned)
        {
            problems.Add($"Walkable shapes \"{solids[a].Name}\" and \"{solids[b].Name}\" meet at an angle: only sides turned by multiples of 90 degrees are linked");
        }

        for (var i = 0; i < doors.Count; i++)
        {
            if (!doorUsed[i])
            {
                problems.Add($"Doorway \"{doorNames[i]}\" lies on no walkable surface: it blocks nothing");
            }
        }

        var links = Link(polygons, settings.ClimbHeight);
        return new NavMesh([.. polygons], links, doorNames, doorOpen, settings, problems);
    }

    /// <summary>
    /// Skipped shapes take no index, so a prism's Index equals its position in the returned list.
    /// Shapes refused only for walking stay in the list and still act as obstacles.
    /// </summary>
    private static List<NavPrism> ReadShapes(IEnumerable<NavShape> shapes, NavBuildSettings settings, List<string> problems)
    {
        var solids = new List<NavPrism>();
        // The limit becomes a rise per metre so that it compares directly with a prism's SlopeV:
        // 50 degrees gives about 1.19.
        var maxSlope = MathF.Tan(settings.MaxSlopeDegrees * MathF.PI / 180f);
        foreach (var shape in shapes)
        {
            var size = shape.Size;
            // Written as a negated "greater than zero" so that NaN fails as well. Adding the
            // components lets one infinite or NaN value spoil the sum, so one finite check covers
            // all three.
            if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z) || !float.IsFinite(shape.Center.X + shape.Center.Y + shape.Center.Z))
            {
                problems.Add($"Shape \"{shape.Name}\" has no volume (size {size}, at {shape.Center}): left out of the navigation mesh");
                continue;
            }

            if (!shape.Solid)
            {
                if (shape.Walkable)
                {
                    problems.Add($"Shape \"{shape.Name}\" is walkable but not solid: nothing would hold a walker up, so it is not walked");
                }

                continue;
            }

            var prism = ToPrism(shape, solids.Count, out var tilted);
            var walkable = shape.Walkable;
            if (walkable && tilted)
            {
                problems.Add($"Shape \"{shape.Name}\" is walkable but tilted: only upright boxes and ramps are walked");
                walkable = false;
            }
            else if (walkable && MathF.Abs(prism.SlopeV) > maxSlope)
            {
                problems.Add($"Ramp \"{shape.Name}\" is steeper than {settings.MaxSlopeDegrees} degrees: it is not walked");
                walkable = false;
            }

            // The prism is a readonly struct, so changing Walkable means building a new one. Only
            // a ramp that is too steep gets here: ToPrism has already made a tilted shape
            // unwalkable.
            solids.Add(walkable == prism.Walkable ? prism : new NavPrism(
                prism.Index, prism.Name, prism.Center, prism.AxisU, prism.AxisV, prism.HalfU, prism.HalfV, prism.Bottom, prism.TopCenter, prism.SlopeV, walkable));
        }

        return solids;
    }

    private static (List<NavPrism> Prisms, List<string> Names, List<bool> Open) ReadDoorways(IEnumerable<NavDoorway> doorways, List<string> problems)
    {
        var prisms = new List<NavPrism>();
        var names = new List<string>();
        var open = new List<bool>();
        foreach (var doorway in doorways)
        {
            if (string.IsNullOrEmpty(doorway.Name))
            {
                problems.Add($"A doorway at {doorway.Center} has no name: left out");
                continue;
            }

            // The first doorway of a name wins, and case matters. A doorway left out below for
            // having no volume does not claim its name, so a later one may use it.
            if (names.Contains(doorway.Name, StringComparer.Ordinal))
            {
                problems.Add($"Doorway \"{doorway.Name}\" is given twice: the second one is left out");
                continue;
            }

            var size = doorway.Size;
            if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
            {
                problems.Add($"Doorway \"{doorway.Name}\" has no volume (size {size}): left out");
                continue;
            }

            var shape = new NavShape(doorway.Name, ShapeKind.Box, doorway.Center, size, doorway.Rotation, false);
            // A tilted doorway is accepted without a report and stands as the upright box around
            // it.
            prisms.Add(ToPrism(shape, prisms.Count, out _));
            names.Add(doorway.Name);
            open.Add(doorway.Open);
        }

        return (prisms, names, open);
    }

    /// <summary>A shape as an upright prism; a tilted one becomes the upright box around it.</summary>
    private static NavPrism ToPrism(NavShape shape, int index, out bool tilted)
    {
        var rotation = Quaternion.Normalize(shape.Rotation);
        var half = shape.Size * 0.5f;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // The height of the turned up axis is the cosine of the tilt, so 0.99995 allows about 0.57
        // degrees of rounding or careless placing. A shape turned upside down counts as tilted
        // too.
        tilted = up.Y < 0.99995f;
        if (tilted)
        {
            var extent = Vector3.Zero;
            foreach (var axis in new[] { Vector3.UnitX * half.X, Vector3.UnitY * half.Y, Vector3.UnitZ * half.Z })
            {
                // Summing the absolute turned half edges gives the half size of the enclosing box:
                // a cube of side 2 rolled 45 degrees about Z reaches 0.71 + 0.71 = 1.41 along X
                // and Y, and 1 along Z.
                extent += Vector3.Abs(Vector3.Transform(axis, rotation));
            }

            var c = shape.Center;
            return new NavPrism(index, shape.Name, new Vector2(c.X, c.Z), Vector2.UnitX, Vector2.UnitY, extent.X, extent.Z, c.Y - extent.Y, c.Y + extent.Y, 0f, false);
        }

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Dropping Y shortens an axis that leans slightly, so it is brought back to unit length;
        // local coordinates would otherwise not be in metres.
        var u = Vector2.Normalize(new Vector2(right.X, right.Z));
        var v = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        var centre = new Vector2(shape.Center.X, shape.Center.Z);
        var bottom = shape.Center.Y - half.Y;
        // A ramp's top passes through the shape's centre and climbs from its bottom at -Z to its
        // full height at +Z. With size Y 2 and Z 4 the slope is 1 / 2 = 0.5. A box has its flat
        // top half a height above the centre.
        return shape.Kind == ShapeKind.Ramp
            ? new NavPrism(index, shape.Name, centre, u, v, half.X, half.Z, bottom, shape.Center.Y, half.Y / half.Z, shape.Walkable)
            : new NavPrism(index, shape.Name, centre, u, v, half.X, half.Z, bottom, shape.Center.Y + half.Y, 0f, shape.Walkable);
    }

    private static NavPolygon ToPolygon(in NavPrism surface, NavRect rect, int doorway)
    {
        // Prism tops only slope along V, so the middle V alone sets the height: on a slope of 0.5,
        // a rectangle from V 1 to 3 has its centre 1 above TopCenter.
        var local = new Vector2((rect.U0 + rect.U1) * 0.5f, (rect.V0 + rect.V1) * 0.5f);
        var centre = surface.ToWorld(local);
        var height = surface.TopCenter + (surface.SlopeV * local.Y);
        return new NavPolygon(
            new Vector3(centre.X, height, centre.Y),
            surface.AxisU,
            surface.AxisV,
            (rect.U1 - rect.U0) * 0.5f,
            (rect.V1 - rect.V0) * 0.5f,
            0f,
            surface.SlopeV,
            doorway);
    }

    /// <summary>Links every two polygons whose sides face each other, touch and meet within a step's height.</summary>
    private static NavLink[] Link(List<NavPolygon> polygons, float climb)
    {
        // A pair adds links to both its polygons, so links are gathered per polygon first and
        // flattened afterwards.
        var perPolygon = new List<NavLink>[polygons.Count];
        for (var i = 0; i < perPolygon.Length; i++)
        {
            perPolygon[i] = [];
        }

        var tolerance = new Vector2(LinkTolerance);
        var bounds = polygons.Select(p => p.Bounds()).Select(b => (b.Min - tolerance, b.Max + tolerance)).ToList();
        var grid = new NavBoundsGrid(bounds, PolygonCell);
        var found = new List<int>();
        for (var i = 0; i < polygons.Count; i++)
        {
            grid.Query(bounds[i].Item1, bounds[i].Item2, found);
            foreach (var j in found)
            {
                // Taking only j > i visits each pair once and leaves out the polygon itself;
                // LinkPair writes both directions.
                if (j > i && Overlaps(bounds[i], bounds[j]))
                {
                    LinkPair(polygons, i, j, climb, perPolygon);
                }
            }
        }

        var links = new List<NavLink>();
        for (var i = 0; i < polygons.Count; i++)
        {
            // Each polygon's links form one unbroken run in the flat array, starting at FirstLink
            // and LinkCount long.
            polygons[i].FirstLink = links.Count;
            polygons[i].LinkCount = perPolygon[i].Count;
            links.AddRange(perPolygon[i]);
        }

        return [.. links];
    }

    private static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    private static void LinkPair(List<NavPolygon> polygons, int i, int j, float climb, List<NavLink>[] perPolygon)
    {
        var p = polygons[i];
        var q = polygons[j];
        for (var si = 0; si < 4; si++)
        {
            var (a, d, n, length) = WorldSide(p, si);
            for (var sj = 0; sj < 4; sj++)
            {
                var (b, e, m, otherLength) = WorldSide(q, sj);
                // Normals must be opposite to within about 2.6 degrees, and the gap along the
                // normal may be 5 mm either way, so a slight overlap also counts as touching.
                if (Vector2.Dot(n, m) > -0.999f || MathF.Abs(Vector2.Dot(b - a, n)) > LinkTolerance)
                {
                    continue;
                }

                // Both ends of the other side are measured along this one, in either order, as the
                // two may run in opposite directions. On a side 4 long, another reaching from 3 to
                // 6 shares the stretch from 3 to 4.
                var t0 = Vector2.Dot(b - a, d);
                var t1 = Vector2.Dot(b + (e * otherLength) - a, d);
                var from = MathF.Max(0f, MathF.Min(t0, t1));
                var to = MathF.Min(length, MathF.Max(t0, t1));
                if (to - from < MinimumPortal)
                {
                    continue;
                }

                // Keep the stretch where the two surfaces are within a step of each other.
                var d0 = Difference(p, q, a + (d * from));
                // Both surfaces are planes, so their height difference changes evenly along the
                // side and its two ends describe it fully.
                var d1 = Difference(p, q, a + (d * to));
                var slope = (d1 - d0) / (to - from);
                // Slab takes the difference at distance zero, hence the step back by slope times
                // from, and narrows from and to in place. For a ramp rising 0.5 per metre from a
                // floor beside it, a climb of 0.4 leaves the first 0.8. The width is checked again
                // because it may have shrunk.
                if (!NavSurfaceCutter.Slab(d0 - (slope * from), slope, climb, ref from, ref to) || to - from < MinimumPortal)
                {
                    continue;
                }

                var start = a + (d * from);
                var end = a + (d * to);

                // Looking out of p through the stretch, its left end is the one to the left of n.
                var startIsLeft = NavMesh.Cross(n, d) < 0f;
                var (left, right) = startIsLeft ? (start, end) : (end, start);
                perPolygon[i].Add(new NavLink(j, si, q.At(left), q.At(right)));
                // The way back is seen from the other side, so left and right swap. Each link's
                // ends lie at the height of the polygon it leads into.
                perPolygon[j].Add(new NavLink(i, sj, p.At(right), p.At(left)));
            }
        }
    }

    private static float Difference(NavPolygon p, NavPolygon q, Vector2 point) => q.HeightAt(point) - p.HeightAt(point);

    private static (Vector2 Start, Vector2 Direction, Vector2 Normal, float Length) WorldSide(NavPolygon polygon, int side)
    {
        var (start, direction, normal, length) = NavPolygon.LocalSide(polygon.HalfU, polygon.HalfV, side);
        var centre = new Vector2(polygon.Center.X, polygon.Center.Z);
        // The start is turned and moved, while direction and normal are only turned. The axes have
        // unit length, so the side's length carries over unchanged.
        return (
            centre + (polygon.AxisU * start.X) + (polygon.AxisV * start.Y),
            (polygon.AxisU * direction.X) + (polygon.AxisV * direction.Y),
            (polygon.AxisU * normal.X) + (polygon.AxisV * normal.Y),
            length);
    }
}
