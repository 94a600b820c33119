using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Builders of the stage's effect objects: the death splash, the tap effect and the level camera
/// rig, with the generated blob sheet the splash decals are cut from.
/// </summary>
public static class EffectPrefabs
{
    public const string DEATH_SPLASH = "MobDieVfx";
    public const string TAP_EFFECT = "ClickVfx";

    /// <summary>Tiles of the blob sheet: enough for the fifteen mob kinds (the gem carrier makes no splash).</summary>
    public const int BLOB_TILES_X = 4, BLOB_TILES_Y = 4;

    /// <summary>
    /// The death splash: a root carrying <see cref="SplashVfx"/> with a "Splash" child (a burst of
    /// droplets falling under gravity, tinted per mob type at set-up) and a "Blob" child (one decal
    /// lying flat on the ground that fades after <paramref name="blobSeconds"/>, its tile picked per
    /// mob type). Every copy of one prefab shares its materials and blob sheet.
    /// </summary>
    public static Prefab DeathSplash(float blobSeconds = 2.5f, float blobSize = 1.1f)
    {
        var droplet = new Material("SplashDroplet", Color.White)
        {
            Shading = ShadingMode.Unlit,
            Blend = BlendMode.Alpha,
            Texture = Texture.SoftCircle(32, 0.5f),
            RenderOrder = 1,
        };
        var decal = new Material("SplashBlob", new Color(0.16f, 0.13f, 0.2f, 0.85f))
        {
            Shading = ShadingMode.Unlit,
            Blend = BlendMode.Alpha,
            Texture = BlobSheet(),
        };

        return new Prefab(DEATH_SPLASH, () =>
        {
            var root = new SceneObject(DEATH_SPLASH);
            root.SetActive(false);

            var splash = new SceneObject("Splash", root.Transform).AddComponent<ParticleSystem>();
            splash.SharedMaterial = droplet;
            splash.CastShadows = false;
            splash.MaxParticles = 24;
            splash.AsBurst(16);
            splash.Shape = ParticleShape.Hemisphere;
            splash.ShapeRadius = 0.12f;
            splash.StartSpeed = new FloatRange(1.6f, 3.6f);
            splash.StartLifetime = new FloatRange(0.35f, 0.6f);
            splash.StartSize = new FloatRange(0.12f, 0.28f);
            splash.GravityModifier = 1.3f;
            splash.EndSizeScale = 0.4f;
            splash.FadeOut = 0.5f;

            var blob = new SceneObject("Blob", root.Transform).AddComponent<ParticleSystem>();
            blob.SharedMaterial = decal;
            blob.CastShadows = false;
            blob.MaxParticles = 1;
            blob.AsBurst(1);
            blob.Shape = ParticleShape.Point;
            blob.Alignment = ParticleAlignment.Horizontal;
            blob.StartSpeed = 0f;
            blob.StartLifetime = blobSeconds;
            blob.StartSize = new FloatRange(blobSize * 0.85f, blobSize);
            blob.StartRotation = new FloatRange(0f, 360f);
            blob.FadeOut = 0.35f;

            var vfx = root.AddComponent<SplashVfx>();
            vfx._splash = splash;
            vfx._blob = blob;
            // Built switched off with its particles' room, so a stage can reserve splashes that
            // wake, and emit, without building anything at their first kill; a spawn switches it on.
            splash.Reserve();
            blob.Reserve();
            return root;
        });
    }

