using System.Runtime.InteropServices;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The release queue, interval and drop multiplier derived from one spawner row. Over one pass
/// of the queue mobs leave at the row's rate and, times the drop multiplier, pay exactly
/// <c>earningAmount</c> drops per second.
/// </summary>
public sealed class SpawnSchedule
{
    public List<MobTypeID> Queue { get; } = new();

    /// <summary>Seconds between releases at speed scale 1.</summary>
    public double IntervalByConfig { get; private set; }

    public double DropMul { get; private set; }

    /// <summary>Mobs per second wanted for the row (single precision, as the interval derives from it).</summary>
    public float Rate { get; private set; }

    /// <summary>Releases per budget period (N) and the count the swaps reached (o), for diagnostics.</summary>
    public long Wanted { get; private set; }
    public long Reached { get; private set; }

    /// <summary>1 − (1 − x)^16: the rate climbs steeply over the first spawner levels.</summary>
    public static float easeOutQuad(float x) => 1f - MathF.Pow(1f - x, 16);

    private static long Div(long a, long b) => b == 0 ? 0 : a / b;

    private static long Trunc(double x) => (long)Math.Truncate(x);

    /// <summary>
    /// Rebuilds the schedule. <paramref name="dropValue"/> answers a type's drop value (> 0);
    /// <paramref name="random"/> shuffles each batch.
    /// </summary>
    public void Calculate(int level, double earningAmount, IReadOnlyList<MobTypeID> types, Func<MobTypeID, double> dropValue,
        int maxLevel, float minInterval, Func<float> random)
    {
        Queue.Clear();

        // Release rate: 0.75 per second at the first level, towards 1 / minInterval at the last.
        var t = maxLevel == 1 ? 0f : Math.Clamp((level - 1) / (float)(maxLevel - 1), 0f, 1f);
        var e = Math.Clamp(easeOutQuad(t), 0f, 1f);
        var rate = (1f / minInterval - 0.75f) * e + 0.75f;
        Rate = rate;

        // Counts by type value, the types once each in ascending order: the same arithmetic as a
        // sorted table of counts, in buffers kept from one rebuild to the next (a purchase of the
        // spawner row rebuilds it).
        var keys = _keys;
        keys.Clear();
        for (var i = 0; i < types.Count; i++)
            if (!keys.Contains(types[i])) keys.Add(types[i]);
        keys.Sort(Ascending);
        var size = 0;
        foreach (var k in keys) size = Math.Max(size, (int)k + 1);
        if (_counts.Length < size) _counts = new long[size];
        var counts = _counts;
        Array.Clear(counts);

        // Budget: the smallest whole amount (in thousandths) every drop value and the earning divide.
        var scaled = _scaled;
        scaled.Clear();
        for (var i = 0; i < types.Count; i++) scaled.Add(Trunc(dropValue(types[i]) * 1000));
        scaled.Add(Trunc(earningAmount * 1000));
        var b = (double)Slave.LeastCommonMultiple(CollectionsMarshal.AsSpan(scaled));
        var n = Trunc(b / earningAmount * rate);
        Wanted = n;

        // Greedy fill from the cheapest type.
        long o = 0;
        var rem = b;
        foreach (var k in keys)
        {
            var c = Trunc(rem / dropValue(k));
            o += c;
            counts[(int)k] += c;
            rem -= dropValue(k) * c;
        }

        // Top-up from the dearest type when the fill came short.
        if (o < n)
        {
            keys.Reverse();
            foreach (var k in keys)
            {
                var c = Math.Min(Trunc(rem / dropValue(k)), n - o);
                o += c;
                counts[(int)k] += c;
                if (o >= n) break;
                rem -= dropValue(k) * c;
            }

            // More mobs of equal total value: trade dear ones for cheap ones, a tenth at a time.
            while (o < n)
            {
                var prev = o;
                for (var i = 0; i < keys.Count - 1 && o < n; i++)
                {
                    var (x, y) = (keys[i], keys[i + 1]);
                    var l = Slave.lcm(dropValue(x), dropValue(y));
                    var ax = Trunc(l / dropValue(x));
                    var ay = Trunc(l / dropValue(y));
                    var d = ay - ax;
                    var cap = Trunc(counts[(int)x] * 0.1 / ax);
                    var m = Math.Min(Div(n - o, d), cap);
                    counts[(int)x] -= m * ax;
                    counts[(int)y] += m * ay;
                    o += m * d;
                }
                if (o == prev) break;
            }
        }

        // Fewer mobs of equal total value: trade cheap ones for dear ones.
        keys.Sort(Ascending);
        while (o > n)
        {
            var prev = o;
            for (var i = 0; i < keys.Count - 1 && o > n; i++)
            {
                var (x, y) = (keys[i], keys[i + 1]);
                var l = Slave.lcm(dropValue(x), dropValue(y));
                var ax = Trunc(l / dropValue(x));
                var ay = Trunc(l / dropValue(y));
                var d = Math.Abs(ay - ax);
                var cap = Trunc(counts[(int)x] * 0.1 / ax);
                var m = Math.Min(Div(o - n, d), cap);
                counts[(int)x] -= m * ax;
                counts[(int)y] += m * ay;
                o -= m * d;
            }
            if (o == prev) break;
        }
        Reached = o;

        IntervalByConfig = 1.0 / rate;

        // Keep a cycle to about fifteen seconds of releases.
        if (o > 1000)
        {
            var s = Math.Ceiling(15.0 * rate) / o;
            if (s != 1)
                foreach (var k in keys)
                {
                    var v = s * counts[(int)k];
                    counts[(int)k] = v > 0 && v < 1 ? 1 : (long)Math.Ceiling(v);
                }
        }

        var positive = _scaled;
        positive.Clear();
        foreach (var k in keys)
            if (counts[(int)k] > 0) positive.Add(counts[(int)k]);
        if (positive.Count > 0)
        {
            var g = Slave.GreatestCommonFactor(CollectionsMarshal.AsSpan(positive));
            if (g >= 2)
                foreach (var k in keys) counts[(int)k] /= g;
        }

        // Batches: each holds the types in proportion to the rarest one left, shuffled within.
        for (var smallest = Smallest(keys, counts); smallest > 0; smallest = Smallest(keys, counts))
        {
            var batch = 0;
            foreach (var k in keys)
            {
                var c = counts[(int)k] / smallest;
                if (c < 1) continue;
                if (_batch.Length < batch + c) Array.Resize(ref _batch, (int)Math.Max(_batch.Length * 2, batch + c));
                for (var j = 0; j < c; j++) _batch[batch++] = k;
                counts[(int)k] -= c;
            }
            if (_order.Length < batch) _order = new float[Math.Max(_order.Length * 2, batch)];
            for (var j = 0; j < batch; j++) _order[j] = random();
            Array.Sort(_order, _batch, 0, batch);
            Queue.AddRange(_batch.AsSpan(0, batch));
        }

        var sum = 0.0;
        foreach (var k in Queue) sum += dropValue(k);
        DropMul = Queue.Count == 0 || sum == 0 ? 0 : earningAmount / (sum / (IntervalByConfig * Queue.Count));
    }

    private readonly List<MobTypeID> _keys = new();
    // The types are distinct: any sort gives the one ascending order (the default one makes a comparison delegate each time).
    private static readonly Comparison<MobTypeID> Ascending = static (a, b) => ((int)a).CompareTo((int)b);
    private readonly List<long> _scaled = new();
    private long[] _counts = Array.Empty<long>();
    private MobTypeID[] _batch = new MobTypeID[64];
    private float[] _order = new float[64];

    private static long Smallest(List<MobTypeID> keys, long[] counts)
    {
        long best = 0;
        foreach (var k in keys)
        {
            var c = counts[(int)k];
            if (c > 0 && (best == 0 || c < best)) best = c;
        }
        return best;
    }
}
