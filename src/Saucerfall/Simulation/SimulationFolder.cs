namespace Saucerfall;

/// <summary>
/// The folder one simulation plays in (its saves, preferences and log), under
/// <c>simulations/</c> of a data folder, removed when the run ends. Each run holds a lock file
/// beside its folder for as long as it lives; a run that was killed leaves its folder and an
/// unheld lock, and the next run removes both.
/// </summary>
internal sealed class SimulationFolder : IDisposable
{
    public const string FolderName = "simulations";
    private const string LockSuffix = ".lock";

    private readonly FileStream _lock;
    private readonly string _lockPath;

    private SimulationFolder(string path, FileStream lockStream, string lockPath)
    {
        Path = path;
        _lock = lockStream;
        _lockPath = lockPath;
    }

    public string Path { get; }

    public static SimulationFolder Create(string dataDirectory)
    {
        var parent = System.IO.Path.Combine(dataDirectory, FolderName);
        Directory.CreateDirectory(parent);
        RemoveStale(parent);
        var name = "run-" + Guid.NewGuid().ToString("N");
        // The lock comes first and goes last, so a folder is never seen without its live lock.
        var lockPath = System.IO.Path.Combine(parent, name + LockSuffix);
        var lockStream = new FileStream(lockPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        var path = System.IO.Path.Combine(parent, name);
        Directory.CreateDirectory(path);
        return new SimulationFolder(path, lockStream, lockPath);
    }

    /// <summary>Removes the folders of runs that no longer hold their lock.</summary>
    internal static void RemoveStale(string parent)
    {
        foreach (var folder in Directory.EnumerateDirectories(parent, "run-*"))
        {
            var lockPath = folder + LockSuffix;
            if (File.Exists(lockPath) && IsHeld(lockPath)) continue;
            TryDelete(() => Directory.Delete(folder, recursive: true));
        }
        foreach (var lockPath in Directory.EnumerateFiles(parent, "run-*" + LockSuffix))
        {
            var folder = lockPath[..^LockSuffix.Length];
            if (!Directory.Exists(folder) && !IsHeld(lockPath)) TryDelete(() => File.Delete(lockPath));
        }
    }

    private static bool IsHeld(string lockPath)
    {
        try
        {
            using (new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
            return false;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (IOException)
        {
            return true; // another run holds it
        }
        catch (UnauthorizedAccessException)
        {
            return true; // not ours to remove
        }
    }

    private static void TryDelete(Action delete)
    {
        try
        {
            delete();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        TryDelete(() => Directory.Delete(Path, recursive: true));
        _lock.Dispose();
        TryDelete(() => File.Delete(_lockPath));
        var parent = System.IO.Path.GetDirectoryName(Path)!;
        // The shared parent goes too once no run is left in it.
        TryDelete(() =>
        {
            if (!Directory.EnumerateFileSystemEntries(parent).Any()) Directory.Delete(parent);
        });
    }
}
