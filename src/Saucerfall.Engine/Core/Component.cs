using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Saucerfall.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake (created, first time its object is
/// active) → OnEnable → Start (before its first update) → FixedUpdate / Update / LateUpdate →
/// OnDisable → OnDestroy. An inactive object's components get no callbacks.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool IsRunning; // enabled and active: OnEnable ran and OnDisable has not
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal List<Routine>? Routines;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether it has been added to an object.</summary>
    internal bool IsAttached => _owner is not null;

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; private set; }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is null || !_owner.ActiveInHierarchy || IsDestroyed) return;
            if (value) BecomeRunning();
            else StopRunning();
        }
    }

    internal void Bind(SceneObject owner) => _owner = owner;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void HandleHierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Awake();
            if (IsDestroyed || _owner is null || !_owner.ActiveInHierarchy) return;
        }
        if (_enabled) BecomeRunning();
    }

    internal void HandleHierarchyDeactivated()
    {
        // Routines end with their object's activity, even for a disabled component.
        StopAllRoutines();
        if (IsRunning) StopRunning();
    }

    private void BecomeRunning()
    {
        if (IsRunning) return;
        IsRunning = true;
        World.Register(this);
        OnEnable();
    }

    private void StopRunning()
    {
        if (!IsRunning) return;
        IsRunning = false;
        World.Unregister(this);
        OnDisable();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        StopAllRoutines();
        if (IsRunning) StopRunning();
        IsDestroyed = true;
        if (Awoken) OnDestroy();
        _owner?.RemoveComponent(this);
    }

    // ---- routines ----

    /// <summary>
    /// Starts a routine owned by this component. It runs to its first yield at once and ends
    /// when it finishes, is stopped, or this object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (_owner is null || !_owner.ActiveInHierarchy || IsDestroyed)
        {
            World.Log.Warning($"Routine not started: '{_owner?.Name}' is inactive.");
            r.MarkStopped();
            return r;
        }
        (Routines ??= new List<Routine>()).Add(r);
        World.RoutineScheduler.Start(r);
        return r;
    }

    /// <summary>
    /// Starts <paramref name="routine"/> (one of this component's, stopped or finished) again with
    /// <paramref name="body"/>, exactly as <see cref="StartRoutine"/> starts a new one: it runs to its
    /// first yield at once and resumes behind the routines already running. For an owner that
    /// restarts the same timer often and keeps its handle and body instead of making new ones.
    /// A routine still running is stopped first.
    /// </summary>
    public void RestartRoutine(Routine routine, IEnumerator body)
    {
        if (routine.Owner != this) throw new ArgumentException("The routine belongs to another component.", nameof(routine));
        routine.Stop();
        World.RoutineScheduler.Forget(routine);
        routine.Rearm(body);
        if (_owner is null || !_owner.ActiveInHierarchy || IsDestroyed)
        {
            World.Log.Warning($"Routine not started: '{_owner?.Name}' is inactive.");
            routine.MarkStopped();
            return;
        }
        (Routines ??= new List<Routine>()).Add(routine);
        World.RoutineScheduler.Start(routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null || Routines.Count == 0) return;
        for (var i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
        Routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => Routines?.Remove(r);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{_owner?.Name} ({GetType().Name})";

    // ---- which callbacks a type overrides, so the loop visits only those ----

    private static readonly ConcurrentDictionary<Type, (bool update, bool late, bool fixedStep)> Overrides = new();

    internal static (bool update, bool late, bool fixedStep) OverridesOf(Type t) => Overrides.GetOrAdd(t, static type =>
    {
        static bool Has(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
        return (Has(type, nameof(Update)), Has(type, nameof(LateUpdate)), Has(type, nameof(FixedUpdate)));
    });
}
