using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Sends a pooled effect back to the object pool a fixed (scaled) time after it is shown.</summary>
public sealed class AutoRecycle : Component
{
    /// <summary>Seconds the object stays out of the pool.</summary>
    internal float _timeRecycle = 1f;

    // A deadline checked each frame rather than a routine: effects come and go all through play,
    // and this way a life allocates nothing.
    private double _recycleAt;
    private bool _scheduled;

    public float TimeRecycle
    {
        get => _timeRecycle;
        set => _timeRecycle = value;
    }

    protected override void OnEnable()
    {
        _recycleAt = World.Time.Time + _timeRecycle;
        _scheduled = true;
    }

    protected override void OnDisable() => _scheduled = false;

    protected override void Update()
    {
        if (_scheduled && World.Time.Time >= _recycleAt) DisableNode();
    }

    public void DisableNode()
    {
        _scheduled = false;
        World.Pool.Recycle(SceneObject, keepParent: false);
    }
}
