namespace Saucerfall.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<Transform> RootTransforms = new();

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Background colour the window clears to while this scene is active.</summary>
    public Color ClearColor { get; set; } = new(0.05f, 0.06f, 0.12f);

    public IEnumerable<SceneObject> RootObjects => RootTransforms.Select(t => t.SceneObject);

    public int RootCount => RootTransforms.Count;

    internal void AddRoot(SceneObject o)
    {
        if (!RootTransforms.Contains(o.Transform)) RootTransforms.Add(o.Transform);
    }

    internal void RemoveRoot(SceneObject o) => RootTransforms.Remove(o.Transform);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    /// <summary>0..0.9 while loading; holds at 0.9 until activation is allowed; 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes by build index, each built by code. A single-mode load destroys every object of the
/// active scene except those marked to survive, then builds the new one.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, (string name, Action<Scene> build)> _builds = new();
    private readonly List<SceneLoadOperation> _pending = new();

    /// <summary>Frames an asynchronous load takes to reach 0.9.</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    internal SceneManager(World world)
    {
        _world = world;
        ActiveScene = new Scene(-1, "Empty");
        PersistentScene = new Scene(-2, "DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => _builds[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _builds.ContainsKey(buildIndex);

    public void LoadScene(int buildIndex)
    {
        if (!_builds.TryGetValue(buildIndex, out var def))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        var old = ActiveScene;
        foreach (var root in old.RootTransforms.ToArray()) root.SceneObject.DestroyNow();
        old.IsLoaded = false;
        var scene = new Scene(buildIndex, def.name);
        ActiveScene = scene;
        _world.Pool.ForgetDestroyed();
        def.build(scene);
        SceneLoaded?.Invoke(scene);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (!_builds.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        var op = new SceneLoadOperation(buildIndex);
        _pending.Add(op);
        return op;
    }

    /// <summary>Advances pending loads once per frame.</summary>
    internal void Process()
    {
        if (_pending.Count == 0) return;
        var op = _pending[0];
        if (op.Progress < 0.9f)
        {
            op.Progress = MathF.Min(0.9f, op.Progress + 0.9f / Math.Max(1, AsyncLoadFrames));
            return;
        }
        if (!op.AllowSceneActivation) return;
        _pending.RemoveAt(0);
        LoadScene(op.BuildIndex);
        op.Complete();
    }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }
}
