namespace Saucerfall.Engine;

/// <summary>
/// Plays a <see cref="BakedMeshAnimation"/> by swapping whole meshes: its time runs on the
/// <see cref="MeshAnimationManager"/>'s clock × <see cref="Speed"/>, and each time the frame
/// changes it hands the new mesh (and its lower-detail twins, if the animation has them: its
/// far one, and that one's far one) to the <see cref="MeshRenderer"/> on its object. It joins
/// the world's manager on its first frame (after the object's builder has added its renderer) and
/// again whenever it is re-enabled; it leaves when disabled or destroyed.
/// </summary>
public sealed class MeshAnimator : Component
{
    private BakedMeshAnimation? _animation;
    private float _time;
    private float _lastTick = float.NaN; // manager time of the last advance; none yet
    private float _speed = 1f;
    private int _frame = -1;
    private bool _started;

    internal MeshAnimationManager? Manager;
    internal int ManagerSlot = -1;

    /// <summary>Setting an animation starts it from its first frame.</summary>
    public BakedMeshAnimation? Animation
    {
        get => _animation;
        set
        {
            _animation = value;
            _time = 0f;
            _frame = -1;
            ShowFrame();
        }
    }

    /// <summary>Playback speed; the time already run at the old speed is counted first. Negative counts as 0.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (Manager is not null && !float.IsNaN(_lastTick)) AdvanceTo(Manager.Time);
            _speed = value > 0f && float.IsFinite(value) ? value : 0f;
        }
    }

    /// <summary>Starts playing whenever the animator is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the animation, within one pass.</summary>
    public float CurrentTime => _time;

    /// <summary>The frame shown, -1 with no animation.</summary>
    public int FrameIndex => _frame;

    /// <summary>The mesh of the frame shown, for whatever draws this object.</summary>
    public Mesh? CurrentMesh { get; private set; }

    /// <summary>The renderer on this object that draws the frames, looked up when the animator joins its manager.</summary>
    public MeshRenderer? Renderer { get; private set; }

    /// <summary>Manager time of the last advance, NaN before the first.</summary>
    public float LastTickTime => _lastTick;

    public bool IsRegistered => Manager is not null;

    public void Play() => IsPlaying = true;

    /// <summary>Holds the current frame.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Jumps to <paramref name="time"/> seconds into the animation.</summary>
    public void Seek(float time)
    {
        _time = _animation is null ? 0f : _animation.Wrap(time);
        ShowFrame();
    }

    /// <summary>
    /// Advances to the manager time <paramref name="time"/>: plays on by the time since the last
    /// advance × speed. The first advance only sets the starting point.
    /// </summary>
    public void AdvanceTo(float time)
    {
        var delta = time - _lastTick;
        _lastTick = time;
        if (delta > 0f && IsPlaying && _animation is not null && _speed > 0f)
            _time = _animation.Wrap(_time + delta * _speed);
        ShowFrame();
    }

    /// <summary>
    /// Takes over another animator's time and its last advance, so both show the same frame and an
    /// advance to the same manager time leaves this one where the other is.
    /// </summary>
    public void CopyFrameFrom(MeshAnimator other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _time = _animation is null ? other._time : _animation.Wrap(other._time);
        _lastTick = other._lastTick;
        ShowFrame();
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) IsPlaying = true;
        if (_started) Join();
    }

    protected override void Start()
    {
        _started = true;
        Join();
    }

    protected override void OnDisable() => Manager?.Remove(this);

    private void Join()
    {
        Renderer = SceneObject.GetComponent<MeshRenderer>();
        var manager = MeshAnimationManager.Of(World);
        // Counts from now: time spent disabled does not play on.
        _lastTick = manager.Time;
        _frame = -1;
        ShowFrame();
        manager.Add(this);
    }

    internal void ShiftClock(float by) => _lastTick += by;

    private void ShowFrame()
    {
        if (_animation is null)
        {
            _frame = -1;
            CurrentMesh = null;
            return;
        }
        var frame = _animation.FrameAt(_time);
        if (frame == _frame && CurrentMesh is not null) return;
        _frame = frame;
        CurrentMesh = _animation.GetFrame(frame);
        if (Renderer is null) return;
        Renderer.Mesh = CurrentMesh;
        Renderer.FarMesh = _animation.Far?.GetFrame(frame);
        Renderer.FarthestMesh = _animation.Far?.Far?.GetFrame(frame);
    }
}

