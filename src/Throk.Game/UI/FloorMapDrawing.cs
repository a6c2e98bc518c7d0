using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Navigation;

namespace Throk.Game.UI;

/// <summary>The colours and heights a floor map is drawn with (the <see cref="FloorMaps"/> fields).</summary>
internal sealed record FloorMapStyle(
    float PixelsPerMetre,
    IReadOnlyList<float> FloorHeights,
    float StandingHeight,
    float CutHeight,
    Color Outside,
    Color Wall,
    Color Door,
    Color Stairs,
    float FloorShade,
    float Ghost);

/// <summary>
/// Draws the three floor maps from the level's own geometry: for each height, the water, the
/// floors in the shade of their materials, the stairs with their treads, the walls cut at
/// about a metre above the floor wherever they stand on that floor, and the doorways. The
/// lower and upper maps show the ground floor faintly under them, so the player can tell
/// where above or below they are.
/// </summary>
internal static class FloorMapDrawing
{
    public const int Layers = 3;
    private const int Ground = 1;

    public static FloorPlan[] Draw(IReadOnlyList<LevelShape> shapes, IReadOnlyList<NavDoor> doors, Func<string, Material?> material, FloorMapStyle style, Vector2 min, Vector2 max)
    {
        var pieces = shapes.Select(s => Piece.Of(s, material(s.Material), style)).ToList();
        var plans = new FloorPlan[Layers];

        // The water and, faintly, the floors below the ground (seen down the stairwells and
        // the silo), the same on every map; then under the lower and upper maps, the ground faintly.
        var sea = new FloorPlan(min, max, style.PixelsPerMetre);
        sea.Clear(style.Outside);
        foreach (var water in pieces.Where(p => p.IsWater))
        {
            sea.Fill(water.Footprint, Ink.Water, Shade(water.Color, 1f), Mix(water.Color, Color.White, 0.18f));
        }

        foreach (var floor in FloorsOf(pieces, 0).Concat(RampsOf(pieces, 0)))
        {
            sea.Fill(floor.Footprint, Ink.Solid, Mix(style.Outside, Shade(floor.Color, style.FloorShade), style.Ghost));
        }

        var underneath = new FloorPlan(min, max, style.PixelsPerMetre);
        underneath.CopyPixelsFrom(sea);
        foreach (var floor in FloorsOf(pieces, Ground).Concat(RampsOf(pieces, Ground)))
        {
            underneath.Fill(floor.Footprint, Ink.Solid, Mix(style.Outside, Shade(floor.Color, style.FloorShade), style.Ghost));
        }

        // The ground map draws over the water, the upper over a copy of what lies underneath,
        // the lower over that last.
        foreach (var layer in new[] { Ground, 2, 0 })
        {
            var plan = layer == Ground ? sea : layer == 0 ? underneath : new FloorPlan(min, max, style.PixelsPerMetre);
            if (layer > Ground)
            {
                plan.CopyPixelsFrom(underneath);
                foreach (var wall in WallsOf(pieces, Ground, style, plan, requireFloor: false))
                {
                    plan.Fill(wall.Footprint.Grown(plan.HalfPixel), Ink.Solid, Mix(style.Outside, style.Wall, style.Ghost));
                }
            }

            foreach (var floor in FloorsOf(pieces, layer))
            {
                plan.Fill(floor.Footprint, Ink.Floor, Shade(floor.Color, style.FloorShade));
            }

            foreach (var stairs in RampsOf(pieces, layer))
            {
                var treads = stairs.Steps > 0 ? stairs.Steps : Math.Max(1, (int)(stairs.Footprint.HalfZ * 2f / 0.5f));
                plan.Fill(stairs.Footprint, Ink.Steps, Shade(stairs.Color, style.FloorShade), style.Stairs, treads);
            }

            foreach (var wall in WallsOf(pieces, layer, style, plan, requireFloor: true).ToList())
            {
                plan.Fill(wall.Footprint.Grown(plan.HalfPixel), Ink.Solid, WallColor(wall, style));
            }

            foreach (var door in doors)
            {
                var world = door.Transform.LocalToWorld;
                var centre = Vector3.Transform(door.Center, world);
                if (UImanager.FloorLayerAt(centre.Y - (door.Size.Y / 2f) + style.StandingHeight) != layer)
                {
                    continue;
                }

                var frame = Matrix4x4.CreateTranslation(door.Center) * world;
                plan.Fill(Footprint.Of(frame, door.Size with { Z = MathF.Max(door.Size.Z, 0.4f) }, plan.HalfPixel), Ink.Solid, style.Door);
            }

            plans[layer] = plan;
        }

        return plans;
    }

