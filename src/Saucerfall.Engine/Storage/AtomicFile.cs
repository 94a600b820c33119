using System.Runtime.InteropServices;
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
            if (Descriptor.Available) TempPathBytes = Descriptor.PathBytes(TempPath);
        }

        public string FullPath { get; }
        public string Folder { get; }
        public string TempPath { get; }

        /// <summary>The temporary file's path as the system takes it (UTF-8, zero-terminated), where writes go through <see cref="Descriptor"/>.</summary>
        internal byte[]? TempPathBytes { get; }
    }

    /// <summary>Writes the bytes as the target's file, atomically, without a managed buffer of its own.</summary>
    public static void WriteAllBytes(Target target, ReadOnlySpan<byte> bytes) => WriteAllBytes(target, bytes, null);

    internal static void WriteAllBytes(Target target, ReadOnlySpan<byte> bytes, Action<string>? afterPartialWrite)
    {
        if (!Directory.Exists(target.Folder)) Directory.CreateDirectory(target.Folder);
        var temp = target.TempPath;
        try
        {
            // Where the system's calls wrote and flushed the temporary file, the handle below is not
            // needed; where they failed, that write is done again through it, and fails as it does.
            if (target.TempPathBytes is not { } name || !Descriptor.TryWrite(name, temp, bytes, ref afterPartialWrite))
                WriteThroughHandle(temp, bytes, afterPartialWrite);
            File.Move(temp, target.FullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void WriteThroughHandle(string temp, ReadOnlySpan<byte> bytes, Action<string>? afterPartialWrite)
    {
        // Create, not CreateNew: the name is this target's own, and a left-over of a write of
        // ours that failed half-way is overwritten rather than blocking every later save.
        using var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.Read);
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

    /// <summary>
    /// The temporary file opened (created or emptied), written, flushed to the disk and closed
    /// through the system's own calls on a plain descriptor, on Linux: a file handle object per
    /// save would allocate in the frame that saves.
    /// </summary>
    internal static class Descriptor
    {
        private const int WriteOnly = 0x1, Create = 0x40, Truncate = 0x200, CloseOnExec = 0x80000;
        private const int Interrupted = 4; // EINTR
        private const int Mode = 0x1B6; // 0666, less the process's umask, as the managed open creates files

        public static readonly bool Available = OperatingSystem.IsLinux() && (RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64);

        // Cleared for the process when the system library or one of its calls cannot be bound:
        // every later save then goes through the managed handle.
        private static bool _bound = true;

        public static byte[] PathBytes(string path)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
            Encoding.UTF8.GetBytes(path, bytes);
            return bytes;
        }

        /// <summary>
        /// False when a call failed: nothing is left open, and the caller writes the file again
        /// its own way. <paramref name="afterPartialWrite"/> is cleared once it has been called.
        /// </summary>
        public static bool TryWrite(byte[] path, string temp, ReadOnlySpan<byte> bytes, ref Action<string>? afterPartialWrite)
        {
            if (!_bound) return false;
            try
            {
                return TryWriteBound(path, temp, bytes, ref afterPartialWrite);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _bound = false;
                return false;
            }
        }

        private static bool TryWriteBound(byte[] path, string temp, ReadOnlySpan<byte> bytes, ref Action<string>? afterPartialWrite)
        {
            int fd;
            do fd = Open(ref path[0], WriteOnly | Create | Truncate | CloseOnExec, Mode);
            while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
            if (fd < 0) return false;
            var ok = false;
            try
            {
                if (afterPartialWrite is not null)
                {
                    var half = bytes.Length / 2;
                    if (!WriteAll(fd, bytes[..half])) return false;
                    var call = afterPartialWrite;
                    afterPartialWrite = null;
                    call(temp);
                    if (!WriteAll(fd, bytes[half..])) return false;
                }
                else if (!WriteAll(fd, bytes)) return false;
                int flushed;
                do flushed = Fsync(fd);
                while (flushed < 0 && Marshal.GetLastPInvokeError() == Interrupted);
                ok = flushed == 0;
            }
            finally
            {
                // Not retried on an interruption: on Linux the descriptor is gone whatever close answers.
                if (Close(fd) != 0) ok = false;
            }
            return ok;
        }

        private static bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                var n = Write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                    return false;
                }
                bytes = bytes[(int)n..];
            }
            return true;
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open(ref byte path, int flags, int mode);

        [DllImport("libc", EntryPoint = "write", SetLastError = true)]
        private static extern nint Write(int fd, ref byte buffer, nint count);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int Close(int fd);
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
