using System.Collections.Concurrent;
using System.Reflection;

namespace Saucerfall.Engine;

/// <summary>Looks up named methods once per type for <see cref="SceneObject.SendMessage"/>.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static bool TryInvoke(Component target, string method, object? argument)
    {
        var m = Cache.GetOrAdd((target.GetType(), method), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var mi in key.Item1.GetMethods(flags))
                if (mi.Name == key.Item2 && mi.GetParameters().Length <= 1) return mi;
            return null;
        });
        if (m is null) return false;
        var ps = m.GetParameters();
        m.Invoke(target, ps.Length == 0 ? null : new[] { argument });
        return true;
    }
}
