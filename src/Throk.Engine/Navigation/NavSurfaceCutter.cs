using System.Numerics;

namespace Throk.Engine.Navigation;

/// <summary>
/// Cuts one walkable top into the rectangles an agent's centre may cross: it takes away
/// what stands on it (walls and pillars widened by the agent radius, steps and ramps that
/// rise from it), a strip of the agent radius along edges that drop away, and splits off
/// the doorways so each is a rectangle of its own. What is left is laid on a grid made of
/// every cut's sides and merged into as few rectangles as the grid allows.
/// </summary>
internal sealed class NavSurfaceCutter
{
    /// <summary>Cuts closer together than this are one cut: slivers thinner than a centimetre are not walked.</summary>
    private const float Weld = 0.01f;

    /// <summary>How far beyond an edge we look for a neighbouring surface.</summary>
    private const float EdgeProbe = 0.005f;

    /// <summary>Height differences smaller than this are the same height.</summary>
    private const float Flush = 0.01f;

    private const int Blocked = -2;
    private const int Free = -1;

    private readonly NavBuildSettings _settings;
    private readonly List<NavRect> _blocked = [];
    private readonly List<(NavRect Rect, int Doorway)> _doorways = [];
    private readonly List<float> _us = [];
    private readonly List<float> _vs = [];
    private readonly List<(float From, float To)> _covered = [];
    private int[] _cells = [];

    public NavSurfaceCutter(NavBuildSettings settings) => _settings = settings;

    /// <summary>Pairs of walkable shapes (by index, lower first) that meet at an angle other than a multiple of 90 degrees.</summary>
    public SortedSet<(int, int)> Misaligned { get; } = [];

    /// <summary>
    /// The free rectangles of <paramref name="surface"/>'s top, in its local plane, each with
    /// the doorway it lies in (or -1).
    /// </summary>
    public void Cut(in NavPrism surface, IReadOnlyList<NavPrism> neighbours, IReadOnlyList<NavPrism> doorways, List<(NavRect Rect, int Doorway)> output)
    {
        _blocked.Clear();
        _doorways.Clear();
        var whole = new NavRect(-surface.HalfU, -surface.HalfV, surface.HalfU, surface.HalfV);
        foreach (var other in neighbours)
        {
            if (other.Index != surface.Index)
            {
                AddObstacle(surface, other, whole);
            }
        }

        if (_settings.AgentRadius > 0f)
        {
            for (var side = 0; side < 4; side++)
            {
                AddDropStrips(surface, side, neighbours);
            }
        }

        for (var i = 0; i < doorways.Count; i++)
        {
            AddDoorway(surface, doorways[i], i, whole);
        }

        Decompose(whole, output);
    }

    private void AddObstacle(in NavPrism surface, in NavPrism other, NavRect whole)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> a = stackalloc Vector2[12];
        Span<Vector2> b = stackalloc Vector2[12];
        Span<Vector2> c = stackalloc Vector2[12];
        other.CornersIn(surface, corners);
        var top = other.TopIn(surface);
        var r = _settings.AgentRadius;

