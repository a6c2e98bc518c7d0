/*
 * Builds its cells once from the items' rectangles and then answers box queries with item indices,
 * which are positions in the list given to the constructor. Building and querying share one
 * clamped box-to-cells conversion, so an item is found through the cells it was filed under.
 * Results are candidates by cell, so the caller still has to test the exact shapes.
 */
using System.Numerics;

namespace Throk.Engine.Navigation;

/// <summary>
/// A uniform grid over the ground plane listing, per cell, the items whose bounds touch it,
/// so that a query near a point looks at a handful of items instead of all of them.
/// </summary>
internal sealed class NavBoundsGrid
{
    private readonly int[][] _cells;
    private int[] _seen;
    /// <summary>
    /// An item counts as already found when its _seen entry equals this, so raising it forgets the
    /// previous query without clearing the array.
    /// </summary>
    private int _stamp;

    public NavBoundsGrid(IReadOnlyList<(Vector2 Min, Vector2 Max)> bounds, float cellSize)
    {
        CellSize = cellSize;
        _seen = new int[bounds.Count];
        if (bounds.Count == 0)
        {
            _cells = [];
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (lo, hi) in bounds)
        {
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }

        Min = min;
        // The + 1 gives the far edge a cell: an extent of 4 with cells of 2 makes 3, and x = 4
        // falls in cell 2.
        Width = Math.Max(1, (int)MathF.Floor((max.X - min.X) / cellSize) + 1);
        Height = Math.Max(1, (int)MathF.Floor((max.Y - min.Y) / cellSize) + 1);
        var lists = new List<int>?[Width * Height];
        for (var i = 0; i < bounds.Count; i++)
        {
            var (x0, z0, x1, z1) = CellRange(bounds[i].Min, bounds[i].Max);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    (lists[x + (z * Width)] ??= []).Add(i);
                }
            }
        }

        _cells = [.. lists.Select(l => l?.ToArray() ?? [])];
    }

    public float CellSize { get; }

    public Vector2 Min { get; }

    public int Width { get; }

    public int Height { get; }

    public bool IsEmpty => _cells.Length == 0;

    public int[] Cell(int x, int z) => _cells[x + (z * Width)];

    /// <summary>
    /// Not clamped: a point outside the grid gives indices below zero or past the end, which must
    /// be checked before calling Cell.
    /// </summary>
    public (int X, int Z) CellOf(Vector2 point) => (
        (int)MathF.Floor((point.X - Min.X) / CellSize),
        (int)MathF.Floor((point.Y - Min.Y) / CellSize));

    /// <summary>Every item whose cell touches the box, each once, into <paramref name="found"/>.</summary>
    public void Query(Vector2 min, Vector2 max, List<int> found)
    {
        found.Clear();
        // An empty grid has zero Width, and Math.Clamp in CellRange would throw on a maximum of
        // -1.
        if (_cells.Length == 0)
        {
            return;
        }

        if (++_stamp == int.MaxValue)
        {
            _seen = new int[_seen.Length];
            _stamp = 1;
        }

        var (x0, z0, x1, z1) = CellRange(min, max);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                foreach (var item in _cells[x + (z * Width)])
                {
                    if (_seen[item] != _stamp)
                    {
                        _seen[item] = _stamp;
                        found.Add(item);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Clamping sends a box wholly outside the grid to the nearest border cells.
    /// </summary>
    private (int X0, int Z0, int X1, int Z1) CellRange(Vector2 min, Vector2 max)
    {
        var (x0, z0) = CellOf(min);
        var (x1, z1) = CellOf(max);
        return (
            Math.Clamp(x0, 0, Width - 1),
            Math.Clamp(z0, 0, Height - 1),
            Math.Clamp(x1, 0, Width - 1),
            Math.Clamp(z1, 0, Height - 1));
    }
}
