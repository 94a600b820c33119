/*
 * Rolls the planet towards a target angle and reassigns stage markers whenever another node
 * reaches the top. Start reads the player's level once and fills the nodes; Roll only moves the
 * clamped target; Update eases the real angle after it and calls PopulateNodes when the nearest
 * node changes. The top node and top level are both derived from the same rounded step, so they
 * must change together.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Turns the home planet with the player's drags and keeps markers on the nodes around its rim:
/// ten consecutive stages, two behind the node at the top and seven ahead, with the UFO parked on
/// the stage the player plays next. Markers come from the object pool a node at a time.
/// </summary>
public sealed class HomePlanetController : ISingletonComponent<HomePlanetController>
{
    internal Transform _planet = null!;
    internal Transform _ufo = null!;
    internal Animator _ufoAnim = null!;
    internal Transform[] _nodes = null!;
    internal float _scrollSensivity = 180f;

    internal float _anglePerNode;
    internal float _planetAngle;
    internal float _planetTargetAngle;
    internal int _activeNodeIndex;
    internal int _activeLevel;
    internal int _initLevel;

    /// <summary>
    /// Scratch list, filled and read within a single SetupNode call, so passes over the nodes reuse
    /// it.
    /// </summary>
    private readonly List<ThemeObject> _found = new(4);

    public float PlanetAngle => _planetAngle;
    public float PlanetTargetAngle => _planetTargetAngle;
    public float AnglePerNode => _anglePerNode;
    public int ActiveNodeIndex => _activeNodeIndex;
    public int ActiveLevel => _activeLevel;
    public IReadOnlyList<Transform> Nodes => _nodes;

    /// <summary>The marker on a node, or none.</summary>
    public ThemeObject? MarkerAt(int node)
    {
        var t = _nodes[node];
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<ThemeObject>() is { } m) return m;
        return null;
    }

    protected override void Start()
    {
        _planetAngle = 0;
        _planetTargetAngle = 0;
        _anglePerNode = 360f / _nodes.Length;
        _activeNodeIndex = 0;
        _activeLevel = _initLevel = UserData.Instance?.CurrentLevel ?? 1;
        PopulateNodes();
        Loading.Instance?.SetLoadTimeToDone(0.5f);
        World.Log.Info("Home: the planet is ready to roll.");
    }

    public void Roll(float value)
    {
        // Limits the roll to stage 1 on one side and five stages ahead on the other. With 12 nodes
        // (30 degrees each) and initial level 4, the target stays between -150 and 90, that is,
        // stages 9 to 1.
        var a = -5f * _anglePerNode;
        var b = _anglePerNode * (_initLevel - 1);
        var target = _planetTargetAngle + _scrollSensivity * value;
        _planetTargetAngle = Math.Clamp(target, MathF.Min(a, b), MathF.Max(a, b));
    }

    protected override void Update()
    {
        var diff = _planetTargetAngle - _planetAngle;
        if (diff is >= -0.001f and <= 0.001f)
        {
            // Said once the planet comes to rest (the log line allocates: never while it turns).
            if (_turning) World.Log.Info(RestLine(_activeLevel));
            _turning = false;
            return;
        }
        _turning = true;
        // Each frame covers a share of the remaining angle, so the planet slows as it arrives. At
        // sensitivity 180 and 1/60 s that share is 0.3.
        _planetAngle += World.Time.DeltaTime * diff * _scrollSensivity * 0.1f;
        _planet.LocalRotation = MathEx.Euler(_planetAngle, 0f, 0f);
        var n = _nodes.Length;
        // Math.Round sends a half to the even neighbour.
        var r = (int)Math.Round(_planetAngle / _anglePerNode, MidpointRounding.ToEven);
        // Wraps into 0..n-1 for either sign, as % keeps the sign in C#. With 12 nodes, r = 14
        // gives 10 and r = -1 gives 1.
        var node = ((n - r) % n + n) % n;
        if (node == _activeNodeIndex) return;
        _activeNodeIndex = node;
        _activeLevel = _initLevel - r;
        PopulateNodes();
    }

    private bool _turning;
    private static readonly Dictionary<int, string> RestLines = new();

    /// <summary>
    /// Caches one string per level, so coming to rest on the same stage again does not build the
    /// line anew.
    /// </summary>
    private static string RestLine(int level)
    {
        lock (RestLines)
        {
            if (!RestLines.TryGetValue(level, out var line)) RestLines[level] = line = $"Home: the planet came to rest with stage {level} at the top.";
            return line;
        }
    }

    private void PopulateNodes()
    {
        var n = _nodes.Length;
        for (var i = 0; i < n; i++)
        {
            // Slot 0 lies two nodes before the top one, and slots from 10 on get no level and are
            // emptied. Node and level step together, so a node keeps its stage while it stays in
            // the window.
            var index = ((_activeNodeIndex - 2 + i) % n + n) % n;
            SetupNode(_nodes[index], i < 10 ? _activeLevel - 2 + i : (int?)null);
        }
    }

    private void SetupNode(Transform node, int? level)
    {
        _found.Clear();
        node.SceneObject.CollectInChildren(_found, includeInactive: true);
        if (level is not { } l)
        {
            foreach (var m in _found) World.Pool.Recycle(m.SceneObject);
            return;
        }

        var template = GameConfig.Instance?.GetThemeTemplate(GameConfig.Instance.GetLevelConfig(l).theme);
        if (template is null) return;
        var stayed = false;
        foreach (var m in _found)
        {
            // A marker whose name contains the template's name is kept as it is, without a new
            // Setup; others go back to the pool.
            if (m.SceneObject.Name.Contains(template.Name, StringComparison.Ordinal)) stayed = true;
            else World.Pool.Recycle(m.SceneObject);
        }
        if (!stayed)
        {
            var o = World.Pool.Spawn(template, node);
            o.Transform.SetParent(node, false);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalScale = Vector3.One;
            o.Transform.LocalRotation = Quaternion.Identity;
            o.GetComponent<ThemeObject>()!.Setup(l, _initLevel);
        }
        // The UFO is one shared object, moved under the node that carries the player's stage. Its
        // transform is set again because the parent changed.
        if (l == _initLevel)
        {
            _ufo.SetParent(node, false);
            _ufo.LocalPosition = new Vector3(0f, 0.04f, 0f);
            _ufo.LocalScale = new Vector3(0.001f);
            _ufo.LocalRotation = Quaternion.Identity;
            _ufo.SceneObject.SetActive(true);
            _ufoAnim.Play(MobSpawner.UfoIdleState);
        }
    }
}
