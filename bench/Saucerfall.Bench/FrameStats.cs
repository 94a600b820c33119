using System.Globalization;
using Saucerfall.Engine.Raylib;

namespace Saucerfall.Bench;

/// <summary>
/// Frame times of a measured stretch of a window run, kept in arrays sized up front so that
/// recording a frame allocates nothing, plus the collections and bytes allocated meanwhile.
/// </summary>
internal sealed class FrameStats
{
    private readonly double[] _total, _update, _submit, _present, _scene, _shadow;
    private readonly int[] _mobs;
    private long _drawCalls, _instances, _vertices, _triangles;
    private long _threadBytes, _allBytes;
    private readonly int[] _collections = new int[3];
    // Processor time while measured: the main thread's and the whole process's (the software
    // GPU's threads included). Unlike wall time it hardly depends on what else the machine runs.
    private double _mainCpuMs, _allCpuMs;

    public FrameStats(int capacity)
    {
        _total = new double[capacity];
        _update = new double[capacity];
        _submit = new double[capacity];
        _present = new double[capacity];
        _scene = new double[capacity];
        _shadow = new double[capacity];
        _mobs = new int[capacity];
    }

    public int Count { get; private set; }
    public bool Started { get; private set; }
    public bool Full => Count == _total.Length;

    /// <summary>Starts counting allocations and collections; frames recorded from now on are measured.</summary>
    public void Begin()
    {
        Started = true;
        // Read before the allocation counters start: reading the clocks allocates.
        _mainCpuMs = ThreadCpuMs();
        _allCpuMs = ProcessCpuMs();
        _threadBytes = GC.GetAllocatedBytesForCurrentThread();
        _allBytes = GC.GetTotalAllocatedBytes(precise: true);
        for (var g = 0; g < 3; g++) _collections[g] = GC.CollectionCount(g);
    }

    /// <summary>Stops counting: the bytes and collections since <see cref="Begin"/>.</summary>
    public void End()
    {
        _threadBytes = GC.GetAllocatedBytesForCurrentThread() - _threadBytes;
        _allBytes = GC.GetTotalAllocatedBytes(precise: true) - _allBytes;
        for (var g = 0; g < 3; g++) _collections[g] = GC.CollectionCount(g) - _collections[g];
        _mainCpuMs = ThreadCpuMs() - _mainCpuMs;
        _allCpuMs = ProcessCpuMs() - _allCpuMs;
    }

    /// <summary>The calling thread's run time from the scheduler (Linux), in ms; NaN elsewhere.</summary>
    private static double ThreadCpuMs()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            var end = text.IndexOf(' ');
            return long.Parse(text.AsSpan(0, end < 0 ? text.Length : end), CultureInfo.InvariantCulture) / 1e6;
        }
        catch (IOException) { return double.NaN; }
        catch (UnauthorizedAccessException) { return double.NaN; }
    }

    private static double ProcessCpuMs()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    public void Add(in FrameTiming f, int mobs = 0)
    {
        if (Full) return;
        var i = Count++;
        _total[i] = f.TotalMs;
        _update[i] = f.UpdateMs;
        _submit[i] = f.SubmitMs;
        _present[i] = f.PresentMs;
        _scene[i] = f.SceneMs;
        _shadow[i] = f.ShadowMs;
        _mobs[i] = mobs;
        _drawCalls += f.DrawCalls;
        _instances += f.Instances;
        _vertices += f.Vertices;
        _triangles += f.Triangles;
    }

    public int MinMobs => Count == 0 ? 0 : _mobs.AsSpan(0, Count).ToArray().Min();
    public int MaxMobs => Count == 0 ? 0 : _mobs.AsSpan(0, Count).ToArray().Max();
    public double MeanMobs => Count == 0 ? 0 : _mobs.AsSpan(0, Count).ToArray().Average();

    public void Print(TextWriter o)
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = _total.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        o.WriteLine(string.Format(inv, "frame ms: mean {0:0.00}  p50 {1:0.00}  p95 {2:0.00}  p99 {3:0.00}  max {4:0.00}  ({5:0.0} fps at the mean, {6} of {7} frames over 16.7 ms)",
            sorted.Average(), Pct(sorted, 0.5), Pct(sorted, 0.95), Pct(sorted, 0.99), sorted[^1], 1000 / sorted.Average(),
            sorted.Count(t => t > 1000.0 / 60), Count));
        o.WriteLine(string.Format(inv, "mean ms: update {0:0.00}  submit {1:0.00} (scene {2:0.00}, shadow pass {3:0.00}, labels and overlays {4:0.00})  present {5:0.00}",
            Mean(_update), Mean(_submit), Mean(_scene), Mean(_shadow), Mean(_submit) - Mean(_scene) - Mean(_shadow), Mean(_present)));
        o.WriteLine(string.Format(inv, "p99 ms:  update {0:0.00}  submit {1:0.00}  present {2:0.00}",
            P99(_update), P99(_submit), P99(_present)));
        o.WriteLine(string.Format(inv, "mesh draw calls per frame {0:0.0}, instances {1:0.0}, vertices {2:0}, triangles {3:0}",
            _drawCalls / (double)Count, _instances / (double)Count, _vertices / (double)Count, _triangles / (double)Count));
        o.WriteLine(string.Format(inv, "processor ms per frame: main thread {0:0.00}, all threads {1:0.00}",
            _mainCpuMs / Count, _allCpuMs / Count));
        o.WriteLine(string.Format(inv, "allocated bytes per frame: main thread {0:0.0}, all threads {1:0.0}; collections gen0 {2}, gen1 {3}, gen2 {4}",
            _threadBytes / (double)Count, _allBytes / (double)Count, _collections[0], _collections[1], _collections[2]));
    }

    private double Mean(double[] a) => a.AsSpan(0, Count).ToArray().Average();

    private double P99(double[] a)
    {
        var s = a.AsSpan(0, Count).ToArray();
        Array.Sort(s);
        return Pct(s, 0.99);
    }

    public static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
