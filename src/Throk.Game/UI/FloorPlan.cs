using System.Numerics;
using System.Runtime.InteropServices;
using Throk.Engine.Core;

namespace Throk.Game.UI;

/// <summary>How a footprint is filled.</summary>
internal enum Ink
{
    /// <summary>One colour.</summary>
    Solid,

    /// <summary>One colour, and the pixels count as floor of this plan (walls are drawn where they meet floor).</summary>
    Floor,

    /// <summary>Stair treads: the colour, with a line of the detail colour at every step along the rise; floor too.</summary>
    Steps,

    /// <summary>Water: the colour with ripples of the detail colour.</summary>
    Water,
}

/// <summary>A rectangle of the ground plane: its centre, its two unit axes and its half lengths along them, in metres.</summary>
internal readonly record struct Footprint(Vector2 Centre, Vector2 AxisX, Vector2 AxisZ, float HalfX, float HalfZ)
{
    /// <summary>The footprint of a box of <paramref name="size"/> centred on an object placed by <paramref name="world"/>, grown by <paramref name="grow"/> metres each way.</summary>
    public static Footprint Of(Matrix4x4 world, Vector3 size, float grow)
    {
        // Row vectors: the first row is the object's x axis in the world, the third its z axis.
        var x = new Vector2(world.M11, world.M13);
        var z = new Vector2(world.M31, world.M33);
        var lengthX = MathF.Max(x.Length(), 1e-6f);
        var lengthZ = MathF.Max(z.Length(), 1e-6f);
        return new Footprint(new Vector2(world.M41, world.M43), x / lengthX, z / lengthZ, (size.X * lengthX / 2f) + grow, (size.Z * lengthZ / 2f) + grow);
    }

    public float Area => 4f * HalfX * HalfZ;

    public Footprint Grown(float metres) => this with { HalfX = HalfX + metres, HalfZ = HalfZ + metres };
}

/// <summary>
/// One floor's map while it is drawn: RGBA pixels over the map's world extents (east to the
/// right, north up, the top row first) and which pixels are floor of this height, so walls
/// are drawn only where someone standing there meets them. Footprints are filled by rows,
/// each row cut to the span the rectangle covers, so a large floor costs its pixels and no
/// more.
/// </summary>
internal sealed class FloorPlan
{
    private readonly Vector2 _min;
    private readonly float _maxZ;
    private readonly float _pixelsPerMetre;
    private readonly bool[] _floor;
    private float[]? _sway;

