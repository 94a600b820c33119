using System.Globalization;
using System.Text;

namespace Saucerfall.Engine;

/// <summary>How reading a stored file went.</summary>
public enum LoadStatus
{
    /// <summary>The file was there and could be read.</summary>
    Ok,

    /// <summary>There is no such file.</summary>
    Missing,

    /// <summary>The file was there but could not be read; it has been kept aside as a corrupt copy.</summary>
    Unreadable,
}

/// <summary>Reading the storage files and keeping the ones that cannot be read.</summary>
internal static class StoredFile
{
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads a whole file as strict UTF-8, a leading byte-order mark allowed. Answers Missing when
    /// there is no file and Unreadable (with the reason) on bad bytes or an I/O error.
    /// </summary>
    public static LoadStatus ReadText(string path, out string text, out string problem)
    {
        text = "";
        problem = "";
        if (!File.Exists(path)) return LoadStatus.Missing;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return LoadStatus.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return LoadStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read it: " + e.Message;
            return LoadStatus.Unreadable;
        }

        var start = bytes.AsSpan().StartsWith(ByteOrderMark) ? 3 : 0;
        try
        {
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not valid UTF-8";
            return LoadStatus.Unreadable;
        }
        return LoadStatus.Ok;
    }

    /// <summary>
    /// Renames an unreadable file to "&lt;name&gt;.corrupt-&lt;UTC time&gt;" beside it, so the next save
    /// cannot overwrite it, and logs a warning naming both. Answers the copy's path, or null
    /// when even the rename failed (the file then stays where it is).
    /// </summary>
    public static string? KeepCorrupt(string path, string problem, DateTime utcNow, DebugLog log) =>
        Move(path, utcNow, log, $"Could not read {path} ({problem})");

    /// <summary>
    /// As <see cref="KeepCorrupt"/>, for a file that could be read but whose content had to be
    /// changed: "<paramref name="why"/>" says what was wrong with it.
    /// </summary>
    public static string? KeepAside(string path, string why, DateTime utcNow, DebugLog log) =>
        Move(path, utcNow, log, $"{path} {why}");

    private static string? Move(string path, DateTime utcNow, DebugLog log, string what)
    {
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var first = path + ".corrupt-" + stamp;
        var copy = first;
        for (var n = 2; File.Exists(copy) || Directory.Exists(copy); n++)
            copy = first + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{what}; could not keep it aside either ({e.Message}), so it is left in place.");
            return null;
        }
        log.Warning($"{what}; kept it as {copy}.");
        return copy;
    }
}
