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
    public void WritingATargetAgainAndAgainAllocatesNothingAndReplacesTheWholeFileEachTime()
    {
        var target = new AtomicFile.Target(_folder.File("data.json"));
        byte[] longer = Encoding.UTF8.GetBytes(new string('x', 5000) + " end"), shorter = Encoding.UTF8.GetBytes("short");
        AtomicFile.WriteAllBytes(target, longer);
        var written = 0;
        var least = Allocations.Least(() =>
        {
            AtomicFile.WriteAllBytes(target, (written++ & 1) == 0 ? shorter : longer);
        }, rounds: 4);
        Assert.Equal(0, least);
        Assert.Equal(longer, File.ReadAllBytes(target.FullPath)); // the fourth write
        // A longer temporary file left by a write the process died in is emptied, not written over in place.
        File.WriteAllBytes(target.TempPath, longer);
        AtomicFile.WriteAllBytes(target, shorter);
        Assert.Equal(shorter, File.ReadAllBytes(target.FullPath));
        Assert.Equal(["data.json"], _folder.FileNames());
    }

    [Fact]
    public void AWriteTheSystemRefusesFailsAsTheManagedOpenReportsItAndLeavesTheFileAsItWas()
    {
        var target = new AtomicFile.Target(_folder.File("data.json"));
        AtomicFile.WriteAllBytes(target, "old"u8);
        // A folder where the temporary file goes: no file can be opened for writing there.
        Directory.CreateDirectory(target.TempPath);
        var managed = Record.Exception(() => File.OpenHandle(target.TempPath, FileMode.Create, FileAccess.Write, FileShare.Read).Dispose());
        Assert.NotNull(managed);

        var failed = Record.Exception(() => AtomicFile.WriteAllBytes(target, "new"u8));

        Assert.NotNull(failed);
        Assert.Equal(managed.GetType(), failed.GetType());
        Assert.Equal(managed.Message, failed.Message);
        Assert.Equal("old", File.ReadAllText(target.FullPath));
        Directory.Delete(target.TempPath);
        AtomicFile.WriteAllBytes(target, "new"u8);
        Assert.Equal("new", File.ReadAllText(target.FullPath));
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
