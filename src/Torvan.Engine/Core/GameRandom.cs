using System.Numerics;

namespace Torvan.Engine;

/// <summary>The game's seeded random source (xoshiro128**): one stream per runtime, replayable from its seed.</summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        // splitmix64 spreads a small seed over the whole state
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)Next64(ref x); _s1 = (uint)Next64(ref x); _s2 = (uint)Next64(ref x); _s3 = (uint)Next64(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong Next64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        // Lemire's multiply-shift with rejection: no modulo bias
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)min + (long)(m >> 32));
    }

    /// <summary>Uniform float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform float in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();
}
