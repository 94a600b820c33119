using System.Collections.Concurrent;
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The look of every mob kind: a model made of primitives (body shape, eyes, antennae, horns,
/// ears, arms, spikes, rings, tails), baked once into a walk cycle that every mob of the kind
/// shares, and the kind's material from the game configuration's mob visuals (colour). Size
/// comes from the kind's scale in the mob table. Models stand on y = 0, face +z and keep their
/// legs below <see cref="HipHeight"/>, where the walk cycle bends them.
/// </summary>
public static class MobVisuals
{
    public const float HipHeight = 0.25f;

    /// <summary>
    /// How much larger than its contact size every kind is drawn. At the template's size a mob
    /// stood ten-odd pixels tall at mid-lane from the level cameras; drawn larger it reads in a
    /// portrait window, while contacts, lanes and speeds keep their sizes.
    /// </summary>
    public const float ModelScale = 1.5f;

    /// <summary>Seconds of one walk cycle at playback speed 1; at speed s a mob covers this many units per cycle.</summary>
    public const float WalkCycleLength = 0.5f;

    public const float WalkFrameRate = 30f;

    public enum BodyShape { Blob, Capsule, Box, Cone, Cylinder, Crystal }

    /// <summary>What a kind is made of.</summary>
    public sealed record Look(BodyShape Body, float Width, float Height, int Eyes, int Antennae = 0, bool Ears = false,
        bool Horns = false, bool Arms = false, int Spikes = 0, bool Ring = false, bool Tail = false, bool Crest = false);

    private static readonly Dictionary<MobTypeID, Look> Looks = new()
    {
        [MobTypeID.TypeGem] = new(BodyShape.Crystal, 0.42f, 0.46f, Eyes: 2),
        [MobTypeID.Type1] = new(BodyShape.Blob, 0.40f, 0.33f, Eyes: 1, Antennae: 2),
        [MobTypeID.Type2] = new(BodyShape.Blob, 0.46f, 0.52f, Eyes: 2, Ears: true),
        [MobTypeID.Type3] = new(BodyShape.Capsule, 0.34f, 0.35f, Eyes: 1, Antennae: 1),
        [MobTypeID.Type4] = new(BodyShape.Box, 0.40f, 0.36f, Eyes: 2, Antennae: 1),
        [MobTypeID.Type5] = new(BodyShape.Cone, 0.46f, 0.55f, Eyes: 3),
        [MobTypeID.Type6] = new(BodyShape.Blob, 0.42f, 0.56f, Eyes: 2, Ring: true),
        [MobTypeID.Type7] = new(BodyShape.Capsule, 0.44f, 0.53f, Eyes: 3, Horns: true),
        [MobTypeID.Type8] = new(BodyShape.Box, 0.44f, 0.54f, Eyes: 1, Spikes: 3),
        [MobTypeID.Type9] = new(BodyShape.Blob, 0.48f, 0.41f, Eyes: 2, Antennae: 2, Arms: true),
        [MobTypeID.Type10] = new(BodyShape.Cylinder, 0.34f, 0.514f, Eyes: 1, Crest: true),
        [MobTypeID.Type11] = new(BodyShape.Blob, 0.44f, 0.568f, Eyes: 2, Horns: true, Arms: true),
        [MobTypeID.Type12] = new(BodyShape.Box, 0.50f, 0.58f, Eyes: 3, Spikes: 4),
        [MobTypeID.Type13] = new(BodyShape.Capsule, 0.40f, 0.588f, Eyes: 2, Horns: true, Tail: true),
        [MobTypeID.Type14] = new(BodyShape.Blob, 0.50f, 0.60f, Eyes: 1, Spikes: 5, Ring: true),
        [MobTypeID.Type15] = new(BodyShape.Box, 0.48f, 0.564f, Eyes: 2, Horns: true, Arms: true, Spikes: 3, Crest: true),
    };

    private static readonly ConcurrentDictionary<MobTypeID, Lazy<BakedMeshAnimation>> Walks = new();
    private static readonly ConcurrentDictionary<MobTypeID, Lazy<Mesh>> Shadows = new();
    private static readonly Lazy<MobTypeSO> DefaultSO = new(MobTypeSO.CreateDefault);
    // Added over the whole body after it (same depth): the mob lights up for the flash yet keeps
    // its kind's colour, and its eyes stay dark because the vertex colours tint the light too.
    private static readonly Lazy<Material> Blink = new(() => new Material("MobBlink", new Color(0.6f, 0.6f, 0.6f))
    {
        Shading = ShadingMode.Unlit,
        Blend = BlendMode.Additive,
        RenderOrder = 1,
    });

    private static readonly WalkCycle Walk = new(HipHeight, Stride: 0.22f, Lift: 0.06f, Bob: 0.025f, Sway: 0.012f);

    public static Look LookOf(MobTypeID id) => Looks.TryGetValue(id, out var look) ? look : Looks[MobTypeID.Type1];

    /// <summary>The second material drawn over a mob while a hit flashes.</summary>
    public static Material BlinkMaterial => Blink.Value;

    /// <summary>
    /// Bakes the walk cycle and the shadow stand-in of every kind there is, on the worker
    /// threads, and waits for them: a stage calls it when it loads, so a kind first released
    /// mid-stage (the spawner climbs, the gate clones, a gem mob comes) builds nothing then.
    /// Each kind is baked once per process; later calls find them all made.
    /// </summary>
    public static void Prepare()
    {
        if (Walks.Count >= Looks.Count && Shadows.Count >= Looks.Count) return;
        Parallel.ForEach(Looks.Keys, static id =>
        {
            WalkOf(id);
            ShadowOf(id);
        });
    }

    /// <summary>
    /// The kind's walk cycle, baked on first use and shared by every mob of the kind. Its frames
    /// are the model welded (<see cref="MeshWelder"/>): the same faces, shaded as flat, from about
    /// a third of the vertices.
    /// </summary>
    public static BakedMeshAnimation WalkOf(MobTypeID id) =>
        Walks.GetOrAdd(id, static key => new Lazy<BakedMeshAnimation>(() =>
            Walk.Bake("MobWalk" + key, MeshWelder.WeldFlat(BuildMesh(key)), WalkCycleLength, WalkFrameRate,
                MeshWelder.WeldFlat(BuildFarMesh(key)), MeshWelder.WeldFlat(BuildFarthestMesh(key))))).Value;

    /// <summary>
    /// Below this many pixels tall a mob is drawn from its far model: a round body cut in eight
    /// around, each leg one column with the foot in it, the small parts (eyes, horns, ears,
    /// spikes, arms, ring, tail) with fewer sides, eyes as diamonds. Those parts are a few pixels
    /// across then, too small to show their sides. A crowd stands mostly between this and <see cref="FarthestBelowPixels"/>, and a
    /// software GPU pays for every triangle it sets up, so these two limits set what a crowd costs.
    /// </summary>
    public const float FarBelowPixels = 80f;

    /// <summary>
    /// Below this many pixels tall, from its farthest model: about two fifths of the model's
    /// triangles, in the same outline (a mob is then 48 pixels or less, its eyes a few across).
    /// </summary>
    public const float FarthestBelowPixels = 48f;

    /// <summary>
    /// The kind's stand-in in the shadow map, shared by every mob of the kind: legs and body in a
    /// few dozen triangles. A crowd's shadows are small dark blobs, and with software rendering
    /// the full model in the shadow pass costs as much as drawing it.
    /// </summary>
    public static Mesh ShadowOf(MobTypeID id) =>
        Shadows.GetOrAdd(id, static key => new Lazy<Mesh>(() => BuildShadowMesh(key))).Value;

    /// <summary>
    /// The kind's material: the configured mob visual, shared by every mob of the kind so
    /// renderers batch them. Without a loaded configuration the shipped defaults serve.
    /// </summary>
    public static Material MaterialOf(MobTypeID id) => GameConfig.Instance?.GetMobTypeMaterial(id) ?? DefaultMaterial(id);

    private static Material DefaultMaterial(MobTypeID id)
    {
        foreach (var d in DefaultSO.Value.details)
            if (d.id == id && d.material is not null) return d.material;
        return DefaultSO.Value.details[0].material!;
    }

    // ---- models ----

    private static readonly Color Skin = Color.White;
    private static readonly Color Shade = new(0.62f, 0.62f, 0.62f);
    private static readonly Color Dark = new(0.07f, 0.07f, 0.09f);

    /// <summary>How small parts are drawn, from the finest to the cheapest.</summary>
    private enum Bits { Round, Diamond, Point }

    /// <summary>
    /// How finely the parts of a model are cut. <c>Leg</c> 0 makes each leg one tapered column
    /// with the foot in it; <c>Bits</c> is the style of eyes and knobs (round, diamonds, or
    /// forward points of a few faces); <c>ArmRings</c> 0 makes an arm a spindle of eight faces.
    /// </summary>
    private sealed record Detail(int Leg, int Blob, int BlobSides, int BlobRings, int Round, int CapsuleRings, int Part, int ArmRings, int RingAround, int RingSides, Bits Bits);

    private static readonly Detail Full = new(Leg: 6, Blob: 1, BlobSides: 0, BlobRings: 0, Round: 8, CapsuleRings: 2, Part: 6, ArmRings: 2, RingAround: 14, RingSides: 4, Bits: Bits.Round);
    private static readonly Detail Small = new(Leg: 0, Blob: 1, BlobSides: 8, BlobRings: 4, Round: 8, CapsuleRings: 2, Part: 4, ArmRings: 1, RingAround: 9, RingSides: 3, Bits: Bits.Diamond);
    private static readonly Detail Low = new(Leg: 0, Blob: 0, BlobSides: 8, BlobRings: 3, Round: 6, CapsuleRings: 2, Part: 4, ArmRings: 0, RingAround: 8, RingSides: 3, Bits: Bits.Point);

    /// <summary>The kind's model at rest, in its own space (feet on y = 0, facing +z).</summary>
    public static Mesh BuildMesh(MobTypeID id) => BuildMesh(id, Full, "Mob" + id);

    /// <summary>
    /// The kind's model for far away: every part and colour of <see cref="BuildMesh(MobTypeID)"/>
    /// in the same place and size, a round body and the small parts cut with fewer sides.
    /// </summary>
    public static Mesh BuildFarMesh(MobTypeID id) => BuildMesh(id, Small, "MobFar" + id);

    /// <summary>
    /// The kind's model for farther still: as <see cref="BuildFarMesh"/>, a round body cut eight
    /// around and three down, arms as spindles, the whites of the eyes as points of four faces and
    /// antenna knobs as diamonds of six.
    /// </summary>
    public static Mesh BuildFarthestMesh(MobTypeID id) => BuildMesh(id, Low, "MobFarthest" + id);

    private static Mesh BuildMesh(MobTypeID id, Detail d, string name)
    {
        var look = LookOf(id);
        var b = new MeshBuilder();
        var w = look.Width;
        var h = look.Height;
        var bodyBottom = HipHeight - 0.04f;
        var center = new Vector3(0f, bodyBottom + h * 0.5f, 0f);
        var top = bodyBottom + h;
        var front = w * 0.5f;

        // Legs: two stubby columns with feet, left and right of x = 0. Their ends are in the foot
        // and the body, so they have no caps (triangles the rasteriser would set up for nothing).
        b.Color = Shade;
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * w * 0.22f;
            if (d.Leg == 0)
            {
                // Four sides from the foot's outline on the ground to the leg's at the hip.
                Column(b, new Vector3(x - 0.05f, 0f, -0.04f), new Vector3(x + 0.05f, 0f, 0.1f),
                    new Vector3(x - 0.045f, HipHeight + 0.01f, -0.045f), new Vector3(x + 0.045f, HipHeight + 0.01f, 0.045f));
                continue;
            }
            b.Cylinder(new Vector3(x, HipHeight * 0.5f + 0.01f, 0f), 0.055f, 0.045f, HipHeight, d.Leg, caps: false);
            b.Box(new Vector3(x, 0.025f, 0.03f), new Vector3(0.1f, 0.05f, 0.14f));
        }

        b.Color = Skin;
        switch (look.Body)
        {
            case BodyShape.Blob:
                RoundBody(b.Push(center, null, new Vector3(w, h, w * 0.9f)), d).Pop();
                break;
            case BodyShape.Capsule:
                b.Capsule(center, w * 0.5f, h, d.Round, d.CapsuleRings);
                break;
            case BodyShape.Box:
                b.Box(center, new Vector3(w, h, w * 0.8f));
                b.Color = Shade;
                b.Box(center + new Vector3(0f, -h * 0.2f, 0f), new Vector3(w * 1.06f, h * 0.12f, w * 0.86f));
                b.Color = Skin;
                break;
            case BodyShape.Cone:
                b.Cylinder(center, w * 0.5f, w * 0.12f, h, d.Round);
                front = w * 0.36f;
                break;
            case BodyShape.Cylinder:
                b.Cylinder(center, w * 0.5f, w * 0.42f, h, d.Round);
                RoundBody(b.Push(new Vector3(0f, top, 0f), null, new Vector3(w * 0.84f, w * 0.5f, w * 0.84f)), d).Pop();
                break;
            case BodyShape.Crystal:
                b.Push(center, null, new Vector3(w, h * 1.1f, w)).Icosphere(Vector3.Zero, 0.5f, 0).Pop();
                break;
        }

        AddEyes(b, look.Eyes, new Vector3(0f, center.Y + h * 0.14f, front * 0.9f), w, d.Bits);

        if (look.Antennae > 0)
        {
            for (var i = 0; i < look.Antennae; i++)
            {
                var x = look.Antennae == 1 ? 0f : (i == 0 ? -1f : 1f) * w * 0.2f;
                var tilt = MathEx.Euler(0f, 0f, -x * 60f);
                b.Color = Shade;
                // The stalk's ends are in the body and the knob.
                b.Push(new Vector3(x, top + 0.07f, 0f), tilt).Cylinder(Vector3.Zero, 0.012f, 0.012f, 0.14f, Math.Max(3, d.Part - 1), caps: false).Pop();
                b.Color = Skin;
                Ball(b, new Vector3(x * 1.5f, top + 0.15f, 0f), 0.035f, d.Bits, embedded: false);
            }
        }

        // Ears, horns, spikes and the tail are cones with their base in the body: no base.
        if (look.Ears)
            for (var side = -1; side <= 1; side += 2)
                b.Push(new Vector3(side * w * 0.5f, center.Y + h * 0.15f, 0f), MathEx.Euler(0f, 0f, -side * 70f))
                    .Cylinder(Vector3.Zero, 0.06f, 0f, 0.16f, d.Part, caps: false).Pop();

        if (look.Horns)
        {
            b.Color = Shade;
            for (var side = -1; side <= 1; side += 2)
                b.Push(new Vector3(side * w * 0.3f, top - 0.02f, 0.02f), MathEx.Euler(15f, 0f, -side * 25f))
                    .Cylinder(Vector3.Zero, 0.04f, 0f, 0.14f, d.Part, caps: false).Pop();
            b.Color = Skin;
        }

        if (look.Arms)
            for (var side = -1; side <= 1; side += 2)
            {
                b.Push(new Vector3(side * (w * 0.5f + 0.03f), center.Y - 0.02f, 0.02f), MathEx.Euler(20f, 0f, side * 20f));
                if (d.ArmRings == 0) b.Push(Vector3.Zero, null, new Vector3(1f, h * 0.6f / 0.07f, 1f)).Sphere(Vector3.Zero, 0.035f, 4, 2).Pop();
                else b.Capsule(Vector3.Zero, 0.035f, h * 0.6f, d.Part, d.ArmRings);
                b.Pop();
            }

        if (look.Spikes > 0)
        {
            b.Color = Shade;
            for (var i = 0; i < look.Spikes; i++)
            {
                // Along the back, from the top down.
                var t = look.Spikes == 1 ? 0.5f : i / (float)(look.Spikes - 1);
                var angle = (20f + t * 80f) * MathEx.Deg2Rad;
                var p = center + new Vector3(0f, MathF.Cos(angle) * h * 0.5f, -MathF.Sin(angle) * w * 0.45f);
                b.Push(p, MathEx.Euler(-(20f + t * 80f), 0f, 0f)).Cylinder(Vector3.Zero, 0.035f, 0f, 0.11f, Math.Max(3, d.Part - 1), caps: false).Pop();
            }
            b.Color = Skin;
        }

        if (look.Ring)
        {
            b.Color = Shade;
            b.Push(center, MathEx.Euler(12f, 0f, 8f)).Torus(Vector3.Zero, w * 0.62f, 0.025f, d.RingAround, d.RingSides).Pop();
            b.Color = Skin;
        }

        if (look.Tail)
        {
            b.Color = Shade;
            b.Push(new Vector3(0f, HipHeight + 0.04f, -w * 0.5f), MathEx.Euler(-55f, 0f, 0f)).Cylinder(Vector3.Zero, 0.045f, 0f, 0.24f, d.Part, caps: false).Pop();
            b.Color = Skin;
        }

        if (look.Crest)
        {
            b.Color = Shade;
            b.Box(new Vector3(0f, top + 0.04f, -0.02f), new Vector3(0.03f, 0.09f, w * 0.6f));
            b.Color = Skin;
        }

        return b.ToMesh(name);
    }

    /// <summary>The kind's legs (as one block), body, arms and ring at the coarsest tessellation that keeps their outline, without the small parts.</summary>
    public static Mesh BuildShadowMesh(MobTypeID id)
    {
        var look = LookOf(id);
        var b = new MeshBuilder { Flat = false };
        var w = look.Width;
        var h = look.Height;
        var bodyBottom = HipHeight - 0.04f;
        var center = new Vector3(0f, bodyBottom + h * 0.5f, 0f);
        // Both legs in one block: the gap between them is two or three texels of the shadow map.
        b.Box(new Vector3(0f, HipHeight * 0.5f + 0.01f, 0.015f), new Vector3(w * 0.44f + 0.1f, HipHeight + 0.02f, 0.12f));
        switch (look.Body)
        {
            case BodyShape.Blob:
                b.Push(center, null, new Vector3(w, h, w * 0.9f)).Icosphere(Vector3.Zero, 0.5f, 0).Pop();
                break;
            case BodyShape.Capsule:
                b.Capsule(center, w * 0.5f, h, 6, 1);
                break;
            case BodyShape.Box:
                b.Box(center, new Vector3(w, h, w * 0.8f));
                break;
            case BodyShape.Cone:
                b.Cylinder(center, w * 0.5f, w * 0.12f, h, 6);
                break;
            case BodyShape.Cylinder:
                b.Cylinder(center, w * 0.5f, w * 0.42f, h, 6);
                b.Push(new Vector3(0f, bodyBottom + h, 0f), null, new Vector3(w * 0.84f, w * 0.5f, w * 0.84f)).Icosphere(Vector3.Zero, 0.5f, 0).Pop();
                break;
            case BodyShape.Crystal:
                b.Push(center, null, new Vector3(w, h * 1.1f, w)).Icosphere(Vector3.Zero, 0.5f, 0).Pop();
                break;
        }
        // Arms and the ring widen the outline; the rest is too small to show in a crowd's shadow.
        if (look.Arms)
            for (var side = -1; side <= 1; side += 2)
                b.Push(new Vector3(side * (w * 0.5f + 0.03f), center.Y - 0.02f, 0.02f), MathEx.Euler(20f, 0f, side * 20f))
                    .Push(Vector3.Zero, null, new Vector3(1f, h * 0.6f / 0.07f, 1f)).Sphere(Vector3.Zero, 0.035f, 4, 2).Pop().Pop();
        if (look.Ring) b.Push(center, MathEx.Euler(12f, 0f, 8f)).Torus(Vector3.Zero, w * 0.62f, 0.025f, 6, 3).Pop();
        return b.ToMesh("MobShadow" + id);
    }

    /// <summary>
    /// The four sides (no ends) between an axis-aligned rectangle at the bottom, from
    /// <paramref name="bottomMin"/> to <paramref name="bottomMax"/> in x and z, and one at the top.
    /// </summary>
    private static void Column(MeshBuilder b, Vector3 bottomMin, Vector3 bottomMax, Vector3 topMin, Vector3 topMax)
    {
        Span<Vector3> lo = [bottomMin, new(bottomMax.X, bottomMin.Y, bottomMin.Z), new(bottomMax.X, bottomMin.Y, bottomMax.Z), new(bottomMin.X, bottomMin.Y, bottomMax.Z)];
        Span<Vector3> hi = [topMin, new(topMax.X, topMax.Y, topMin.Z), new(topMax.X, topMax.Y, topMax.Z), new(topMin.X, topMax.Y, topMax.Z)];
        var middle = (bottomMin + bottomMax + topMin + topMax) * 0.25f;
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            var outward = (lo[i] + lo[j] + hi[i] + hi[j]) * 0.25f - middle;
            outward.Y = 0f;
            b.Quad(lo[i], lo[j], hi[j], hi[i], outward);
        }
    }

    /// <summary>A round body part of diameter 1 about the origin: an icosphere, or cut in <c>BlobSides</c> around and <c>BlobRings</c> down.</summary>
    private static MeshBuilder RoundBody(MeshBuilder b, Detail d) =>
        d.BlobSides > 0 ? b.Sphere(Vector3.Zero, 0.5f, d.BlobSides, d.BlobRings) : b.Icosphere(Vector3.Zero, 0.5f, d.Blob);

    private static void AddEyes(MeshBuilder b, int eyes, Vector3 at, float width, Bits bits)
    {
        var size = eyes == 1 ? 0.085f : eyes == 2 ? 0.06f : 0.048f;
        var spacing = width * (eyes == 2 ? 0.22f : 0.26f);
        for (var i = 0; i < eyes; i++)
        {
            var x = eyes == 1 ? 0f : (i - (eyes - 1) * 0.5f) * spacing;
            var y = eyes == 3 && i == 1 ? at.Y + size : at.Y;
            var p = new Vector3(x, y, at.Z);
            b.Color = Skin;
            Ball(b, p, size, bits, embedded: true);
            b.Color = Dark;
            // The pupil stands out of the eye: a point would show too little of it from the side.
            Ball(b, p + new Vector3(0f, 0f, size * 0.75f), size * 0.5f, bits == Bits.Round ? Bits.Round : Bits.Diamond, embedded: true);
        }
        b.Color = Skin;
    }

    /// <summary>
    /// A small round part a few pixels across: an icosahedron (a fifth of a round sphere's
    /// triangles, and it reads the same), a diamond of eight faces farther away, and farther still
    /// a point of four faces forward whose open base is hidden in what it sits on (an eye in the
    /// body), or a six-faced diamond where nothing hides it.
    /// </summary>
    private static void Ball(MeshBuilder b, Vector3 at, float radius, Bits bits, bool embedded)
    {
        switch (bits)
        {
            case Bits.Round: b.Icosphere(at, radius, 0); break;
            case Bits.Diamond: b.Sphere(at, radius, 4, 2); break;
            case Bits.Point when !embedded: b.Sphere(at, radius, 3, 2); break;
            default:
                // Its square base a quarter wider than the ball, so that seen from the front it
                // covers about as much.
                b.Push(at, MathEx.Euler(90f, 0f, 0f)).Cylinder(new Vector3(0f, radius * 0.5f, 0f), radius * 1.25f, 0f, radius, 4, caps: false).Pop();
                break;
        }
    }
}
