/*
 * Pins the number helpers on Slave: short money text, decimal truncation, and greatest common
 * factor and least common multiple for longs, doubles and sequences. The methods under test are
 * static and the cases share no state, so they can run in any order. Expected values are worked by
 * hand rather than computed by a second implementation.
 */
namespace Saucerfall.Tests.Gameplay;

public sealed class SlaveNumberTests
{
    /// <summary>
    /// Below 1000 and for negatives the plain digits stay. Otherwise the quotient is cut to
    /// hundredths, then rounded to one place: 1049 gives 1.04 and "1K", 1999 gives 1.99 and "2K".
    /// Rounding does not move a number up a unit, so 999999 reads "1000K", and B is the largest
    /// suffix reached even at long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(0L, "0")]
    [InlineData(-5000L, "-5000")]
    [InlineData(1000L, "1K")]
    [InlineData(1049L, "1K")]
    [InlineData(1234L, "1.2K")]
    [InlineData(1999L, "2K")]
    [InlineData(12345L, "12.3K")]
    [InlineData(999999L, "1000K")]
    [InlineData(1000000L, "1M")]
    [InlineData(2500000L, "2.5M")]
    [InlineData(1234567890L, "1.2B")]
    // Hundredths ending in 5 round up: a double quotient would truncate 1.15 to 1.14 and show 1.1K.
    [InlineData(1150L, "1.2K")]
    [InlineData(2050L, "2.1K")]
    [InlineData(1149L, "1.1K")]
    [InlineData(long.MaxValue, "9223372036.9B")]
    public void FormatNumber_writes_the_short_form(long num, string text) =>
        Assert.Equal(text, Slave.FormatNumber(num));

    [Theory]
    [InlineData(1.999, 2, 1.99)]
    [InlineData(-1.999, 2, -1.99)]
    [InlineData(1.99, 0, 1.9)] // fewer than one place counts as one
    [InlineData(1.99, 1, 1.9)]
    [InlineData(3.14159, 4, 3.1415)]
    public void Precision_truncates_toward_zero(double d, int per, double expected) =>
        Assert.Equal(expected, Slave.Precision(d, per), 12);

    [Theory]
    [InlineData(4L, 6L, 2L, 12L)]
    [InlineData(12L, 18L, 6L, 36L)]
    [InlineData(7L, 13L, 1L, 91L)]
    [InlineData(5L, 0L, 5L, 0L)]
    [InlineData(0L, 5L, 5L, 0L)]
    // Dividing before multiplying keeps this inside 64 bits (4e9 × 6e9 would overflow).
    [InlineData(4_000_000_000L, 6_000_000_000L, 2_000_000_000L, 12_000_000_000L)]
    public void Long_gcf_and_lcm(long a, long b, long gcf, long lcm)
    {
        Assert.Equal(gcf, Slave.gcf(a, b));
        Assert.Equal(lcm, Slave.lcm(a, b));
    }

    /// <summary>
    /// The inputs and factors are exact in binary, so plain equality holds without a tolerance. For
    /// 2.5 and 1 the factor is 0.5, and 2.5 / 0.5 × 1 = 5.
    /// </summary>
    [Theory]
    [InlineData(4.0, 6.0, 2.0, 12.0)]
    [InlineData(2.5, 1.0, 0.5, 5.0)]
    [InlineData(1.5, 2.5, 0.5, 7.5)]
    [InlineData(5.0, 0.0, 5.0, 0.0)]
    public void Double_gcf_and_lcm(double a, double b, double gcf, double lcm)
    {
        Assert.Equal(gcf, Slave.gcf(a, b));
        Assert.Equal(lcm, Slave.lcm(a, b));
    }

    /// <summary>
    /// The pairwise result is carried along: lcm(4, 6) = 12, then lcm(12, 10) = 60. One element
    /// comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 4, 6, 10 }, 2L, 60L)]
    [InlineData(new long[] { 12, 18, 30 }, 6L, 180L)]
    [InlineData(new long[] { 7 }, 7L, 7L)]
    [InlineData(new long[] { 1000, 250, 4000 }, 250L, 4000L)]
    public void Folds_over_a_sequence(long[] values, long gcf, long lcm)
    {
        Assert.Equal(gcf, Slave.GreatestCommonFactor(values));
        Assert.Equal(lcm, Slave.LeastCommonMultiple(values));
    }
}
