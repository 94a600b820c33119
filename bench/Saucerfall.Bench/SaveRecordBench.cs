using BenchmarkDotNet.Attributes;
using Saucerfall.Engine;

namespace Saucerfall.Bench;

/// <summary>
/// The stage record saved in play, as the main thread pays for it: written in place (text,
/// temporary file, flush to the disk, rename) or handed to the background writer (the text and
/// a copy; the writer coalesces what piles up). The third writes in background and waits for
/// the disk, for the whole cost. The files go to the temporary folder, as the game's do in the
/// window benches.
/// </summary>
[MemoryDiagnoser]
public class SaveRecordBench
{
    private string _dir = null!;
    private SaveFileLibrary _library = null!;
    private readonly StageInfo _stage = new() { level = 40, pointRequire = 123_456_789, currentPoint = 1234.5, dropNumer = 99.25 };

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "sf-save-bench-" + Guid.NewGuid().ToString("N"));
        _library = new SaveFileLibrary(_dir, new DebugLog(null));
        foreach (var u in Enum.GetValues<IngameUpgrade>()) _stage.ingameUpgrade_Levels[u] = 7;
        foreach (var o in Enum.GetValues<IngameOffer>()) _stage.ingameOffer_TimeLeft[o] = 12.5f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _library.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public bool InPlace()
    {
        _stage.currentPoint += 1;
        return _library.SaveRecord(UserData.STAGE_INFO_ID, _stage);
    }

    [Benchmark]
    public void InBackground()
    {
        _stage.currentPoint += 1;
        _library.ReportBackgroundWrites();
        _library.SaveRecordInBackground(UserData.STAGE_INFO_ID, _stage);
    }

    [Benchmark]
    public void InBackgroundAndWait()
    {
        _stage.currentPoint += 1;
        _library.SaveRecordInBackground(UserData.STAGE_INFO_ID, _stage);
        _library.Flush();
    }
}
