using System.Collections;

namespace Saucerfall.Engine;

/// <summary>
/// A delayed call one owner makes again and again (a retry, a prompt a moment later): its
/// routine, body and waits are kept and started over, so a repeat makes nothing. A start while
/// the last one still waits gets a routine of its own, so no call is lost or moved. The routine
/// is the owner's: it never fires once the owner is deactivated or destroyed.
/// </summary>
public sealed class KeptDelayedCall : IEnumerator
{
    private readonly Component _owner;
    private readonly Action _callback;
    private readonly bool _realtime;
    private readonly Dictionary<float, object> _waits = new(); // delays repeat: one wait each
    private object? _wait;
    private Routine? _routine;
    private bool _waited;

    /// <param name="realtime">Count unscaled seconds (a pause or slow motion does not hold it back).</param>
    public KeptDelayedCall(Component owner, Action callback, bool realtime = false)
    {
        _owner = owner;
        _callback = callback;
        _realtime = realtime;
    }

    /// <summary>Calls the callback <paramref name="seconds"/> from now.</summary>
    public void Start(float seconds)
    {
        if (_routine is { IsRunning: true })
        {
            _owner.StartRoutine(Once(Wait(seconds)));
            return;
        }
        if (!_waits.TryGetValue(seconds, out _wait)) _waits[seconds] = _wait = Wait(seconds);
        _waited = false;
        if (_routine is null) _routine = _owner.StartRoutine(this);
        else _owner.RestartRoutine(_routine, this);
    }

    private object Wait(float seconds) => _realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);

    private IEnumerator Once(object wait)
    {
        yield return wait;
        _callback();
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
