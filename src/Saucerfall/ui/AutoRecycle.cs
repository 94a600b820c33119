using System.Collections;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Sends a pooled effect back to the object pool a fixed (scaled) time after it is shown.</summary>
public sealed class AutoRecycle : Component
{
    /// <summary>Seconds the object stays out of the pool.</summary>
    internal float _timeRecycle = 1f;

    private Routine? _schedule;

    public float TimeRecycle
    {
        get => _timeRecycle;
        set => _timeRecycle = value;
    }

    protected override void OnEnable() => _schedule = StartRoutine(RecycleLater());

    protected override void OnDisable()
    {
        StopRoutine(_schedule);
        _schedule = null;
    }

    private IEnumerator RecycleLater()
    {
        yield return new WaitForSeconds(_timeRecycle);
        _schedule = null;
        DisableNode();
    }

    public void DisableNode() => World.Pool.Recycle(SceneObject, keepParent: false);
}
