namespace Throk.Engine.Core;

/// <summary>One key of a curve: a time, a value and the slopes on either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An animation curve: keys joined by cubic Hermite segments, held flat before the first
/// key and after the last. Shared between template copies (it is an asset; do not change
/// it at run time).
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;

    public Curve(IEnumerable<CurveKey> keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time - _keys[0].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve([new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope)]);
    }

    /// <summary>An ease in and out from (t0, v0) to (t1, v1).</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new([new CurveKey(t0, v0), new CurveKey(t1, v1)]);

    public static Curve Constant(float value) => new([new CurveKey(0f, value)]);

    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
        {
            return 0f;
        }

        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        if (time >= _keys[^1].Time)
        {
            return _keys[^1].Value;
        }

        var hi = 1;
        while (_keys[hi].Time < time)
        {
            hi++;
        }

        var a = _keys[hi - 1];
        var b = _keys[hi];
        var span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }

        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2f * t3) - (3f * t2) + 1f;
        var h10 = t3 - (2f * t2) + t;
        var h01 = (-2f * t3) + (3f * t2);
        var h11 = t3 - t2;
        return (h00 * a.Value) + (h10 * span * a.OutTangent) + (h01 * b.Value) + (h11 * span * b.InTangent);
    }
}
