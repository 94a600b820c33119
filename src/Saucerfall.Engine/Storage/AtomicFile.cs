using System.Text;

namespace Saucerfall.Engine;

/// <summary>
/// Replaces a file in one step: the new content goes to a temporary file in the same folder,
/// is flushed to the disk, and is then renamed over the target. Whatever happens during the
/// write, the target holds either its old content or the complete new one, never a mix.
/// </summary>
public static class AtomicFile
{
    /// <summary>UTF-8 without a byte-order mark; unpaired surrogates become U+FFFD.</summary>
    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Temporary files end in this, so no reader ever takes one for a data file.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Writes text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text), null);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, null);

    internal static void WriteAllText(string path, string text, Action<string>? afterPartialWrite) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(text), afterPartialWrite);

    /// <param name="afterPartialWrite">
    /// Fault-injection point for tests: called with the temporary file's path once half the
    /// content has reached it. Throwing here stands in for a crash in the middle of a save.
    /// </param>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<string>? afterPartialWrite) =>
        WriteAllBytes(new Target(path), bytes, afterPartialWrite);

    /// <summary>
    /// A file written again and again: its full path, folder and temporary file worked out once,
    /// so a write allocates no strings (the temporary file's name is new per target, not per write).
    /// </summary>
    public sealed class Target
    {
        public Target(string path)
        {
            FullPath = Path.GetFullPath(path);
            Folder = Path.GetDirectoryName(FullPath) ?? throw new ArgumentException($"'{path}' has no folder.", nameof(path));
            TempPath = Path.Combine(Folder, Path.GetFileName(FullPath) + "." + Guid.NewGuid().ToString("N")[..12] + TempSuffix);
        }

        public string FullPath { get; }
        public string Folder { get; }
        public string TempPath { get; }
    }

    /// <summary>Writes the bytes as the target's file, atomically, without a managed buffer of its own.</summary>
    public static void WriteAllBytes(Target target, ReadOnlySpan<byte> bytes) => WriteAllBytes(target, bytes, null);

    internal static void WriteAllBytes(Target target, ReadOnlySpan<byte> bytes, Action<string>? afterPartialWrite)
    {
        if (!Directory.Exists(target.Folder)) Directory.CreateDirectory(target.Folder);
        var temp = target.TempPath;
        try
        {
            // Create, not CreateNew: the name is this target's own, and a left-over of a write of
            // ours that failed half-way is overwritten rather than blocking every later save.
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                if (afterPartialWrite is not null)
                {
                    var half = bytes.Length / 2;
                    RandomAccess.Write(handle, bytes[..half], 0);
                    afterPartialWrite(temp);
                    RandomAccess.Write(handle, bytes[half..], half);
                }
                else
                {
                    RandomAccess.Write(handle, bytes, 0);
                }
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, target.FullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes of <paramref name="path"/> left beside
    /// it ("&lt;name&gt;.&lt;hex&gt;.tmp"). Call it once the file itself has been read: a temporary file is
    /// never the one a reader takes, so whatever it holds is dropped. Answers how many went.
    /// </summary>
    public static int RemoveStaleTemps(string path, DebugLog? log = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder)) return 0;
        var prefix = Path.GetFileName(full) + ".";
        var removed = 0;
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(folder, prefix + "*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var candidate in candidates)
        {
            var name = Path.GetFileName(candidate);
            if (!IsTempName(name.AsSpan(prefix.Length, name.Length - prefix.Length - TempSuffix.Length))) continue;
            if (TryDelete(candidate)) removed++;
            else log?.Warning($"Could not remove the left-over temporary file {candidate}.");
        }
        if (removed > 0) log?.Info($"Removed {removed} temporary file(s) of interrupted saves of {full}.");
        return removed;
    }

    // The part between the name and ".tmp": lower-case hex, as written above.
    private static bool IsTempName(ReadOnlySpan<char> middle)
    {
        if (middle.Length == 0) return false;
        foreach (var c in middle)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
