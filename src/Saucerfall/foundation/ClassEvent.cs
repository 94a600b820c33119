using System.Buffers;

namespace Saucerfall;

/// <summary>
/// Handlers of a class-wide event. Behaves like a multicast delegate (a raise calls the handlers
/// subscribed when it began, in order, even if one of them unsubscribes another; removing takes
/// the last equal handler) but adding and removing allocate nothing once the list has grown, so
/// hundreds of pooled mobs can follow an event on every activation for free.
/// </summary>
internal abstract class HandlerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _items = new TDelegate[8];
    private int _count;

    public int Count => _count;

    public void Add(TDelegate? handler)
    {
        if (handler is null) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = handler;
    }

    public void Remove(TDelegate? handler)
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

    /// <summary>Calls every handler subscribed when the raise began through <paramref name="invoke"/> (a static lambda).</summary>
    protected void Raise<TArgs>(in TArgs args, Action<TDelegate, TArgs> invoke)
    {
        var n = _count;
        if (n == 0) return;
        if (n == 1)
        {
            invoke(_items[0], args);
            return;
        }
        // A snapshot, so handlers may subscribe and unsubscribe (themselves or others) meanwhile.
        var snapshot = ArrayPool<TDelegate>.Shared.Rent(n);
        Array.Copy(_items, snapshot, n);
        try
        {
            for (var i = 0; i < n; i++) invoke(snapshot[i], args);
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<TDelegate>.Shared.Return(snapshot);
        }
    }
}

/// <summary>A class-wide event with one argument; see <see cref="HandlerList{TDelegate}"/>.</summary>
internal sealed class ClassEvent<T> : HandlerList<Action<T>>
{
    public void Raise(T arg) => Raise(arg, static (handler, a) => handler(a));
}

/// <summary>A class-wide event with two arguments; see <see cref="HandlerList{TDelegate}"/>.</summary>
internal sealed class ClassEvent<T1, T2> : HandlerList<Action<T1, T2>>
{
    public void Raise(T1 a, T2 b) => Raise((a, b), static (handler, p) => handler(p.a, p.b));
}
