using System.Collections.Concurrent;

namespace Saucerfall.Engine;

/// <summary>
/// A system the world drives each frame: input before the frame, physics inside each fixed
/// step (after components, routines and step tweens), anything after the late update.
/// </summary>
public interface IWorldSystem
{
    void BeforeFrame(World world) { }
    void PhysicsStep(World world, float dt) { }
    void AfterUpdate(World world) { }
    void OnObjectDestroyed(SceneObject obj) { }
}

public sealed class WorldOptions
{
    public IClock? Clock { get; init; }
    public string? DataDirectory { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool LogToConsole { get; init; }
}

/// <summary>
/// Everything one running game owns: scenes, time, the update loop, routines, tweens, the
/// message bus, the pool, resources, storage and the log. One world is current per thread,
/// so parallel tests each run their own.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    private readonly UpdateList _update = new(UpdateList.Kind.Update), _late = new(UpdateList.Kind.Late), _fixed = new(UpdateList.Kind.Fixed);
    private readonly List<Component> _startQueue = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<IWorldSystem> _systems = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _current = this;
        Clock = options.Clock ?? new RealClock();
        DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "saucerfall-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Time = new GameTime(Clock);
        Log = new DebugLog(Path.Combine(DataDirectory, "saucerfall.log"), options.LogToConsole);
        Scenes = new SceneManager(this);
        RoutineScheduler = new RoutineScheduler(this);
        Tweens = new TweenRunner();
        Bus = new MessageBus();
        Pool = new ObjectPool(this);
        Resources = new ResourceRegistry();
        Random = new SeededRandom(options.Seed);
        Preferences = new PreferenceStore(DataDirectory, Log);
        SaveFiles = new SaveFileLibrary(DataDirectory, Log);
        Haptics = new Haptics(Log);
        Input = new InputState();
        MainThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>The world running on this thread, if any.</summary>
    public static World? Current => _current;

    public static World RequireCurrent => _current ?? throw new InvalidOperationException("No world is running on this thread.");

    public IClock Clock { get; }
    public string DataDirectory { get; }
    public GameTime Time { get; }
    public DebugLog Log { get; }
    public SceneManager Scenes { get; }
    internal RoutineScheduler RoutineScheduler { get; }
    public TweenRunner Tweens { get; }
    public MessageBus Bus { get; }
    public ObjectPool Pool { get; }
    public ResourceRegistry Resources { get; }
    public SeededRandom Random { get; set; }
    public PreferenceStore Preferences { get; }
    public SaveFileLibrary SaveFiles { get; }
    public Haptics Haptics { get; }
    public InputState Input { get; }

    /// <summary>
    /// Per-world state of singleton bases, keyed by the type that owns the slot. Lives here so
    /// each world (and each parallel test) has its own singletons.
    /// </summary>
    public Dictionary<Type, object> Singletons { get; } = new();

    /// <summary>
    /// Nobody looks at what this world draws (the stage simulator): systems skip work whose only
    /// product is a picture, such as building the interface's quads, or testing the visibility
    /// of renderers nothing listens to. Everything the game reads (layout, press targets, the
    /// visibility changes it listens for) is still worked out.
    /// </summary>
    public bool Unwatched { get; set; }

    /// <summary>Managed id of the thread that runs frames.</summary>
    public int MainThread { get; private set; }

    public int ActiveRoutineCount => RoutineScheduler.Count;

    /// <summary>Makes this the current world of the calling thread.</summary>
    public void MakeCurrent()
    {
        _current = this;
        MainThread = Environment.CurrentManagedThreadId;
    }

