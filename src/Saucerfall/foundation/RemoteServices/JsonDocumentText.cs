using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Saucerfall;

/// <summary>Reading whole JSON documents the same way everywhere: strings stay strings, one value per text.</summary>
internal static class JsonDocumentText
{
    private static readonly JsonLoadSettings LoadSettings = new()
    {
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Load,
    };

    /// <summary>Parses exactly one JSON value; throws <see cref="JsonReaderException"/> with line information otherwise.</summary>
    public static JToken ParseSingle(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        if (!reader.Read() || (reader.TokenType == JsonToken.Comment && !SkipComments(reader)))
            throw new JsonReaderException("the document is empty", "", 1, 0, null);
        var token = JToken.ReadFrom(reader, LoadSettings);
        while (reader.Read())
        {
            if (reader.TokenType == JsonToken.Comment) continue;
            throw new JsonReaderException("there is more after the first JSON value", reader.Path, reader.LineNumber, reader.LinePosition, null);
        }
        return token;
    }

    private static bool SkipComments(JsonTextReader reader)
    {
        while (reader.TokenType == JsonToken.Comment)
            if (!reader.Read()) return false;
        return true;
    }

    /// <summary>"line 3, position 7: Unexpected character…" without the reader's own path suffix.</summary>
    public static string Describe(JsonReaderException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path '", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        message = message.TrimEnd('.', ' ');
        return $"line {e.LineNumber}, position {e.LinePosition}: {message}";
    }
}
