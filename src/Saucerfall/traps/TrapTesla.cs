using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// A tesla coil: while a mob is in its detector's range it strikes the one that has been in
/// range longest, at the scaled rate, with its bolts in turn, and hits every mob collider in a
/// small sphere around the target. The only trap that deals damage from its own code. With
/// nobody in range its counter keeps growing, so the first mob to arrive is struck at once.
/// </summary>
public sealed class TrapTesla : TrapBase
{
    public const string MOB_LAYER = "ColliderWorld";

    internal TrapDetector _detector = null!;
    internal LightingStrike[] _lightingStrikes = Array.Empty<LightingStrike>();
    internal Transform _sourceLighting = null!;
    internal float _detectRange = 3.5f;
    internal float _aoeRadius = 1f;

    private float _intervalCounter;
    private GlobalUpgradeInfo? _globalUpgradeInfoRef;
    private readonly float _baseDamage = 1f;
    private int _strilkeIndex;
    private int _mobLayerMask;
    // Sized for a packed lane up front: growing them to a crowd's first peak would allocate mid-stage.
    private readonly List<Collider> _hits = new(64);
    private readonly List<MobBase> _struck = new(64);
    private Vector3[] _forkTargets = new Vector3[64];

    public TrapDetector Detector => _detector;
    public IReadOnlyList<LightingStrike> LightingStrikes => _lightingStrikes;
    public Transform SourceLighting => _sourceLighting;
    public float DetectRange => _detectRange;
    public float AoeRadius => _aoeRadius;
    public float IntervalCounter => _intervalCounter;

    /// <summary>Index of the bolt the next strike uses.</summary>
    public int StrikeIndex => _strilkeIndex;

    protected override void Awake() => _mobLayerMask = 1 << PhysicsLayers.NameToLayer(MOB_LAYER);

    protected override void OnEnable()
    {
        _globalUpgradeInfoRef = UserData.Instance?.GlobalUpgradeInfo;
        _detector.SetRange(_detectRange);
    }

    /// <summary>Idle impact sparks kept per coil: a spark plays on for up to 0.4 s after its strike, so strikes close together keep several out.</summary>
    internal const int SPARKS_AHEAD = 4;

    internal override void Prepare()
    {
        base.Prepare();
        for (var i = 0; i < _lightingStrikes.Length; i++) _lightingStrikes[i].Prepare();
    }

    /// <summary>Builds idle impact sparks for every coil among <paramref name="traps"/>, so no strike builds one.</summary>
    internal static void ReserveSparks(World world, IReadOnlyList<TrapBase> traps)
    {
        var coils = 0;
        Prefab? spark = null;
        for (var i = 0; i < traps.Count; i++)
            if (traps[i] is TrapTesla { _lightingStrikes: [{ _splashVfx: { } s }, ..] })
            {
                coils++;
                spark = s;
            }
        if (spark is not null) world.Pool.Reserve(spark, coils * SPARKS_AHEAD);
    }

    public bool HasTarget() => _detector.TargetsInRange.Count > 0;

    protected override void Update()
    {
        _intervalCounter += World.Time.DeltaTime;
        if (_intervalCounter >= 1f / _speedScaled && HasTarget())
        {
            _intervalCounter = 0f;
            DoDamage();
        }
    }

    public void DoDamage()
    {
        var target = _detector.TargetsInRange[0];
        var center = target.Transform.Position;

        var bolt = _lightingStrikes[_strilkeIndex];
        bolt.Strike(_sourceLighting.Position, center);
        _strilkeIndex = (_strilkeIndex + 1) % _lightingStrikes.Length;

        var count = Physics.OverlapSphere(center, _aoeRadius, _mobLayerMask, _hits);
        ForkTo(bolt, target, center, count);
        var damage = TrapDamage.Of(_globalUpgradeInfoRef, _baseDamage);
        for (var i = 0; i < count; i++) TrapDamage.MobOf(_hits[i])?.Hit(damage, TrapName);
    }

    // The bolt forks from the mob struck to every other mob the strike hits, each once.
    private void ForkTo(LightingStrike bolt, MobBase target, Vector3 center, int count)
    {
        _struck.Clear();
        var forks = 0;
        for (var i = 0; i < count; i++)
        {
            var mob = TrapDamage.MobOf(_hits[i]);
            if (mob is null || mob == target || _struck.Contains(mob)) continue;
            _struck.Add(mob);
            if (forks == _forkTargets.Length) Array.Resize(ref _forkTargets, forks * 2);
            _forkTargets[forks++] = mob.Transform.Position;
        }
        bolt.Fork(center, _forkTargets.AsSpan(0, forks));
    }
}