        // The surface's height, held at its edge value beyond its ends so a sloped top is not
        // imagined to go on rising or falling under its neighbours.
        for (var band = 0; band < 3; band++)
        {
            NavLinear height;
            int n;
            if (surface.SlopeV == 0f)
            {
                if (band > 0)
                {
                    break;
                }

                height = new NavLinear(0f, 0f, surface.TopCenter);
                corners.CopyTo(a);
                n = 4;
            }
            else
            {
                var low = surface.TopCenter - (surface.SlopeV * surface.HalfV);
                var high = surface.TopCenter + (surface.SlopeV * surface.HalfV);
                switch (band)
                {
                    case 0:
                        height = new NavLinear(0f, 0f, low);
                        n = NavClip.KeepPositive(corners, new NavLinear(0f, -1f, -surface.HalfV), a);
                        break;
                    case 1:
                        height = new NavLinear(0f, surface.SlopeV, surface.TopCenter);
                        n = NavClip.KeepPositive(corners, new NavLinear(0f, 1f, surface.HalfV), b);
                        n = NavClip.KeepPositive(b[..n], new NavLinear(0f, -1f, surface.HalfV), a);
                        break;
                    default:
                        height = new NavLinear(0f, 0f, high);
                        n = NavClip.KeepPositive(corners, new NavLinear(0f, 1f, -surface.HalfV), a);
                        break;
                }
            }

            // Only what reaches into the agent's height over the surface matters.
            n = NavClip.KeepPositive(a[..n], height + (_settings.AgentHeight - other.Bottom), b);
            if (n < 3)
            {
                continue;
            }

            // What rises above a step (or at all, for a shape that is not walked) is a wall.
            var lift = other.Walkable ? _settings.ClimbHeight : Flush;
            var walls = NavClip.KeepPositive(b[..n], top - height + (-lift), c);
            if (walls >= 3)
            {
                var rect = other.Walkable && other.SlopeV != 0f
                    ? WidenRamp(surface, other, c[..walls], r)
                    : NavRect.Around(c[..walls]).Expand(r);
                AddBlocked(rect.Intersect(whole));
            }

            // A walkable top over this one takes its place there; equal tops go to the first shape.
            if (other.Walkable)
            {
                var over = other.Index < surface.Index ? -Flush : Flush;
                var covered = NavClip.KeepPositive(b[..n], top - height + (-over), c);
                if (covered >= 3)
                {
                    AddBlocked(NavRect.Around(c[..covered]).Intersect(whole));
                }
            }
        }
    }

    /// <summary>
    /// The part of a ramp too high to step onto, widened by the agent radius to its sides and
    /// its high end but not toward its foot, where the agent walks onto it.
    /// </summary>
    private static NavRect WidenRamp(in NavPrism surface, in NavPrism ramp, ReadOnlySpan<Vector2> part, float r)
    {
        Span<Vector2> local = stackalloc Vector2[part.Length];
        for (var i = 0; i < part.Length; i++)
        {
            local[i] = ramp.ToLocal(surface.ToWorld(part[i]));
        }

        var box = NavRect.Around(local);
        box = ramp.SlopeV > 0f
            ? new NavRect(box.U0 - r, box.V0, box.U1 + r, box.V1 + r)
            : new NavRect(box.U0 - r, box.V0 - r, box.U1 + r, box.V1);
        Span<Vector2> back =
        [
            surface.ToLocal(ramp.ToWorld(new Vector2(box.U0, box.V0))),
            surface.ToLocal(ramp.ToWorld(new Vector2(box.U1, box.V0))),
            surface.ToLocal(ramp.ToWorld(new Vector2(box.U1, box.V1))),
            surface.ToLocal(ramp.ToWorld(new Vector2(box.U0, box.V1))),
        ];
        return NavRect.Around(back);
    }

    /// <summary>
    /// Along one side, the stretches with no walkable neighbour at about the same height
    /// beyond them drop away (or meet a wall): the agent keeps its radius from them.
    /// </summary>
    private void AddDropStrips(in NavPrism surface, int side, IReadOnlyList<NavPrism> neighbours)
    {
        var (start, direction, normal, length) = Side(surface, side);
        _covered.Clear();
        var surfaceHeight = new NavLinear(0f, surface.SlopeV, surface.TopCenter);
        foreach (var other in neighbours)
        {
            if (other.Index == surface.Index || !other.Walkable)
            {
                continue;
            }

            // The probe line just outside the side, in the neighbour's plane.
            var probe = start + (normal * EdgeProbe);
            var aligned = surface.IsAlignedWith(other);
            var q0 = other.ToLocal(surface.ToWorld(probe));
            var q1 = other.ToLocal(surface.ToWorld(probe + direction));
            var dq = q1 - q0;
            var (from, to) = (0f, length);
            if (!Slab(q0.X, dq.X, other.HalfU, ref from, ref to) || !Slab(q0.Y, dq.Y, other.HalfV, ref from, ref to))
            {
                continue;
            }

            // Heights within a step of each other along the stretch.
            var top = other.TopIn(surface);
            var d0 = top.At(probe) - surfaceHeight.At(start);
            var d1 = top.At(probe + direction) - surfaceHeight.At(start + direction) - d0;
            if (!Slab(d0, d1, _settings.ClimbHeight, ref from, ref to))
            {
                continue;
            }

            if (aligned)
            {
                _covered.Add((from, to));
            }
            else
            {
                // Sides at an angle are never linked: the edge stays an edge, and the level is told.
                Misaligned.Add((Math.Min(surface.Index, other.Index), Math.Max(surface.Index, other.Index)));
            }
        }

        _covered.Sort((x, y) => x.From.CompareTo(y.From));
        var open = 0f;
        foreach (var (from, to) in _covered)
        {
            if (from > open + Weld)
            {
                AddStrip(surface, side, open, from);
            }

            open = MathF.Max(open, to);
        }

        if (open < length - Weld)
        {
            AddStrip(surface, side, open, length);
        }
    }

    private void AddStrip(in NavPrism surface, int side, float from, float to)
    {
        var r = _settings.AgentRadius;
        var (hu, hv) = (surface.HalfU, surface.HalfV);
        AddBlocked(side switch
        {
            0 => new NavRect(hu - r, -hv + from, hu, -hv + to),
            1 => new NavRect(-hu, -hv + from, -hu + r, -hv + to),
            2 => new NavRect(-hu + from, hv - r, -hu + to, hv),
            _ => new NavRect(-hu + from, -hv, -hu + to, -hv + r),
        });
    }

    internal static (Vector2 Start, Vector2 Direction, Vector2 Normal, float Length) Side(in NavPrism prism, int side) =>
        NavPolygon.LocalSide(prism.HalfU, prism.HalfV, side);

    /// <summary>Narrows [from, to] to where |origin + slope·t| is at most <paramref name="half"/>; false when nothing is left.</summary>
    internal static bool Slab(float origin, float slope, float half, ref float from, ref float to)
    {
        if (MathF.Abs(slope) < 1e-7f)
        {
            return MathF.Abs(origin) <= half && to > from;
        }

        var t0 = (-half - origin) / slope;
        var t1 = (half - origin) / slope;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        from = MathF.Max(from, t0);
        to = MathF.Min(to, t1);
        return to > from;
    }

    private void AddDoorway(in NavPrism surface, in NavPrism doorway, int index, NavRect whole)
    {
        var centre = surface.ToLocal(doorway.Center);
        var clamped = new Vector2(Math.Clamp(centre.X, -surface.HalfU, surface.HalfU), Math.Clamp(centre.Y, -surface.HalfV, surface.HalfV));
        var height = surface.TopCenter + (surface.SlopeV * clamped.Y);
        if (height < doorway.Bottom - _settings.ClimbHeight || height > doorway.MaxTop)
        {
            return;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        doorway.CornersIn(surface, corners);
        var rect = NavRect.Around(corners).Intersect(whole);
        if (!rect.IsEmpty)
        {
            _doorways.Add((rect, index));
        }
    }

    private void AddBlocked(NavRect rect)
    {
        if (!rect.IsEmpty)
        {
            _blocked.Add(rect);
        }
    }

    private void Decompose(NavRect whole, List<(NavRect Rect, int Doorway)> output)
    {
        Cuts(_us, whole.U0, whole.U1, true);
        Cuts(_vs, whole.V0, whole.V1, false);
        var nu = _us.Count - 1;
        var nv = _vs.Count - 1;
        if (nu <= 0 || nv <= 0)
        {
            return;
        }

        if (_cells.Length < nu * nv)
        {
            _cells = new int[nu * nv];
        }

        var cells = _cells.AsSpan(0, nu * nv);
        cells.Fill(Free);
        foreach (var rect in _blocked)
        {
            Mark(cells, nu, rect, Blocked, overwriteDoorways: true);
        }

        foreach (var (rect, doorway) in _doorways)
        {
            Mark(cells, nu, rect, doorway, overwriteDoorways: false);
        }

        // Greedy rectangles: from each free cell not yet taken, the larger of growing along u
        // first or along v first, over cells of the same doorway. Taken cells become blocked.
        for (var row = 0; row < nv; row++)
        {
            for (var i = 0; i < nu; i++)
            {
                var label = cells[(row * nu) + i];
                if (label == Blocked)
                {
                    continue;
                }

                var (w1, h1) = Grow(cells, nu, nv, i, row, label, alongUFirst: true);
                var (w2, h2) = Grow(cells, nu, nv, i, row, label, alongUFirst: false);
                var (w, h) = Area(w1, h1, i, row) >= Area(w2, h2, i, row) ? (w1, h1) : (w2, h2);
                for (var j = row; j < row + h; j++)
                {
                    cells.Slice((j * nu) + i, w).Fill(Blocked);
                }

                output.Add((new NavRect(_us[i], _vs[row], _us[i + w], _vs[row + h]), label));
            }
        }
    }

    private float Area(int w, int h, int i, int row) => (_us[i + w] - _us[i]) * (_vs[row + h] - _vs[row]);

    /// <summary>The widest and then tallest (or tallest and then widest) block of cells of one label from (i, row).</summary>
    private static (int Width, int Height) Grow(Span<int> cells, int nu, int nv, int i, int row, int label, bool alongUFirst)
    {
        if (alongUFirst)
        {
            var w = 1;
            while (i + w < nu && cells[(row * nu) + i + w] == label)
            {
                w++;
            }

            var h = 1;
            while (row + h < nv && RowIs(cells.Slice(((row + h) * nu) + i, w), label))
            {
                h++;
            }

            return (w, h);
        }
        else
        {
            var h = 1;
            while (row + h < nv && cells[((row + h) * nu) + i] == label)
            {
                h++;
            }

            var w = 1;
            while (i + w < nu && ColumnIs(cells, nu, i + w, row, h, label))
            {
                w++;
            }

            return (w, h);
        }
    }

    private static bool RowIs(Span<int> run, int label)
    {
        foreach (var cell in run)
        {
            if (cell != label)
            {
                return false;
            }
        }

        return true;
    }

    private static bool ColumnIs(Span<int> cells, int nu, int i, int row, int h, int label)
    {
        for (var j = row; j < row + h; j++)
        {
            if (cells[(j * nu) + i] != label)
            {
                return false;
            }
        }

        return true;
    }

    private void Cuts(List<float> cuts, float min, float max, bool alongU)
    {
        cuts.Clear();
        foreach (var rect in _blocked)
        {
            AddCut(cuts, alongU ? rect.U0 : rect.V0, min, max);
            AddCut(cuts, alongU ? rect.U1 : rect.V1, min, max);
        }

        foreach (var (rect, _) in _doorways)
        {
            AddCut(cuts, alongU ? rect.U0 : rect.V0, min, max);
            AddCut(cuts, alongU ? rect.U1 : rect.V1, min, max);
        }

        cuts.Sort();

        // The ends stay exact; inner cuts closer than the weld to one kept already are dropped.
        var last = min;
        var all = new List<float>(cuts.Count + 2) { min };
        foreach (var cut in cuts)
        {
            if (cut - last >= Weld && max - cut >= Weld)
            {
                all.Add(cut);
                last = cut;
            }
        }

        all.Add(max);
        cuts.Clear();
        cuts.AddRange(all);
    }

    private static void AddCut(List<float> cuts, float value, float min, float max)
    {
        if (value > min && value < max)
        {
            cuts.Add(value);
        }
    }

    private void Mark(Span<int> cells, int nu, NavRect rect, int label, bool overwriteDoorways)
    {
        var (i0, i1) = CellRange(_us, rect.U0, rect.U1);
        var (j0, j1) = CellRange(_vs, rect.V0, rect.V1);
        for (var j = j0; j < j1; j++)
        {
            var row = cells.Slice(j * nu, nu);
            for (var i = i0; i < i1; i++)
            {
                if (overwriteDoorways || row[i] == Free)
                {
                    row[i] = label;
                }
            }
        }
    }

    /// <summary>The cells whose centres lie inside [from, to].</summary>
    private static (int First, int End) CellRange(List<float> cuts, float from, float to)
    {
        var count = cuts.Count - 1;
        var lo = 0;
        var hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if ((cuts[mid] + cuts[mid + 1]) * 0.5f > from)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        var first = lo;
        hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if ((cuts[mid] + cuts[mid + 1]) * 0.5f >= to)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return (first, lo);
    }
}
