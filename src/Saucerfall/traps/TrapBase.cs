using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// A trap on the platform, as the level controller drives it: its kind, its base rate and the
/// speed scale from upgrades and offers, showing and hiding with its base plates, and phase
/// synchronisation with another trap. The kinds only move pieces, switch colliders and time
/// their cycle; killer parts on the moving pieces deal the damage.
/// </summary>
public abstract class TrapBase : Component
{
    // Set by the trap's builder from the level data.
    internal TrapName _trapName;
    internal float _speed;
    internal SceneObject[] _bases = Array.Empty<SceneObject>();

    protected float _scaleSpeed = 1f;

    public TrapName TrapName => _trapName;

    /// <summary>Base rate before upgrades and offers: actions per second at scale 1.</summary>
    public float Speed => _speed;

    /// <summary>Multiplier from the trap speed upgrade and offer.</summary>
    public float ScaleSpeed => _scaleSpeed;

    /// <summary>Scenery shown and hidden with the trap (its stand or base plate).</summary>
    public IReadOnlyList<SceneObject> Bases => _bases;

    protected float _speedScaled => _speed * _scaleSpeed;

    /// <summary>Sets the multiplier; the kind then retimes its animation and cycle.</summary>
    public void SetSpeedScale(float scale)
    {
        _scaleSpeed = scale;
        ApplySpeed();
    }

    /// <summary>How a kind follows its speed (animation speed, shortest cycle); also run when the trap is switched on.</summary>
    protected virtual void ApplySpeed() { }

    protected override void OnEnable() => ApplySpeed();

    /// <summary>
    /// Does at load what a trap would otherwise do at its first strike after it is switched on in
    /// play (a trap-count purchase): the look-up of its clip events' messages, and what a kind adds.
    /// Changes nothing that is drawn or played.
    /// </summary>
    internal virtual void Prepare()
    {
        foreach (var listener in SceneObject.GetComponentsInChildren<AnimationEventListener>(includeInactive: true))
            listener.PrepareMessages();
    }

    /// <summary>Lines this trap's cycle up with <paramref name="source"/>'s; nothing for most kinds.</summary>
    public virtual void SyncAction(TrapBase? source) { }

    /// <summary>Activates or deactivates the trap's own object, then each of its bases in order.</summary>
    public void Show(bool show)
    {
        SceneObject.SetActive(show);
        for (var i = 0; i < _bases.Length; i++) _bases[i]?.SetActive(show);
    }
}
