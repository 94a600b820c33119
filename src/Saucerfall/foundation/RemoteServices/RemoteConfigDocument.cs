using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Saucerfall;

/// <summary>How a remote-configuration document was written.</summary>
public enum RemoteConfigFormat
{
    /// <summary>One JSON object of key → value, as the remote service serves it.</summary>
    KeyValue,

    /// <summary>The defaults asset: a "_data" list of VariableName / Type / DefaultValue entries.</summary>
    DefaultsAsset,
}

/// <summary>
/// A remote-configuration document, read the same way wherever the game takes one (a fetch
/// from a file or an address, validate-config): a JSON object of key → value, or the defaults
/// asset, whose defaults then serve as the values. Documents over <see cref="MaxBytes"/> are
/// refused before they are parsed.
/// </summary>
public sealed class RemoteConfigDocument
{
    /// <summary>Largest document taken. The shipped one is a few dozen kilobytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>The limit as the messages state it.</summary>
    public static string MaxSizeText => $"{MaxBytes / (1024 * 1024)} MiB";

    private readonly Dictionary<string, JToken> _values;

    private RemoteConfigDocument(Dictionary<string, JToken> values, RemoteConfigFormat format, VantorSDK.VT_RemoteConfig? asset)
    {
        _values = values;
        Format = format;
        Asset = asset;
    }

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    public RemoteConfigFormat Format { get; }

    /// <summary>The entries when the document was a defaults asset, else none.</summary>
    public VantorSDK.VT_RemoteConfig? Asset { get; }

    /// <summary>
    /// Parses the text; throws <see cref="FormatException"/> with line and position when it is
    /// not JSON, or saying what it is when it is neither a key → value object nor a defaults asset.
    /// </summary>
    public static RemoteConfigDocument Parse(string text)
    {
        if (text.Length > MaxBytes || System.Text.Encoding.UTF8.GetByteCount(text) > MaxBytes)
            throw TooLarge("the document", System.Text.Encoding.UTF8.GetByteCount(text));
        JToken root;
        try
        {
            root = JsonDocumentText.ParseSingle(text);
        }
        catch (JsonReaderException e)
        {
            throw new FormatException("not a JSON document: " + JsonDocumentText.Describe(e), e);
        }
        return FromRoot(root);
    }

    public static RemoteConfigDocument FromObject(JObject obj) => FromRoot(obj);

    private static RemoteConfigDocument FromRoot(JToken root)
    {
        if (VantorSDK.VT_RemoteConfig.LooksLikeAsset(root))
        {
            VantorSDK.VT_RemoteConfig asset;
            try
            {
                asset = VantorSDK.VT_RemoteConfig.FromToken(root);
            }
            catch (FormatException e)
            {
                throw new FormatException("not a valid defaults asset: " + e.Message, e);
            }
            return new RemoteConfigDocument(ValuesOf(asset.ToDocument()), RemoteConfigFormat.DefaultsAsset, asset);
        }
        if (root is not JObject obj)
            throw new FormatException($"not a remote-configuration document: it is a JSON {root.Type.ToString().ToLowerInvariant()}, neither an object of key → value nor a defaults asset with a \"_data\" list");
        return new RemoteConfigDocument(ValuesOf(obj), RemoteConfigFormat.KeyValue, null);
    }

    private static Dictionary<string, JToken> ValuesOf(JObject obj)
    {
        var values = new Dictionary<string, JToken>(StringComparer.Ordinal);
        foreach (var p in obj.Properties()) values[p.Name] = p.Value;
        return values;
    }

    /// <summary>Reads and parses a file; see <see cref="ReadFileText"/> and <see cref="Parse"/>.</summary>
    public static RemoteConfigDocument Load(string path) => Parse(ReadFileText(path));

    /// <summary>
    /// The text of a file of at most <see cref="MaxBytes"/>. A larger file is refused with
    /// <see cref="InvalidDataException"/> before it is read; a file that only turns out larger
    /// while it is read (one still growing) is cut off at the limit and refused. A named pipe, a
    /// device or a socket is refused with <see cref="NotARegularFileException"/> before it is opened.
    /// </summary>
    public static string ReadFileText(string path)
    {
        RequireRegularFile(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > MaxBytes) throw TooLarge(path, stream.Length);
        return ReadCapped(stream, path);
    }

    /// <summary>
    /// Refuses a path that names a named pipe, a device or a socket: opening a pipe that has no
    /// writer waits for one for good. A missing path or a folder is left to the open, which says so.
    /// </summary>
    public static void RequireRegularFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        int mode;
        try
        {
            // The runtime's own stat, whose layout is the same on every Unix: flags, then mode.
            var status = new byte[512];
            if (SystemNativeStat(path, status) != 0) return;
            mode = BitConverter.ToInt32(status, 4) & 0xF000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        var kind = mode switch
        {
            0x8000 or 0x4000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a file",
        };
        if (kind is not null) throw new NotARegularFileException($"'{path}' is {kind}, not a regular file");
    }

    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int SystemNativeStat(string path, [System.Runtime.InteropServices.Out] byte[] status);

    /// <summary>The text of a stream, read to its end but never past <see cref="MaxBytes"/>.</summary>
    public static string ReadCapped(Stream stream, string source)
    {
        using var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + n > MaxBytes) throw TooLarge(source, null);
            bytes.Write(buffer, 0, n);
        }
        return Decode(bytes);
    }

    /// <summary>As <see cref="ReadCapped"/>, asynchronously.</summary>
    public static async Task<string> ReadCappedAsync(Stream stream, string source, CancellationToken cancellation)
    {
        using var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
        {
            if (bytes.Length + n > MaxBytes) throw TooLarge(source, null);
            bytes.Write(buffer, 0, n);
        }
        return Decode(bytes);
    }

    // UTF-8 unless a byte-order mark says otherwise, as File.ReadAllText reads.
    private static string Decode(MemoryStream bytes)
    {
        bytes.Position = 0;
        using var reader = new StreamReader(bytes, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The refusal of a document over the limit; <paramref name="size"/> when it is known.</summary>
    public static InvalidDataException TooLarge(string source, long? size) => new(size is { } s
        ? $"{source} is {s.ToString("N0", CultureInfo.InvariantCulture)} bytes, over the {MaxSizeText} limit of a remote-configuration document; not read"
        : $"{source} is over the {MaxSizeText} limit of a remote-configuration document; not read");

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

/// <summary>A path that names something other than a regular file or a folder.</summary>
public sealed class NotARegularFileException(string message) : IOException(message);
