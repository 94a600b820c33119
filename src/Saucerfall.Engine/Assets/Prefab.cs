using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>A named builder that makes a fresh object tree each time it is instantiated.</summary>
public sealed class Prefab(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(Transform? parent = null)
    {
        var o = build();
        o.Name = Name;
        if (parent is not null) o.Transform.SetParent(parent, false);
        return o;
    }

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = Instantiate(parent);
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    /// <summary>Instantiates and answers the root's component of type T.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Prefab '{Name}' has no {typeof(T).Name}.");

    public override string ToString() => $"Prefab {Name}";
}

/// <summary>
/// Assets by path ("Levels/Level1", "RemoteConfig/RemoteConfigData"): registered objects, or
/// made on first request by a registered loader.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _loaders = new(StringComparer.Ordinal);

    public void Register(string path, object asset) => _assets[path] = asset;

    /// <summary>Registers a loader that runs on the first request for <paramref name="path"/>.</summary>
    public void RegisterLoader(string path, Func<object?> loader) => _loaders[path] = loader;

    public T? Load<T>(string path) where T : class
    {
        if (_assets.TryGetValue(path, out var a)) return a as T;
        if (_loaders.TryGetValue(path, out var loader) && loader() is { } made)
        {
            _assets[path] = made;
            return made as T;
        }
        return null;
    }

    public bool Contains(string path) => _assets.ContainsKey(path) || _loaders.ContainsKey(path);
}

/// <summary>Loads assets from the current world's registry.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.RequireCurrent.Resources.Load<T>(path);
}
