using System.Buffers;

namespace Saucerfall;

/// <summary>
/// Handlers of a class-wide event. Behaves like a multicast delegate (a raise calls the handlers
/// subscribed when it began, in order, even if one of them unsubscribes another; removing takes
/// the last equal handler) but adding and removing allocate nothing once the list has grown, so
/// hundreds of pooled mobs can follow an event on every activation for free.
/// </summary>
internal sealed class ClassEvent<T>
{
    private Action<T>[] _items = new Action<T>[8];
    private int _count;

    public int Count => _count;

    public void Add(Action<T>? handler)
    {
        if (handler is null) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = handler;
    }

    public void Remove(Action<T>? handler)
    {
        if (handler is null) return;
        for (var i = _count - 1; i >= 0; i--)
        {
            if (!_items[i].Equals(handler)) continue;
            Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _items[--_count] = null!;
            return;
        }
    }

    public void Raise(T arg)
    {
        var n = _count;
        if (n == 0) return;
        if (n == 1)
        {
            _items[0](arg);
            return;
        }
        // A snapshot, so handlers may subscribe and unsubscribe (themselves or others) meanwhile.
        var snapshot = ArrayPool<Action<T>>.Shared.Rent(n);
        Array.Copy(_items, snapshot, n);
        try
        {
            for (var i = 0; i < n; i++) snapshot[i](arg);
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Action<T>>.Shared.Return(snapshot);
        }
    }
}

/// <summary>A class-wide event with two arguments; see <see cref="ClassEvent{T}"/>.</summary>
internal sealed class ClassEvent<T1, T2>
{
    private Action<T1, T2>[] _items = new Action<T1, T2>[8];
    private int _count;

    public int Count => _count;

    public void Add(Action<T1, T2>? handler)
    {
        if (handler is null) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = handler;
    }

    public void Remove(Action<T1, T2>? handler)
    {
        if (handler is null) return;
        for (var i = _count - 1; i >= 0; i--)
        {
            if (!_items[i].Equals(handler)) continue;
            Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _items[--_count] = null!;
            return;
        }
    }

    public void Raise(T1 a, T2 b)
    {
        var n = _count;
        if (n == 0) return;
        if (n == 1)
        {
            _items[0](a, b);
            return;
        }
        var snapshot = ArrayPool<Action<T1, T2>>.Shared.Rent(n);
        Array.Copy(_items, snapshot, n);
        try
        {
            for (var i = 0; i < n; i++) snapshot[i](a, b);
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Action<T1, T2>>.Shared.Return(snapshot);
        }
    }
}
