using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Saucerfall;

/// <summary>A fetched remote document: one JSON object of key → value.</summary>
public sealed class RemoteConfigDocument
{
    private readonly Dictionary<string, JToken> _values;

    private RemoteConfigDocument(Dictionary<string, JToken> values) => _values = values;

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Parses the text; throws <see cref="FormatException"/> with line and position when it is not one JSON object.</summary>
    public static RemoteConfigDocument Parse(string text)
    {
        JToken root;
        try
        {
            root = JsonDocumentText.ParseSingle(text);
        }
        catch (JsonReaderException e)
        {
            throw new FormatException("not a JSON document: " + JsonDocumentText.Describe(e), e);
        }
        if (root is not JObject obj) throw new FormatException($"not a JSON object of key → value (the document is a JSON {root.Type.ToString().ToLowerInvariant()})");
        var values = new Dictionary<string, JToken>(StringComparer.Ordinal);
        foreach (var p in obj.Properties()) values[p.Name] = p.Value;
        return new RemoteConfigDocument(values);
    }

    public static RemoteConfigDocument FromObject(JObject obj) => Parse(obj.ToString(Formatting.None));

    /// <summary>The value of a key; a key the document lacks answers the static (empty) value.</summary>
    public RemoteValue GetValue(string key) =>
        _values.TryGetValue(key, out var token) ? new RemoteValue(token) : RemoteValue.Static;

    public bool Contains(string key) => _values.ContainsKey(key);
}

/// <summary>One remote value, read as a number, a switch or text.</summary>
public readonly struct RemoteValue
{
    private readonly JToken? _token;

    public RemoteValue(JToken token) => _token = token;

    /// <summary>What the service reports for a key the remote side does not define: 0, false, "".</summary>
    public static RemoteValue Static => default;

    public bool IsStatic => _token is null;

    public JToken? Token => _token;

    /// <summary>
    /// The value as a double. Numbers and numeric text ("7.9") read as such; an undefined key
    /// reads 0. Anything else reads 0 and answers false.
    /// </summary>
    public bool TryGetDouble(out double value)
    {
        value = 0;
        switch (_token)
        {
            case null:
            case JValue { Type: JTokenType.Null }:
                return true;
            case JValue { Type: JTokenType.Integer or JTokenType.Float } v:
                value = ToDouble(v.Value);
                return !double.IsNaN(value);
            case JValue { Type: JTokenType.String } s:
                var text = ((string?)s ?? "").Trim();
                if (text.Length == 0) return true;
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsNaN(d))
                {
                    value = d;
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    // Integers too long for 64 bits arrive as big integers, which Convert does not take.
    private static double ToDouble(object? value) =>
        value is System.Numerics.BigInteger big ? (double)big : Convert.ToDouble(value, CultureInfo.InvariantCulture);

    private static readonly HashSet<string> TrueTexts = new(StringComparer.OrdinalIgnoreCase) { "true", "1", "yes", "y", "on", "t" };
    private static readonly HashSet<string> FalseTexts = new(StringComparer.OrdinalIgnoreCase) { "false", "0", "no", "n", "off", "f", "" };

    /// <summary>
    /// The value as a switch: JSON booleans, numbers (non-zero is true) and the usual words
    /// ("true", "yes", "on", "1"…). An undefined key reads false; anything else reads false and answers false.
    /// </summary>
    public bool TryGetBool(out bool value)
    {
        value = false;
        switch (_token)
        {
            case null:
            case JValue { Type: JTokenType.Null }:
                return true;
            case JValue { Type: JTokenType.Boolean } b:
                value = (bool)b;
                return true;
            case JValue { Type: JTokenType.Integer or JTokenType.Float } v:
                value = ToDouble(v.Value) != 0;
                return true;
            case JValue { Type: JTokenType.String } s:
                var text = ((string?)s ?? "").Trim();
                if (TrueTexts.Contains(text)) value = true;
                else if (!FalseTexts.Contains(text)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The value as text: a string as it stands, any other JSON value as compact JSON, an undefined key as "".</summary>
    public string AsString() => _token switch
    {
        null => "",
        JValue { Type: JTokenType.Null } => "",
        JValue { Type: JTokenType.String } s => (string?)s ?? "",
        JValue { Type: JTokenType.Boolean } b => (bool)b ? "true" : "false",
        JValue { Type: JTokenType.Integer or JTokenType.Float } v => Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "",
        _ => _token.ToString(Formatting.None),
    };
}
