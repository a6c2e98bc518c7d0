using System.Numerics;
using Jitter2.Dynamics;
using Throk.Engine.Core;
using Throk.Engine.Geometry;

namespace Throk.Engine.Physics;

/// <summary>
/// One batch of level geometry in the physics world: static shapes made from level shapes,
/// with walkable floors merged. It costs nothing per step; it leaves the world when
/// <see cref="PhysicsWorld.RemoveStaticGeometry"/> is called or its scene is unloaded.
/// </summary>
public sealed class StaticBatch
{
    internal StaticBatch(Scene? scene, RigidBody body, IReadOnlyList<LevelPiece> pieces, int sourceCount)
    {
        Scene = scene;
        Body = body;
        Pieces = pieces;
        SourceCount = sourceCount;
    }

    /// <summary>The scene the shapes came from; none for shapes added from code.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>All the level shapes of <see cref="Scene"/>, added when it became active.</summary>
    public bool IsWholeScene { get; internal set; }

    /// <summary>How many level shapes went in.</summary>
    public int SourceCount { get; }

    /// <summary>How many shapes the world holds for them after merging.</summary>
    public int ShapeCount => Pieces.Count;

    public bool IsRemoved { get; internal set; }

    internal RigidBody Body { get; }

    internal IReadOnlyList<LevelPiece> Pieces { get; }
}

/// <summary>One shape of level geometry: one level shape, or several walkable boxes merged into one.</summary>
internal sealed class LevelPiece
{
    public LevelPiece(int layer, List<LevelShape> sources, Vector3 center, Quaternion rotation, Vector3 size, ShapeKind kind)
    {
        Layer = layer;
        Sources = sources;
        Center = center;
        Rotation = rotation;
        Size = size;
        Kind = kind;
    }

    public int Layer { get; }

    public List<LevelShape> Sources { get; }

    public Vector3 Center { get; }

    public Quaternion Rotation { get; }

    /// <summary>Full extents in the piece's own axes, scale included.</summary>
    public Vector3 Size { get; }

    public ShapeKind Kind { get; }

    private SourceIndex? _index;

    /// <summary>The scene object a hit at <paramref name="point"/> belongs to: the source box that holds the point.</summary>
    public GameObject ObjectAt(Vector3 point)
    {
        if (Sources.Count == 1)
        {
            return Sources[0].GameObject;
        }

        _index ??= new SourceIndex(Sources);
        return Sources[_index.Nearest(point)].GameObject;
    }
}

/// <summary>
/// Finds which of a merged piece's source boxes holds a point without looking at them all: a
/// grid over the ground plan lists the boxes that reach into each cell. A merged floor has
/// thousands of tiles, and every ray that lands on it asks.
/// </summary>
internal sealed class SourceIndex
{
    private const int MaxCellsPerSide = 64;

    private readonly Vector3[] _min;
    private readonly Vector3[] _max;
    private readonly List<int>[] _cells;
    private readonly Vector2 _origin;
    private readonly float _cell;
    private readonly int _columns;
    private readonly int _rows;

    public SourceIndex(List<LevelShape> sources)
    {
        _min = new Vector3[sources.Count];
        _max = new Vector3[sources.Count];
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        for (var i = 0; i < sources.Count; i++)
        {
            (_min[i], _max[i]) = LevelShapeMerger.WorldBounds(sources[i]);
            low = Vector2.Min(low, new Vector2(_min[i].X, _min[i].Z));
            high = Vector2.Max(high, new Vector2(_max[i].X, _max[i].Z));
        }

        var extent = high - low;
        _origin = low;
        _cell = MathF.Max(MathF.Max(extent.X, extent.Y) / MaxCellsPerSide, 0.01f);
        _columns = Math.Max(1, (int)(extent.X / _cell) + 1);
        _rows = Math.Max(1, (int)(extent.Y / _cell) + 1);
        _cells = new List<int>[_columns * _rows];
        for (var i = 0; i < sources.Count; i++)
        {
            var (c0, r0) = CellOf(_min[i]);
            var (c1, r1) = CellOf(_max[i]);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    (_cells[(r * _columns) + c] ??= []).Add(i);
                }
            }
        }
    }

    /// <summary>The box holding <paramref name="point"/>, or else the nearest; the first in order among equals.</summary>
    public int Nearest(Vector3 point)
    {
        var (column, row) = CellOf(point);
        var best = -1;
        var bestGap = float.MaxValue;
        if (_cells[(row * _columns) + column] is { } candidates)
        {
            foreach (var i in candidates)
            {
                Consider(i, point, ref best, ref bestGap);
            }
        }

        // Every box that holds the point reaches into its cell; only a point outside them all looks further.
        if (bestGap > 0f)
        {
            best = -1;
            bestGap = float.MaxValue;
            for (var i = 0; i < _min.Length; i++)
            {
                Consider(i, point, ref best, ref bestGap);
            }
        }

        return best;
    }

    private void Consider(int i, Vector3 point, ref int best, ref float bestGap)
    {
        var outside = Vector3.Max(Vector3.Max(_min[i] - point, point - _max[i]), Vector3.Zero);
        var gap = outside.LengthSquared();
        if (gap < bestGap || (gap == bestGap && i < best))
        {
            bestGap = gap;
            best = i;
        }
    }

    private (int Column, int Row) CellOf(Vector3 point)
    {
        var column = Math.Clamp((int)MathF.Floor((point.X - _origin.X) / _cell), 0, _columns - 1);
        var row = Math.Clamp((int)MathF.Floor((point.Z - _origin.Y) / _cell), 0, _rows - 1);
        return (column, row);
    }
}

