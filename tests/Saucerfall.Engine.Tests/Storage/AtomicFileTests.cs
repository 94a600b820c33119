using System.Text;

namespace Saucerfall.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ReplacesTheFileWithUtf8WithoutBomAndLeavesNothingElse()
    {
        var path = Path.Combine(_folder.Path, "sub", "data.json");

        AtomicFile.WriteAllText(path, "first");
        AtomicFile.WriteAllText(path, "second ünï 🛸");

        Assert.Equal(Encoding.UTF8.GetBytes("second ünï 🛸"), File.ReadAllBytes(path));
        Assert.Equal(["data.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void CrashMidWriteLeavesTheOldFileWhole()
    {
        var path = _folder.File("data.json");
        AtomicFile.WriteAllText(path, "old content");
        var fresh = "new content that is long enough to be cut in half";
        string? temp = null;
        byte[]? partial = null;
        string? targetDuringCrash = null;

        Assert.Throws<SimulatedCrash>(() => AtomicFile.WriteAllText(path, fresh, t =>
        {
            temp = t;
            partial = File.ReadAllBytes(t);
            targetDuringCrash = File.ReadAllText(path);
            throw new SimulatedCrash();
        }));

        // The half-written bytes went to a separate temporary file in the same folder...
        Assert.NotNull(temp);
        Assert.Equal(_folder.Path, Path.GetDirectoryName(temp));
        Assert.NotEqual("data.json", Path.GetFileName(temp));
        Assert.EndsWith(AtomicFile.TempSuffix, temp);
        Assert.Equal(Encoding.UTF8.GetBytes(fresh)[..(fresh.Length / 2)], partial);
        // ...while the target kept its old content throughout, and the temporary file was cleaned up.
        Assert.Equal("old content", targetDuringCrash);
        Assert.Equal("old content", File.ReadAllText(path));
        Assert.Equal(["data.json"], _folder.FileNames());
    }
}
