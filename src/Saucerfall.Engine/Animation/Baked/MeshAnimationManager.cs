namespace Saucerfall.Engine;

public enum MeshAnimationUpdateMode
{
    /// <summary>Advances once a frame, after the late per-frame step, with the frame's scaled time.</summary>
    Frame,

    /// <summary>Advances in each physics step with the fixed step.</summary>
    PhysicsStep,
}

/// <summary>
/// Takes over advancing the animators of a manager while <see cref="MeshAnimationManager.CustomeSyncAnimTime"/>
/// is on. The manager tells it of every animator that joins or leaves.
/// </summary>
public interface IMeshFrameSync
{
    void AddAnimator(Component animator);

    void RemoveAnimator(Component animator);

    /// <summary>Advances every animator it knows to the manager time <paramref name="time"/>.</summary>
    void SyncFrame(float time);

    void CleanUp();
}

/// <summary>
/// Advances the world's mesh animators on one clock. The clock runs in the frame or the physics
/// step (<see cref="UpdateMode"/>) and stands still while <see cref="IsStopped"/>. While
/// <see cref="CustomeSyncAnimTime"/> is on and a <see cref="FrameSync"/> is set, the frame sync
/// advances the animators; otherwise the manager advances each of them (an animator only swaps
/// its mesh when its frame changes, so advancing one whose frame is not due costs a few sums).
/// </summary>
public sealed class MeshAnimationManager : IWorldSystem
{
    // The clock moves back by this much whenever it gets there: below 64 s a float is exact to
    // 4 µs, so a 0.02 s step stays 0.02 s however long the game runs.
    internal const float ClockRebase = 64f;

    private readonly List<MeshAnimator> _animators = new();
    private IMeshFrameSync? _frameSync;
    private float _time;

    /// <summary>Makes the frame sync of every manager created from now on.</summary>
    public static Func<IMeshFrameSync>? FrameSyncFactory { get; set; }

    public MeshAnimationManager() => _frameSync = FrameSyncFactory?.Invoke();

    /// <summary>The world's manager, made on first use.</summary>
    public static MeshAnimationManager Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var manager = world.GetSystem<MeshAnimationManager>();
        if (manager is null)
        {
            manager = new MeshAnimationManager();
            world.AddSystem(manager);
        }
        return manager;
    }

    public MeshAnimationUpdateMode UpdateMode { get; set; } = MeshAnimationUpdateMode.Frame;

    /// <summary>Suspends all advancing, the clock included.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Advance through the frame sync; on from the start.</summary>
    public bool CustomeSyncAnimTime { get; set; } = true;

    /// <summary>Replacing the frame sync cleans up the old one and tells the new one of every animator.</summary>
    public IMeshFrameSync? FrameSync
    {
        get => _frameSync;
        set
        {
            if (ReferenceEquals(value, _frameSync)) return;
            _frameSync?.CleanUp();
            _frameSync = value;
            if (value is null) return;
            for (var i = 0; i < _animators.Count; i++) value.AddAnimator(_animators[i]);
        }
    }

    /// <summary>The animation clock, in scaled seconds that ran while not stopped.</summary>
    public float Time => _time;

    public IReadOnlyList<MeshAnimator> Animators => _animators;

    internal void Add(MeshAnimator animator)
    {
        if (animator.Manager == this) return;
        animator.Manager?.Remove(animator);
        animator.Manager = this;
        animator.ManagerSlot = _animators.Count;
        _animators.Add(animator);
        _frameSync?.AddAnimator(animator);
    }

    internal void Remove(MeshAnimator animator)
    {
        if (animator.Manager != this) return;
        var slot = animator.ManagerSlot;
        var last = _animators.Count - 1;
        if (slot != last)
        {
            var moved = _animators[last];
            _animators[slot] = moved;
            moved.ManagerSlot = slot;
        }
        _animators.RemoveAt(last);
        animator.Manager = null;
        animator.ManagerSlot = -1;
        _frameSync?.RemoveAnimator(animator);
    }

    /// <summary>Runs the clock on by <paramref name="deltaTime"/> and advances the animators, unless stopped.</summary>
    public void Advance(float deltaTime)
    {
        if (IsStopped) return;
        if (deltaTime > 0f) _time += deltaTime;
        if (_time >= ClockRebase) Rebase();
        if (CustomeSyncAnimTime && _frameSync is not null)
        {
            _frameSync.SyncFrame(_time);
            return;
        }
        for (var i = 0; i < _animators.Count; i++) _animators[i].AdvanceTo(_time);
    }

    /// <summary>Forgets every animator (each joins again when next enabled), cleans up the frame sync and resets the clock.</summary>
    public void CleanUp()
    {
        for (var i = 0; i < _animators.Count; i++)
        {
            _animators[i].Manager = null;
            _animators[i].ManagerSlot = -1;
        }
        _animators.Clear();
        _frameSync?.CleanUp();
        _time = 0f;
    }

    void IWorldSystem.PhysicsStep(World world, float dt)
    {
        if (UpdateMode == MeshAnimationUpdateMode.PhysicsStep) Advance(dt);
    }

    void IWorldSystem.AfterUpdate(World world)
    {
        if (UpdateMode == MeshAnimationUpdateMode.Frame) Advance(world.Time.DeltaTime);
    }

    private void Rebase()
    {
        _time -= ClockRebase;
        for (var i = 0; i < _animators.Count; i++) _animators[i].ShiftClock(-ClockRebase);
    }
}
