using System.Collections.Concurrent;
using System.Reflection;

namespace Saucerfall.Engine;

/// <summary>
/// Looks up named methods once per type for <see cref="SceneObject.SendMessage"/>, and calls them
/// without allocating (animation events send messages every few frames).
/// </summary>
internal static class MessageDispatch
{
    private readonly record struct Target(MethodInfo Method, bool TakesArgument);

    private static readonly ConcurrentDictionary<(Type, string), Target?> Cache = new();

    // One argument array per thread, emptied after each call so it holds nothing alive.
    [ThreadStatic] private static object?[]? _argument;

    private static readonly Func<(Type, string), Target?> Find = static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var mi in key.Item1.GetMethods(flags))
        {
            if (mi.Name != key.Item2) continue;
            var count = mi.GetParameters().Length;
            if (count <= 1) return new Target(mi, count == 1);
        }
        return null;
    };

    /// <summary>Does the lookup of <see cref="TryInvoke"/> without calling anything: the first lookup of a type builds its reflection data.</summary>
    public static void Prepare(Component target, string method) => Cache.GetOrAdd((target.GetType(), method), Find);

    public static bool TryInvoke(Component target, string method, object? argument)
    {
        var found = Cache.GetOrAdd((target.GetType(), method), Find);
        if (found is not { } t) return false;
        if (!t.TakesArgument)
        {
            t.Method.Invoke(target, null);
            return true;
        }
        var args = _argument ?? new object?[1];
        _argument = null; // a message sent from inside the call gets an array of its own
        args[0] = argument;
        try
        {
            t.Method.Invoke(target, args);
        }
        finally
        {
            args[0] = null;
            _argument = args;
        }
        return true;
    }
}
