using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Saucerfall;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>One remote value the game knows: its key, how a fetched value is cached, and the shipped default.</summary>
public sealed class RemoteConfigData
{
    public enum DATA_TYPE
    {
        NUMBER = 0,
        BOOLEAN = 1,
        STRING = 2,
        JSON = 3,
    }

    public string VariableName = "";
    public DATA_TYPE Type;

    /// <summary>The default as text: a decimal integer, "true"/"false", free text or a JSON text.</summary>
    public string DefaultValue = "";
}

/// <summary>
/// The defaults asset: every remote key with its type and shipped default. Read from
/// assets/remote-config/RemoteConfigData.json, where a default may be written as text or, more
/// readably, as the JSON value itself (numbers, booleans, the balance tables as arrays and
/// objects); either way it is held as text. The first entry with a name wins.
/// </summary>
public sealed class VT_RemoteConfig
{
    public const string ResourcePath = "RemoteConfig/RemoteConfigData";
    public const string FileName = "RemoteConfigData.json";

    private readonly RemoteConfigData[] _data;
    private readonly Dictionary<string, RemoteConfigData> _byName = new(StringComparer.Ordinal);

    public VT_RemoteConfig(IEnumerable<RemoteConfigData> data)
    {
        _data = data.ToArray();
        foreach (var entry in _data) _byName.TryAdd(entry.VariableName, entry);
    }

    public IReadOnlyList<RemoteConfigData> Data => _data;

    /// <summary>The shipped file, beside the executable.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "assets", "remote-config", FileName);

    /// <summary>The first entry named <paramref name="key"/> (exact, case-sensitive), or none.</summary>
    public RemoteConfigData? Find(string key) => _byName.GetValueOrDefault(key);

    /// <summary>Registers the loader of the defaults asset under its resources path.</summary>
    public static void Register(World world, string? path = null)
    {
        var file = path ?? ShippedPath;
        world.Resources.RegisterLoader(ResourcePath, () =>
        {
            try
            {
                return LoadFile(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                world.Log.Error($"Remote-configuration defaults not loaded from {file}: {e.Message}");
                return null;
            }
        });
    }

    public static VT_RemoteConfig LoadFile(string path) => Parse(RemoteConfigDocument.ReadFileText(path));

    /// <summary>
    /// Reads the asset's text: an object with "_data", an array of entries (a bare array is
    /// accepted too). Throws <see cref="FormatException"/> naming the line and position of bad JSON
    /// or the entry that is wrong.
    /// </summary>
    public static VT_RemoteConfig Parse(string text)
    {
        JToken root;
        try
        {
            root = JsonDocumentText.ParseSingle(text);
        }
        catch (JsonReaderException e)
        {
            throw new FormatException(JsonDocumentText.Describe(e), e);
        }
        return FromToken(root);
    }

    /// <summary>Whether a parsed document is written as the asset: a bare array, or an object with a "_data" array.</summary>
    public static bool LooksLikeAsset(JToken root) => root is JArray || (root is JObject o && o["_data"] is JArray);

    /// <summary>The asset from a parsed document; throws <see cref="FormatException"/> naming the entry that is wrong.</summary>
    public static VT_RemoteConfig FromToken(JToken root)
    {
        var array = root switch
        {
            JArray a => a,
            JObject o when o["_data"] is JArray a => a,
            _ => throw new FormatException("the defaults asset must be an object with a \"_data\" array of entries"),
        };

        var entries = new List<RemoteConfigData>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JObject o) throw new FormatException($"entry {i + 1} is not an object");
            if (o["VariableName"] is not JValue { Type: JTokenType.String } name || string.IsNullOrEmpty((string?)name))
                throw new FormatException($"entry {i + 1} has no \"VariableName\"");
            entries.Add(new RemoteConfigData
            {
                VariableName = (string)name!,
                Type = ParseType(o["Type"], (string)name!),
                DefaultValue = DefaultText(o["DefaultValue"]),
            });
        }
        return new VT_RemoteConfig(entries);
    }

    private static RemoteConfigData.DATA_TYPE ParseType(JToken? token, string name)
    {
        // Integers too long for 64 bits arrive as big integers: no type either.
        if (token is JValue { Type: JTokenType.Integer, Value: long n } && n is >= 0 and <= (long)RemoteConfigData.DATA_TYPE.JSON)
            return (RemoteConfigData.DATA_TYPE)n;
        if (token is JValue { Type: JTokenType.String } s && Enum.TryParse<RemoteConfigData.DATA_TYPE>((string?)s, ignoreCase: false, out var t)
            && Enum.IsDefined(t) && !int.TryParse((string?)s, out _))
            return t;
        throw new FormatException($"entry \"{name}\" has no valid \"Type\" (NUMBER, BOOLEAN, STRING or JSON)");
    }

    /// <summary>A default written as a JSON value becomes the text the preference store would hold.</summary>
    private static string DefaultText(JToken? token) => token switch
    {
        null => "",
        JValue { Type: JTokenType.Null } => "",
        JValue { Type: JTokenType.String } s => (string)s!,
        JValue { Type: JTokenType.Boolean } b => (bool)b ? "true" : "false",
        JValue { Type: JTokenType.Integer or JTokenType.Float } v => Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "",
        _ => token.ToString(Formatting.None),
    };

    /// <summary>
    /// The defaults as a remote document (key → value), which is what the file provider serves
    /// when nothing overrides it: numbers as numbers, booleans as booleans, tables as JSON.
    /// </summary>
    public JObject ToDocument()
    {
        var doc = new JObject();
        foreach (var entry in _data)
        {
            if (doc.ContainsKey(entry.VariableName)) continue;
            doc[entry.VariableName] = entry.Type switch
            {
                RemoteConfigData.DATA_TYPE.NUMBER when long.TryParse(entry.DefaultValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => new JValue(n),
                RemoteConfigData.DATA_TYPE.BOOLEAN => new JValue(VT_Utils.StringToBool(entry.DefaultValue)),
                RemoteConfigData.DATA_TYPE.JSON when TryParseJson(entry.DefaultValue, out var table) => table,
                _ => new JValue(entry.DefaultValue),
            };
        }
        return doc;
    }

    private static bool TryParseJson(string text, out JToken token)
    {
        token = JValue.CreateNull();
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            token = JsonDocumentText.ParseSingle(text);
            return true;
        }
        catch (JsonReaderException)
        {
            return false;
        }
    }
}
