using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>Which world update drives a tween: each frame after Update, or each physics step.</summary>
public enum TweenUpdate { Frame, PhysicsStep }

/// <summary>
/// The tweens of one world. The world calls <see cref="Update"/> in every physics step and once
/// per frame; a tween advances only in the updates of its kind, by scaled or unscaled time.
/// A tween made during an update (for example in a callback) first advances in the next one.
/// Steady updates allocate nothing; finished tweens are dropped, never recycled, so an old
/// handle can never end up animating something else (its owner may replay it, as itself).
/// </summary>
public sealed class TweenRunner
{
    private Tween?[] _items = new Tween?[64];
    private int _count;
    private int _holes;
    private bool _updating;
    private int _busy; // passes over the list in progress; removals wait for them to end

    /// <summary>Ease given to new tweens.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens ignore the time scale unless told otherwise.</summary>
    public bool DefaultUnscaled { get; set; }

    /// <summary>Top-level tweens not yet completed or killed.</summary>
    public int ActiveCount => _count - _holes;

    /// <summary>Active top-level tweens that are not paused.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _count; i++)
                if (_items[i] is { } t && t.IsPlaying) n++;
            return n;
        }
    }

    // ---- creation ----

    /// <summary>
    /// Tweens a value from what <paramref name="getter"/> answers when the tween starts to
    /// <paramref name="end"/> over <paramref name="duration"/> seconds, writing it through
    /// <paramref name="setter"/>. It starts on the next update.
    /// </summary>
    public Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new Tween<float>(this, getter, setter, end, duration, TweenMath.LerpFloat, TweenMath.AddFloat));

    public Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new Tween<Vector2>(this, getter, setter, end, duration, TweenMath.LerpVector2, TweenMath.AddVector2));

    public Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new Tween<Vector3>(this, getter, setter, end, duration, TweenMath.LerpVector3, TweenMath.AddVector3));

    public Tween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new Tween<Color>(this, getter, setter, end, duration, TweenMath.LerpColor, TweenMath.AddColor));

    /// <summary>Rotation tween along the shortest arc.</summary>
    public Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Register(new Tween<Quaternion>(this, getter, setter, end, duration, TweenMath.LerpQuaternion, TweenMath.AddQuaternion));

    /// <summary>Fades a colour's alpha to <paramref name="alpha"/>, keeping the RGB it has when the tween starts.</summary>
    public Tween<Color> ToAlpha(Func<Color> getter, Action<Color> setter, float alpha, float duration) =>
        Register(new Tween<Color>(this, getter, setter, new Color(0, 0, 0, alpha), duration,
            TweenMath.LerpColor, TweenMath.AddColor, TweenMath.AlphaOnly));

    /// <summary>Tween with a custom interpolation (start, end, eased progress → value) and offset for relative ends.</summary>
    internal Tween<T> Custom<T>(Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T>? resolveEnd = null) where T : struct =>
        Register(new Tween<T>(this, getter, setter, end, duration, lerp, add, resolveEnd));

    /// <summary>
    /// A tween of a value of <paramref name="owner"/> read and written by static accessors (as the
    /// transform and interface tweens do): unlike a getter and setter closing over the owner, it
    /// makes no closure and no delegates per tween.
    /// </summary>
    internal Tween<T> Of<T>(object owner, Func<object, T> get, Action<object, T> set, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T>? resolveEnd = null) where T : struct =>
        Register(new Tween<T>(this, owner, get, set, end, duration, lerp, add, resolveEnd));

    /// <summary>A new empty sequence; it starts on the next update.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>
    /// An interval of <paramref name="delay"/> seconds followed by a call of <paramref name="callback"/>
    /// (when given). It belongs to no object: it runs to its end unless killed.
    /// </summary>
    public Sequence DelayedCall(float delay, Action? callback) =>
        Sequence().AppendInterval(delay).AppendCallback(callback);

    /// <summary>Lists a finished tween again, at the end, as a replay does.</summary>
    internal void Relist(Tween tween) => Register(tween);

    private T Register<T>(T tween) where T : Tween
    {
        if (_count == _items.Length)
        {
            if (_busy == 0) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        }
        tween.Slot = _count;
        _items[_count++] = tween;
        return tween;
    }

    /// <summary>
    /// Drops a tween from the list (finished, killed or nested). Safe during an update; the hole is
    /// closed after the next update, so a kill costs the same however many tweens run.
    /// </summary>
    internal void Remove(Tween tween)
    {
        var slot = tween.Slot;
        if (slot < 0) return;
        _items[slot] = null;
        tween.Slot = -1;
        _holes++;
    }

    // ---- running ----

    /// <summary>
    /// Advances the tweens of <paramref name="kind"/>: scaled ones by <paramref name="dt"/>,
    /// unscaled ones by <paramref name="unscaledDt"/>.
    /// </summary>
    public void Update(TweenUpdate kind, float dt, float unscaledDt)
    {
        if (_updating) throw new InvalidOperationException("Tweens are already being updated.");
        _updating = true;
        _busy++;
        try
        {
            var n = _count; // tweens made from here on wait for the next update
            for (var i = 0; i < n; i++)
            {
                var t = _items[i];
                if (t is null || t.UpdateKind != kind) continue;
                t.Advance(t.Unscaled ? unscaledDt : dt);
            }
        }
        finally
        {
            _updating = false;
            if (--_busy == 0) Compact();
        }
    }

    private void EndPass() => _busy--;

    private void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var t = _items[r];
            if (t is null) continue;
            t.Slot = w;
            _items[w++] = t;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    // ---- control ----

    /// <summary>
    /// Kills every tween that animates <paramref name="target"/>: its own target, or the target of a
    /// tween nested in it (the whole sequence goes). Answers how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        _busy++;
        try
        {
            var n = _count; // tweens a completion callback makes are left alone
            for (var i = 0; i < n; i++)
            {
                var t = _items[i];
                if (t is null || !t.IsActive || !t.Animates(target)) continue;
                t.Kill(complete);
                killed++;
            }
        }
        finally
        {
            EndPass();
        }
        return killed;
    }

    /// <summary>Kills every active tween. Answers how many were killed.</summary>
    public int KillAll(bool complete = false)
    {
        var killed = 0;
        _busy++;
        try
        {
            var n = _count;
            for (var i = 0; i < n; i++)
            {
                var t = _items[i];
                if (t is null || !t.IsActive) continue;
                t.Kill(complete);
                killed++;
            }
        }
        finally
        {
            EndPass();
        }
        return killed;
    }

    /// <summary>Whether an active tween (paused or not) animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var i = 0; i < _count; i++)
            if (_items[i] is { } t && t.IsActive && t.Animates(target)) return true;
        return false;
    }
}