    public FloorPlan(Vector2 min, Vector2 max, float pixelsPerMetre)
    {
        _min = min;
        _maxZ = max.Y;
        _pixelsPerMetre = pixelsPerMetre;
        Width = Math.Max(1, (int)MathF.Round((max.X - min.X) * pixelsPerMetre));
        Height = Math.Max(1, (int)MathF.Round((max.Y - min.Y) * pixelsPerMetre));
        Rgba = new byte[Width * Height * 4];
        _floor = new bool[Width * Height];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Half a pixel in metres: what a thin wall grows by so it never falls between pixel centres.</summary>
    public float HalfPixel => 0.5f / _pixelsPerMetre;

    public void Clear(Color color) => Pixels.Fill(Pack(color));

    /// <summary>Takes another plan's pixels (of the same size) as this one's start; its floor stays its own.</summary>
    public void CopyPixelsFrom(FloorPlan other) => other.Rgba.CopyTo(Rgba, 0);

    /// <summary>The pixels as one RGBA word each, in memory order.</summary>
    private Span<uint> Pixels => MemoryMarshal.Cast<byte, uint>(Rgba.AsSpan());

    /// <summary>The colour of the pixel at a world place, for checks of what was drawn.</summary>
    public Color At(float x, float z)
    {
        var px = (int)((x - _min.X) * _pixelsPerMetre);
        var py = (int)((_maxZ - z) * _pixelsPerMetre);
        var i = ((Math.Clamp(py, 0, Height - 1) * Width) + Math.Clamp(px, 0, Width - 1)) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    public void Fill(in Footprint footprint, Ink ink, Color color, Color detail = default, int steps = 0)
    {
        var main = Pack(color);
        var second = Pack(detail);
        var stepLength = steps > 0 ? 2f * footprint.HalfZ / steps : 1f;
        var lineWidth = MathF.Min(stepLength * 0.3f, 2.5f / _pixelsPerMetre);
        var marksFloor = ink is Ink.Floor or Ink.Steps;
        foreach (var (row, first, last, worldZ) in Rows(footprint))
        {
            var pixels = Pixels.Slice((row * Width) + first, last - first + 1);
            if (ink is Ink.Solid or Ink.Floor)
            {
                pixels.Fill(main);
            }
            else
            {
                for (var px = first; px <= last; px++)
                {
                    var worldX = _min.X + ((px + 0.5f) / _pixelsPerMetre);
                    pixels[px - first] = ink == Ink.Steps ? Tread(footprint, worldX, worldZ, stepLength, lineWidth) ? second : main
                        : Ripple(px, worldZ) ? second : main;
                }
            }

            if (marksFloor)
            {
                _floor.AsSpan((row * Width) + first, last - first + 1).Fill(true);
            }
        }
    }

    /// <summary>Whether a point lies on the line at the foot of a step.</summary>
    private static bool Tread(in Footprint footprint, float worldX, float worldZ, float stepLength, float lineWidth)
        => (Vector2.Dot(new Vector2(worldX, worldZ) - footprint.Centre, footprint.AxisZ) + footprint.HalfZ) % stepLength < lineWidth;

    /// <summary>Ripples on water: thin wavy lines a few metres apart, their sway worked out once per column.</summary>
    private bool Ripple(int px, float worldZ)
    {
        if (_sway is null)
        {
            _sway = new float[Width];
            for (var x = 0; x < Width; x++)
            {
                var worldX = _min.X + ((x + 0.5f) / _pixelsPerMetre);
                _sway[x] = (0.5f * MathF.Sin(worldX * 0.21f)) + (0.15f * MathF.Sin(worldX * 0.67f));
            }
        }

        var wave = (worldZ * 0.22f) + _sway[px];
        return wave - MathF.Floor(wave) < 0.07f;
    }

    /// <summary>Whether any pixel of the footprint is floor of this plan.</summary>
    public bool MeetsFloor(in Footprint footprint)
    {
        foreach (var (row, first, last, _) in Rows(footprint))
        {
            for (var px = first; px <= last; px++)
            {
                if (_floor[(row * Width) + px])
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Each pixel row the footprint covers, with the first and last pixel of its span and the row's world z.</summary>
    private IEnumerable<(int Row, int First, int Last, float WorldZ)> Rows(Footprint f)
    {
        var reachZ = (MathF.Abs(f.AxisX.Y) * f.HalfX) + (MathF.Abs(f.AxisZ.Y) * f.HalfZ);
        var top = Math.Max(0, (int)MathF.Floor((_maxZ - (f.Centre.Y + reachZ)) * _pixelsPerMetre));
        var bottom = Math.Min(Height - 1, (int)MathF.Ceiling((_maxZ - (f.Centre.Y - reachZ)) * _pixelsPerMetre));
        var metresPerPixel = 1f / _pixelsPerMetre;
        for (var row = top; row <= bottom; row++)
        {
            var worldZ = _maxZ - ((row + 0.5f) / _pixelsPerMetre);

            // Along the row the rectangle's local x and z change linearly with the pixel:
            // local = start + slope * px. Each of the two |local| <= half bounds cuts the span.
            var x0 = _min.X + (0.5f * metresPerPixel) - f.Centre.X;
            var dz = worldZ - f.Centre.Y;
            var lo = 0f;
            var hi = Width - 1f;
            if (!Cut(ref lo, ref hi, (x0 * f.AxisX.X) + (dz * f.AxisX.Y), f.AxisX.X * metresPerPixel, f.HalfX)
                || !Cut(ref lo, ref hi, (x0 * f.AxisZ.X) + (dz * f.AxisZ.Y), f.AxisZ.X * metresPerPixel, f.HalfZ))
            {
                continue;
            }

            var first = (int)MathF.Ceiling(lo);
            var last = (int)MathF.Floor(hi);
            if (first <= last)
            {
                yield return (row, first, last, worldZ);
            }
        }
    }

    /// <summary>Narrows [lo, hi] to the pixels where |start + slope * px| &lt;= half; false when none are left.</summary>
    private static bool Cut(ref float lo, ref float hi, float start, float slope, float half)
    {
        if (MathF.Abs(slope) < 1e-9f)
        {
            return MathF.Abs(start) <= half;
        }

        var a = (-half - start) / slope;
        var b = (half - start) / slope;
        lo = MathF.Max(lo, MathF.Min(a, b));
        hi = MathF.Min(hi, MathF.Max(a, b));
        return lo <= hi;
    }

    /// <summary>A colour as the RGBA word that lays its four bytes in that order in memory.</summary>
    private static uint Pack(Color c)
    {
        Span<byte> bytes = [Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)];
        return MemoryMarshal.Read<uint>(bytes);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
