using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// Animates one value through a getter and a setter. The start value is read when the tween
/// first plays (after its delay, or when its sequence reaches it) and kept for every loop and
/// restart; each update writes the interpolated value through the setter.
/// </summary>
public sealed class Tween<T> : Tween where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T>? _setter;
    // Or a value of an object read and written by static accessors: no closure per tween.
    private readonly object? _owner;
    private readonly Func<object, T>? _get;
    private readonly Action<object, T>? _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T> _add;
    private readonly Func<T, T, T>? _resolveEnd;
    private float _duration;
    private T _endSetting;
    private T _fromSetting;
    private bool _hasFrom;
    private bool _relative;
    private bool _captured;
    private T _start, _end;

    internal Tween(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T>? resolveEnd = null)
        : this(runner, end, duration, lerp, add, resolveEnd)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
    }

    /// <summary>A tween of a value of <paramref name="owner"/> that static accessors read and write.</summary>
    internal Tween(TweenRunner runner, object owner, Func<object, T> get, Action<object, T> set, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T>? resolveEnd = null)
        : this(runner, end, duration, lerp, add, resolveEnd)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        _owner = owner;
        _get = get;
        _set = set;
    }

    // What both kinds share: the end, the length and how values blend.
    private Tween(TweenRunner runner, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add,
        Func<T, T, T>? resolveEnd) : base(runner)
    {
        RequireLength(duration);
        _endSetting = end;
        _duration = duration;
        _lerp = lerp;
        _add = add;
        _resolveEnd = resolveEnd;
    }

    public override float Duration => _duration;

    /// <summary>The value the tween started from (valid once it has played).</summary>
    public T StartValue => _start;

    /// <summary>The value it ends on (valid once it has played; relative ends are resolved by then).</summary>
    public T EndValue => _captured ? _end : _endSetting;

    /// <summary>Start from <paramref name="value"/> instead of the value found when the tween starts.</summary>
    public Tween<T> From(T value)
    {
        RequireUnlocked("the start value");
        _fromSetting = value;
        _hasFrom = true;
        return this;
    }

    /// <summary>
    /// A new end for the next play: before the tween (or the sequence holding it) starts, or once
    /// it has finished, ahead of a <see cref="Tween.Replay"/>. Relative ends stay relative.
    /// </summary>
    public Tween<T> SetEnd(T end)
    {
        if (!Idle) throw new InvalidOperationException("Set the end before the tween starts or after it has finished.");
        _endSetting = end;
        return this;
    }

    /// <summary>
    /// A new length for the next play, when a new end may be set (see <see cref="SetEnd"/>). In a
    /// sequence the tween keeps its start, and the sequence's length follows at its replay.
    /// </summary>
    public Tween<T> SetDuration(float duration)
    {
        if (!Idle) throw new InvalidOperationException("Set the length before the tween starts or after it has finished.");
        // The sequence laid itself out with the old length; it lays out again only at a replay.
        if (Parent is not null && Root.IsActive)
            throw new InvalidOperationException("Set the length of a tween in a sequence once the sequence has finished, before its replay.");
        RequireLength(duration);
        _duration = duration;
        return this;
    }

    private static void RequireLength(float duration)
    {
        if (!(duration >= 0) || float.IsPositiveInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero or more seconds.");
    }

    /// <summary>Treat the end as an offset from the start value ("move up by 180").</summary>
    public Tween<T> SetRelative(bool relative = true)
    {
        RequireUnlocked("relative");
        _relative = relative;
        return this;
    }

    private protected override void Reset()
    {
        base.Reset();
        _captured = false;
    }

    private protected override void Move(double from, double to, bool silent)
    {
        if (!_captured)
        {
            _start = _hasFrom ? _fromSetting : _getter is not null ? _getter() : _get!(_owner!);
            var end = _relative ? _add(_start, _endSetting) : _endSetting;
            _end = _resolveEnd is null ? end : _resolveEnd(_start, end);
            _captured = true;
        }
        var value = _lerp(_start, _end, Eased(LoopProgress(to)));
        if (_setter is not null) _setter(value);
        else _set!(_owner!, value);
    }
}

/// <summary>Interpolation and offsets of the value types the tweens know.</summary>
internal static class TweenMath
{
    public static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;

    public static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, Vector2> AddVector2 = static (a, b) => a + b;

    public static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, Vector3> AddVector3 = static (a, b) => a + b;

    public static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) => Color.Lerp(a, b, t);
    public static readonly Func<Color, Color, Color> AddColor = static (a, b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static readonly Func<Quaternion, Quaternion, float, Quaternion> LerpQuaternion = static (a, b, t) => Quaternion.Slerp(a, b, t);

    /// <summary>A relative rotation turns by the offset after the start rotation, as <see cref="Transform.Rotate"/> does.</summary>
    public static readonly Func<Quaternion, Quaternion, Quaternion> AddQuaternion = static (a, b) => Quaternion.Normalize(a * b);

    /// <summary>Keeps the start colour and takes only the alpha of the end.</summary>
    public static readonly Func<Color, Color, Color> AlphaOnly = static (start, end) => start.WithAlpha(end.A);

    /// <summary>Turns each axis the short way: the end is moved by whole turns to within 180° of the start.</summary>
    public static readonly Func<Vector3, Vector3, Vector3> ShortestAngles = static (start, end) =>
        new(start.X + WrapDegrees(end.X - start.X), start.Y + WrapDegrees(end.Y - start.Y), start.Z + WrapDegrees(end.Z - start.Z));

    public static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    /// <summary>
    /// Euler angles in degrees of a rotation, in the convention of <see cref="MathEx.Euler(float, float, float)"/>
    /// (Z, then X, then Y).
    /// </summary>
    public static Vector3 EulerDegrees(Quaternion q)
    {
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        var x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        var y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(x, y, z) * MathEx.Rad2Deg;
    }
}
