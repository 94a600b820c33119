namespace Saucerfall.Engine;

/// <summary>
/// A file that text is appended to, for logs and event lines. It never writes through a
/// symbolic link (a link in its place could send the game's writes anywhere), and when it would
/// grow past <see cref="MaxBytes"/> it is renamed to name.1 (name.1 to name.2, and so on,
/// keeping <see cref="Keep"/> old files) and a fresh one is started. Not thread-safe: callers
/// serialise their appends.
/// </summary>
public sealed class RotatingFile : IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const int DefaultKeep = 3;

    private FileStream? _stream;
    private long _length;
    // Lines are encoded here, so an append allocates nothing while the file stays open.
    private byte[] _bytes = new byte[512];

    public RotatingFile(string path, bool keepOpen)
    {
        Path = System.IO.Path.GetFullPath(path);
        KeepOpen = keepOpen;
    }

    public string Path { get; }

    /// <summary>Keep the file open between appends (a busy log) or open it for each one (rare events).</summary>
    public bool KeepOpen { get; }

    /// <summary>Size at which the file is rotated before the next append.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>How many rotated files (name.1 … name.N) are kept; older ones are deleted.</summary>
    public int Keep { get; set; } = DefaultKeep;

    /// <summary>
    /// Appends <paramref name="text"/>. Answers null when it was written, otherwise why not (a
    /// link in the file's place, or the error that stopped it).
    /// </summary>
    public string? Append(string text) => Append(text.AsSpan());

    /// <inheritdoc cref="Append(string)"/>
    public string? Append(ReadOnlySpan<char> text)
    {
        var need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_bytes.Length < need) _bytes = new byte[need];
        return Append((ReadOnlySpan<byte>)_bytes.AsSpan(0, System.Text.Encoding.UTF8.GetBytes(text, _bytes)));
    }

    /// <summary>Appends UTF-8 text as it is; answers as <see cref="Append(string)"/>.</summary>
    public string? Append(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (_stream is not null && _length > 0 && _length + bytes.Length > MaxBytes) Rotate();
            if (_stream is null)
            {
                if (Open() is { } refused) return refused;
                if (_length > 0 && _length + bytes.Length > MaxBytes)
                {
                    Rotate();
                    if (Open() is { } again) return again;
                }
            }
            _stream!.Write(bytes);
            _stream.Flush();
            _length += bytes.Length;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close();
            return e.Message;
        }
        finally
        {
            if (!KeepOpen) Close();
        }
    }

    // Checked before and after opening: a link put in place between the two is caught as well.
    private string? Open()
    {
        if (LinkTarget(Path) is { } before) return Refusal(before);
        System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        if (LinkTarget(Path) is { } after)
        {
            stream.Dispose();
            return Refusal(after);
        }
        _stream = stream;
        _length = stream.Length;
        return null;
    }

    private string Refusal(string target) => $"{Path} is a link (to {target}); the game does not write through links.";

    // Null when there is no file or it is a plain one; a dangling link answers its target too.
    private static string? LinkTarget(string path) => new FileInfo(path).LinkTarget;

    private static bool Present(string path) => File.Exists(path) || LinkTarget(path) is not null;

    // Renames move links themselves, never what they point to, so an old file that is a link is harmless.
    private void Rotate()
    {
        Close();
        if (Keep <= 0)
        {
            File.Delete(Path);
            return;
        }
        File.Delete($"{Path}.{Keep}");
        for (var i = Keep - 1; i >= 1; i--)
        {
            var from = $"{Path}.{i}";
            if (Present(from)) File.Move(from, $"{Path}.{i + 1}", overwrite: true);
        }
        File.Move(Path, Path + ".1", overwrite: true);
    }

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
    }

    public void Dispose() => Close();
}
