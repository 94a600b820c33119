using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// Reuses object trees made from prefabs. A recycled object is switched off and kept for the
/// next spawn of the same prefab; it keeps its component state, so spawners reset what matters.
/// </summary>
public sealed class ObjectPool
{
    private readonly World _world;
    private readonly Dictionary<Prefab, Stack<SceneObject>> _free = new();
    // Room for a crowded stage's pooled objects (mobs, splashes, markers) from the start: a table
    // that grows at a new peak copies itself in the middle of some frame.
    private readonly Dictionary<SceneObject, Prefab> _origin = new(2048);
    private readonly HashSet<SceneObject> _spawned = new();
    private SceneObject? _container;

    internal ObjectPool(World world) => _world = world;

    public int SpawnedCount => _spawned.Count;

    public int FreeCount(Prefab prefab) => _free.TryGetValue(prefab, out var s) ? s.Count : 0;

    public bool IsSpawned(SceneObject obj) => _spawned.Contains(obj);

    /// <summary>Holder of recycled objects; kept across scene loads so pooled trees survive.</summary>
    private Transform Container
    {
        get
        {
            if (_container is null || _container.IsDestroyed)
            {
                _container = new SceneObject("[Pool]");
                _container.DontDestroyOnLoad();
            }
            return _container.Transform;
        }
    }

    public SceneObject Spawn(Prefab prefab, Transform? parent = null) => Spawn(prefab, parent, null, null);

    public SceneObject Spawn(Prefab prefab, Transform? parent, Vector3 position) => Spawn(prefab, parent, position, null);

    public SceneObject Spawn(Prefab prefab, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        SceneObject? obj = null;
        if (_free.TryGetValue(prefab, out var stack))
            while (stack.Count > 0 && obj is null)
            {
                var candidate = stack.Pop();
                if (!candidate.IsDestroyed) obj = candidate;
            }

        if (obj is null)
        {
            obj = prefab.Instantiate();
            _origin[obj] = prefab;
        }

        obj.Transform.SetParent(parent, false);
        if (parent is null && obj.Scene != _world.Scenes.ActiveScene) obj.MoveToScene(_world.Scenes.ActiveScene);
        if (position is { } p) obj.Transform.Position = p;
        if (rotation is { } r) obj.Transform.Rotation = r;
        _spawned.Add(obj);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Builds idle objects of <paramref name="prefab"/> until the pool keeps at least
    /// <paramref name="count"/> of them, each switched off under <paramref name="parent"/> (the
    /// pool's holder without one), beneath the idle ones already kept: objects given back are still
    /// taken first, and a reserved one serves a spawn only where a new one would have been built.
    /// For prefabs that build switched off, so that a reserved object wakes at its first spawn as a
    /// new one would; a stage reserves its usual peak this way instead of building in its frames.
    /// </summary>
    public void Reserve(Prefab prefab, int count, Transform? parent = null)
    {
        if (!_free.TryGetValue(prefab, out var stack)) _free[prefab] = stack = new Stack<SceneObject>();
        var missing = count - stack.Count;
        if (missing <= 0) return;
        var reserved = new SceneObject[missing];
        for (var i = 0; i < missing; i++)
        {
            var obj = reserved[i] = prefab.Instantiate(parent ?? Container);
            if (obj.ActiveSelf || obj.GetComponentsInChildren<Component>(includeInactive: true).Any(static c => c.Awoken))
                throw new InvalidOperationException($"{prefab} builds switched on: a reserved object would wake before its spawn.");
            _origin[obj] = prefab;
        }
        var kept = stack.ToArray(); // the next to be taken first
        stack.Clear();
        foreach (var obj in reserved) stack.Push(obj);
        for (var i = kept.Length - 1; i >= 0; i--) stack.Push(kept[i]);
    }

    public T Spawn<T>(Prefab prefab, Transform? parent, Vector3 position) where T : class =>
        Spawn(prefab, parent, position, null).GetComponent<T>()!;

    /// <summary>
    /// Returns an object to its pool. With <paramref name="keepParent"/> it stays under its parent
    /// (switched off); otherwise it moves to the pool's holder. Objects not from a pool are destroyed.
    /// </summary>
    public void Recycle(SceneObject obj, bool keepParent = false)
    {
        if (obj.IsDestroyed) return;
        if (!_origin.TryGetValue(obj, out var prefab))
        {
            SceneObject.Destroy(obj);
            return;
        }
        if (!_spawned.Remove(obj)) return; // already recycled
        obj.SetActive(false);
        if (!keepParent) obj.Transform.SetParent(Container, false);
        if (!_free.TryGetValue(prefab, out var stack)) _free[prefab] = stack = new Stack<SceneObject>();
        stack.Push(obj);
    }

    public bool IsFromPool(SceneObject obj) => _origin.ContainsKey(obj);

    /// <summary>Destroys every idle object of a prefab's pool (of all pools when null).</summary>
    public void Flush(Prefab? prefab = null)
    {
        foreach (var (key, stack) in _free)
        {
            if (prefab is not null && key != prefab) continue;
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                _origin.Remove(o);
                if (!o.IsDestroyed) SceneObject.DestroyImmediate(o);
            }
        }
    }

    /// <summary>Drops objects that went with an unloaded scene.</summary>
    internal void ForgetDestroyed()
    {
        _spawned.RemoveWhere(static o => o.IsDestroyed);
        foreach (var o in _origin.Keys.Where(o => o.IsDestroyed).ToList()) _origin.Remove(o);
    }
}
