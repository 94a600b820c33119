using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Clipper2Lib;

namespace Saucerfall;

/// <summary>
/// The closed outline around an open base path at a given distance: square joins, flat ends,
/// miter limit 2, eight decimal places. Gives what <c>Clipper.InflatePaths(basePaths, delta,
/// JoinType.Square, EndType.Butt, 2.0, 8)</c> gives, point for point, but keeps one offsetter
/// holding the scaled base path, so the outlines of one base at many distances scale and copy
/// the base once instead of once per distance. One per worker thread; not thread-safe.
/// </summary>
internal sealed class LaneOutline
{
    private const int Precision = 8;
    private static readonly double Scale = Math.Pow(10, Precision);
    private static readonly double Unscale = 1 / Scale;

    private readonly ClipperOffset _offset = new(miterLimit: 2.0);
    private readonly Paths64 _solution = new();
    private readonly List<PointD> _source = new();
    private bool _hasSource;

    [ThreadStatic] private static LaneOutline? _forThisThread;

    /// <summary>This worker thread's outline maker.</summary>
    public static LaneOutline ForThisThread => _forThisThread ??= new LaneOutline();

    /// <summary>
    /// The first path of the outline of <paramref name="basePaths"/> at <paramref name="delta"/>,
    /// as ground points at height <paramref name="posY"/>, appended to <paramref name="into"/>
    /// (cleared first). No outline at all throws, as indexing an empty offset result would.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Outline(PathsD basePaths, double delta, float posY, List<Vector3> into)
    {
        Use(basePaths);
        _offset.Execute(delta * Scale, _solution);
        if (_solution.Count == 0) throw new InvalidOperationException("The offset gave no outline.");
        into.Clear();
        foreach (var q in CollectionsMarshal.AsSpan(_solution[0]))
            into.Add(new Vector3((float)(q.X * Unscale), posY, (float)(q.Y * Unscale)));
    }

    /// <summary>Loads the base into the offsetter unless it already holds one equal to it.</summary>
    private void Use(PathsD basePaths)
    {
        if (_hasSource && SameAsSource(basePaths)) return;
        _offset.Clear();
        _offset.AddPaths(Clipper.ScalePaths64(basePaths, Scale), JoinType.Square, EndType.Butt);
        _source.Clear();
        foreach (var path in basePaths)
        {
            _source.Add(new PointD(double.NaN, path.Count)); // path break
            _source.AddRange(path);
        }
        _hasSource = true;
    }

    private bool SameAsSource(PathsD basePaths)
    {
        var i = 0;
        var source = CollectionsMarshal.AsSpan(_source);
        foreach (var path in basePaths)
        {
            if (i >= source.Length || source[i].y != path.Count) return false;
            i++;
            foreach (var p in path)
            {
                // Compared by bits: the same doubles scale to the same integers.
                if (BitConverter.DoubleToInt64Bits(source[i].x) != BitConverter.DoubleToInt64Bits(p.x)
                    || BitConverter.DoubleToInt64Bits(source[i].y) != BitConverter.DoubleToInt64Bits(p.y)) return false;
                i++;
            }
        }
        return i == source.Length;
    }
}
