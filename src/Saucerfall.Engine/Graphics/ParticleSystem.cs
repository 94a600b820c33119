using System.Numerics;
using System.Reactive.Subjects;

namespace Saucerfall.Engine;

public enum ParticleShape { Point, Sphere, Hemisphere, Cone }

public enum ParticleSpace { World, Local }

/// <summary>How a particle quad is turned: towards the camera, or lying flat on the ground.</summary>
public enum ParticleAlignment { Billboard, Horizontal }

/// <summary>A closed range a random value is drawn from.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
}

/// <summary>Implemented by a component to hear that a particle system on its object has stopped.</summary>
public interface IParticleSystemStoppedHandler
{
    void OnParticleSystemStopped();
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;
    public Color Color;
    /// <summary>Tile of the texture sheet.</summary>
    public int Frame;
    /// <summary>Where the particle's flicker starts in its cycle (0..1), from its place in the emission order.</summary>
    public float Phase;

    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>
/// Emits, moves and fades particles on the CPU in a fixed array (nothing is allocated while it
/// runs). <see cref="Play"/> starts emitting (a burst and/or a rate over <see cref="Duration"/>);
/// <see cref="Stop"/> stops emitting while live particles finish. Once emission has ended and
/// the last particle has died it reports <see cref="Stopped"/> once per play.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    // Made at the first emission at the size asked for: a pooled effect built and sized in one go
    // allocates its particles once, not a default array first.
    private Particle[] _particles = Array.Empty<Particle>();
    private int _maxParticles = 128;
    private int _count;
    private float _time;
    private float _emitDebt;
    private bool _emitting;
    private bool _armed;
    private uint _rng;
    private uint _emitted;
    private static int _seed = 0x2545F491;
    private Subject<ParticleSystem>? _stopped;

    public ParticleSystem() => _rng = (uint)Interlocked.Add(ref _seed, 0x6D2B79F5) | 1;

