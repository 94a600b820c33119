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

        var counts = new SortedDictionary<MobTypeID, long>();
        foreach (var type in types) counts[type] = 0;
        var keys = counts.Keys.ToList(); // ascending
        double Dv(MobTypeID k) => dropValue(k);

        // Budget: the smallest whole amount (in thousandths) every drop value and the earning divide.
        var scaled = new List<long>(types.Count + 1);
        foreach (var type in types) scaled.Add(Trunc(Dv(type) * 1000));
        scaled.Add(Trunc(earningAmount * 1000));
        var b = (double)Slave.LeastCommonMultiple(scaled);
        var n = Trunc(b / earningAmount * rate);
        Wanted = n;

        // Greedy fill from the cheapest type.
        long o = 0;
        var rem = b;
        foreach (var k in keys)
        {
            var c = Trunc(rem / Dv(k));
            o += c;
            counts[k] += c;
            rem -= Dv(k) * c;
        }

        // Top-up from the dearest type when the fill came short.
        if (o < n)
        {
            keys.Reverse();
            foreach (var k in keys)
            {
                var c = Math.Min(Trunc(rem / Dv(k)), n - o);
                o += c;
                counts[k] += c;
                if (o >= n) break;
                rem -= Dv(k) * c;
            }

            // More mobs of equal total value: trade dear ones for cheap ones, a tenth at a time.
            while (o < n)
            {
                var prev = o;
                for (var i = 0; i < keys.Count - 1 && o < n; i++)
                {
                    var (x, y) = (keys[i], keys[i + 1]);
                    var l = Slave.lcm(Dv(x), Dv(y));
                    var ax = Trunc(l / Dv(x));
                    var ay = Trunc(l / Dv(y));
                    var d = ay - ax;
                    var cap = Trunc(counts[x] * 0.1 / ax);
                    var m = Math.Min(Div(n - o, d), cap);
                    counts[x] -= m * ax;
                    counts[y] += m * ay;
                    o += m * d;
                }
                if (o == prev) break;
            }
        }

        // Fewer mobs of equal total value: trade cheap ones for dear ones.
        keys.Sort();
        while (o > n)
        {
            var prev = o;
            for (var i = 0; i < keys.Count - 1 && o > n; i++)
            {
                var (x, y) = (keys[i], keys[i + 1]);
                var l = Slave.lcm(Dv(x), Dv(y));
                var ax = Trunc(l / Dv(x));
                var ay = Trunc(l / Dv(y));
                var d = Math.Abs(ay - ax);
                var cap = Trunc(counts[x] * 0.1 / ax);
                var m = Math.Min(Div(o - n, d), cap);
                counts[x] -= m * ax;
                counts[y] += m * ay;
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
                    var v = s * counts[k];
                    counts[k] = v > 0 && v < 1 ? 1 : (long)Math.Ceiling(v);
                }
        }

        var positive = keys.Where(k => counts[k] > 0).Select(k => counts[k]).ToList();
        if (positive.Count > 0)
        {
            var g = Slave.GreatestCommonFactor(positive);
            if (g >= 2)
                foreach (var k in keys) counts[k] /= g;
        }

        // Batches: each holds the types in proportion to the rarest one left, shuffled within.
        var batch = new List<MobTypeID>();
        var order = new List<float>();
        for (var smallest = Smallest(counts); smallest > 0; smallest = Smallest(counts))
        {
            batch.Clear();
            foreach (var k in keys)
            {
                var c = counts[k] / smallest;
                if (c < 1) continue;
                for (var j = 0; j < c; j++) batch.Add(k);
                counts[k] -= c;
            }
            order.Clear();
            foreach (var _ in batch) order.Add(random());
            var items = batch.ToArray();
            Array.Sort(order.ToArray(), items);
            Queue.AddRange(items);
        }

        var sum = 0.0;
        foreach (var k in Queue) sum += Dv(k);
        DropMul = Queue.Count == 0 || sum == 0 ? 0 : earningAmount / (sum / (IntervalByConfig * Queue.Count));
    }

    private static long Smallest(SortedDictionary<MobTypeID, long> counts)
    {
        long best = 0;
        foreach (var c in counts.Values)
            if (c > 0 && (best == 0 || c < best)) best = c;
        return best;
    }
}
