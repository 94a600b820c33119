using Newtonsoft.Json.Linq;
using Utf8JsonWriter = System.Text.Json.Utf8JsonWriter;

namespace Saucerfall.Engine.Tests;

/// <summary>
/// The stage record saved every few seconds in play: its text is made on the main thread and
/// one background writer puts it on the disk. Nothing saved may be lost or land out of order.
/// </summary>
public sealed class BackgroundSaveTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new(null);
    private readonly SaveFileLibrary _library;

    // Holds the writer inside a write (half the text in its temporary file) until released.
    private readonly ManualResetEventSlim _inWrite = new();
    private readonly ManualResetEventSlim _release = new();

    // What the target file held each time the writer was half-way through a write.
    private readonly List<int?> _levelOnDiskDuringWrite = [];

    public BackgroundSaveTests() => _library = new SaveFileLibrary(_folder.Path, _log);

    public void Dispose()
    {
        _release.Set();
        _library.Dispose();
        _folder.Dispose();
    }

    private sealed class Progress(int level) : IJsonRecord
    {
        public int level = level;

        public void WriteJson(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(level), level);
            w.WriteEndObject();
        }
    }

    private string StagePath => _folder.File("Stageinfo.json");

    private int? LevelOnDisk() => File.Exists(StagePath) ? (int)JObject.Parse(File.ReadAllText(StagePath))["level"]! : null;

    // Every background write stops half-way until the test lets it go.
    private void GateWrites() => _library.WriteFault = _ =>
    {
        lock (_levelOnDiskDuringWrite) _levelOnDiskDuringWrite.Add(LevelOnDisk());
        _inWrite.Set();
        Assert.True(_release.Wait(TimeSpan.FromSeconds(30)), "the test never let the write go");
    };

    private void ReleaseSoon() => Task.Run(async () =>
    {
        await Task.Delay(100);
        _release.Set();
    });

    [Fact]
    public void Saves_queued_during_a_write_land_after_it_and_only_the_latest_is_written()
    {
        GateWrites();
        _library.SaveRecordInBackground("Stageinfo", new Progress(1));
        Assert.True(_inWrite.Wait(TimeSpan.FromSeconds(30)));
        for (var level = 2; level <= 5; level++) _library.SaveRecordInBackground("Stageinfo", new Progress(level));

        _release.Set();
        _library.Flush();

        Assert.Equal(5, LevelOnDisk());
        // Two writes: the first, then the last of those queued meanwhile, over the first's file.
        Assert.Equal([null, 1], _levelOnDiskDuringWrite);
        Assert.Equal(["Stageinfo.json"], _folder.FileNames());
        Assert.DoesNotContain(_log.Recent, e => e.Severity != LogSeverity.Info);
    }

    public static TheoryData<string> WhatComesNext => new() { "Load", "Load<T>", "Exists", "Save", "SaveRecord", "KeepAside" };

    [Theory]
    [MemberData(nameof(WhatComesNext))]
    public void What_comes_after_a_background_save_waits_for_it(string next)
    {
        GateWrites();
        _library.SaveRecordInBackground("Stageinfo", new Progress(1));
        Assert.True(_inWrite.Wait(TimeSpan.FromSeconds(30)));
        _library.SaveRecordInBackground("Stageinfo", new Progress(2));
        ReleaseSoon();

        switch (next)
        {
            case "Load":
                Assert.Equal(2, (int)JObject.Parse(_library.Load("Stageinfo").Text!)["level"]!);
                break;
            case "Load<T>":
                Assert.Equal(2, _library.Load<JObject>("Stageinfo").Value!["level"]!.Value<int>());
                break;
            case "Exists":
                Assert.True(_library.Exists("Stageinfo"));
                Assert.Equal(2, LevelOnDisk());
                break;
            case "Save":
                Assert.True(_library.Save("Stageinfo", """{"level":7}"""));
                Assert.Equal(7, LevelOnDisk());
                break;
            case "SaveRecord":
                Assert.True(_library.SaveRecord("Stageinfo", new Progress(7)));
                Assert.Equal(7, LevelOnDisk());
                break;
            case "KeepAside":
                var copy = _library.KeepAside("Stageinfo", "held a bad value");
                Assert.NotNull(copy);
                Assert.Equal(2, (int)JObject.Parse(File.ReadAllText(copy))["level"]!);
                Assert.False(File.Exists(StagePath));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(next), next, null);
        }
        // Nothing the writer still held can land on top afterwards.
        _library.Flush();
        Assert.Equal(next switch { "Save" or "SaveRecord" => 7, "KeepAside" => null, _ => (int?)2 }, LevelOnDisk());
    }

    [Fact]
    public void Quitting_writes_what_is_still_queued()
    {
        var data = _folder.File("world");
        var world = new World(new WorldOptions { DataDirectory = data });
        world.SaveFiles.WriteFault = _ =>
        {
            _inWrite.Set();
            _release.Wait(TimeSpan.FromSeconds(30));
        };
        world.SaveFiles.SaveRecordInBackground("Stageinfo", new Progress(1));
        Assert.True(_inWrite.Wait(TimeSpan.FromSeconds(30)));
        world.SaveFiles.SaveRecordInBackground("Stageinfo", new Progress(2));
        ReleaseSoon();

        world.Dispose();

        Assert.Equal(2, (int)JObject.Parse(File.ReadAllText(Path.Combine(data, "Stageinfo.json")))["level"]!);
        Assert.Single(Directory.GetFiles(data, "Stageinfo*"));
    }

    [Fact]
    public void A_failed_background_write_is_reported_on_the_main_thread_keeps_the_old_file_and_is_retried()
    {
        Assert.True(_library.SaveRecord("Stageinfo", new Progress(1)));
        var reports = new List<(string Path, string Reason, int Thread)>();
        _library.WriteFailed += (path, reason) => reports.Add((path, reason, Environment.CurrentManagedThreadId));
        _library.WriteFault = _ => throw new IOException("disk full");

        _library.SaveRecordInBackground("Stageinfo", new Progress(2));
        _library.SaveRecordInBackground("Stageinfo", new Progress(3));
        _library.Flush();

        var report = Assert.Single(reports); // once per run of failures
        Assert.Equal(Path.GetFullPath(StagePath), report.Path);
        Assert.Equal("disk full", report.Reason);
        Assert.Equal(Environment.CurrentManagedThreadId, report.Thread);
        Assert.True(_log.Contains("disk full", LogSeverity.Error));
        Assert.Equal(1, LevelOnDisk());
        Assert.Equal(["Stageinfo.json"], _folder.FileNames()); // no half-written temporary left

        _library.WriteFault = null;
        _library.SaveRecordInBackground("Stageinfo", new Progress(4));
        _library.Flush();
        Assert.Equal(4, LevelOnDisk());
        Assert.True(_log.Contains("written again", LogSeverity.Info));
        Assert.Single(reports);
    }

    [Fact]
    public void A_failure_is_reported_by_the_frame_loop_without_a_flush()
    {
        var world = new World(new WorldOptions { DataDirectory = _folder.File("world") });
        try
        {
            var reasons = new List<string>();
            world.SaveFiles.WriteFailed += (_, reason) => reasons.Add(reason);
            world.SaveFiles.WriteFault = _ => throw new IOException("disk full");
            world.SaveFiles.SaveRecordInBackground("Stageinfo", new Progress(1));
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (reasons.Count == 0 && DateTime.UtcNow < deadline)
            {
                world.RunFrame();
                Thread.Sleep(5);
            }
            Assert.Equal(["disk full"], reasons);
        }
        finally
        {
            world.SaveFiles.WriteFault = null;
            world.Dispose();
        }
    }
}
