namespace Throk.Engine.Core;

/// <summary>
/// The game's one pseudo-random generator. A continued game rebuilds its item placement
/// and keypad codes from the stored seed, so the sequence for a seed must be the same on
/// every run and every machine.
///
/// Algorithm: xoshiro128** (Blackman and Vigna) on four 32-bit words, seeded from the
/// integer by SplitMix32 (four successive outputs of SplitMix32 started at the seed as an
/// unsigned 32-bit value). Pure integer arithmetic, so no platform differs.
/// <list type="bullet">
/// <item><see cref="Range(int,int)"/> draws min to max − 1 (max excluded), unbiased
/// (Lemire's multiply-and-reject); when max &lt;= min it returns min.</item>
/// <item><see cref="Range(float,float)"/> draws min to max, both included: 24 random
/// bits divided by 2^24 − 1.</item>
/// </list>
/// </summary>
public sealed class SharedRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SharedRandom(int seed = 0) => InitState(seed);

    /// <summary>Re-seeds the generator: the same seed always gives the same draws after it.</summary>
    public void InitState(int seed)
    {
        var x = unchecked((uint)seed);
        _s0 = SplitMix32(ref x);
        _s1 = SplitMix32(ref x);
        _s2 = SplitMix32(ref x);
        _s3 = SplitMix32(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>
    /// The generator's whole state: taken when a recorded night starts and put back when it
    /// is replayed, so the replay draws what the night drew.
    /// </summary>
    public RandomState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0)
            {
                throw new ArgumentException("A random state of four zero words never leaves zero", nameof(value));
            }

            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/> − 1.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (uint)((long)max - min);
        ulong product = (ulong)NextUInt() * span;
        var low = (uint)product;
        if (low < span)
        {
            var threshold = (0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }

        return (int)(min + (long)(product >> 32));
    }

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        var unit = (NextUInt() >> 8) / 16777215f;
        return min + ((max - min) * unit);
    }

    /// <summary>A real number from 0 to 1, both included.</summary>
    public float Value => Range(0f, 1f);

    private static uint SplitMix32(ref uint x)
    {
        unchecked
        {
            x += 0x9E3779B9u;
            var z = x;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    private static uint RotateLeft(uint value, int count) => (value << count) | (value >> (32 - count));
}

/// <summary>The four words of the shared generator's state.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);
