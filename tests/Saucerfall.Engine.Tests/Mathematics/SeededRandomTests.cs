/*
 * Checks SeededRandom against known generator outputs, for repeatability per seed, and for the
 * bounds and evenness of its draws. The statistical tests use fixed seeds, so their counts repeat
 * from run to run and move only when the generator or the mapping of its bits changes. The last
 * two tests cover allocation and GameRandom, which draws from the current world's generator and so
 * needs a live host.
 */
using System.Numerics;

namespace Saucerfall.Engine.Tests;

public sealed class SeededRandomTests
{
    [Fact]
    public void GeneratorsMatchTheirReferenceOutputs()
    {
        // xoshiro128** from the state {1, 2, 3, 4}, and SplitMix64 from 0, as the published algorithms give them.
        var xoshiro = new SeededRandom(1, 2, 3, 4);
        // The first value can be followed by hand: the second state word 2 times 5 is 10, rotated
        // left by 7 gives 1280, times 9 gives 11520. The step then turns that word into 0, hence
        // the second output.
        Assert.Equal([11520u, 0u, 5927040u, 70819200u, 2031721883u, 1637235492u], Enumerable.Range(0, 6).Select(_ => xoshiro.NextUInt()));

        var state = 0UL;
        Assert.Equal(0xE220A8397B1DCDAFUL, SeededRandom.SplitMix64(ref state));
        Assert.Equal(0x6E789E6AA1B965F4UL, SeededRandom.SplitMix64(ref state));
        Assert.Equal(0x06C45D188009454FUL, SeededRandom.SplitMix64(ref state));
    }

