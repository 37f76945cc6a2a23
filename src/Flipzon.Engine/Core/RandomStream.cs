namespace Flipzon.Engine.Core;

/// <summary>
/// A seeded xorshift128 generator. Written out here rather than using System.Random so a seed
/// gives the same sequence on every .NET version and machine (replays and level layouts rely on it).
/// </summary>
public sealed class RandomStream
{
    private uint _x, _y, _z, _w;

    public RandomStream(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // Spread one seed over four words. The state is never all zero (a zero x gives y = 1),
        // which matters because xorshift would stay at zero for ever.
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
    }

    /// <summary>The next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>;
    /// equal bounds give the bound.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive < minInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), $"Range({minInclusive}, {maxExclusive}): the upper bound is below the lower bound.");
        if (maxExclusive == minInclusive)
            return minInclusive;

        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Reject the low values that would make some results more likely than others (span does not divide 2^32).
        uint threshold = (uint)((1UL << 32) % span);
        uint r;
        do r = NextUInt(); while (r < threshold);
        return (int)(minInclusive + (long)(r % span));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both reachable.</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        if (t >= 1f) return max;
        float v = min + (max - min) * t;
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        return Math.Clamp(v, lo, hi);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 9) / 8388607f;
}
