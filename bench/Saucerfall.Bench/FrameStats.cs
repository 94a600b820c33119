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
    private readonly int[] _mobs, _gcs, _drawn, _tris;
    // Per frame: the main thread's run time and its wait for a processor (the scheduler's run
    // queue), and the whole process's processor time, to tell our work from the machine's
    // (NaN unless asked for); and the lines and particles' time and quads.
    private readonly double[] _runMs, _queuedMs, _processMs, _effects;
    private readonly int[] _quads;
    // Per frame: methods the main thread compiled and its time compiling (first use of a path,
    // or a method moved up a tier), and what the caller noted (the stage bench: popups showing).
    private readonly int[] _jitMethods, _notes;
    private readonly double[] _jitMs;
    private long _lastJitMethods;
    private TimeSpan _lastJitTime;
    // Only when asked for (a frame log): the measured runs then do nothing more per frame.
    private readonly SchedClock? _clock;
    private long _drawCalls, _instances, _vertices, _triangles;
    private long _threadBytes, _allBytes;
    private readonly int[] _collections = new int[3];
    // Processor time while measured: the main thread's and the whole process's (the software
    // GPU's threads included). Unlike wall time it hardly depends on what else the machine runs.
    private double _mainCpuMs, _allCpuMs;

    public FrameStats(int capacity, bool processorTimePerFrame = false)
    {
        if (processorTimePerFrame) _clock = new SchedClock();
        _total = new double[capacity];
        _update = new double[capacity];
        _submit = new double[capacity];
        _present = new double[capacity];
        _scene = new double[capacity];
        _shadow = new double[capacity];
        _mobs = new int[capacity];
        _gcs = new int[capacity];
        _drawn = new int[capacity];
        _tris = new int[capacity];
        _runMs = new double[capacity];
        _queuedMs = new double[capacity];
        _processMs = new double[capacity];
        _effects = new double[capacity];
        _quads = new int[capacity];
        _jitMethods = new int[capacity];
        _notes = new int[capacity];
        _jitMs = new double[capacity];
    }

    public int Count { get; private set; }
    public bool Started { get; private set; }
    public bool Full => Count == _total.Length;

    /// <summary>Starts counting allocations and collections; frames recorded from now on are measured.</summary>
    public void Begin()
    {
        Started = true;
        _clock?.Sample(out _, out _, out _);
        _lastJitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _lastJitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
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

    public void Add(in FrameTiming f, int mobs = 0, int note = 0)
    {
        if (Full) return;
        var i = Count++;
        var jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _jitMethods[i] = (int)(jitMethods - _lastJitMethods);
        _jitMs[i] = (jitTime - _lastJitTime).TotalMilliseconds;
        (_lastJitMethods, _lastJitTime) = (jitMethods, jitTime);
        _notes[i] = note;
        _total[i] = f.TotalMs;
        _update[i] = f.UpdateMs;
        _submit[i] = f.SubmitMs;
        _present[i] = f.PresentMs;
        _scene[i] = f.SceneMs;
        _shadow[i] = f.ShadowMs;
        _mobs[i] = mobs;
        _gcs[i] = GC.CollectionCount(0);
        _drawn[i] = f.DrawCalls;
        _tris[i] = f.Triangles;
        if (_clock is not null) _clock.Sample(out _runMs[i], out _queuedMs[i], out _processMs[i]);
        else _runMs[i] = _queuedMs[i] = _processMs[i] = double.NaN;
        _effects[i] = f.EffectsMs;
        _quads[i] = f.EffectQuads;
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
        o.WriteLine(string.Format(inv, "mean ms: update {0:0.00}  submit {1:0.00} (scene {2:0.00} of it lines and particles {6:0.00}, shadow pass {3:0.00}, labels and overlays {4:0.00})  present {5:0.00}",
            Mean(_update), Mean(_submit), Mean(_scene), Mean(_shadow), Mean(_submit) - Mean(_scene) - Mean(_shadow), Mean(_present), Mean(_effects)));
        o.WriteLine(string.Format(inv, "p99 ms:  update {0:0.00}  submit {1:0.00}  present {2:0.00}",
            P99(_update), P99(_submit), P99(_present)));
        // The slowest frames apart: a tail from one kind of work shows up in one column.
        o.WriteLine("slowest frames (ms): frame  total  update  scene (of it lines and particles)  shadow pass  labels and overlays  present" +
                    (_clock is null ? "" : "  main-thread run  run-queue wait"));
        foreach (var i in Enumerable.Range(0, Count).OrderByDescending(i => _total[i]).Take(8))
            o.WriteLine(string.Format(inv, "  {0,5}  {1,6:0.00}  {2,6:0.00}  {3,6:0.00} ({7:0.00})  {4,6:0.00}  {5,6:0.00}  {6,6:0.00}",
                i, _total[i], _update[i], _scene[i], _shadow[i], _submit[i] - _scene[i] - _shadow[i], _present[i], _effects[i]) +
                (_clock is null ? "" : string.Format(inv, "  {0,6:0.00}  {1,6:0.00}", _runMs[i], _queuedMs[i])));
        o.WriteLine(string.Format(inv, "mesh draw calls per frame {0:0.0}, instances {1:0.0}, vertices {2:0}, triangles {3:0}",
            _drawCalls / (double)Count, _instances / (double)Count, _vertices / (double)Count, _triangles / (double)Count));
        o.WriteLine(string.Format(inv, "processor ms per frame: main thread {0:0.00}, all threads {1:0.00}",
            _mainCpuMs / Count, _allCpuMs / Count));
        o.WriteLine(string.Format(inv, "allocated bytes per frame: main thread {0:0.0}, all threads {1:0.0}; collections gen0 {2}, gen1 {3}, gen2 {4}",
            _threadBytes / (double)Count, _allBytes / (double)Count, _collections[0], _collections[1], _collections[2]));
    }

    /// <summary>The frames on which the caller's note rose (the stage bench: a popup came up), with their times.</summary>
    public void PrintRises(TextWriter o, string what)
    {
        var inv = CultureInfo.InvariantCulture;
        var rises = Enumerable.Range(1, Math.Max(0, Count - 1)).Where(i => _notes[i] > _notes[i - 1]).ToList();
        if (rises.Count == 0) return;
        o.WriteLine($"{what} (frame: total ms, update ms, methods compiled on the main thread):");
        o.WriteLine("  " + string.Join("  ", rises.Select(i => string.Format(inv, "{0}: {1:0.00} {2:0.00} {3}", i, _total[i], _update[i], _jitMethods[i]))));
    }

    /// <summary>
    /// One line per measured frame (tab-separated, header first): its times, the gen0 collections
    /// so far, draw calls, triangles, mobs, the processor times of <see cref="SchedClock"/>, and
    /// the lines and particles (time and quads), the main thread's compiling (methods and ms) and
    /// the caller's note; for finding what the slowest frames have in common.
    /// </summary>
    public void WriteFrames(TextWriter o)
    {
        var inv = CultureInfo.InvariantCulture;
        o.WriteLine("frame\ttotal\tupdate\tsubmit\tscene\tshadow\tlabels\tpresent\tgen0\tcalls\ttriangles\tmobs\tmain_cpu\tmain_queued\tprocess_cpu\teffects\tparticles\tjit_methods\tjit_ms\tnote");
        for (var i = 0; i < Count; i++)
            o.WriteLine(string.Format(inv, "{0}\t{1:0.000}\t{2:0.000}\t{3:0.000}\t{4:0.000}\t{5:0.000}\t{6:0.000}\t{7:0.000}\t{8}\t{9}\t{10}\t{11}\t{12:0.000}\t{13:0.000}\t{14:0.000}\t{15:0.000}\t{16}\t{17}\t{18:0.000}\t{19}",
                i, _total[i], _update[i], _submit[i], _scene[i], _shadow[i], _submit[i] - _scene[i] - _shadow[i], _present[i], _gcs[i], _drawn[i], _tris[i], _mobs[i],
                _runMs[i], _queuedMs[i], _processMs[i], _effects[i], _quads[i], _jitMethods[i], _jitMs[i], _notes[i]));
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

/// <summary>
/// Processor time since the last sample, read without allocating: the calling thread's run and
/// run-queue wait from the scheduler (Linux; NaN elsewhere) and the process's processor time.
/// </summary>
internal sealed class SchedClock
{
    private readonly FileStream? _sched;
    private readonly byte[] _buffer = new byte[128];
    private long _run, _queued, _process;

    public SchedClock()
    {
        try { _sched = new FileStream("/proc/thread-self/schedstat", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Sample(out _, out _, out _);
    }

    public void Sample(out double runMs, out double queuedMs, out double processMs)
    {
        runMs = queuedMs = double.NaN;
        if (_sched is not null)
        {
            _sched.Seek(0, SeekOrigin.Begin);
            var n = _sched.Read(_buffer, 0, _buffer.Length);
            var at = 0;
            var run = Next(_buffer, n, ref at);
            var queued = Next(_buffer, n, ref at);
            runMs = (run - _run) / 1e6;
            queuedMs = (queued - _queued) / 1e6;
            _run = run;
            _queued = queued;
        }
        var process = ProcessNs();
        processMs = (process - _process) / 1e6;
        _process = process;
    }

    private static long Next(byte[] b, int n, ref int at)
    {
        while (at < n && (b[at] < '0' || b[at] > '9')) at++;
        long v = 0;
        while (at < n && b[at] >= '0' && b[at] <= '9') v = v * 10 + (b[at++] - '0');
        return v;
    }

    private static long ProcessNs() => ProcessorClock.ProcessNs();
}
