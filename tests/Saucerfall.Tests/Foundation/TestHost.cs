/*
 * Gives each test a headless host on a data folder with a unique name, so tests do not share
 * files.
 */
using Saucerfall.Engine;

namespace Saucerfall.Tests.Foundation;

/// <summary>A headless host on its own temporary data folder, removed afterwards.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost()
    {
        Directory = Path.Combine(Path.GetTempPath(), "saucerfall-tests-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(Directory);
    }

    public string Directory { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public void Dispose()
    {
        // The host goes first, so that it has let go of its files before the folder is deleted.
        Host.Dispose();
        // Fully qualified because the Directory property hides the class; a failed deletion is
        // ignored and leaves the folder behind.
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
    }
}
