using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// A deterministic random source: the same seed gives the same sequence on every machine and
/// every runtime version. The generator is xoshiro128** seeded through SplitMix64, and every
/// derived value uses only exact IEEE operations (add, multiply, divide, square root, compare),
/// so no platform maths library can change a result. Nothing allocates.
/// </summary>
public sealed class SeededRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(int seed)
    {
        Seed = seed;
        var x = (ulong)(uint)seed;
        var a = SplitMix64(ref x);
        var b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // Two consecutive SplitMix64 outputs cannot both be zero, but the generator must never
        // start from the all-zero state, so guard anyway.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>Starts the generator from a raw state (for checking it against reference outputs).</summary>
    internal SeededRandom(uint s0, uint s1, uint s2, uint s3)
    {
        _s0 = s0;
        _s1 = s1;
        _s2 = s2;
        _s3 = s3;
    }

    public int Seed { get; }

    /// <summary>A uniform float in [0, 1], both ends included (2^24 evenly spaced values).</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A uniform float between min and max, both included; the bounds may come in either order.</summary>
    public float Range(float min, float max)
    {
        var v = min + (max - min) * Value;
        // Rounding in the subtraction can push a result a hair past a bound.
        var lo = min < max ? min : max;
        var hi = min < max ? max : min;
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>A uniform int in [min, maxExclusive); min when maxExclusive &lt;= min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (uint)((long)maxExclusive - min);
        // Multiply-shift with rejection of the short tail: unbiased for any span.
        var m = (ulong)NextUInt() * span;
        var low = (uint)m;
        if (low < span)
        {
            var threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>A uniform double in [0, 1) with 53 random bits.</summary>
    public double NextDouble()
    {
        var bits = (((ulong)NextUInt() << 32) | NextUInt()) >> 11;
        return bits * (1.0 / (1UL << 53));
    }

    /// <summary>A point uniformly distributed in the disc of radius 1.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var x = Range(-1f, 1f);
                var y = Range(-1f, 1f);
                if (x * x + y * y <= 1f) return new Vector2(x, y);
            }
        }
    }

    /// <summary>A point uniformly distributed in the ball of radius 1.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var x = Range(-1f, 1f);
                var y = Range(-1f, 1f);
                var z = Range(-1f, 1f);
                if (x * x + y * y + z * z <= 1f) return new Vector3(x, y, z);
            }
        }
    }

    /// <summary>A uniformly distributed direction (length 1).</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var x = Range(-1f, 1f);
                var y = Range(-1f, 1f);
                var z = Range(-1f, 1f);
                var lengthSquared = x * x + y * y + z * z;
                // Points very near the centre would normalise badly.
                if (lengthSquared > 1e-6f && lengthSquared <= 1f)
                {
                    var length = MathF.Sqrt(lengthSquared);
                    return new Vector3(x / length, y / length, z / length);
                }
            }
        }
    }

    /// <summary>The next raw 32 random bits (xoshiro128**).</summary>
    internal uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    internal static ulong SplitMix64(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