    public void AddSystem(IWorldSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs an action on the main thread at the start of a later frame. Safe from any thread.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    private int _backgroundJobs;

    /// <summary>Background jobs whose hand-back to the main thread has not been queued yet.</summary>
    public int PendingBackgroundWork => Volatile.Read(ref _backgroundJobs);

    /// <summary>
    /// When <paramref name="task"/> ends (on a worker thread), queues <paramref name="onMainThread"/>
    /// for a later frame. The world counts such jobs so a headless host can wait for them and
    /// stay repeatable.
    /// </summary>
    public void PostWhenDone<T>(T task, Action<T> onMainThread) where T : Task
    {
        Interlocked.Increment(ref _backgroundJobs);
        task.ContinueWith(static (t, state) =>
        {
            var (world, then) = ((World, Action<T>))state!;
            world.Post(() => then((T)t));
            Interlocked.Decrement(ref world._backgroundJobs);
        }, (this, onMainThread), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// One frame: input, physics steps, updates, <paramref name="draw"/>, deferred destroys, then
    /// the preferences changed in the frame are written (one write, and none without a change).
    /// </summary>
    public void RunFrame(Action? draw = null)
    {
        _current = this;
        Time.BeginFrame();

        // Only what was queued before the frame began: an action queued meanwhile (a job started
        // by one of these and already finished) waits for the next frame however fast its worker
        // was, so a headless run that waits for its jobs repeats exactly.
        for (var queued = _mainThreadQueue.Count; queued > 0 && _mainThreadQueue.TryDequeue(out var posted); queued--) posted();
        foreach (var s in _systems) s.BeforeFrame(this);
        Scenes.Process();
        RunStarts();

        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            _fixed.Run();
            RoutineScheduler.ResumeFixed();
            Tweens.Update(TweenUpdate.PhysicsStep, Time.FixedDeltaTime, Time.FixedDeltaTime);
            foreach (var s in _systems) s.PhysicsStep(this, Time.FixedDeltaTime);
            Time.InFixedStep = false;
            RunStarts();
        }

        _update.Run();
        RoutineScheduler.ResumeFrame();
        Tweens.Update(TweenUpdate.Frame, Time.DeltaTime, Time.UnscaledDeltaTime);
        _late.Run();
        foreach (var s in _systems) s.AfterUpdate(this);

        draw?.Invoke();
        FlushDestroys();
        Preferences.Flush();
        SaveFiles.ReportBackgroundWrites();
    }

    // ---- the app's life: pause and quit ----

    private int _quitRequested;

    /// <summary>Whether the app is paused: its window lost the focus or is minimised.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether the app has been told it is ending (<see cref="ApplicationQuit"/> ran).</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Set by <see cref="RequestQuit"/>; hosts stop running frames when they see it.</summary>
    public bool IsQuitRequested => Volatile.Read(ref _quitRequested) != 0;

    /// <summary>Asks the host to end the run after the current frame. Safe from any thread (signal handlers call it).</summary>
    public void RequestQuit() => Volatile.Write(ref _quitRequested, 1);

    /// <summary>
    /// Tells every active component that the app was paused or resumed ("OnApplicationPause"
    /// with a bool), then writes the preferences. Only a change of state is announced.
    /// </summary>
    public void ApplicationPause(bool paused)
    {
        if (paused == IsPaused || HasQuit) return;
        IsPaused = paused;
        Log.Info(paused ? "The app is paused." : "The app is resumed.");
        Broadcast("OnApplicationPause", paused);
        Preferences.Flush();
    }

    /// <summary>
    /// Tells every active component, once, that the app is ending ("OnApplicationQuit"), then
    /// writes the preferences. Hosts call it on the main thread before they stop; disposing the
    /// world calls it when nobody did.
    /// </summary>
    public void ApplicationQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Broadcast("OnApplicationQuit", null);
        Preferences.Flush();
        SaveFiles.Flush();
    }

    // A handler that throws is logged and the others still run: whatever they save must get saved.
    private void Broadcast(string message, object? argument)
    {
        var previous = _current;
        _current = this;
        try
        {
            foreach (var component in FindObjectsOfType<Component>())
            {
                if (component.IsDestroyed) continue;
                try
                {
                    MessageDispatch.TryInvoke(component, message, argument);
                }
                catch (Exception e)
                {
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
                    Log.Error($"{component} failed in {message}: {inner}");
                }
            }
        }
        finally
        {
            _current = previous;
        }
    }

    private void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (!c.IsRunning || c.Started) continue;
            c.Started = true;
            c.InvokeStart();
            if (c.IsRunning) AddToLists(c);
        }
        _startQueue.Clear();
    }

    internal void Register(Component c)
    {
        if (!c.Started)
        {
            if (!c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
            return;
        }
        AddToLists(c);
    }

    private void AddToLists(Component c)
    {
        var (u, l, f) = Component.OverridesOf(c.GetType());
        if (u && c.UpdateSlot < 0) c.UpdateSlot = _update.Add(c);
        if (l && c.LateSlot < 0) c.LateSlot = _late.Add(c);
        if (f && c.FixedSlot < 0) c.FixedSlot = _fixed.Add(c);
    }

    internal void Unregister(Component c)
    {
        _update.Remove(ref c.UpdateSlot);
        _late.Remove(ref c.LateSlot);
        _fixed.Remove(ref c.FixedSlot);
    }

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject o)
        {
            if (o.IsDestroyed || o.DestroyPending) return;
            o.DestroyPending = true;
        }
        _destroyQueue.Add(target);
    }

    private void FlushDestroys()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: o.DestroyNow(); break;
                case Component c: c.DestroyNow(); break;
            }
        }
        _destroyQueue.Clear();
    }

    internal void NotifyObjectDestroyed(SceneObject obj)
    {
        foreach (var s in _systems) s.OnObjectDestroyed(obj);
    }

    // ---- finding ----

    /// <summary>First active, enabled component of type T in the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootTransforms)
            {
                var found = FindIn<T>(root.SceneObject, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private static T? FindIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        foreach (var c in o.ComponentList)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        foreach (var child in o.Transform.ChildList)
        {
            var f = FindIn<T>(child.SceneObject, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootTransforms)
                root.SceneObject.CollectInChildren(list, includeInactive);
        return list;
    }

    public SceneObject? Find(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootTransforms)
            {
                var f = FindByName(root, name);
                if (f is not null) return f.SceneObject;
            }
        return null;
    }

    private static Transform? FindByName(Transform t, string name)
    {
        if (t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy) return t;
        foreach (var c in t.ChildList)
        {
            var f = FindByName(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    public void Dispose()
    {
        ApplicationQuit();
        SaveFiles.Dispose();
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>
/// Components visited by one loop phase, in registration order. Removal leaves a hole that is
/// compacted after the pass, so the loop allocates nothing and tolerates changes mid-pass.
/// </summary>
internal sealed class UpdateList(UpdateList.Kind kind)
{
    public enum Kind { Update, Late, Fixed }

    private readonly Kind _kind = kind;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private bool _running;

    public int Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = c;
        return _count++;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (!_running) Compact();
    }

    /// <summary>Calls this list's hook on every component in it, in order.</summary>
    public void Run()
    {
        _running = true;
        var n = _count; // components added mid-pass start next pass
        // One loop per hook, so each call is a plain virtual call rather than a delegate's.
        switch (_kind)
        {
            case Kind.Update:
                for (var i = 0; i < n; i++) _items[i]?.InvokeUpdate();
                break;
            case Kind.Late:
                for (var i = 0; i < n; i++) _items[i]?.InvokeLateUpdate();
                break;
            default:
                for (var i = 0; i < n; i++) _items[i]?.InvokeFixedUpdate();
                break;
        }
        _running = false;
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            switch (_kind)
            {
                case Kind.Update: c.UpdateSlot = w; break;
                case Kind.Late: c.LateSlot = w; break;
                case Kind.Fixed: c.FixedSlot = w; break;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