    /// <summary>
    /// Interleaves the kinds of draw, so a change in how many raw numbers one of them takes shifts
    /// what follows. The R format keeps floats apart that differ only in their last bit.
    /// </summary>
    private static string Draws(SeededRandom r)
    {
        var parts = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            parts.Add(r.Value.ToString("R"));
            parts.Add(r.Range(-3f, 8f).ToString("R"));
            parts.Add(r.Range(-10, 10).ToString());
            parts.Add(r.NextDouble().ToString("R"));
            parts.Add(r.InsideUnitCircle.ToString());
            parts.Add(r.InsideUnitSphere.ToString());
            parts.Add(r.OnUnitSphere.ToString());
        }
        return string.Join(";", parts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(20261222)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void SameSeedGivesTheSameSequenceAndNeighbouringSeedsDiffer(int seed)
    {
        Assert.Equal(seed, new SeededRandom(seed).Seed);
        Assert.Equal(Draws(new SeededRandom(seed)), Draws(new SeededRandom(seed)));
        // For int.MaxValue the neighbour wraps to int.MinValue; unchecked keeps that from
        // throwing.
        Assert.NotEqual(Draws(new SeededRandom(seed)), Draws(new SeededRandom(unchecked(seed + 1))));
    }

    [Fact]
    public void ValueCoversTheUnitIntervalEvenly()
    {
        var r = new SeededRandom(7);
        var buckets = new int[10];
        float min = 1, max = 0;
        const int n = 100_000;
        for (var i = 0; i < n; i++)
        {
            var v = r.Value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            // A value of exactly 1 passes the range check above and would index bucket 10, so it
            // is counted in the last bucket.
            buckets[Math.Min((int)(v * 10), 9)]++;
        }
        Assert.True(min < 1e-3f && max > 1 - 1e-3f, $"min {min}, max {max}");
        // Each bucket expects 10,000 hits with a standard deviation near 95, so the allowed 500
        // either way is about five deviations.
        Assert.All(buckets, b => Assert.InRange(b, n / 10 * 0.95, n / 10 * 1.05));
    }

    [Fact]
    public void NextDoubleStaysBelowOne()
    {
        var r = new SeededRandom(8);
        var sum = 0.0;
        for (var i = 0; i < 100_000; i++)
        {
            var d = r.NextDouble();
            Assert.True(d is >= 0 and < 1, d.ToString("R"));
            sum += d;
        }
        Assert.InRange(sum / 100_000, 0.49, 0.51);
    }

    /// <summary>
    /// The bounds may come reversed or equal. Near 1e6 floats lie 0.0625 apart, so that case has
    /// just 17 possible results, and rounding past a bound would soon show.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 5f)]
    [InlineData(5f, -5f)]
    [InlineData(0.3f, 1f)]
    [InlineData(1e6f, 1e6f + 1f)]
    [InlineData(-1e-7f, 1e-7f)]
    [InlineData(2f, 2f)]
    public void FloatRangeStaysBetweenItsBounds(float a, float b)
    {
        var r = new SeededRandom(9);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        // Each tracker starts at the opposite bound and has to be pulled across by real draws.
        // With both bounds at 2 the tolerance below is zero.
        float seenLo = hi, seenHi = lo;
        for (var i = 0; i < 20_000; i++)
        {
            var v = r.Range(a, b);
            Assert.InRange(v, lo, hi);
            seenLo = MathF.Min(seenLo, v);
            seenHi = MathF.Max(seenHi, v);
        }
        // The whole range is reached, not just part of it.
        Assert.True(seenLo - lo <= (hi - lo) * 0.01f && hi - seenHi <= (hi - lo) * 0.01f, $"{seenLo}..{seenHi}");
    }

    /// <summary>
    /// The upper bound is exclusive, so 0 to 1 leaves only 0. An empty or reversed range answers
    /// min and does not throw.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 5)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue)]
    [InlineData(0, 1, 0)]
    [InlineData(-4, -3, -4)]
    [InlineData(int.MaxValue - 1, int.MaxValue, int.MaxValue - 1)]
    public void IntRangeWithOneOrNoValueAnswersMin(int min, int max, int expected)
    {
        var r = new SeededRandom(10);
        for (var i = 0; i < 100; i++) Assert.Equal(expected, r.Range(min, max));
    }

    [Theory]
    [InlineData(-3, 2)]
    [InlineData(0, 3)]
    [InlineData(0, 7)]
    [InlineData(100, 110)]
    public void IntRangeHitsEveryValueEquallyAndNeverTheMax(int min, int max)
    {
        var r = new SeededRandom(11);
        var counts = new int[max - min];
        const int perValue = 10_000;
        for (var i = 0; i < perValue * counts.Length; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            // Offsetting by min lets negative values index from zero: in the -3 to 2 case, -3
            // lands in slot 0 and 1 in slot 4.
            counts[v - min]++;
        }
        Assert.All(counts, c => Assert.InRange(c, perValue * 0.95, perValue * 1.05));
    }

    [Fact]
    public void IntRangeOverTheWholeIntSpanReachesBothHalves()
    {
        var r = new SeededRandom(12);
        int negatives = 0, positives = 0;
        for (var i = 0; i < 10_000; i++)
        {
            // The width here is 2^32 - 1, which does not fit an int; computed in signed arithmetic
            // it would wrap to -1.
            var v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            if (v < 0) negatives++;
            else positives++;
        }
        Assert.InRange(negatives, 4_500, 5_500);
        Assert.InRange(positives, 4_500, 5_500);
    }

    [Fact]
    public void InsideUnitCircleFillsTheDiscUniformly()
    {
        var r = new SeededRandom(13);
        const int n = 40_000;
        var inner = 0;
        var sum = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            var p = r.InsideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f, p.ToString());
            // Drawing the radius evenly would put half of the points in here; area grows with its
            // square, and 0.5² = 0.25.
            if (p.Length() < 0.5f) inner++;
            sum += p;
        }
        Assert.InRange(inner / (double)n, 0.24, 0.26); // a quarter of the area
        Assert.InRange(sum.X / n, -0.01, 0.01);
        Assert.InRange(sum.Y / n, -0.01, 0.01);
    }

    [Fact]
    public void InsideUnitSphereFillsTheBallUniformly()
    {
        var r = new SeededRandom(14);
        const int n = 40_000;
        var inner = 0;
        var sum = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var p = r.InsideUnitSphere;
            Assert.True(p.LengthSquared() <= 1f, p.ToString());
            // Volume grows with the cube of the radius, 0.5³ = 0.125, so points crowded towards
            // the centre would push this share up.
            if (p.Length() < 0.5f) inner++;
            sum += p;
        }
        Assert.InRange(inner / (double)n, 0.115, 0.135); // an eighth of the volume
        Assert.InRange(sum.X / n, -0.01, 0.01);
        Assert.InRange(sum.Y / n, -0.01, 0.01);
        Assert.InRange(sum.Z / n, -0.01, 0.01);
    }

    [Fact]
    public void OnUnitSphereGivesUnitDirectionsEvenlySpread()
    {
        var r = new SeededRandom(15);
        const int n = 40_000;
        var upperCap = 0;
        var sum = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var d = r.OnUnitSphere;
            Assert.InRange(d.Length(), 1f - 1e-5f, 1f + 1e-5f);
            // A band's area on a sphere depends on its height alone: this cap is 0.5 high out of
            // 2, thus a quarter.
            if (d.Y > 0.5f) upperCap++;
            sum += d;
        }
        Assert.InRange(upperCap / (double)n, 0.24, 0.26); // the cap above y = 0.5 holds a quarter of the sphere
        Assert.InRange(sum.Length() / n, 0, 0.015);
    }

    [Fact]
    public void DrawingAllocatesNothing()
    {
        var r = new SeededRandom(16);
        var sink = Draw(r, 100); // warm up
        Assert.Equal(0, Allocations.Least(() => sink += Draw(r, 10_000)));
        Assert.True(float.IsFinite(sink));

        // Static, so it can capture nothing and add no closure to what is measured. The returned
        // sum keeps the draws in use.
        static float Draw(SeededRandom r, int n)
        {
            var sink = 0f;
            for (var i = 0; i < n; i++)
            {
                sink += r.Value + r.Range(-1f, 1f) + r.Range(0, 10) + (float)r.NextDouble();
                sink += r.InsideUnitCircle.X + r.InsideUnitSphere.Y + r.OnUnitSphere.Z;
            }
            return sink;
        }
    }

    [Fact]
    public void GameRandomDrawsFromTheCurrentWorld()
    {
        using var folder = new TempFolder();
        List<float> fromFacade = [], expected = [];
        using (var host = new HeadlessHost(folder.Path, seed: 77))
        {
            // The order of these draws has to match the replay below exactly, because each one
            // advances the shared state.
            for (var i = 0; i < 5; i++) fromFacade.Add(GameRandom.Value);
            fromFacade.Add(GameRandom.Range(2f, 9f));
            fromFacade.Add(GameRandom.Range(0, 1000));
            fromFacade.Add(GameRandom.InsideUnitCircle.X);
            fromFacade.Add(GameRandom.InsideUnitSphere.Z);
            fromFacade.Add(GameRandom.OnUnitSphere.Y);

            // Swapped in mid-run, the new generator has to serve the very next draw, so the facade
            // cannot hold on to the old one.
            host.World.Random = new SeededRandom(78);
            fromFacade.Add(GameRandom.Value);
        }

        var r = new SeededRandom(77);
        for (var i = 0; i < 5; i++) expected.Add(r.Value);
        expected.Add(r.Range(2f, 9f));
        expected.Add(r.Range(0, 1000));
        expected.Add(r.InsideUnitCircle.X);
        expected.Add(r.InsideUnitSphere.Z);
        expected.Add(r.OnUnitSphere.Y);
        expected.Add(new SeededRandom(78).Value);

        Assert.Equal(expected, fromFacade);
        Assert.Throws<InvalidOperationException>(() => GameRandom.Value); // no world after the host is gone
    }
}
