using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// A scale tween a mob owns and replays for each life instead of making a new one. It behaves as
/// the tweening library's scale tween (starts from the scale it finds, eases to the end, calls
/// back once at the end, stops where it is when stopped) but allocates nothing, so releasing,
/// hitting and recycling hundreds of pooled mobs stays free of garbage.
/// </summary>
internal sealed class ScaleAnimation
{
    private Transform? _target;
    private Vector3 _from, _to;
    private float _duration, _elapsed;
    private Ease _ease;
    private Action? _onComplete;

    public bool IsPlaying { get; private set; }

    public float Duration => _duration;

    public Vector3 End => _to;

    /// <summary>Starts from the target's current scale; advances from the next step of its owner.</summary>
    public void Play(Transform target, Vector3 to, float duration, Ease ease, Action? onComplete = null)
    {
        _target = target;
        _from = target.LocalScale;
        _to = to;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _elapsed = 0f;
        _ease = ease;
        _onComplete = onComplete;
        IsPlaying = true;
    }

    /// <summary>Stops where it is, without the completion callback.</summary>
    public void Stop() => IsPlaying = false;

    public void Advance(float dt)
    {
        if (!IsPlaying || _target is null) return;
        _elapsed += dt;
        var t = _duration > 0f ? Math.Min(1f, _elapsed / _duration) : 1f;
        _target.LocalScale = Vector3.Lerp(_from, _to, Easing.Evaluate(_ease, t));
        if (t < 1f) return;
        IsPlaying = false;
        _onComplete?.Invoke();
    }
}
