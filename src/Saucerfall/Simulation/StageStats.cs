using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Counts what happens to the mobs of one simulated stage: releases by type, kills by the trap
/// kind that struck last, the hits each killed mob took, and the mobs that walked off the end of
/// their lane alive or were recycled alive before it, each with the time it was put on the lane
/// (so the leak can be told apart early and late in the stage).
/// </summary>
internal sealed class StageStats
{
    private readonly World _world;
    private readonly LevelController _level;
    private readonly Action<MobBase> _onSpawn, _onKilled;
    private readonly Action<MobBase, MobBase> _onClone;
    private readonly Action<MobBase> _onRecycled;
    private readonly GameplayController _controller;

    private readonly SortedDictionary<string, int> _killsByTrap = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _releasesByType = new(StringComparer.Ordinal);
    // Mobs on their lanes now, with the stage time they got there; then each one's fate.
    private readonly Dictionary<MobBase, double> _out = new(1024); // a crowd's size from the start
    private readonly FateLog _fates = new(ReservedFates);
    private int _kills, _gems, _released, _cloned, _leaked, _lost;
    private long _hitsOfKilled;

    /// <summary>
    /// Fates with room made when the stage starts: more than a long crowded stage settles
    /// (under 10 000 to the goal, about 25 000 in twenty minutes at spawner level 30), so steady
    /// frames never grow the log. 256 KB a stage.
    /// </summary>
    internal const int ReservedFates = 32 * 1024;

    public double Start { get; set; }

    public StageStats(World world, GameplayController controller, LevelController level)
    {
        _world = world;
        _controller = controller;
        _level = level;
        _onSpawn = m =>
        {
            _released++;
            var type = m.MobType is { } t ? EnumNames<MobTypeID>.Of(t.id) : "none";
            _releasesByType[type] = _releasesByType.GetValueOrDefault(type) + 1;
            _out[m] = Now;
        };
        _onClone = (clone, _) =>
        {
            _cloned++;
            _out[clone] = Now;
        };
        _onKilled = m =>
        {
            _kills++;
            if (m.MobType?.id == MobTypeID.TypeGem) _gems++;
            _hitsOfKilled += m.HitsTaken;
            var by = m.LastHitBy is { } trap ? EnumNames<TrapName>.Of(trap) : "none";
            _killsByTrap[by] = _killsByTrap.GetValueOrDefault(by) + 1;
            Settle(m, leaked: false);
        };
        // Recycled alive while the stage runs: at the end of its lane (leaked), or before it,
        // having left every camera's view (lost).
        _onRecycled = m =>
        {
            if (m.IsDead || !_controller.IsPlaying || !_out.ContainsKey(m)) return;
            var follower = m.PathFollower;
            var atEnd = follower.MovePath.Count > 0 && follower.PointIndex >= follower.MovePath.Count - 1;
            if (atEnd)
            {
                _leaked++;
                Settle(m, leaked: true);
            }
            else
            {
                _lost++;
                _out.Remove(m);
            }
        };
    }

    private double Now => _world.Time.Time - Start;

    private void Settle(MobBase m, bool leaked)
    {
        if (_out.Remove(m, out var at)) _fates.Add(at, leaked);
    }

    public void Attach()
    {
        MobBase.OnSpawn += _onSpawn;
        MobBase.OnSpawnAsClone += _onClone;
        MobBase.OnKilled += _onKilled;
        MobBase.OnRecycled += _onRecycled;
    }

    public void Detach()
    {
        MobBase.OnSpawn -= _onSpawn;
        MobBase.OnSpawnAsClone -= _onClone;
        MobBase.OnKilled -= _onKilled;
        MobBase.OnRecycled -= _onRecycled;
    }

    /// <summary>The report with this stage's counts; <paramref name="end"/> is the game clock when it stopped.</summary>
    public StageReport Fill(StageReport report, double end)
    {
        var top = _killsByTrap.Count == 0 ? 0 : _killsByTrap.Values.Max();
        var shown = 0;
        foreach (var t in _level.Traps)
            if (t.SceneObject.ActiveSelf) shown++;
        var shares = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var (type, n) in _releasesByType) shares[type] = (double)n / _released;
        return report with
        {
            kills = _kills,
            gemMobs = _gems,
            killsByTrap = new SortedDictionary<string, int>(_killsByTrap, StringComparer.Ordinal),
            topTrapShare = _kills == 0 ? 0 : (double)top / _kills,
            hitsPerKill = _kills == 0 ? 0 : (double)_hitsOfKilled / _kills,
            released = _released,
            cloned = _cloned,
            leaked = _leaked,
            lost = _lost,
            leakByThird = LeakByThird(end - Start),
            typeShares = shares,
            trapsShown = shown,
        };
    }

    /// <summary>Share of the mobs put on their lanes in each third of the stage that leaked (of those killed or leaked).</summary>
    private double[] LeakByThird(double length)
    {
        var settled = new int[3];
        var leaked = new int[3];
        for (var k = 0; k < _fates.Count; k++)
        {
            var (at, leak) = _fates[k];
            var i = length > 0 ? Math.Clamp((int)(at / length * 3), 0, 2) : 0;
            settled[i]++;
            if (leak) leaked[i]++;
        }
        var shares = new double[3];
        for (var i = 0; i < 3; i++) shares[i] = settled[i] == 0 ? 0 : (double)leaked[i] / settled[i];
        return shares;
    }
}

/// <summary>
/// Each settled mob's release time and whether it leaked, in fixed blocks of 8 bytes a fate:
/// a long stage adds a block of 4096 now and then instead of copying the whole record into one
/// twice as large (half a megabyte at once past 16 000 fates, and again at each doubling).
/// </summary>
internal sealed class FateLog
{
    private const int BlockBits = 12, BlockSize = 1 << BlockBits;
    private readonly List<double[]> _blocks = new();

    /// <summary>A log with blocks for <paramref name="reserve"/> fates made now; past them it grows a block at a time.</summary>
    public FateLog(int reserve = 0)
    {
        for (var room = 0; room < reserve; room += BlockSize) _blocks.Add(new double[BlockSize]);
    }

    public int Count { get; private set; }

    // The leak flag rides in the sign bit: release times are never negative.
    public void Add(double at, bool leaked)
    {
        var block = Count >> BlockBits;
        if (block == _blocks.Count) _blocks.Add(new double[BlockSize]);
        var bits = BitConverter.DoubleToInt64Bits(Math.Max(at, 0.0));
        _blocks[block][Count & (BlockSize - 1)] = BitConverter.Int64BitsToDouble(leaked ? bits | long.MinValue : bits);
        Count++;
    }

    public (double at, bool leaked) this[int i]
    {
        get
        {
            var bits = BitConverter.DoubleToInt64Bits(_blocks[i >> BlockBits][i & (BlockSize - 1)]);
            return (BitConverter.Int64BitsToDouble(bits & long.MaxValue), bits < 0);
        }
    }
}
