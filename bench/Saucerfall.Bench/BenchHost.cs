using Saucerfall.Engine;

namespace Saucerfall.Bench;

/// <summary>Headless hosts for benchmark set-ups, each in a temporary data folder of its own that goes with it.</summary>
internal static class BenchHost
{
    /// <param name="name">A word for the folder's name.</param>
    public static HeadlessHost Create(string name, float frameDelta = 1f / 60f, int seed = 1) =>
        new(Path.Combine(Path.GetTempPath(), $"sf-bench-{name}-" + Guid.NewGuid().ToString("N")), frameDelta, seed);

    /// <summary>Disposes the host and removes its folder.</summary>
    public static void Dispose(HeadlessHost host)
    {
        var dir = host.World.DataDirectory;
        host.Dispose();
        if (dir is null) return;
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
