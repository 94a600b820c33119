using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The piece of a trap that turns contact with a mob into a hit: a collider entering this
/// part's trigger, or a solid contact starting, as the two flags allow. Each contact start is
/// one hit; a mob that stays inside is not hit again until it leaves and comes back (or the
/// part's collider is switched off and on).
/// </summary>
public sealed class TrapKillerPart : Component, ITriggerEnterHandler, ICollisionEnterHandler
{
    internal bool _onCollsion;
    internal bool _onTrigger = true;

    private readonly float _baseDamage = 1f;
    private GlobalUpgradeInfo? _globalUpgradeInfoRef;
    private TrapBase? _trap;

    public bool HitsOnCollision => _onCollsion;
    public bool HitsOnTrigger => _onTrigger;

    /// <summary>Damage the next hit deals.</summary>
    public float Damage => TrapDamage.Of(_globalUpgradeInfoRef, _baseDamage);

    protected override void OnEnable()
    {
        _globalUpgradeInfoRef = UserData.Instance?.GlobalUpgradeInfo;
        // The trap this part is mounted on, found once: hits are credited to its kind.
        _trap ??= SceneObject.GetComponentInParent<TrapBase>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_onTrigger) HitMobOf(other);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (_onCollsion) HitMobOf(collision.Collider);
    }

    private void HitMobOf(Collider other) => TrapDamage.MobOf(other)?.Hit(Damage, _trap?.TrapName);
}
