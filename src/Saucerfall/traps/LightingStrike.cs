using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// One tesla bolt: two line renderers from the coil to the mob struck, with a flickering shader
/// driven by "_frame", shown for a short life after each strike. The impact spark comes from
/// the object pool.
/// </summary>
public sealed class LightingStrike : Component
{
    private const string FRAME = "_frame";

    internal LineRenderer _lineRenderer = null!;
    internal LineRenderer _lineRenderer2 = null!;
    internal Prefab? _splashVfx;
    internal float _speed = 1f;
    internal float _lifeTime = 0.2f;

    private Material? _material;
    private Material? _material2;
    private float _frame;
    private float _lifeTimeCounter;

    public float Frame => _frame;
    public float LifeTime => _lifeTime;
    public float LifeTimeCounter => _lifeTimeCounter;
    public LineRenderer LineRenderer => _lineRenderer;
    public LineRenderer LineRenderer2 => _lineRenderer2;

    protected override void Awake()
    {
        // Each bolt animates its own copies, so bolts shown together flicker independently.
        _material = _lineRenderer.Material;
        _material2 = _lineRenderer2.Material;
    }

    /// <summary>Shows the bolt from <paramref name="from"/> to <paramref name="to"/> (world points) and restarts its life.</summary>
    public void Strike(Vector3 from, Vector3 to)
    {
        AudioManager.Instance?.PlaySound(Configs.SOUND_INDEX.ElectricShot, 1f);
        if (_splashVfx is not null) World.Pool.Spawn(_splashVfx, null, to);

        var a = Transform.InverseTransformPoint(from);
        var b = Transform.InverseTransformPoint(to);
        SetPoints(_lineRenderer, a, b);
        SetPoints(_lineRenderer2, a, b);
        SceneObject.SetActive(true);
        _lifeTimeCounter = 0f;
    }

    private static void SetPoints(LineRenderer line, Vector3 a, Vector3 b)
    {
        line.SetPositionCount(2);
        line.SetPosition(0, a);
        line.SetPosition(1, b);
    }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        _frame += dt * _speed;
        _material?.SetFloat(FRAME, _frame);
        _material2?.SetFloat(FRAME, _frame);
        _lifeTimeCounter += dt;
        if (_lifeTimeCounter > _lifeTime) SceneObject.SetActive(false);
    }
}