    /// <summary>Where an area's name goes on each map: the middle of its floors there, weighted by their size; null where it has too little floor.</summary>
    public static Vector2?[] LabelPlaces(IEnumerable<LevelShape> areaShapes, FloorMapStyle style, float leastArea)
    {
        var sums = new Vector2[Layers];
        var areas = new float[Layers];
        foreach (var shape in areaShapes)
        {
            var piece = Piece.Of(shape, null, style);
            if (piece.IsFloor)
            {
                var area = piece.Footprint.Area;
                sums[piece.LayerOfTop] += piece.Footprint.Centre * area;
                areas[piece.LayerOfTop] += area;
            }
        }

        return [.. Enumerable.Range(0, Layers).Select(l => areas[l] >= leastArea ? sums[l] / areas[l] : (Vector2?)null)];
    }

    /// <summary>Floors walked at that height, lowest first so a floor laid over another shows.</summary>
    private static IEnumerable<Piece> FloorsOf(List<Piece> pieces, int layer)
        => pieces.Where(p => p.IsFloor && p.LayerOfTop == layer).OrderBy(p => p.Top);

    /// <summary>Stairs and ramps that start or end at that height.</summary>
    private static IEnumerable<Piece> RampsOf(List<Piece> pieces, int layer)
        => pieces.Where(p => p.IsRamp && (p.LayerOfBottom == layer || p.LayerOfTop == layer));

    /// <summary>Boxes that cross the height a plan is cut at and stand on its floors (or anywhere, for a faint outline).</summary>
    private static IEnumerable<Piece> WallsOf(List<Piece> pieces, int layer, FloorMapStyle style, FloorPlan plan, bool requireFloor)
    {
        var cut = style.FloorHeights[layer] + style.CutHeight;
        foreach (var piece in pieces)
        {
            if (piece.IsWallLike && piece.Bottom <= cut && piece.Top >= cut && (!requireFloor || plan.MeetsFloor(piece.Footprint.Grown(1f))))
            {
                yield return piece;
            }
        }
    }

    /// <summary>
    /// Walls, fences and rails in the walls' colour (glass paler); posts, furniture, trunks
    /// and masses such as the shore's rocks in their own material's colour.
    /// </summary>
    private static Color WallColor(in Piece wall, FloorMapStyle style)
    {
        var across = 2f * MathF.Min(wall.Footprint.HalfX, wall.Footprint.HalfZ);
        var along = 2f * MathF.Max(wall.Footprint.HalfX, wall.Footprint.HalfZ);
        if (across > 1.2f || along < 1.5f)
        {
            return Mix(style.Outside, wall.Color, 0.8f);
        }

        return wall.SeeThrough ? Mix(style.Wall, style.Outside, 0.5f) : style.Wall;
    }

    /// <summary>A colour darkened (or lightened) by <paramref name="k"/>, always opaque.</summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    private static Color Mix(Color a, Color b, float t)
        => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), 1f);

    /// <summary>A shape as the map sees it: where it lies, how high it reaches, and what it is.</summary>
    private readonly record struct Piece(Footprint Footprint, float Bottom, float Top, int LayerOfBottom, int LayerOfTop, Color Color, bool IsFloor, bool IsRamp, bool IsWater, bool IsWallLike, bool SeeThrough, int Steps)
    {
        public static Piece Of(LevelShape shape, Material? material, FloorMapStyle style)
        {
            var world = shape.Transform.LocalToWorld;
            var half = shape.Size / 2f;
            var bottom = float.MaxValue;
            var top = float.MinValue;
            foreach (var corner in Corners(half))
            {
                var y = Vector3.Transform(corner, world).Y;
                bottom = MathF.Min(bottom, y);
                top = MathF.Max(top, y);
            }

            var water = material?.Pattern == TexturePattern.Water;
            var ramp = shape.Kind == ShapeKind.Ramp && shape.Walkable;

            // Paths and markings are thin shapes drawn on the ground, walked or not.
            var marking = !shape.Solid && shape.Size.Y <= 0.3f;
            var floor = !water && !ramp && shape.Kind == ShapeKind.Box && (shape.Walkable || marking);
            return new Piece(
                Footprint.Of(world, shape.Size, 0f),
                bottom,
                top,
                UImanager.FloorLayerAt(bottom + style.StandingHeight),
                UImanager.FloorLayerAt(top + style.StandingHeight),
                material?.Color ?? Color.White,
                floor,
                ramp,
                water,
                IsWallLike: shape.Solid && !shape.Walkable && shape.Kind == ShapeKind.Box && !water && !IsSlab(top - bottom, world, shape.Size),
                SeeThrough: material is { Opacity: < 1f },
                shape.Steps);
        }

        /// <summary>A roof, a ceiling or the lake's bed: low and wide, never a wall to walk into.</summary>
        private static bool IsSlab(float height, Matrix4x4 world, Vector3 size)
        {
            var footprint = Footprint.Of(world, size, 0f);
            return height < 1.5f && 2f * MathF.Min(footprint.HalfX, footprint.HalfZ) >= 3f;
        }

        private static IEnumerable<Vector3> Corners(Vector3 half)
        {
            foreach (var x in new[] { -half.X, half.X })
            {
                foreach (var y in new[] { -half.Y, half.Y })
                {
                    foreach (var z in new[] { -half.Z, half.Z })
                    {
                        yield return new Vector3(x, y, z);
                    }
                }
            }
        }
    }
}
