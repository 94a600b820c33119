using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// A node of the scene: a name, a layer, a transform, components and an active switch.
/// Created in the world's active scene as a root unless a parent is given.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;

    /// <summary>
    /// How many components in <see cref="ComponentList"/> hear a renderer's visibility change,
    /// kept as the list changes: the visibility pass asks every renderer each frame whether
    /// anything listens, and most objects have none.
    /// </summary>
    internal int VisibilityHandlerCount { get; private set; }

    private static bool HearsVisibility(Component c) => c is IBecameVisibleHandler or IBecameInvisibleHandler;

    /// <summary>
    /// The first rectangle in <see cref="ComponentList"/> (destroyed or not), kept as the list
    /// changes: sizes and positions look up every parent's rectangle on each read.
    /// </summary>
    internal UI.RectTransform? FirstRect { get; private set; }

    /// <summary>How many fitters and layout groups the list holds: the layout pass skips looking for them on the many objects with none.</summary>
    internal int LayoutDriverCount { get; private set; }

    private static bool DrivesLayout(Component c) => c is UI.ContentSizeFitter or UI.LayoutGroup;

    private UI.RectTransform? FindFirstRect()
    {
        for (var i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is UI.RectTransform r) return r;
        return null;
    }

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        World = World.Current ?? throw new InvalidOperationException("No world is running on this thread.");
        Name = name;
        Transform = new Transform(this);
        Scene = World.Scenes.ActiveScene;
        Scene.AddRoot(this);
        ActiveInHierarchy = true;
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>Physics and drawing layer, 0..31.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene holding this object; the persistent scene once marked to survive loads.</summary>
    public Scene Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshHierarchyActive();
    }

    internal void RefreshHierarchyActive()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && !IsDestroyed && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        // Callbacks may add components or move children, so each pass walks a snapshot; the
        // snapshots come from a shared pool so pooled objects switch on and off without garbage.
        if (now)
        {
            // Parents wake before children, as the hierarchy reads top-down.
            ForEachComponent(static c => c.HandleHierarchyActivated());
            ForEachChild(static o => o.RefreshHierarchyActive());
        }
        else
        {
            ForEachChild(static o => o.RefreshHierarchyActive());
            ForEachComponent(static c => c.HandleHierarchyDeactivated());
        }
    }

    private void ForEachComponent(Action<Component> action)
    {
        var n = ComponentList.Count;
        if (n == 0) return;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        ComponentList.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < n; i++) action(snapshot[i]);
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    private void ForEachChild(Action<SceneObject> action)
    {
        var children = Transform.ChildList;
        var n = children.Count;
        if (n == 0) return;
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        children.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < n; i++) action(snapshot[i].SceneObject);
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.Bind(this);
        // The type's update hooks are looked up (by reflection, once per type) when it is built,
        // at load for pooled and reserved objects, not at its first switch-on in play.
        Component.OverridesOf(c.GetType());
        ComponentList.Add(c);
        if (HearsVisibility(c)) VisibilityHandlerCount++;
        if (DrivesLayout(c)) LayoutDriverCount++;
        if (FirstRect is null && c is UI.RectTransform rect) FirstRect = rect;
        if (ActiveInHierarchy) c.HandleHierarchyActivated();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls a method by name on every component of this object that has one (animation events use it).</summary>
    public bool SendMessage(string method, object? argument = null)
    {
        var n = ComponentList.Count;
        if (n == 0) return false;
        // A snapshot, as handlers may add or remove components; pooled, as events send often.
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        ComponentList.CopyTo(snapshot);
        var handled = false;
        try
        {
            for (var i = 0; i < n; i++)
                if (!snapshot[i].IsDestroyed && MessageDispatch.TryInvoke(snapshot[i], method, argument)) handled = true;
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
        return handled;
    }

    /// <summary>
    /// Finds, ahead of the first <see cref="SendMessage"/> of <paramref name="method"/>, which of
    /// this object's components answer it, calling nothing: that search builds the reflection data
    /// of each component's type, kilobytes an object switched on in play would otherwise make at its
    /// first message.
    /// </summary>
    public void PrepareMessage(string method)
    {
        for (var i = 0; i < ComponentList.Count; i++)
            if (!ComponentList[i].IsDestroyed) MessageDispatch.Prepare(ComponentList[i], method);
    }

    /// <summary>Keeps this object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Transform.Root.SceneObject;
        if (root.Transform.Parent is null) root.MoveToScene(World.Scenes.PersistentScene);
    }

    internal void MoveToScene(Scene? scene)
    {
        if (scene is null || scene == Scene) return;
        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
            scene.AddRoot(this);
        }
        SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.World.QueueDestroy(obj);

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.SceneObject.World.QueueDestroy(component);

    /// <summary>Destroys now, outside the frame's normal order (scene unloads, tests).</summary>
    public static void DestroyImmediate(SceneObject obj) => obj.DestroyNow();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.ChildList.ToArray()) child.SceneObject.DestroyNow();
        var wasActive = ActiveInHierarchy;
        if (wasActive)
            foreach (var c in ComponentList.ToArray()) c.HandleHierarchyDeactivated();
        ActiveInHierarchy = false;
        foreach (var c in ComponentList.ToArray()) c.DestroyNow();
        ComponentList.Clear();
        VisibilityHandlerCount = 0;
        LayoutDriverCount = 0;
        FirstRect = null;
        IsDestroyed = true;
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        else Transform.Parent.ChildList.Remove(Transform);
        World.NotifyObjectDestroyed(this);
    }

    internal void RemoveComponent(Component c)
    {
        if (!ComponentList.Remove(c)) return;
        if (HearsVisibility(c)) VisibilityHandlerCount--;
        if (DrivesLayout(c)) LayoutDriverCount--;
        if (c == FirstRect) FirstRect = FindFirstRect();
    }

    public override string ToString() => Name;

    public static SceneObject Create(string name, Transform? parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
