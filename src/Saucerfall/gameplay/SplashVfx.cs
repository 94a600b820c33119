using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The splash a killed mob leaves behind: a burst tinted with the mob type's splash colour and a
/// blob decal showing the type's tile of a texture sheet. Goes back to the pool (keeping its
/// parent) once both particle systems have stopped.
/// </summary>
public sealed class SplashVfx : Component
{
    /// <summary>The coloured burst.</summary>
    internal ParticleSystem? _splash;

    /// <summary>The blob decal; its material's texture sheet holds one tile per mob type.</summary>
    internal ParticleSystem? _blob;

    /// <summary>Start-frame step of one tile: 1 ÷ the sheet's tile count.</summary>
    private float _stepValue = 1f;

    /// <summary>How many of the two systems have reported that they stopped in this life.</summary>
    internal int particalStopped;

    // Followed through the systems' plain events with one cached handler, so a kill (a spawn and
    // a recycle in the middle of play) allocates nothing. Made with the component, not at its first
    // wake: a reserved splash first wakes in the middle of play.
    private readonly Action<ParticleSystem> _onStopped;

    public SplashVfx() => _onStopped = OnParticleStopped;

    /// <summary>Raised once each time the splash has gone back to the pool.</summary>
    public event Action<SplashVfx>? OnRecycled;

    public ParticleSystem? Splash => _splash;

    public ParticleSystem? Blob => _blob;

    public float StepValue => _stepValue;

    protected override void Awake()
    {
        var sheet = _blob?.SharedMaterial?.Texture;
        var tiles = sheet is null ? 1 : Math.Max(1, sheet.TilesX * sheet.TilesY);
        _stepValue = 1f / tiles;
    }

    protected override void OnEnable()
    {
        if (_splash is not null) _splash.Stopped += _onStopped;
        if (_blob is not null) _blob.Stopped += _onStopped;
    }

    protected override void OnDisable()
    {
        if (_splash is not null) _splash.Stopped -= _onStopped;
        if (_blob is not null) _blob.Stopped -= _onStopped;
    }

    /// <summary>Starts a fresh life for a mob of type <paramref name="id"/>; called right after the spawn.</summary>
    public void Setup(MobTypeID id)
    {
        SceneObject.SetActive(true);
        particalStopped = 0;
        if (_splash is not null)
        {
            _splash.StartColor = GameConfig.Instance?.GetMobSplashColor(id) ?? Color.White;
            _splash.Clear(); // leftovers of a life cut short by a clean-up must not outlive this one
            _splash.Play();
        }
        if (_blob is not null)
        {
            // Type1 shows the first tile, Type2 the second...; the gem carrier shares the first.
            _blob.StartFrame = _stepValue * Math.Max((int)id - 1, 0);
            _blob.Clear();
            _blob.Play();
        }
    }

    private void OnParticleStopped(ParticleSystem _)
    {
        particalStopped++;
        if (particalStopped != 2) return;
        World.Pool.Recycle(SceneObject, keepParent: true);
        OnRecycled?.Invoke(this);
    }
}
