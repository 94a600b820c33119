using System.Globalization;
using Utf8JsonWriter = System.Text.Json.Utf8JsonWriter;

namespace Saucerfall.Engine;

/// <summary>
/// Values written by <see cref="IJsonRecord"/>s as the reflection serializer writes them, so a
/// record's file reads the same whichever wrote it: doubles and floats as their shortest
/// round-trip text with a fractional part ("5.0"), NaN and the infinities as strings, enum
/// map keys by member name. Allocates nothing.
/// </summary>
public static class JsonRecordText
{
    public static void WriteDouble(Utf8JsonWriter w, string name, double value)
    {
        w.WritePropertyName(name);
        WriteDoubleValue(w, value);
    }

    public static void WriteDoubleValue(Utf8JsonWriter w, double value) => WriteFloating(w, value);

    public static void WriteFloatValue(Utf8JsonWriter w, float value) => WriteFloating(w, value);

    private static void WriteFloating<T>(Utf8JsonWriter w, T value) where T : struct, System.Numerics.IFloatingPointIeee754<T>
    {
        if (!T.IsFinite(value))
        {
            w.WriteStringValue(T.IsNaN(value) ? "NaN" : value > T.Zero ? "Infinity" : "-Infinity");
            return;
        }
        Span<byte> text = stackalloc byte[40];
        value.TryFormat(text, out var n, "R", CultureInfo.InvariantCulture);
        w.WriteRawValue(WithFraction(text, n), skipInputValidation: true);
    }

    // "5" becomes "5.0"; "0.5" and "1E+20" stay as they are.
    private static ReadOnlySpan<byte> WithFraction(Span<byte> text, int n)
    {
        if (text[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') >= 0) return text[..n];
        text[n] = (byte)'.';
        text[n + 1] = (byte)'0';
        return text[..(n + 2)];
    }

    /// <summary>A map keyed by an enum, each key by its member name, values written by <paramref name="value"/>.</summary>
    public static void WriteEnumMap<TKey, TValue>(Utf8JsonWriter w, string name, Dictionary<TKey, TValue> map, Action<Utf8JsonWriter, TValue> value)
        where TKey : struct, Enum
    {
        w.WriteStartObject(name);
        foreach (var (key, v) in map)
        {
            w.WritePropertyName(EnumNames<TKey>.Of(key));
            value(w, v);
        }
        w.WriteEndObject();
    }
}

/// <summary>Member names of an enum, looked up once; a value without a member is written as its number.</summary>
public static class EnumNames<T> where T : struct, Enum
{
    private static readonly Dictionary<T, string> Names = Build();

    private static Dictionary<T, string> Build()
    {
        var names = new Dictionary<T, string>();
        foreach (var v in Enum.GetValues<T>()) names.TryAdd(v, v.ToString());
        return names;
    }

    public static string Of(T value) => Names.TryGetValue(value, out var name) ? name : value.ToString();
}
