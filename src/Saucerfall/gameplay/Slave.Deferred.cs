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

    /// <summary>
    /// The same delayed call as <see cref="DelayToCallCallback(Component, float, Action?)"/>, made
    /// again and again by one owner: its routine and body are kept and started over, so a repeat
    /// makes nothing. A start while the last still waits gets a routine of its own, as every call
    /// of that method does, so no call is lost or moved.
    /// </summary>
    public sealed class KeptDelay : IEnumerator
    {
        private readonly Component _owner;
        private readonly float _timeDelay;
        private readonly Action _callback;
        private readonly WaitForSeconds _wait;
        private Routine? _routine;
        private bool _waited;

        public KeptDelay(Component owner, float timeDelay, Action callback)
        {
            _owner = owner;
            _timeDelay = timeDelay;
            _callback = callback;
            _wait = new WaitForSeconds(timeDelay);
        }

        /// <summary>Calls the callback after the delay, from a routine of the owner.</summary>
        public void Start()
        {
            if (_routine is { IsRunning: true })
            {
                DelayToCallCallback(_owner, _timeDelay, _callback);
                return;
            }
            _waited = false;
            if (_routine is null) _routine = _owner.StartRoutine(this);
            else _owner.RestartRoutine(_routine, this);
        }

        object? IEnumerator.Current => _wait;

        bool IEnumerator.MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                return true;
            }
            _callback();
            return false;
        }

        void IEnumerator.Reset() => _waited = false;
    }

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