    /// <summary>
    /// The tap effect: a root carrying <see cref="ClickVfx"/> and a spark burst, with a "Ring" child
    /// that widens and fades within the sparks' life. It runs on unscaled time, so a tap always
    /// answers at the same pace. <paramref name="size"/> scales it for the distance it is shown at.
    /// </summary>
    public static Prefab TapEffect(float size = 1f)
    {
        var spark = new Material("TapSpark", new Color(0.75f, 0.95f, 1f))
        {
            Shading = ShadingMode.Unlit,
            Blend = BlendMode.Additive,
            Texture = Texture.SoftCircle(32, 0.3f),
            RenderOrder = 2,
        };
        var ring = new Material("TapRing", new Color(0.75f, 0.95f, 1f, 0.8f))
        {
            Shading = ShadingMode.Unlit,
            Blend = BlendMode.Additive,
            Texture = RingTexture(64),
            RenderOrder = 2,
        };

        return new Prefab(TAP_EFFECT, () =>
        {
            var root = new SceneObject(TAP_EFFECT);
            root.SetActive(false);

            var sparks = root.AddComponent<ParticleSystem>();
            sparks.SharedMaterial = spark;
            sparks.CastShadows = false;
            sparks.MaxParticles = 16;
            sparks.UseUnscaledTime = true;
            // Local space: the first copy plays as it is built, before the pool has placed it.
            sparks.SimulationSpace = ParticleSpace.Local;
            sparks.PlayOnEnable = true;
            sparks.AsBurst(10);
            sparks.Shape = ParticleShape.Sphere;
            sparks.StartSpeed = new FloatRange(1.2f * size, 2.4f * size);
            sparks.StartLifetime = new FloatRange(0.3f, 0.45f);
            sparks.StartSize = new FloatRange(0.08f * size, 0.15f * size);
            sparks.Damping = 3f;
            sparks.EndSizeScale = 0.2f;
            sparks.FadeOut = 0.5f;

            var halo = new SceneObject("Ring", root.Transform).AddComponent<ParticleSystem>();
            halo.SharedMaterial = ring;
            halo.CastShadows = false;
            halo.MaxParticles = 1;
            halo.UseUnscaledTime = true;
            halo.SimulationSpace = ParticleSpace.Local;
            halo.PlayOnEnable = true;
            halo.AsBurst(1);
            halo.Shape = ParticleShape.Point;
            halo.StartSpeed = 0f;
            halo.StartLifetime = 0.28f; // ends before the shortest spark, so the root's stop closes the whole effect
            halo.StartSize = 0.15f * size;
            halo.EndSizeScale = 5f;
            halo.FadeOut = 1f;

            root.AddComponent<ClickVfx>();
            root.SetActive(true);
            return root;
        });
    }

    /// <summary>
    /// The level's camera rig under <paramref name="parent"/>: a root carrying
    /// <see cref="LevelCamera"/>, a "Camera" child (tagged main camera) <paramref name="distance"/>
    /// behind the root looking at it, and the two anchor markers "CameraAnchorH" and
    /// "CameraAnchorV". Aim the rig by placing and turning its root; the camera is fitted to the
    /// screen when the rig becomes active in an active hierarchy.
    /// </summary>
    public static LevelCamera LevelCameraRig(Transform? parent = null, float distance = 20f, float fieldOfView = 40f, float baseRatio = 0.5f)
    {
        var root = new SceneObject("CameraRig", parent);
        root.SetActive(false);

        var camObject = new SceneObject("Camera", root.Transform) { Tag = Camera.MainCameraTag };
        camObject.Transform.LocalPosition = new Vector3(0, 0, -MathF.Abs(distance));
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;

        var anchorH = new SceneObject("CameraAnchorH", root.Transform);
        var anchorV = new SceneObject("CameraAnchorV", root.Transform);

        var level = root.AddComponent<LevelCamera>();
        level._camera = camera;
        level._cameraAnchorH = anchorH.Transform;
        level._cameraAnchorV = anchorV.Transform;
        level._baseRatio = baseRatio;
        root.SetActive(true);
        return level;
    }

