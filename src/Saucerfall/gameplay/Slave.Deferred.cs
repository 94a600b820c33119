using System.Collections;
using Saucerfall.Engine;

namespace Saucerfall;

public static partial class Slave
{
    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="timeDelay"/> seconds of scaled
    /// time through a tween sequence of the current world. It belongs to no component, so it
    /// runs to its end even if the caller is gone; kill the returned sequence to cancel.
    /// </summary>
    public static Sequence DelayToCallCallback(float timeDelay, Action? callback) =>
        Tween.Sequence()
            .AppendInterval(timeDelay > 0 ? timeDelay : 0) // a negative (or NaN) delay means now
            .AppendCallback(callback)
            .SetUpdate(TweenUpdate.Frame, unscaled: false);

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="timeDelay"/> seconds of scaled
    /// time, from a routine owned by <paramref name="obj"/>: it never fires once obj is
    /// deactivated or destroyed. Stop the returned routine to cancel.
    /// </summary>
    public static Routine DelayToCallCallback(Component obj, float timeDelay, Action? callback) =>
        obj.StartRoutine(DelayRoutine(timeDelay, callback));

    /// <summary>
    /// Tests <paramref name="f"/> now and then once per frame, and calls
    /// <paramref name="callback"/> in the frame it first answers true. The routine belongs to
    /// <paramref name="obj"/> and ends with it.
    /// </summary>
    public static Routine WaitUntil(Component obj, Func<bool> f, Action? callback) =>
        obj.StartRoutine(WaitUntilRoutine(f, callback));

    private static IEnumerator DelayRoutine(float timeDelay, Action? callback)
    {
        yield return new WaitForSeconds(timeDelay);
        callback?.Invoke();
    }

    private static IEnumerator WaitUntilRoutine(Func<bool> f, Action? callback)
    {
        while (!f()) yield return null;
        callback?.Invoke();
    }
}
