using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// A sphere trigger that keeps the mobs in range, in order of entry, once per collider of a
/// mob that entered. A killed mob is forgotten at once, in every active detector.
/// </summary>
public sealed class TrapDetector : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    internal SphereCollider _collider = null!;

    private readonly List<MobBase> _targetsInRange = new();
    private Action<MobBase>? _onKilled;

    public IReadOnlyList<MobBase> TargetsInRange => _targetsInRange;

    public SphereCollider Collider => _collider;

    public event Action<MobBase>? OnTargetInRange;
    public event Action<MobBase>? OnTargetOutRange;

    protected override void Awake() => _onKilled = MobBase_OnKilled;

    protected override void OnEnable() => MobBase.OnKilled += _onKilled;

    protected override void OnDisable() => MobBase.OnKilled -= _onKilled;

    public void SetRange(float radius) => _collider.Radius = radius;

    public void OnTriggerEnter(Collider other)
    {
        if (TrapDamage.MobOf(other) is not { } mob) return;
        _targetsInRange.Add(mob);
        OnTargetInRange?.Invoke(mob);
    }

    public void OnTriggerExit(Collider other)
    {
        if (TrapDamage.MobOf(other) is not { } mob) return;
        _targetsInRange.Remove(mob);
        OnTargetOutRange?.Invoke(mob);
    }

    private void MobBase_OnKilled(MobBase mob) => _targetsInRange.Remove(mob);
}