    /// <summary>
    /// The blob decal sheet: <paramref name="tilesX"/> × <paramref name="tilesY"/> tiles of
    /// <paramref name="tileSize"/> pixels, each a different white blob on transparent ground (a
    /// wobbly body with a few droplets thrown off it) that stays clear of its tile's border.
    /// </summary>
    public static Texture BlobSheet(int tilesX = BLOB_TILES_X, int tilesY = BLOB_TILES_Y, int tileSize = 64, uint seed = 7)
    {
        var sheet = new Texture("BlobSheet", tilesX * tileSize, tilesY * tileSize) { TilesX = tilesX, TilesY = tilesY };
        for (var tile = 0; tile < tilesX * tilesY; tile++)
        {
            var blob = BlobShape.Make(seed, tile);
            var x0 = tile % tilesX * tileSize;
            var y0 = tile / tilesX * tileSize;
            for (var y = 0; y < tileSize; y++)
                for (var x = 0; x < tileSize; x++)
                {
                    // Tile-relative coordinates in −0.5..0.5; edges softened over about a pixel and a half.
                    var u = (x + 0.5f) / tileSize - 0.5f;
                    var v = (y + 0.5f) / tileSize - 0.5f;
                    var inside = -blob.Distance(u, v) * tileSize / 1.5f;
                    var a = MathEx.Clamp01(inside + 0.5f);
                    sheet.SetPixel(x0 + x, y0 + y, new Color(1, 1, 1, a));
                }
        }
        return sheet;
    }

    /// <summary>A thin soft ring on transparent ground.</summary>
    private static Texture RingTexture(int size) =>
        Texture.FromFunction("TapRing", size, size, static (u, v) =>
        {
            var r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            var a = MathEx.Clamp01(1f - MathF.Abs(r - 0.8f) / 0.12f);
            return new Color(1, 1, 1, a * a);
        });

    /// <summary>One blob: a body whose radius wobbles with angle, and droplets around it.</summary>
    private sealed class BlobShape
    {
        private const float BODY = 0.25f;
        private const int HARMONICS = 4;
        private readonly float[] _amp = new float[HARMONICS], _phase = new float[HARMONICS];
        private readonly Vector3[] _drops; // x, y, radius

        private BlobShape(ref uint rng)
        {
            for (var k = 0; k < HARMONICS; k++)
            {
                _amp[k] = Next(ref rng) * 0.16f / (1 + k * 0.5f);
                _phase[k] = Next(ref rng) * MathF.Tau;
            }
            _drops = new Vector3[2 + (int)(Next(ref rng) * 4f)];
            for (var i = 0; i < _drops.Length; i++)
            {
                var angle = (i + Next(ref rng) * 0.7f) / _drops.Length * MathF.Tau;
                var r = BODY * (0.1f + Next(ref rng) * 0.14f);
                var d = BODY * (1.25f + Next(ref rng) * 0.3f);
                _drops[i] = new Vector3(MathF.Cos(angle) * d, MathF.Sin(angle) * d, r);
            }
        }

        public static BlobShape Make(uint seed, int tile)
        {
            var rng = (seed * 2654435761u) ^ ((uint)tile * 40503u + 0x9E3779B9u) | 1u;
            for (var i = 0; i < 4; i++) Next(ref rng);
            return new BlobShape(ref rng);
        }

        /// <summary>Signed distance (tile units) to the blob's outline, negative inside; exact for droplets, close for the body.</summary>
        public float Distance(float x, float y)
        {
            var angle = MathF.Atan2(y, x);
            var wobble = 1f;
            for (var k = 0; k < HARMONICS; k++) wobble += _amp[k] * MathF.Cos((k + 2) * angle + _phase[k]);
            var best = MathF.Sqrt(x * x + y * y) - BODY * wobble;
            foreach (var drop in _drops)
            {
                var dx = x - drop.X;
                var dy = y - drop.Y;
                best = MathF.Min(best, MathF.Sqrt(dx * dx + dy * dy) - drop.Z);
            }
            return best;
        }

        private static float Next(ref uint s)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            return (s >> 8) * (1f / 16777216f);
        }
    }
}
