using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Clipper2Lib;

namespace Saucerfall;

/// <summary>
/// The closed outline around an open base path at a given distance: square joins, flat ends,
/// miter limit 2, eight decimal places. Gives what <c>Clipper.InflatePaths(basePaths, delta,
/// JoinType.Square, EndType.Butt, 2.0, 8)</c> gives, point for point, but keeps one offsetter
/// holding the scaled base path, so the outlines of one base at many distances scale and copy
/// the base once instead of once per distance, and one clipper for the union that closes each
/// offset, so its pooled vertices and output points serve every call instead of becoming
/// garbage (a fresh clipper per offset made nine tenths of a lane generation's bytes).
/// One per pair being built; not thread-safe.
/// </summary>
internal sealed class LaneOutline
{
    private const int Precision = 8;
    private static readonly double Scale = Math.Pow(10, Precision);
    private static readonly double Unscale = 1 / Scale;

    private readonly ClipperOffset _offset = new(miterLimit: 2.0);
    private readonly Clipper64 _union = new();
    private readonly Paths64 _solution = new();
    private readonly Paths64 _openSolution = new();
    private readonly List<Path64> _rawOutlines = new(); // the offset before its union, one per base path, kept between calls
    private readonly List<PointD> _source = new();
    private readonly IList? _groups;
    private bool _hasSource;

    public LaneOutline() : this(OffsetStep.Usable) { }

    /// <param name="ownUnion">False: every offset goes through the library's own Execute (a fresh clipper each time).</param>
    internal LaneOutline(bool ownUnion)
    {
        if (ownUnion) _groups = OffsetStep.Groups(_offset);
    }

    /// <summary>True when offsets close on this instance's own clipper rather than a fresh one each.</summary>
    internal bool OwnsUnion => _groups is not null;

    /// <summary>
    /// The first path of the outline of <paramref name="basePaths"/> at <paramref name="delta"/>,
    /// as ground points at height <paramref name="posY"/>, appended to <paramref name="into"/>
    /// (cleared first). No outline at all throws, as indexing an empty offset result would.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Outline(PathsD basePaths, double delta, float posY, List<Vector3> into)
    {
        Use(basePaths);
        Offset(delta * Scale, _solution);
        if (_solution.Count == 0) throw new InvalidOperationException("The offset gave no outline.");
        into.Clear();
        foreach (var q in CollectionsMarshal.AsSpan(_solution[0]))
            into.Add(new Vector3((float)(q.X * Unscale), posY, (float)(q.Y * Unscale)));
    }

    /// <summary>
    /// <c>_offset.Execute(delta, solution)</c>, step for step, except that the union cleaning up
    /// the raw offset's self-intersections runs on <see cref="_union"/>.
    /// </summary>
    private void Offset(double delta, Paths64 solution)
    {
        // Below half a unit the library hands back the input unchanged, without a union.
        if (_groups is null || Math.Abs(delta) < 0.5)
        {
            _offset.Execute(delta, solution);
            return;
        }
        solution.Clear();
        OffsetStep.Solution(_offset) = solution;
        OffsetStep.Delta(_offset) = delta;
        var miterLimit = _offset.MiterLimit;
        OffsetStep.MiterLimitSquared(_offset) = miterLimit <= 1 ? 2.0 : 2.0 / (miterLimit * miterLimit);
        for (var g = 0; g < _groups.Count; g++)
        {
            var group = _groups[g]!;
            if (!OffsetOpenButt(group)) OffsetStep.DoGroupOffset(_offset, group);
        }
        if (_groups.Count == 0) return;

        var reversed = OffsetStep.CheckPathsReversed(_offset);
        _union.Clear();
        _union.PreserveCollinear = _offset.PreserveCollinear;
        _union.ReverseSolution = _offset.ReverseSolution != reversed;
        _union.AddSubject(solution);
        _union.Execute(ClipType.Union, reversed ? FillRule.Negative : FillRule.Positive, solution, _openSolution);
        _union.Clear();
    }

