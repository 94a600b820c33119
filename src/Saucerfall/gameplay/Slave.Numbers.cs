using System.Numerics;
using System.Globalization;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Stateless helpers shared by gameplay and interface code.</summary>
public static partial class Slave
{
    /// <summary>
    /// Greatest common factor by Euclid with the remainder operator (for doubles the truncated
    /// floating remainder, with the sign of the dividend).
    /// </summary>
    public static T gcf<T>(T a, T b) where T : INumber<T>
    {
        while (b != T.Zero)
        {
            var r = a % b;
            a = b;
            b = r;
        }
        return a;
    }

    /// <summary>Least common multiple, dividing first so large values do not overflow early; 0 when an argument is 0.</summary>
    public static T lcm<T>(T a, T b) where T : INumber<T>
    {
        var g = gcf(a, b);
        return g == T.Zero ? T.Zero : a / g * b;
    }

    /// <summary>Left fold of <see cref="gcf{T}(T, T)"/>; the first element is the start value (0 for an empty sequence).</summary>
    /// <inheritdoc cref="GreatestCommonFactor(IEnumerable{long})"/>
    public static long GreatestCommonFactor(ReadOnlySpan<long> values)
    {
        if (values.IsEmpty) return 0;
        var acc = values[0];
        for (var i = 1; i < values.Length; i++) acc = gcf(acc, values[i]);
        return acc;
    }

    public static long GreatestCommonFactor(IEnumerable<long> values)
    {
        using var e = values.GetEnumerator();
        if (!e.MoveNext()) return 0;
        var acc = e.Current;
        while (e.MoveNext()) acc = gcf(acc, e.Current);
        return acc;
    }

    /// <summary>Left fold of <see cref="lcm{T}(T, T)"/>; the first element is the start value (0 for an empty sequence).</summary>
    /// <inheritdoc cref="LeastCommonMultiple(IEnumerable{long})"/>
    public static long LeastCommonMultiple(ReadOnlySpan<long> values)
    {
        if (values.IsEmpty) return 0;
        var acc = values[0];
        for (var i = 1; i < values.Length; i++) acc = lcm(acc, values[i]);
        return acc;
    }

    public static long LeastCommonMultiple(IEnumerable<long> values)
    {
        using var e = values.GetEnumerator();
        if (!e.MoveNext()) return 0;
        var acc = e.Current;
        while (e.MoveNext()) acc = lcm(acc, e.Current);
        return acc;
    }

    /// <summary>
    /// <paramref name="d"/> truncated toward zero to <paramref name="per"/> decimal places, at
    /// least one (so 0 behaves as 1).
    /// </summary>
    public static double Precision(double d, int per)
    {
        var m = Math.Pow(10, Math.Max(per, 1));
        return Math.Truncate(d * m) / m;
    }

    /// <summary>
    /// Short counter text: below 1000 the plain digits; otherwise thousands, millions or
    /// billions truncated to two decimals, then shown with at most one decimal rounded half away
    /// from zero ("1.2K", "2.5M", "1000K"). The decimal separator is always a point.
    /// </summary>
    public static string FormatNumber(long num)
    {
        if (num < 1000) return num.ToString(CultureInfo.InvariantCulture);

        long divisor;
        string suffix;
        if (num >= 1_000_000_000) { divisor = 1_000_000_000; suffix = "B"; }
        else if (num >= 1_000_000) { divisor = 1_000_000; suffix = "M"; }
        else { divisor = 1_000; suffix = "K"; }

        // Integer arithmetic: a double quotient such as 1.15 truncates to 1.14 and would show
        // 1.1K for 1150. Here hundredths are exact, and tenths round half up (num is positive).
        var hundredths = num / (divisor / 100);
        var tenths = (hundredths + 5) / 10;
        var whole = tenths / 10;
        var fraction = tenths % 10;
        return fraction == 0
            ? string.Concat(whole.ToString(CultureInfo.InvariantCulture), suffix)
            : string.Concat(whole.ToString(CultureInfo.InvariantCulture), ".", fraction.ToString(CultureInfo.InvariantCulture), suffix);
    }

    /// <summary>
    /// <see cref="FormatNumber(long)"/> written into <paramref name="into"/> (24 characters are
    /// always enough) without making a string; answers the length written.
    /// </summary>
    public static int FormatNumber(long num, Span<char> into)
    {
        if (num < 1000) return num.TryFormat(into, out var n, default, CultureInfo.InvariantCulture) ? n : 0;

        long divisor;
        char suffix;
        if (num >= 1_000_000_000) { divisor = 1_000_000_000; suffix = 'B'; }
        else if (num >= 1_000_000) { divisor = 1_000_000; suffix = 'M'; }
        else { divisor = 1_000; suffix = 'K'; }

        var hundredths = num / (divisor / 100);
        var tenths = (hundredths + 5) / 10;
        var whole = tenths / 10;
        var fraction = tenths % 10;
        whole.TryFormat(into, out var w, default, CultureInfo.InvariantCulture);
        if (fraction != 0)
        {
            into[w++] = '.';
            into[w++] = (char)('0' + fraction);
        }
        into[w++] = suffix;
        return w;
    }

    /// <summary>The colour with its alpha replaced.</summary>
    public static Color WithAlpha(Color c, float a) => c with { A = a };
}