/// <summary>
/// Turns level shapes into pieces. Walkable boxes that stand square to the world are merged
/// where they meet face to face with the same height and thickness, first in rows along X,
/// then the rows along Z, so a floor of many tiles is one smooth box to walk on.
/// </summary>
internal static class LevelShapeMerger
{
    private const float Quantum = 1000f;

    /// <summary>The pieces for <paramref name="shapes"/>; a shape of no size is reported and left out.</summary>
    public static List<LevelPiece> Build(IEnumerable<LevelShape> shapes, bool mergeWalkable, Action<string> reportError)
    {
        var pieces = new List<LevelPiece>();
        var mergeable = new List<Box>();
        foreach (var shape in shapes)
        {
            var transform = shape.Transform;
            var rotation = transform.Rotation;
            var size = Vector3.Abs(shape.Size * transform.LossyScale);
            if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z))
            {
                reportError($"Level shape on \"{shape.GameObject.Path}\" has no size ({shape.Size} scaled by {transform.LossyScale}); it does not collide");
                continue;
            }

            var layer = shape.GameObject.Layer;
            if (mergeWalkable && shape.Walkable && shape.Kind == ShapeKind.Box && IsSquare(rotation))
            {
                var (min, max) = WorldBounds(shape);
                mergeable.Add(new Box(min, max, layer, [shape]));
                continue;
            }

            pieces.Add(new LevelPiece(layer, [shape], transform.Position, rotation, size, shape.Kind));
        }

        var rows = Merge(mergeable, alongX: true);
        var slabs = Merge(rows, alongX: false);
        foreach (var box in slabs)
        {
            pieces.Add(new LevelPiece(box.Layer, box.Sources, (box.Min + box.Max) / 2f, Quaternion.Identity, box.Max - box.Min, ShapeKind.Box));
        }

        return pieces;
    }

    /// <summary>The world-axis bounds of a level shape that stands square to the world.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(LevelShape shape)
    {
        var transform = shape.Transform;
        var half = Vector3.Transform(shape.Size * transform.LossyScale / 2f, transform.Rotation);
        half = Vector3.Abs(half);
        var center = transform.Position;
        return (center - half, center + half);
    }

    private static bool IsSquare(Quaternion q)
    {
        // Identity, or a quarter turn about Y: box axes stay on world axes.
        q = Quaternion.Normalize(q);
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Abs(y.Y) > 0.99999f && (MathF.Abs(x.X) > 0.99999f || MathF.Abs(x.Z) > 0.99999f);
    }

    private static List<Box> Merge(List<Box> boxes, bool alongX)
    {
        // Boxes that can merge along an axis share their extents on the other two axes.
        var groups = new Dictionary<(long, long, long, long, int), List<Box>>();
        var order = new List<(long, long, long, long, int)>();
        foreach (var box in boxes)
        {
            var key = alongX
                ? (Q(box.Min.Y), Q(box.Max.Y), Q(box.Min.Z), Q(box.Max.Z), box.Layer)
                : (Q(box.Min.Y), Q(box.Max.Y), Q(box.Min.X), Q(box.Max.X), box.Layer);
            if (!groups.TryGetValue(key, out var list))
            {
                list = [];
                groups[key] = list;
                order.Add(key);
            }

            list.Add(box);
        }

        var merged = new List<Box>();
        foreach (var key in order)
        {
            var list = groups[key];
            list.Sort((a, b) => alongX ? a.Min.X.CompareTo(b.Min.X) : a.Min.Z.CompareTo(b.Min.Z));
            var current = list[0];
            for (var i = 1; i < list.Count; i++)
            {
                var next = list[i];
                var touches = alongX ? Q(next.Min.X) <= Q(current.Max.X) : Q(next.Min.Z) <= Q(current.Max.Z);
                if (touches)
                {
                    current.Sources.AddRange(next.Sources);
                    current = current with { Min = Vector3.Min(current.Min, next.Min), Max = Vector3.Max(current.Max, next.Max) };
                }
                else
                {
                    merged.Add(current);
                    current = next;
                }
            }

            merged.Add(current);
        }

        return merged;
    }

    private static long Q(float value) => (long)MathF.Round(value * Quantum);

    private readonly record struct Box(Vector3 Min, Vector3 Max, int Layer, List<LevelShape> Sources);
}
