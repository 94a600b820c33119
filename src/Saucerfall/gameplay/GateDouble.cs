using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The doubling gate of the gate offer: every mob that walks through its panel gets a clone half
/// a mob behind it. A mob is cloned at most once and a clone never is.
/// </summary>
public sealed class GateDouble : Component
{
    internal Prefab? _mobPfb;
    internal Collider? _x2Panel;
    internal readonly List<SceneObject> _bases = new();

    private Action<Collider>? _onPanelExit;

    /// <summary>Clones made so far (the developer tools show it).</summary>
    public int CloneCount { get; private set; }

    protected override void Awake() => _onPanelExit = X2Panel_OnTriggerExit;

    protected override void OnEnable()
    {
        if (_x2Panel is not null) _x2Panel.TriggerExited += _onPanelExit;
    }

    protected override void OnDisable()
    {
        if (_x2Panel is not null) _x2Panel.TriggerExited -= _onPanelExit;
    }

    /// <summary>Shows or hides the gate and everything that goes with it.</summary>
    public void Show(bool show)
    {
        SceneObject.SetActive(show);
        for (var i = 0; i < _bases.Count; i++) _bases[i].SetActive(show);
    }

    internal void X2Panel_OnTriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body is null || body.IsDestroyed) return;
        var mob = body.SceneObject.GetComponent<MobBase>();
        // A collider also leaves the panel when its mob is killed or recycled inside it; only a
        // mob still out on its lane walks on through.
        if (mob is null || mob.IsClone || mob.IsCloned || mob.IsDead || !mob.SceneObject.ActiveInHierarchy) return;
        CloneMob(mob);
    }

    /// <summary>A copy of <paramref name="originalMob"/> half a mob behind it, on its lane, at full health.</summary>
    public void CloneMob(MobBase originalMob)
    {
        if (_mobPfb is null || originalMob.MobType is null) return;
        var m = originalMob;
        var position = m.Transform.Position - m.MovingDir * m.GetWorldSize() * 0.5f;
        var clone = World.Pool.Spawn(_mobPfb, m.Transform.Parent, position).GetComponent<MobBase>();
        if (clone is null) return;
        clone.SetMoveSpeed(m.Speed);
        clone.SetMovePath(m.PathFollower.MovePath, m.PathFollower.PointIndex);
        clone.SetMobType(m.MobType);
        clone.SetDropMul(m.DropMul);
        CloneCount++;
        clone.SpawnAsClone(m);
    }
}
