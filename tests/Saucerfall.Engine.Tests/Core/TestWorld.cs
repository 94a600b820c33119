using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

/// <summary>A headless host in its own temporary data folder, removed afterwards.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(float frameDelta = 1f / 60f)
    {
        Directory = Path.Combine(Path.GetTempPath(), "sf-test-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(Directory, frameDelta);
    }

    public string Directory { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;

    public void Dispose()
    {
        Host.Dispose();
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { }
    }
}
