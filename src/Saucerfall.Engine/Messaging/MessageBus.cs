using System.Reactive.Subjects;

namespace Saucerfall.Engine;

/// <summary>
/// Type-keyed publish/subscribe. Publishing delivers at once, inside the call, to every current
/// subscriber of that record type.
/// </summary>
public sealed class MessageBus
{
    private readonly Dictionary<Type, object> _subjects = new();

    /// <summary>The bus of the world running on this thread.</summary>
    public static MessageBus Default => World.RequireCurrent.Bus;

    public void Publish<T>(T message)
    {
        if (_subjects.TryGetValue(typeof(T), out var s)) ((Subject<T>)s).OnNext(message);
    }

    public IObservable<T> Receive<T>()
    {
        if (!_subjects.TryGetValue(typeof(T), out var s))
        {
            s = new Subject<T>();
            _subjects[typeof(T)] = s;
        }
        return (Subject<T>)s;
    }

    public bool HasSubscribers<T>() =>
        _subjects.TryGetValue(typeof(T), out var s) && ((Subject<T>)s).HasObservers;
}
