using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The scene `saucerfall play` shows until the stage loop lands: a lit platform with traps,
/// aliens walking lanes from a hovering saucer, splashes when a trap gets one, a label and a
/// small score overlay. Everything is made by code from shared meshes and materials.
/// </summary>
public static class DemoScene
{
    public sealed class Options
    {
        public int Walkers { get; init; } = 48;
        /// <summary>Trap models around the platform (up to nine; more repeat the set).</summary>
        public int Traps { get; init; } = 7;
        public bool Music { get; init; } = true;
        /// <summary>Kill walkers with splashes now and then.</summary>
        public bool Splashes { get; init; } = true;
        /// <summary>Walkers are physics bodies and a kinematic sweeper pushes them about.</summary>
        public bool Physics { get; init; } = true;
    }

    public static readonly Color[] MobColors =
    {
        new(0.45f, 0.85f, 0.35f), new(0.95f, 0.55f, 0.2f), new(0.55f, 0.45f, 0.95f), new(0.95f, 0.35f, 0.55f),
    };

    public const float LaneStart = 7.5f, LaneEnd = -7f;

    public static void Build(Scene scene) => Build(scene, new Options());

    public static void Build(Scene scene, Options options)
    {
        scene.ClearColor = new Color(0.36f, 0.55f, 0.78f);
        var world = World.RequireCurrent;
        var settings = RenderRegistry.For(world).Settings;
        settings.AmbientSky = new Color(0.55f, 0.62f, 0.78f);
        settings.AmbientGround = new Color(0.32f, 0.28f, 0.25f);
        // No fog: with software rendering it costs a tenth of the frame for a barely visible haze.

        var cam = SceneObject.Create("Main Camera", null, new Vector3(0, 11.5f, -13.5f));
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        camera.BackgroundColor = scene.ClearColor;
        cam.Transform.LookAt(new Vector3(0, 0, 1.2f));

        var sun = new SceneObject("Sun");
        sun.Transform.LocalRotation = MathEx.Euler(52f, -35f, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.ShadowDistance = 13f;
        light.ShadowStrength = 0.7f;

        BuildGround();
        BuildPlatform();
        var ufo = BuildSaucer();
        var lanes = new[] { -1.3f, 0f, 1.3f };
        var kit = new WalkerKit();
        var walkers = new List<DemoWalker>();
        for (var i = 0; i < options.Walkers; i++)
        {
            var o = new SceneObject("Alien " + i);
            var w = o.AddComponent<DemoWalker>();
            var type = i % MobColors.Length;
            w.Setup(kit, type, lanes[i % lanes.Length] + ((i / lanes.Length) % 3 - 1) * 0.28f,
                LaneStart - (LaneStart - LaneEnd) * ((i * 0.618034f) % 1f), 1.1f + 0.25f * ((i * 7) % 5) / 4f, options.Physics);
            walkers.Add(w);
        }
        var traps = BuildTraps(options.Traps, walkers);
        if (options.Physics) BuildSweeper(-1.5f);

        var director = new SceneObject("Demo Director").AddComponent<DemoDirector>();
        director.Setup(walkers, traps, options.Splashes, ufo);
        if (options.Music)
        {
            var audio = director.SceneObject.AddComponent<AudioSource>();
            audio.Clip = SoundSynth.CreateMusicLoop();
            audio.Loop = true;
            audio.Volume = 0.6f;
            audio.Play();
            director.Effects = director.SceneObject.AddComponent<AudioSource>();
            director.Sounds = SoundSynth.CreateSoundIndex();
        }

        var title = SceneObject.Create("Saucer Label", ufo.Transform, new Vector3(0, 1.6f, 0)).AddComponent<TextLabel>();
        title.Text = "Wave 1";
        title.WorldHeight = 0.75f;
        title.Color = new Color(1f, 0.95f, 0.55f);
    }

    private static Material Lit(string name, Color c) => new(name, c);

    private static void BuildGround()
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.42f, 0.66f, 0.32f);
        b.Plane(new Vector3(0, -0.6f, 0), 60, 60, 6);
        var rnd = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var x = (float)(rnd.NextDouble() * 36 - 18);
            var z = (float)(rnd.NextDouble() * 36 - 12);
            if (MathF.Abs(x) < 4.2f && z > -9 && z < 10) continue;
            var s = 0.6f + (float)rnd.NextDouble() * 0.8f;
            if (i % 3 == 0)
            {
                b.Color = new Color(0.55f, 0.52f, 0.5f);
                b.Push(new Vector3(x, -0.6f + 0.2f * s, z), MathEx.Euler(0, i * 37, 0), new Vector3(s, s * 0.6f, s));
                b.Icosphere(Vector3.Zero, 0.5f, 0);
                b.Pop();
            }
            else
            {
                b.Color = new Color(0.45f, 0.3f, 0.2f);
                b.Cylinder(new Vector3(x, -0.6f + 0.3f * s, z), 0.12f * s, 0.6f * s, 6);
                b.Color = i % 2 == 0 ? new Color(0.2f, 0.55f, 0.3f) : new Color(0.3f, 0.6f, 0.25f);
                b.Cone(new Vector3(x, -0.6f + 1.2f * s, z), 0.6f * s, 1.3f * s, 7);
                b.Cone(new Vector3(x, -0.6f + 1.75f * s, z), 0.45f * s, 0.9f * s, 7);
            }
        }
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = b.ToMesh("Ground");
        // Drawn after what stands on it and never a shadow caster: it only receives.
        ground.SharedMaterial = new Material("Ground", Color.White) { RenderOrder = 20 };
        ground.CastShadows = false;
    }

    private static void BuildPlatform()
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.35f, 0.36f, 0.42f);
        b.Box(new Vector3(0, -0.35f, 0.25f), new Vector3(4.6f, 0.5f, 15.5f));
        for (var x = 0; x < 4; x++)
            for (var z = 0; z < 14; z++)
            {
                b.Color = (x + z) % 2 == 0 ? new Color(0.82f, 0.8f, 0.74f) : new Color(0.7f, 0.68f, 0.64f);
                b.Box(new Vector3(-1.5f + x, -0.07f, -6.25f + z), new Vector3(0.96f, 0.06f, 0.96f));
            }
        var platform = new SceneObject("Platform").AddComponent<MeshRenderer>();
        platform.Mesh = b.ToMesh("Platform");
        platform.SharedMaterial = new Material("Platform", Color.White) { RenderOrder = 10 };
    }

    private static SceneObject BuildSaucer()
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.75f, 0.78f, 0.85f);
        b.Push(Vector3.Zero, null, new Vector3(1.9f, 0.45f, 1.9f));
        b.Icosphere(Vector3.Zero, 1f, 2);
        b.Pop();
        b.Color = new Color(0.4f, 0.85f, 0.95f);
        b.Push(new Vector3(0, 0.25f, 0), null, new Vector3(0.9f, 0.75f, 0.9f));
        b.Icosphere(Vector3.Zero, 1f, 1);
        b.Pop();
        b.Color = new Color(0.35f, 0.35f, 0.45f);
        b.Torus(new Vector3(0, -0.12f, 0), 1.75f, 0.12f, 20, 6);
        var ufo = SceneObject.Create("Saucer", null, new Vector3(0, 2.6f, LaneStart + 1.5f));
        var r = ufo.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("Saucer");
        r.SharedMaterial = Lit("Saucer", Color.White);
        var lights = new MeshBuilder();
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.Tau * i / 10;
            lights.Icosphere(new Vector3(MathF.Cos(a) * 1.55f, -0.05f, MathF.Sin(a) * 1.55f), 0.12f, 0);
        }
        var glow = SceneObject.Create("Lights", ufo.Transform, Vector3.Zero).AddComponent<MeshRenderer>();
        glow.Mesh = lights.ToMesh("Saucer Lights");
        glow.SharedMaterial = new Material("Saucer Lights", new Color(1f, 0.9f, 0.4f)) { Shading = ShadingMode.Unlit };
        glow.CastShadows = false;

        var beam = SceneObject.Create("Beam", ufo.Transform, new Vector3(0, -0.3f, 0)).AddComponent<ParticleSystem>();
        beam.SharedMaterial = new Material("Beam", new Color(0.5f, 1f, 0.8f, 0.7f)) { Blend = BlendMode.Additive, Shading = ShadingMode.Unlit };
        beam.Loop = true;
        beam.EmissionRate = 30;
        beam.Shape = ParticleShape.Cone;
        beam.ConeAngle = 12;
        beam.ShapeRadius = 0.6f;
        beam.StartSpeed = new FloatRange(0.8f, 1.4f);
        beam.StartLifetime = new FloatRange(1.2f, 1.8f);
        beam.StartSize = new FloatRange(0.15f, 0.35f);
        beam.SimulationSpace = ParticleSpace.Local;
        beam.Transform.LocalRotation = MathEx.Euler(180, 0, 0);
        beam.PlayOnEnable = true;
        beam.Play();
        ufo.AddComponent<DemoSpinner>().Setup(new Vector3(0, 40, 0), bob: 0.15f);
        return ufo;
    }

    private static void BuildSweeper(float z)
    {
        var o = SceneObject.Create("Sweeper", null, new Vector3(0, 0.4f, z));
        var r = o.AddComponent<MeshRenderer>();
        var b = new MeshBuilder { Color = new Color(0.95f, 0.75f, 0.2f) };
        b.Box(Vector3.Zero, new Vector3(0.5f, 0.8f, 1.8f));
        b.Color = new Color(0.2f, 0.2f, 0.25f);
        for (var k = -1; k <= 1; k++) b.Box(new Vector3(0, 0, k * 0.6f), new Vector3(0.52f, 0.2f, 0.3f));
        r.Mesh = b.ToMesh("Sweeper");
        r.SharedMaterial = new Material("Sweeper", Color.White);
        o.AddComponent<DemoSweeper>().Setup(z);
    }

    private static List<DemoTrap> BuildTraps(int count, List<DemoWalker> walkers)
    {
        var metal = Lit("Trap Metal", Color.White);
        var traps = new List<DemoTrap>();
        for (var i = 0; i < count; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var z = 5f - i * 1.55f;
            var root = SceneObject.Create("Trap " + i, null, new Vector3(side * 2.6f, 0, z));
            var trap = root.AddComponent<DemoTrap>();
            traps.Add(trap);
            var kind = i % 9;
            var b = new MeshBuilder();
            b.Color = new Color(0.3f, 0.32f, 0.38f);
            b.Box(new Vector3(0, 0.06f, 0), new Vector3(0.9f, 0.12f, 0.9f));
            Mesh? moving = null;
            var movingAt = Vector3.Zero;
            switch (kind)
            {
                case 0: // hammer
                case 1: // spinning hammer
                    b.Color = new Color(0.55f, 0.35f, 0.2f);
                    b.Cylinder(new Vector3(0, 0.6f, 0), 0.09f, 1.1f, 8);
                    var hb = new MeshBuilder();
                    hb.Color = new Color(0.6f, 0.3f, 0.18f);
                    hb.Cylinder(new Vector3(-side * 0.8f, 0, 0), 0.05f, 1.6f, 6);
                    hb.Color = kind == 0 ? new Color(0.85f, 0.25f, 0.2f) : new Color(0.95f, 0.7f, 0.2f);
                    hb.Push(new Vector3(-side * 1.55f, 0, 0), MathEx.Euler(0, 0, 90));
                    hb.Cylinder(Vector3.Zero, 0.28f, 0.6f, 10);
                    hb.Pop();
                    moving = hb.ToMesh("Hammer Head");
                    movingAt = new Vector3(0, 1.15f, 0);
                    trap.Motion = kind == 0 ? DemoTrap.Kind.Swing : DemoTrap.Kind.Spin;
                    break;
                case 2: // tesla coil
                    b.Color = new Color(0.5f, 0.5f, 0.55f);
                    b.Cylinder(new Vector3(0, 0.7f, 0), 0.22f, 0.12f, 1.2f, 8);
                    b.Color = new Color(0.85f, 0.55f, 0.25f);
                    for (var k = 0; k < 4; k++) b.Torus(new Vector3(0, 0.35f + k * 0.25f, 0), 0.22f - k * 0.02f, 0.05f, 12, 5);
                    b.Color = new Color(0.6f, 0.85f, 1f);
                    b.Icosphere(new Vector3(0, 1.45f, 0), 0.22f, 1);
                    trap.Motion = DemoTrap.Kind.Tesla;
                    var boltObj = SceneObject.Create("Bolt", root.Transform, Vector3.Zero);
                    var bolt = boltObj.AddComponent<LineRenderer>();
                    bolt.SharedMaterial = new Material("Bolt", new Color(0.55f, 0.8f, 1f)) { Shading = ShadingMode.Lightning };
                    bolt.Width = 0.06f;
                    bolt.SetPositions(new[] { new Vector3(0, 1.45f, 0), new Vector3(-side * 2f, 0.5f, 0) });
                    trap.Bolt = bolt;
                    boltObj.SetActive(false);
                    break;
                case 3: // flamethrower
                    b.Color = new Color(0.7f, 0.2f, 0.2f);
                    b.Box(new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.6f, 0.5f));
                    b.Color = new Color(0.3f, 0.3f, 0.3f);
                    b.Push(new Vector3(-side * 0.45f, 0.55f, 0), MathEx.Euler(0, 0, 90));
                    b.Cylinder(Vector3.Zero, 0.1f, 0.14f, 0.5f, 8);
                    b.Pop();
                    var flameObj = SceneObject.Create("Flame", root.Transform, new Vector3(-side * 0.7f, 0.55f, 0));
                    flameObj.Transform.LocalRotation = MathEx.Euler(0, 0, side * 90);
                    var flame = flameObj.AddComponent<ParticleSystem>();
                    flame.SharedMaterial = new Material("Flame", new Color(1f, 0.55f, 0.15f)) { Blend = BlendMode.Additive, Shading = ShadingMode.Unlit };
                    flame.Loop = true;
                    flame.EmissionRate = 60;
                    flame.Shape = ParticleShape.Cone;
                    flame.ConeAngle = 10;
                    flame.StartSpeed = new FloatRange(3f, 4f);
                    flame.StartLifetime = new FloatRange(0.3f, 0.45f);
                    flame.StartSize = new FloatRange(0.2f, 0.35f);
                    flame.EndSizeScale = 2.2f;
                    flame.StartColorAlt = new Color(1f, 0.9f, 0.3f);
                    flame.MaxParticles = 64;
                    trap.Flame = flame;
                    trap.Motion = DemoTrap.Kind.Flame;
                    break;
                case 4: // spikes
                case 7:
                    var sb = new MeshBuilder();
                    sb.Color = new Color(0.8f, 0.82f, 0.88f);
                    for (var k = 0; k < 5; k++) sb.Cone(new Vector3(-side * (0.9f + k * 0.25f), 0, (k % 2) * 0.3f - 0.15f), 0.1f, 0.45f, 6);
                    moving = sb.ToMesh("Spikes");
                    movingAt = new Vector3(0, 0, 0);
                    trap.Motion = DemoTrap.Kind.Rise;
                    break;
                case 5: // slam
                    b.Color = new Color(0.4f, 0.4f, 0.45f);
                    b.Box(new Vector3(-side * 0.4f, 1f, 0), new Vector3(0.15f, 2f, 0.15f));
                    var slam = new MeshBuilder();
                    slam.Color = new Color(0.3f, 0.55f, 0.85f);
                    slam.Box(new Vector3(-side * 1.2f, 0, 0), new Vector3(1.4f, 0.35f, 0.9f));
                    moving = slam.ToMesh("Slam");
                    movingAt = new Vector3(0, 1.2f, 0);
                    trap.Motion = DemoTrap.Kind.Slam;
                    break;
                default: // saw
                    b.Color = new Color(0.45f, 0.45f, 0.5f);
                    b.Box(new Vector3(-side * 0.3f, 0.35f, 0), new Vector3(0.6f, 0.5f, 0.2f));
                    var saw = new MeshBuilder();
                    saw.Color = new Color(0.85f, 0.85f, 0.9f);
                    saw.Push(Vector3.Zero, MathEx.Euler(90, 0, 0));
                    saw.Cylinder(Vector3.Zero, 0.5f, 0.05f, 16);
                    for (var k = 0; k < 12; k++)
                    {
                        var a = MathF.Tau * k / 12;
                        saw.Push(new Vector3(MathF.Cos(a) * 0.55f, 0, MathF.Sin(a) * 0.55f), MathEx.Euler(0, -a * MathEx.Rad2Deg, 90));
                        saw.Cone(Vector3.Zero, 0.06f, 0.16f, 4);
                        saw.Pop();
                    }
                    saw.Pop();
                    moving = saw.ToMesh("Saw");
                    movingAt = new Vector3(-side * 0.6f, 0.55f, 0);
                    trap.Motion = DemoTrap.Kind.Saw;
                    break;
            }
            var bodyR = root.AddComponent<MeshRenderer>();
            bodyR.Mesh = b.ToMesh("Trap Base " + kind);
            bodyR.SharedMaterial = metal;
            if (moving is not null)
            {
                var part = SceneObject.Create("Moving", root.Transform, movingAt);
                var pr = part.AddComponent<MeshRenderer>();
                pr.Mesh = moving;
                pr.SharedMaterial = metal;
                trap.Part = part.Transform;
            }
            trap.Setup(side, i * 0.37f, walkers);
        }
        return traps;
    }

    /// <summary>Shared meshes for the walking aliens: a baked walk cycle of a few frames, and one material per type.</summary>
    public sealed class WalkerKit
    {
        public const int FrameCount = 8;
        public readonly Mesh[] Frames = new Mesh[FrameCount];
        /// <summary>A few dozen triangles standing in for every frame in the shadow map.</summary>
        public readonly Mesh ShadowProxy = new MeshBuilder { Flat = false }
            .Capsule(new Vector3(0, 0.72f, 0), 0.26f, 0.95f, 6, 1)
            .ToMesh("Alien Shadow");
        public readonly Material[] Materials = new Material[MobColors.Length];
        /// <summary>The walk cycle baked into <see cref="Frames"/>: one stride a second.</summary>
        public readonly BakedMeshAnimation Walk;
        public readonly Material Flash = new("Hit Flash", new Color(1f, 1f, 1f, 0.55f)) { Blend = BlendMode.Additive, Shading = ShadingMode.Unlit };

        public WalkerKit()
        {
            for (var f = 0; f < FrameCount; f++) Frames[f] = BuildFrame(MathF.Tau * f / FrameCount);
            for (var t = 0; t < Materials.Length; t++) Materials[t] = new Material("Alien " + (t + 1), MobColors[t]);
            Walk = new BakedMeshAnimation("Alien Walk", Frames, FrameCount);
        }

        private static Mesh BuildFrame(float phase)
        {
            var swing = MathF.Sin(phase) * 35f;
            var bob = MathF.Abs(MathF.Cos(phase)) * 0.05f;
            // Smooth normals let neighbouring triangles share vertices, and every part is cut to a
            // few dozen triangles: with software rendering a crowd costs per vertex.
            var b = new MeshBuilder { Flat = false };
            b.Color = Color.White;
            b.Push(new Vector3(0, bob, 0));
            b.Capsule(new Vector3(0, 0.72f, 0), 0.26f, 0.95f, 6, 2);
            b.Color = new Color(0.1f, 0.1f, 0.12f);
            b.Sphere(new Vector3(-0.1f, 0.93f, 0.21f), 0.065f, 4, 2);
            b.Sphere(new Vector3(0.1f, 0.93f, 0.21f), 0.065f, 4, 2);
            b.Color = new Color(0.85f, 0.85f, 0.6f);
            b.Cylinder(new Vector3(0, 1.28f, 0), 0.03f, 0.01f, 0.22f, 3, caps: false);
            b.Color = new Color(0.8f, 0.8f, 0.8f);
            for (var s = -1; s <= 1; s += 2)
            {
                b.Push(new Vector3(0.11f * s, 0.36f, 0), MathEx.Euler(swing * s, 0, 0));
                b.Cylinder(new Vector3(0, -0.16f, 0), 0.075f, 0.05f, 0.34f, 3, caps: false);
                b.Pop();
                b.Push(new Vector3(0.28f * s, 0.7f, 0), MathEx.Euler(-swing * s * 0.8f, 0, 12 * s));
                b.Cylinder(new Vector3(0, -0.13f, 0), 0.06f, 0.035f, 0.28f, 3, caps: false);
                b.Pop();
            }
            b.Pop();
            return b.ToMesh("Alien Walk " + phase.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>A demo alien: walks its lane toward the exit, swapping baked walk frames, and starts over.</summary>
public sealed class DemoWalker : Component
{
    private MeshRenderer _renderer = null!;
    private Rigidbody? _body;
    private Material[] _normal = null!, _hit = null!;
    private float _lane, _speed, _flash;

    public int Type { get; private set; }

    public void Setup(DemoScene.WalkerKit kit, int type, float lane, float z, float speed, bool physics)
    {
        Type = type;
        _lane = lane;
        _speed = speed;
        _renderer = SceneObject.AddComponent<MeshRenderer>();
        _normal = new[] { kit.Materials[type] };
        _hit = new[] { kit.Materials[type], kit.Flash };
        _renderer.SharedMaterials = _normal;
        _renderer.ShadowMesh = kit.ShadowProxy;
        Transform.LocalPosition = new Vector3(lane, 0, z);
        Transform.LocalRotation = MathEx.Euler(0, 180, 0);
        Transform.LocalScale = new Vector3(1f + 0.1f * type);
        var animator = SceneObject.AddComponent<MeshAnimator>();
        animator.Animation = kit.Walk;
        animator.Speed = speed * 1.1f;
        animator.Seek(z * 0.37f);
        if (!physics) return;
        // A body held upright on the platform, pushed by the sweeper and steered back to its lane.
        _body = SceneObject.AddComponent<Rigidbody>();
        _body.UseGravity = false;
        _body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        _body.Drag = 1f;
        var capsule = SceneObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.27f;
        capsule.Height = 1.1f;
        capsule.Center = new Vector3(0, 0.6f, 0);
    }

    public void Flash() => _flash = 0.15f;

    public void Restart() => Transform.Position = new Vector3(_lane, 0, DemoScene.LaneStart);

    protected override void FixedUpdate()
    {
        if (_body is null) return;
        var p = Transform.Position;
        if (p.Z < DemoScene.LaneEnd || MathF.Abs(p.X) > 6f)
        {
            Restart();
            _body.Velocity = Vector3.Zero;
            return;
        }
        var v = _body.Velocity;
        var want = new Vector3((_lane - p.X) * 1.5f, 0, -_speed);
        _body.Velocity = Vector3.Lerp(v, want, 0.1f);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (_body is null)
        {
            var p = Transform.LocalPosition;
            p.Z -= _speed * dt;
            if (p.Z < DemoScene.LaneEnd) p.Z = DemoScene.LaneStart;
            Transform.LocalPosition = p;
        }
        if (_flash > 0)
        {
            _flash -= dt;
            _renderer.SharedMaterials = _flash > 0 ? _hit : _normal;
        }
    }
}

/// <summary>A kinematic bar sliding across the platform, shoving the aliens it meets out of their lanes.</summary>
public sealed class DemoSweeper : Component
{
    private Rigidbody _body = null!;
    private float _t, _z;

    public void Setup(float z)
    {
        _z = z;
        _body = SceneObject.AddComponent<Rigidbody>();
        _body.IsKinematic = true;
        SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.8f, 1.8f);
    }

    protected override void FixedUpdate()
    {
        _t += Time.DeltaTime;
        _body.MovePosition(new Vector3(MathF.Sin(_t * 1.3f) * 1.9f, 0.4f, _z));
    }
}

/// <summary>Turns and bobs its object.</summary>
public sealed class DemoSpinner : Component
{
    private Vector3 _degreesPerSecond, _base;
    private float _bob, _t;

    public void Setup(Vector3 degreesPerSecond, float bob)
    {
        _degreesPerSecond = degreesPerSecond;
        _bob = bob;
        _base = Transform.LocalPosition;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Transform.Rotate(_degreesPerSecond * Time.DeltaTime);
        Transform.LocalPosition = _base + new Vector3(0, MathF.Sin(_t * 1.8f) * _bob, 0);
    }
}

/// <summary>A demo trap: moves its part in a loop; the tesla strikes the nearest walker, the flamethrower puffs.</summary>
public sealed class DemoTrap : Component
{
    public enum Kind { Swing, Spin, Tesla, Flame, Rise, Slam, Saw }

    private float _side, _t;
    private List<DemoWalker> _walkers = null!;
    private Vector3 _partBase;

    public Kind Motion { get; set; }
    public Transform? Part { get; set; }
    public LineRenderer? Bolt { get; set; }
    public ParticleSystem? Flame { get; set; }
    /// <summary>Raised when the tesla strikes, with the walker hit.</summary>
    public event Action<DemoTrap, DemoWalker>? Struck;

    public void Setup(float side, float phase, List<DemoWalker> walkers)
    {
        _side = side;
        _t = phase;
        _walkers = walkers;
        if (Part is not null) _partBase = Part.LocalPosition;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _t += dt;
        var cycle = _t % 2f;
        switch (Motion)
        {
            case Kind.Swing:
                Part!.LocalRotation = MathEx.Euler(0, 0, _side * (MathF.Sin(_t * 3f) * 50f + 10f));
                break;
            case Kind.Spin:
                Part!.LocalRotation = MathEx.Euler(0, _t * 220f, 0);
                break;
            case Kind.Saw:
                Part!.LocalRotation = MathEx.Euler(0, 0, _t * 720f);
                break;
            case Kind.Rise:
                Part!.LocalPosition = _partBase + new Vector3(0, cycle < 0.4f ? 0.25f * MathF.Sin(cycle / 0.4f * MathF.PI) : -0.2f, 0);
                break;
            case Kind.Slam:
                Part!.LocalPosition = _partBase + new Vector3(0, cycle < 0.25f ? -1.0f * (cycle / 0.25f) : -1.0f * MathF.Max(0, 1 - (cycle - 0.25f)), 0);
                break;
            case Kind.Flame:
                if (cycle < dt) Flame!.Play();
                if (cycle >= 0.9f && cycle - dt < 0.9f) Flame!.Stop();
                break;
            case Kind.Tesla:
                var bolt = Bolt!;
                var on = cycle < 0.35f;
                if (on)
                {
                    var target = Nearest();
                    if (target is not null)
                    {
                        if (!bolt.SceneObject.ActiveSelf) Struck?.Invoke(this, target);
                        bolt.SceneObject.SetActive(true);
                        var local = Vector3.Transform(target.Transform.Position + new Vector3(0, 0.7f, 0), Transform.WorldToLocal);
                        bolt.SetPosition(1, local);
                        bolt.SharedMaterial!.SetFloat("_frame", _t * 18f);
                    }
                }
                else if (bolt.SceneObject.ActiveSelf) bolt.SceneObject.SetActive(false);
                break;
        }
    }

    private DemoWalker? Nearest()
    {
        DemoWalker? best = null;
        var bestD = 3.5f * 3.5f;
        var p = Transform.Position;
        foreach (var w in _walkers)
        {
            var d = Vector3.DistanceSquared(w.Transform.Position, p);
            if (d < bestD)
            {
                bestD = d;
                best = w;
            }
        }
        return best;
    }
}

/// <summary>Runs the demo: tesla strikes and timed kills splash and restart walkers; keeps a score overlay.</summary>
public sealed class DemoDirector : Component, IOverlayDrawer
{
    private readonly Prefab _splash;
    private List<DemoWalker> _walkers = null!;
    private SceneObject _ufo = null!;
    private bool _splashes;
    private float _next = 0.4f;
    private int _kills;
    private int _drops = 120;
    private readonly char[] _text = new char[32];
    private int _rng = 12345;

    public AudioSource? Effects { get; set; }
    public AudioClip[]? Sounds { get; set; }

    public DemoDirector()
    {
        _splash = new Prefab("Splash", BuildSplash);
    }

    public int OverlayOrder => 0;

    public void Setup(List<DemoWalker> walkers, List<DemoTrap> traps, bool splashes, SceneObject ufo)
    {
        _walkers = walkers;
        _splashes = splashes;
        _ufo = ufo;
        // A new splash every 0.7 s that lives up to 1.4 s: a few at once, ready before the
        // measured frames rather than built when some timing first overlaps three of them.
        if (splashes) World.Pool.Reserve(_splash, 4);
        foreach (var t in traps)
            t.Struck += (_, w) =>
            {
                w.Flash();
                Effects?.PlayOneShot(Sounds?[2], 0.5f);
            };
    }

    protected override void OnEnable() => RenderRegistry.For(World).AddOverlay(this);

    protected override void OnDisable() => RenderRegistry.For(World).RemoveOverlay(this);

    protected override void Update()
    {
        if (!_splashes || _walkers.Count == 0) return;
        _next -= Time.DeltaTime;
        if (_next > 0) return;
        _next = 0.7f;
        _rng = _rng * 1103515245 + 12345;
        var w = _walkers[(int)((uint)_rng >> 8) % _walkers.Count];
        if (w.Transform.Position.Z > 5.5f) return;
        var o = World.Pool.Spawn(_splash, null, w.Transform.Position + new Vector3(0, 0.4f, 0));
        o.GetComponent<DemoSplash>()!.Show(w.Type);
        w.Restart();
        _kills++;
        _drops += 3 + w.Type;
        Effects?.PlayOneShot(Sounds?[6], 0.8f);
    }

    private static SceneObject BuildSplash()
    {
        var root = new SceneObject("Splash");
        root.SetActive(false); // a spawn switches it on
        var burst = SceneObject.Create("Burst", root.Transform, Vector3.Zero).AddComponent<ParticleSystem>();
        burst.SharedMaterial = new Material("Splash", Color.White) { Blend = BlendMode.Alpha, Shading = ShadingMode.Unlit };
        burst.AsBurst(18);
        burst.StartLifetime = new FloatRange(0.45f, 0.8f);
        burst.StartSpeed = new FloatRange(2f, 4f);
        burst.StartSize = new FloatRange(0.12f, 0.28f);
        burst.GravityModifier = 1f;
        burst.Shape = ParticleShape.Hemisphere;
        burst.EndSizeScale = 0.4f;
        var blob = SceneObject.Create("Blob", root.Transform, new Vector3(0, -0.38f, 0)).AddComponent<ParticleSystem>();
        blob.SharedMaterial = new Material("Blob", Color.White) { Blend = BlendMode.Alpha, Shading = ShadingMode.Unlit, Texture = BlobSheet };
        blob.AsBurst(1);
        blob.StartLifetime = new FloatRange(1.4f, 1.4f);
        blob.StartSpeed = 0f;
        blob.StartSize = new FloatRange(1.1f, 1.3f);
        blob.StartRotation = new FloatRange(0, 360);
        blob.Shape = ParticleShape.Point;
        blob.Alignment = ParticleAlignment.Horizontal;
        blob.FadeOut = 0.5f;
        root.AddComponent<DemoSplash>();
        burst.Reserve();
        blob.Reserve();
        return root;
    }

    private static Texture? _blobSheet;

    /// <summary>A 2 × 2 sheet of splat shapes, one per alien type.</summary>
    private static Texture BlobSheet => _blobSheet ??= MakeBlobSheet();

    private static Texture MakeBlobSheet()
    {
        var t = Texture.FromFunction("Blob Sheet", 128, 128, (u, v) =>
        {
            var tile = (u >= 0.5f ? 1 : 0) + (v >= 0.5f ? 2 : 0);
            var x = (u % 0.5f) * 4 - 1;
            var y = (v % 0.5f) * 4 - 1;
            var a = MathF.Atan2(y, x);
            var r = MathF.Sqrt(x * x + y * y);
            var edge = 0.55f + 0.12f * MathF.Sin(a * (5 + tile)) + 0.08f * MathF.Sin(a * (11 + 2 * tile) + tile);
            var alpha = MathEx.Clamp01((edge - r) * 12f);
            return new Color(1, 1, 1, alpha * 0.9f);
        });
        t.TilesX = 2;
        t.TilesY = 2;
        return t;
    }

    public void DrawOverlay(IPainter2D p)
    {
        var w = p.Width;
        var scale = w / 540f;
        p.FillRoundedRect(16 * scale, 16 * scale, 200 * scale, 54 * scale, 18 * scale, new Color(0.08f, 0.1f, 0.2f, 0.7f));
        p.FillCircle(44 * scale, 43 * scale, 14 * scale, new Color(1f, 0.8f, 0.2f));
        var n = Format("Drops ", _drops);
        p.DrawText(_text.AsSpan(0, n), 68 * scale, 28 * scale, 28 * scale, Color.White);
        n = Format("Kills ", _kills);
        var size = p.MeasureText(_text.AsSpan(0, n), 24 * scale);
        p.FillRoundedRect(w - size.X - 48 * scale, 16 * scale, size.X + 32 * scale, 54 * scale, 18 * scale, new Color(0.08f, 0.1f, 0.2f, 0.7f));
        p.DrawText(_text.AsSpan(0, n), w - size.X - 32 * scale, 30 * scale, 24 * scale, new Color(1f, 0.9f, 0.6f));
        const string title = "SAUCERFALL";
        var ts = p.MeasureText(title, 44 * scale);
        p.DrawText(title, (w - ts.X) * 0.5f + 2 * scale, p.Height - 92 * scale + 2 * scale, 44 * scale, new Color(0, 0, 0, 0.5f));
        p.DrawText(title, (w - ts.X) * 0.5f, p.Height - 92 * scale, 44 * scale, Color.White);
        _ = _ufo;
    }

    private int Format(string label, int value)
    {
        label.AsSpan().CopyTo(_text);
        value.TryFormat(_text.AsSpan(label.Length), out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        return label.Length + written;
    }
}

/// <summary>A pooled splash: colours its burst and picks its blob tile, and goes back to the pool once both systems stopped.</summary>
public sealed class DemoSplash : Component
{
    private ParticleSystem _burst = null!, _blob = null!;
    private int _stopped;

    protected override void Awake()
    {
        var systems = GetComponentsInChildren<ParticleSystem>(includeInactive: true); // woken before its children, when spawned switched off
        _burst = systems[0];
        _blob = systems[1];
        _burst.Stopped += OnStopped;
        _blob.Stopped += OnStopped;
    }

    public void Show(int type)
    {
        _stopped = 0;
        _burst.StartColor = DemoScene.MobColors[type];
        _blob.StartColor = DemoScene.MobColors[type];
        _blob.StartFrame = type / (float)_blob.SharedMaterial!.Texture!.TileCount;
        _burst.Play();
        _blob.Play();
    }

    private void OnStopped(ParticleSystem _)
    {
        if (++_stopped == 2) World.Pool.Recycle(SceneObject, keepParent: true);
    }
}
