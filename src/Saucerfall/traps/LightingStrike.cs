using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// One tesla bolt: two line renderers from the coil to the mob struck, with a flickering shader
/// driven by "_frame", shown for a short life after each strike, and forks from the mob struck
/// to the others the strike hits around it. The bolt holds full brightness for most of its life
/// and fades over the last part. The impact spark comes from the object pool.
/// </summary>
public sealed class LightingStrike : Component
{
    private const string FRAME = "_frame";

    internal LineRenderer _lineRenderer = null!;
    internal LineRenderer _lineRenderer2 = null!;
    internal Prefab? _splashVfx;
    internal float _speed = 1f;
    internal float _lifeTime = 0.2f;
    /// <summary>Lines from the point struck to the other mobs hit; unused ones hold no points.</summary>
    internal LineRenderer[] _forks = Array.Empty<LineRenderer>();

    /// <summary>Share of the life at the end over which the bolt fades out.</summary>
    public const float FADE_SHARE = 0.35f;

    private Material? _material;
    private Material? _material2;
    private float _frame;
    private float _lifeTimeCounter;
    private int _forkCount;
    private Color _color, _color2;
    private Color[] _forkColors = Array.Empty<Color>();

    public float Frame => _frame;
    public float LifeTime => _lifeTime;
    public float LifeTimeCounter => _lifeTimeCounter;
    public LineRenderer LineRenderer => _lineRenderer;
    public LineRenderer LineRenderer2 => _lineRenderer2;
    public IReadOnlyList<LineRenderer> Forks => _forks;

    /// <summary>Forks shown by the last strike.</summary>
    public int ForkCount => _forkCount;

    protected override void Awake() => Prepare();

    /// <summary>The bolt's first-show work (its material copies), done once, ahead when the stage loads.</summary>
    internal void Prepare()
    {
        if (_material is not null) return;
        // Each bolt animates its own copies, so bolts shown together flicker independently.
        _material = _lineRenderer.Material;
        _material2 = _lineRenderer2.Material;
        _color = _lineRenderer.StartColor;
        _color2 = _lineRenderer2.StartColor;
        _forkColors = new Color[_forks.Length];
        for (var i = 0; i < _forks.Length; i++)
        {
            // Forks flicker with the bolt's glow line.
            _forks[i].SharedMaterial = _material;
            _forks[i].SetPositionCount(0);
            _forkColors[i] = _forks[i].StartColor;
        }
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
        for (var i = 0; i < _forkCount; i++) _forks[i].SetPositionCount(0);
        _forkCount = 0;
        SceneObject.SetActive(true);
        _lifeTimeCounter = 0f;
        ApplyFade();
    }

    /// <summary>
    /// After <see cref="Strike"/>: forks from the point struck to each of <paramref name="targets"/>
    /// (world points), as many as the bolt has forks for.
    /// </summary>
    public void Fork(Vector3 struck, ReadOnlySpan<Vector3> targets)
    {
        var a = Transform.InverseTransformPoint(struck);
        _forkCount = Math.Min(targets.Length, _forks.Length);
        for (var i = 0; i < _forkCount; i++) SetPoints(_forks[i], a, Transform.InverseTransformPoint(targets[i]));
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
        else ApplyFade();
    }

    /// <summary>Brightness now: full, then down to nothing over the last <see cref="FADE_SHARE"/> of the life.</summary>
    public float Brightness => _lifeTime <= 0f ? 1f : MathEx.Clamp01((1f - _lifeTimeCounter / _lifeTime) / FADE_SHARE);

    private void ApplyFade()
    {
        var k = Brightness;
        _lineRenderer.StartColor = _lineRenderer.EndColor = _color.WithAlpha(_color.A * k);
        _lineRenderer2.StartColor = _lineRenderer2.EndColor = _color2.WithAlpha(_color2.A * k);
        for (var i = 0; i < _forkCount; i++) _forks[i].StartColor = _forks[i].EndColor = _forkColors[i].WithAlpha(_forkColors[i].A * k);
    }
}
