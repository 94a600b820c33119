using System.Globalization;

namespace Saucerfall;

/// <summary>
/// Analytics event names built from a composite format and whole numbers
/// ("gain_gem_level_{0:0000}"), each distinct name made once per thread and then reused: a gem
/// or a purchase logs its event in a steady frame.
/// </summary>
internal static class EventNames
{
    [ThreadStatic] private static Dictionary<(string Format, long A, long B, bool Two), string>? _made;

    public static string Of(string format, long a) => Get(format, a, 0, two: false);

    public static string Of(string format, long a, long b) => Get(format, a, b, two: true);

    // Levels and upgrade steps are bounded, but a runaway caller must not grow the table forever.
    private const int Most = 4096;

    /// <summary>
    /// Makes room for <paramref name="count"/> more names, for a caller about to make them ahead
    /// (while a stage loads): the table then does not grow, nor is it cleared, while they are made
    /// or when they are asked for in play.
    /// </summary>
    public static void Reserve(int count)
    {
        var made = _made ??= new Dictionary<(string, long, long, bool), string>();
        count = Math.Clamp(count, 0, Most);
        if (made.Count + count > Most) made.Clear();
        made.EnsureCapacity(made.Count + count);
    }

    private static string Get(string format, long a, long b, bool two)
    {
        var made = _made ??= new Dictionary<(string, long, long, bool), string>();
        var key = (format, a, b, two);
        if (made.TryGetValue(key, out var name)) return name;
        name = two ? string.Format(CultureInfo.InvariantCulture, format, a, b) : string.Format(CultureInfo.InvariantCulture, format, a);
        if (made.Count >= Most) made.Clear();
        made.Add(key, name);
        return name;
    }
}
