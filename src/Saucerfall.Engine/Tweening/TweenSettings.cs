namespace Saucerfall.Engine;

/// <summary>
/// Chainable options of tweens and sequences: <c>Tween.To(...).SetEase(Ease.InBack).SetLoops(2, LoopType.Yoyo)</c>.
/// Timing (loops, delay) is fixed once a tween starts or is placed in a sequence; callbacks and
/// the ease may change at any time.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>A custom curve from time progress (0..1) to value progress.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.CustomEase = curve;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: forever), restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are −1 (forever) or a count of one or more.");
        tween.RequireUnlocked("loops");
        tween.LoopCount = loops;
        tween.LoopKind = type;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before playing (once, not before every loop).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!(seconds >= 0) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
        tween.RequireUnlocked("the delay");
        tween.DelaySeconds = seconds;
        return tween;
    }

    /// <summary>Which update drives the tween, and whether it ignores the time scale.</summary>
    public static T SetUpdate<T>(this T tween, TweenUpdate kind, bool unscaled = false) where T : Tween
    {
        RequireTopLevel(tween);
        tween.UpdateKind = kind;
        tween.Unscaled = unscaled;
        return tween;
    }

    /// <summary>Whether the tween ignores the time scale (it keeps its update kind).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        RequireTopLevel(tween);
        tween.Unscaled = unscaled;
        return tween;
    }

    /// <summary>What the tween animates, for <see cref="TweenRunner.Kill"/> and <see cref="TweenRunner.IsTweening"/>.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Called once when the tween completes (each time its sequence reaches its end, when nested).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.CompleteAction = action;
        return tween;
    }

    /// <summary>Called after every update that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.UpdateAction = action;
        return tween;
    }

    /// <summary>Called each time a loop finishes, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.StepCompleteAction = action;
        return tween;
    }

    /// <summary>Called once when a top-level tween stops for good: completed or killed.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.KillAction = action;
        return tween;
    }

    private static void RequireTopLevel(Tween tween)
    {
        if (tween.IsNested)
            throw new InvalidOperationException("A tween inside a sequence updates with its sequence; set the update on the sequence.");
    }
}