    /// <summary>
    /// The library's offset of a group of open paths with flat ends and straight joins, the same
    /// calls in the same order, but written into <see cref="_rawOutlines"/> instead of a new, growing list per path
    /// (two thirds of what the offsets allocate otherwise). False, having done nothing, for any
    /// other group, which the library's own step then offsets.
    /// </summary>
    private bool OffsetOpenButt(object group)
    {
        // Round joins need the arc steps the library's group step works out first.
        if (OffsetStep.EndTypeOf(group) != EndType.Butt || OffsetStep.JoinTypeOf(group) == JoinType.Round
            || _offset.DeltaCallback is not null) return false;
        var paths = OffsetStep.InPaths(group);
        foreach (var path in paths)
            if (path.Count < 2) return false; // a single point becomes a square

        OffsetStep.GroupDelta(_offset) = Math.Abs(OffsetStep.Delta(_offset));
        OffsetStep.JoinTypeNow(_offset) = OffsetStep.JoinTypeOf(group);
        OffsetStep.EndTypeNow(_offset) = EndType.Butt;
        var tiny = Math.Abs(OffsetStep.GroupDelta(_offset)) < 1E-12;
        var solution = OffsetStep.Solution(_offset);
        var normals = OffsetStep.Normals(_offset);
        for (var p = 0; p < paths.Count; p++)
        {
            var path = paths[p];
            if (_rawOutlines.Count == p) _rawOutlines.Add(new Path64());
            var output = _rawOutlines[p];
            output.Clear();
            OffsetStep.PathOut(_offset) = output;
            OffsetStep.BuildNormals(_offset, path);

            // One side from the first point to the last, the end, then the other side back.
            var last = path.Count - 1;
            if (tiny) output.Add(path[0]);
            else OffsetStep.DoBevel(_offset, path, 0, 0);
            var k = 0;
            for (var i = 1; i < last; i++) OffsetStep.OffsetPoint(_offset, group, path, i, ref k);
            for (var i = last; i > 0; i--) normals[i] = new PointD(0.0 - normals[i - 1].x, 0.0 - normals[i - 1].y);
            normals[0] = normals[last];
            if (tiny) output.Add(path[last]);
            else OffsetStep.DoBevel(_offset, path, last, last);
            k = last;
            for (var i = last - 1; i > 0; i--) OffsetStep.OffsetPoint(_offset, group, path, i, ref k);
            solution.Add(output);
        }
        return true;
    }

    /// <summary>
    /// The offsetter's private steps, reached by name in the pinned Clipper2 version. Checked once
    /// per process against the public Execute on a bent path; any difference, or a member gone in
    /// another version, leaves every outline to the public Execute.
    /// </summary>
    private static class OffsetStep
    {
        private const string GroupType = "Clipper2Lib.ClipperOffset+Group, Clipper2Lib";
        private static readonly FieldInfo? GroupList =
            typeof(ClipperOffset).GetField("_groupList", BindingFlags.Instance | BindingFlags.NonPublic);

        public static readonly bool Usable = Check();

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_solution")]
        public static extern ref Paths64 Solution(ClipperOffset offset);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_delta")]
        public static extern ref double Delta(ClipperOffset offset);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_mitLimSqr")]
        public static extern ref double MiterLimitSquared(ClipperOffset offset);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "DoGroupOffset")]
        public static extern void DoGroupOffset(ClipperOffset offset, [UnsafeAccessorType(GroupType)] object group);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_groupDelta")]
        public static extern ref double GroupDelta(ClipperOffset offset);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_joinType")]
        public static extern ref JoinType JoinTypeNow(ClipperOffset offset);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_endType")]
        public static extern ref EndType EndTypeNow(ClipperOffset offset);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "pathOut")]
        public static extern ref Path64 PathOut(ClipperOffset offset);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_normals")]
        public static extern ref PathD Normals(ClipperOffset offset);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inPaths")]
        public static extern ref Paths64 InPaths([UnsafeAccessorType(GroupType)] object group);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "joinType")]
        public static extern ref JoinType JoinTypeOf([UnsafeAccessorType(GroupType)] object group);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "endType")]
        public static extern ref EndType EndTypeOf([UnsafeAccessorType(GroupType)] object group);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "BuildNormals")]
        public static extern void BuildNormals(ClipperOffset offset, Path64 path);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "DoBevel")]
        public static extern void DoBevel(ClipperOffset offset, Path64 path, int j, int k);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OffsetPoint")]
        public static extern void OffsetPoint(ClipperOffset offset, [UnsafeAccessorType(GroupType)] object group, Path64 path, int j, ref int k);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "CheckPathsReversed")]
        public static extern bool CheckPathsReversed(ClipperOffset offset);

        public static IList? Groups(ClipperOffset offset) => GroupList?.GetValue(offset) as IList;

        private static bool Check()
        {
            try
            {
                var bend = new PathsD { new PathD { new(0, 0), new(0, 5), new(3, 8), new(3, 12), new(-2, 14), new(-2.5, 9) } };
                var own = new LaneOutline(ownUnion: true);
                if (!own.OwnsUnion) return false;
                var library = new LaneOutline(ownUnion: false);
                var a = new List<Vector3>();
                var b = new List<Vector3>();
                foreach (var delta in (ReadOnlySpan<double>)[0.3, 1.7, 4.1])
                {
                    own.Outline(bend, delta, 0f, a);
                    library.Outline(bend, delta, 0f, b);
                    if (!MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(a)).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(b))))
                        return false;
                }
                return true;
            }
            catch (Exception e) when (e is MissingMemberException or InvalidCastException or TypeLoadException)
            {
                return false;
            }
        }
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