    /// <summary>
    /// Makes the particles' room now rather than at the first emission: for a system on a
    /// pooled object that emits only in some of its lives (a mob's gem sparkles), so its first
    /// emission, in a steady frame, allocates nothing.
    /// </summary>
    public void Reserve()
    {
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value == _maxParticles) return;
            _maxParticles = value;
            if (_particles.Length > 0) Array.Resize(ref _particles, value);
            _count = Math.Min(_count, value);
        }
    }

    /// <summary>Seconds of emission per play (rate emission; one loop when <see cref="Loop"/>).</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Starts playing whenever the object becomes active.</summary>
    public bool PlayOnEnable { get; set; }
    public bool UseUnscaledTime { get; set; }

    public FloatRange StartLifetime { get; set; } = new(1f, 1f);
    public FloatRange StartSpeed { get; set; } = new(2f, 2f);
    public FloatRange StartSize { get; set; } = new(0.3f, 0.3f);
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f, 0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f, 0f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's colour is a random mix of <see cref="StartColor"/> and this.</summary>
    public Color? StartColorAlt { get; set; }
    /// <summary>When set, a particle's colour runs from its start colour to this over its life.</summary>
    public Color? EndColor { get; set; }
    /// <summary>How deep (0..1) a particle's brightness flickers, each particle on its own beat.</summary>
    public float Flicker { get; set; }
    /// <summary>Flicker cycles per second.</summary>
    public float FlickerRate { get; set; } = 9f;
    /// <summary>Multiples of 9.81 m/s² pulling down.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Damping { get; set; }
    public float EmissionRate { get; set; }
    /// <summary>Particles emitted at once when play starts.</summary>
    public int BurstCount { get; set; }

    /// <summary>Sets up a one-shot effect: <paramref name="count"/> particles at once on play, no stream, no loop.</summary>
    public ParticleSystem AsBurst(int count)
    {
        Loop = false;
        EmissionRate = 0f;
        Duration = 0.05f;
        BurstCount = count;
        return this;
    }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; }
    /// <summary>Half-angle of the cone in degrees (around the object's up).</summary>
    public float ConeAngle { get; set; } = 25f;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;
    public ParticleAlignment Alignment { get; set; } = ParticleAlignment.Billboard;

    /// <summary>Size multiplier reached at the end of a particle's life.</summary>
    public float EndSizeScale { get; set; } = 1f;
    /// <summary>Fraction of the life over which a particle fades out at the end (0: no fade).</summary>
    public float FadeOut { get; set; } = 0.4f;

    /// <summary>
    /// Start tile of the material texture's sheet as a fraction 0..1 of the tile count
    /// (tile = floor(StartFrame × tiles)).
    /// </summary>
    public float StartFrame { get; set; }
    /// <summary>Step through the sheet's tiles over each particle's life.</summary>
    public bool AnimateFrames { get; set; }

    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    public bool IsAlive => _emitting || _count > 0;
    /// <summary>Emitting, or still showing particles of the last play.</summary>
    public bool IsPlaying => IsAlive;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Raised once all particles are gone after the emission of a play ended.</summary>
    public event Action<ParticleSystem>? Stopped;

    public IObservable<ParticleSystem> WhenStopped => _stopped ??= new Subject<ParticleSystem>();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        _emitting = true;
        _armed = true;
        _time = 0;
        _emitDebt = 0;
        if (BurstCount > 0) Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops emitting and removes every particle at once (no notification).</summary>
    public void Clear()
    {
        _emitting = false;
        _armed = false;
        _count = 0;
    }

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        _armed = true;
        for (var i = 0; i < count; i++) EmitOne();
    }

    protected override void Update() => Simulate(UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0) dt = 0;
        if (_emitting)
        {
            _time += dt;
            var emitTime = dt;
            if (!Loop && _time >= Duration)
            {
                emitTime = MathF.Max(0, dt - (_time - Duration));
                _emitting = false;
            }
            else if (Loop && _time >= Duration)
            {
                _time -= Duration;
                if (BurstCount > 0) Emit(BurstCount);
            }
            _emitDebt += EmissionRate * emitTime;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                EmitOne();
            }
        }

        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        var keep = Damping > 0 ? MathF.Max(0, 1f - Damping * dt) : 1f;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }

        if (_armed && !_emitting && _count == 0)
        {
            _armed = false;
            Stopped?.Invoke(this);
            _stopped?.OnNext(this);
            var list = SceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is IParticleSystemStoppedHandler h && list[i].IsActiveAndEnabled) h.OnParticleSystemStopped();
        }
    }

    /// <summary>Size of a particle at its current age.</summary>
    public float SizeOf(in Particle p) => p.StartSize * MathEx.Lerp(1f, EndSizeScale, p.NormalizedAge);

    /// <summary>Colour of a particle at its current age (fade applied to alpha).</summary>
    public Color ColorOf(in Particle p)
    {
        var c = EndColor is { } end ? Color.Lerp(p.Color, end, p.NormalizedAge) : p.Color;
        if (Flicker > 0)
        {
            var wave = 0.5f + 0.5f * MathF.Sin((p.Age * FlickerRate + p.Phase) * MathF.Tau);
            var k = 1f - Flicker * wave;
            c = new Color(c.R * k, c.G * k, c.B * k, c.A);
        }
        if (FadeOut > 0)
        {
            var t = p.NormalizedAge;
            var start = 1f - FadeOut;
            if (t > start) c = c.WithAlpha(c.A * MathEx.Clamp01(1f - (t - start) / FadeOut));
        }
        return c;
    }

    /// <summary>World position of a particle, whichever space it lives in.</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Position : Vector3.Transform(p.Position, Transform.LocalToWorld);

    /// <summary>Sheet tile a particle shows now.</summary>
    public int FrameOf(in Particle p, int tileCount)
    {
        if (!AnimateFrames || tileCount <= 1) return p.Frame;
        return (p.Frame + (int)(p.NormalizedAge * tileCount)) % tileCount;
    }

    private void EmitOne()
    {
        if (_count >= _maxParticles) return;
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
        var local = Shape == ParticleShape.Point ? Vector3.Zero : RandomInSphere() * ShapeRadius;
        Vector3 dir;
        switch (Shape)
        {
            case ParticleShape.Hemisphere:
                dir = RandomOnSphere();
                dir.Y = MathF.Abs(dir.Y);
                if (ShapeRadius > 0) local.Y = MathF.Abs(local.Y);
                break;
            case ParticleShape.Cone:
            {
                var a = ConeAngle * MathEx.Deg2Rad * MathF.Sqrt(Next01());
                var phi = Next01() * MathF.Tau;
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(phi));
                local = new Vector3(local.X, 0, local.Z);
                break;
            }
            case ParticleShape.Point:
            case ParticleShape.Sphere:
            default:
                dir = RandomOnSphere();
                break;
        }

        var speed = Range(StartSpeed);
        var velocity = dir * speed;
        var position = local;
        if (SimulationSpace == ParticleSpace.World)
        {
            var m = Transform.LocalToWorld;
            position = Vector3.Transform(local, m);
            velocity = Vector3.TransformNormal(dir, m) is var wd && wd.LengthSquared() > 1e-12f
                ? Vector3.Normalize(wd) * speed
                : velocity;
        }

        var color = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, Next01()) : StartColor;
        var tiles = SharedMaterial?.Texture is { } tex ? tex.TileCount : 1;
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0,
            Lifetime = MathF.Max(1e-3f, Range(StartLifetime)),
            StartSize = Range(StartSize),
            Rotation = Range(StartRotation) * MathEx.Deg2Rad,
            AngularVelocity = Range(AngularVelocity) * MathEx.Deg2Rad,
            Color = color,
            Frame = Math.Clamp((int)MathF.Floor(StartFrame * tiles + 1e-4f), 0, Math.Max(0, tiles - 1)),
            // A golden-ratio step spreads neighbours in the emission order over the whole cycle.
            Phase = (_emitted++ * 0.618034f) % 1f,
        };
    }

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return PointBounds(Transform.Position, 0.01f);
            var first = WorldPositionOf(_particles[0]);
            var b = PointBounds(first, 0);
            var maxSize = 0f;
            for (var i = 0; i < _count; i++)
            {
                b.Encapsulate(WorldPositionOf(_particles[i]));
                maxSize = MathF.Max(maxSize, SizeOf(_particles[i]));
            }
            b.Extents += new Vector3(maxSize * 0.5f);
            return b;
        }
    }

    private float Range(FloatRange r) => r.Min == r.Max ? r.Min : r.Min + (r.Max - r.Min) * Next01();

    private float Next01()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomOnSphere()
    {
        var z = Next01() * 2f - 1f;
        var a = Next01() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private Vector3 RandomInSphere() => RandomOnSphere() * MathF.Cbrt(Next01());
}
