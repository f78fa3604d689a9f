using System.Numerics;

namespace Chase.Engine;

/// <summary>
/// The engine's random numbers: an int range excludes its upper bound, a float range includes both bounds.
/// One seedable generator (xoshiro128**) so seeded runs repeat exactly.
/// </summary>
public static class Random
{
    private static RandomState s_state = new(Environment.TickCount);

    public static void InitState(int seed) => s_state = new RandomState(seed);

    public static RandomState state { get => s_state.Copy(); set => s_state = value.Copy(); }

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float value => s_state.NextFloatInclusive();

    /// <summary>min ≤ result &lt; max; max ≤ min returns min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => s_state.NextInt(minInclusive, maxExclusive);

    /// <summary>min ≤ result ≤ max (bounds may come in either order).</summary>
    public static float Range(float min, float max) => min + (max - min) * s_state.NextFloatInclusive();

    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>State of the xoshiro128** generator.</summary>
public sealed class RandomState
{
    private uint _a, _b, _c, _d;

    public RandomState(int seed)
    {
        // SplitMix32 expands the seed so that close seeds give unrelated streams.
        uint s = unchecked((uint)seed);
        _a = Mix(ref s); _b = Mix(ref s); _c = Mix(ref s); _d = Mix(ref s);
        if ((_a | _b | _c | _d) == 0) _a = 1;
    }

    private RandomState(uint a, uint b, uint c, uint d) { _a = a; _b = b; _c = c; _d = d; }

    public RandomState Copy() => new(_a, _b, _c, _d);

    private static uint Mix(ref uint s)
    {
        unchecked
        {
            uint z = s += 0x9E3779B9;
            z = (z ^ (z >> 16)) * 0x85EBCA6B;
            z = (z ^ (z >> 13)) * 0xC2B2AE35;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = BitOperations.RotateLeft(_b * 5, 7) * 9;
            uint t = _b << 9;
            _c ^= _a; _d ^= _b; _b ^= _c; _a ^= _d;
            _c ^= t;
            _d = BitOperations.RotateLeft(_d, 11);
            return result;
        }
    }

    public float NextFloatInclusive() => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    public int NextInt(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(((ulong)NextUInt() * span) >> 32));
    }
}
