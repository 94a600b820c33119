/*
 * Makes the stage markers as prefabs, one per theme, with their geometry generated in code. Of
 * looks up or creates a theme's prefab under a lock; its factory, Build, combines the theme's mesh
 * from Meshes with a shared pin, orb and label and wires them into a ThemeObject, which later sets
 * number and glow. The windmill also gets separate blades, turned each frame by Rotor. Meshes and
 * materials are lazy and shared between markers, so changing one changes it for all markers using
 * it.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The stage markers of the home planet, one template per <see cref="MapTheme"/>, named after the
/// theme: a little city, a snowy mountain range, a round-leaved grove, a pine wood and a windmill,
/// each on its own patch of ground, with a pin whose orb glows by the stage's state.
/// Sizes are world units on a planet of radius <see cref="HomeScene.PlanetRadius"/>.
/// </summary>
public static class ThemeModels
{
    /// <summary>
    /// One white material serves all the models and the pin; their colours are written into the
    /// meshes through the builder's Color.
    /// </summary>
    private static readonly Lazy<Material> Vertex = new(() => new Material("ThemeVertexColour", Color.White));
    /// <summary>
    /// The order is a contract: ThemeObject picks an entry by casting its MapNodeStat to int, so
    /// done, in progress and locked must stay at 0, 1 and 2.
    /// </summary>
    private static readonly Lazy<Material[]> Glows = new(() => new[]
    {
        new Material("GlowDone", new Color(0.35f, 0.95f, 0.45f)) { Emission = new Color(0.2f, 0.7f, 0.3f) },
        new Material("GlowInprogress", new Color(1f, 0.82f, 0.25f)) { Emission = new Color(0.85f, 0.6f, 0.1f) },
        new Material("GlowLock", new Color(0.5f, 0.53f, 0.62f)),
    });
    private static readonly Lazy<Mesh> PinMesh = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(0.92f, 0.93f, 0.97f) };
        // Centred at half its height, so the pole runs from the marker's ground level up to
        // PinHeight, where the orb sits.
        b.Cylinder(new Vector3(0, PinHeight * 0.5f, 0), 0.025f, PinHeight, 6);
        b.Color = new Color(0.55f, 0.58f, 0.66f);
        b.Cylinder(new Vector3(0, 0.02f, 0), 0.07f, 0.05f, 0.04f, 8);
        return b.ToMesh("ThemePin");
    });
    /// <summary>
    /// Flat is off to shade the orb smoothly, unlike the faceted models.
    /// </summary>
    private static readonly Lazy<Mesh> OrbMesh = new(() => new MeshBuilder { Flat = false }.Sphere(Vector3.Zero, 0.13f, 14, 9).ToMesh("ThemeOrb"));

    /// <summary>
    /// Sets the pole's length and the height of both orb and label, so the three move together.
    /// </summary>
    private const float PinHeight = 0.62f;
    /// <summary>
    /// Beside the model and towards the camera, about 0.42 from the centre and so still on the
    /// ground patch of radius 0.5.
    /// </summary>
    private static readonly Vector3 PinAt = new(0.4f, 0f, -0.12f);

    /// <summary>
    /// Touch it just inside the lock in Of, as Dictionary does not support concurrent writes.
    /// </summary>
    private static readonly Dictionary<MapTheme, Prefab> Templates = new();

    /// <summary>The marker template of a theme (one per process).</summary>
    public static Prefab Of(MapTheme theme)
    {
        lock (Templates)
        {
            // Lookup and insertion happen under one lock, so two callers asking for the same theme
            // get the same prefab.
            if (!Templates.TryGetValue(theme, out var p))
                Templates[theme] = p = new Prefab(theme.ToString(), () => Build(theme));
            return p;
        }
    }

    /// <summary>
    /// Build indexes this table directly, so a theme without an entry throws KeyNotFoundException.
    /// The Lazy values mean a mesh is generated only once its theme is built.
    /// </summary>
    private static readonly Dictionary<MapTheme, Lazy<Mesh>> Meshes = new()
    {
        [MapTheme.City04] = new(City),
        [MapTheme.Mountain05] = new(Mountains),
        [MapTheme.Tree01] = new(RoundTrees),
        [MapTheme.Tree02] = new(Pines),
        [MapTheme.Windmill03] = new(WindmillBody),
    };

    private static readonly Lazy<Mesh> Blades = new(WindmillBlades);

    private static SceneObject Build(MapTheme theme)
    {
        var root = new SceneObject(theme.ToString());
        // Inactive while it is put together, so ThemeObject and Rotor do not run before their
        // references and parents are in place.
        root.SetActive(false);
        Renderer(root.Transform, "Model", Meshes[theme].Value, Vertex.Value);
        if (theme == MapTheme.Windmill03)
        {
            var hub = new SceneObject("Blades", root.Transform);
            // Level with the tower's top, where its radius is 0.1, and 0.13 out on the camera's
            // side so the blades turn clear of the wall.
            hub.Transform.LocalPosition = new Vector3(0f, 0.8f, -0.13f);
            // Rotor overwrites its object's whole local rotation each frame, so the offset from
            // the tower is kept on the parent hub instead.
            var rotor = new SceneObject("Rotor", hub.Transform);
            Renderer(rotor.Transform, "Mesh", Blades.Value, Vertex.Value);
            rotor.AddComponent<Rotor>();
        }

        var check = new SceneObject("Check", root.Transform);
        check.Transform.LocalPosition = PinAt;
        Renderer(check.Transform, "Pin", PinMesh.Value, Vertex.Value).CastShadows = false;
        // Starts with the locked glow; ThemeObject.Setup replaces it once the stage is known.
        var glow = Renderer(check.Transform, "Glow", OrbMesh.Value, Glows.Value[2]);
        glow.CastShadows = false;
        glow.Transform.LocalPosition = new Vector3(0, PinHeight, 0);

        // Under Check like the pin and orb, so switching Check off hides all three, as Setup does
        // for levels of zero or less.
        var label = new SceneObject("Label", check.Transform);
        label.Transform.LocalPosition = new Vector3(0, PinHeight, 0);
        var text = label.AddComponent<TextLabel>();
        text.WorldHeight = 0.2f;
        text.Color = Color.White;
        text.OutlineColor = new Color(0.05f, 0.08f, 0.2f, 0.9f);

        var marker = root.AddComponent<ThemeObject>();
        marker._txtLevel = text;
        marker._check = check.Transform;
        marker._glowCheck = glow;
        // All markers hold this same array, so it must be treated as read-only.
        marker._glowMats = Glows.Value;
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Returns the renderer so that callers can go on to change shadows or position.
    /// </summary>
    private static MeshRenderer Renderer(Transform parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    // ---- the models ----

    /// <summary>A patch of ground the model stands on, a little wider than the model.</summary>
    private static void Ground(MeshBuilder b, Color top, Color side)
    {
        b.Color = side;
        // The skirt reaches down to y -0.07 to close the gap under a flat patch on a round planet.
        // At radius 0.54 a ball of radius 3 has dropped 0.049, which is 0.029 below the node, as
        // the node itself is sunk 0.02.
        b.Cylinder(new Vector3(0, -0.03f, 0), 0.5f, 0.54f, 0.08f, 14);
        b.Color = top;
        // Spans y 0.005 to 0.025, overlapping the skirt a little. Its upper face at 0.025 is the
        // level that the towers and fields stand on.
        b.Cylinder(new Vector3(0, 0.015f, 0), 0.5f, 0.5f, 0.02f, 14);
    }

    private static Mesh City()
    {
        var b = new MeshBuilder();
        Ground(b, new Color(0.42f, 0.45f, 0.52f), new Color(0.3f, 0.32f, 0.38f));
        // Towers of different heights, each with rows of lit windows on the sides the camera sees.
        (Vector3 at, float w, float h, Color c)[] towers =
        {
            (new(-0.18f, 0, 0.1f), 0.2f, 0.62f, new Color(0.55f, 0.68f, 0.9f)),
            (new(0.08f, 0, 0.16f), 0.18f, 0.44f, new Color(0.9f, 0.72f, 0.55f)),
            (new(0.02f, 0, -0.16f), 0.2f, 0.32f, new Color(0.78f, 0.8f, 0.86f)),
            (new(-0.26f, 0, -0.2f), 0.14f, 0.22f, new Color(0.95f, 0.55f, 0.5f)),
            (new(0.25f, 0, -0.02f), 0.14f, 0.28f, new Color(0.6f, 0.85f, 0.75f)),
        };
        foreach (var (at, w, h, c) in towers)
        {
            b.Color = c;
            // Boxes are placed by their centre, so half the height plus 0.025 puts the foot on the
            // ground patch.
            b.Box(at + new Vector3(0, h * 0.5f + 0.025f, 0), new Vector3(w, h, w));
            b.Color = new Color(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f);
            b.Box(at + new Vector3(0, h + 0.04f, 0), new Vector3(w * 0.6f, 0.03f, w * 0.6f));
            b.Color = new Color(1f, 0.93f, 0.6f);
            // One row of windows per 0.09 of height, stopping short of the roof: the 0.22 tower
            // gets rows at 0.09 and 0.18, the 0.62 tower gets six.
            for (var y = 0.09f; y < h - 0.02f; y += 0.09f)
            {
                // The panes are 0.006 thick and centred 0.004 outside the wall, which leaves 0.001
                // between them and the wall so the surfaces do not flicker. The far side, +z, gets
                // none.
                b.Box(at + new Vector3(0, y, -w * 0.5f - 0.004f), new Vector3(w * 0.7f, 0.035f, 0.006f));
                b.Box(at + new Vector3(-w * 0.5f - 0.004f, y, 0), new Vector3(0.006f, 0.035f, w * 0.7f));
                b.Box(at + new Vector3(w * 0.5f + 0.004f, y, 0), new Vector3(0.006f, 0.035f, w * 0.7f));
            }
        }
        b.Color = new Color(0.35f, 0.8f, 0.4f);
        b.Icosphere(new Vector3(0.3f, 0.08f, 0.26f), 0.06f, 1);
        return b.ToMesh("City04");
    }

    private static Mesh Mountains()
    {
        var b = new MeshBuilder();
        Ground(b, new Color(0.48f, 0.62f, 0.38f), new Color(0.4f, 0.32f, 0.25f));
        (Vector3 at, float r, float h)[] peaks = { (new(0f, 0, 0.06f), 0.3f, 0.62f), (new(-0.24f, 0, -0.12f), 0.22f, 0.4f), (new(0.24f, 0, -0.1f), 0.2f, 0.34f) };
        foreach (var (at, r, h) in peaks)
        {
            b.Color = new Color(0.52f, 0.47f, 0.45f);
            b.Cone(at + new Vector3(0, 0.02f, 0), r, h, 7);
            // Snow: the top third of the same cone, a hair larger so it covers the rock.
            var snow = h * 0.36f;
            b.Color = new Color(0.97f, 0.98f, 1f);
            // A cone's radius shrinks in proportion to the height left, so the rock is r * snow /
            // h wide where the snow begins. For the tallest peak that is 0.3 * 0.36 = 0.108,
            // widened by 6% to about 0.114. Both cones have 7 sides, so their facets line up.
            b.Cone(at + new Vector3(0, 0.02f + h - snow, 0), r * snow / h * 1.06f, snow * 1.02f, 7);
        }
        b.Color = new Color(0.3f, 0.6f, 0.32f);
        b.Cone(new Vector3(0.34f, 0.02f, 0.22f), 0.06f, 0.16f, 6);
        return b.ToMesh("Mountain05");
    }

    private static Mesh RoundTrees()
    {
        var b = new MeshBuilder();
        Ground(b, new Color(0.5f, 0.78f, 0.38f), new Color(0.42f, 0.3f, 0.2f));
        (Vector3 at, float s)[] trees = { (new(0f, 0, 0.05f), 1.2f), (new(-0.24f, 0, -0.12f), 0.85f), (new(0.22f, 0, -0.16f), 0.75f), (new(0.2f, 0, 0.22f), 0.6f) };
        foreach (var (at, s) in trees)
        {
            b.Color = new Color(0.5f, 0.33f, 0.2f);
            // Everything scales with s except the 0.02 lift onto the ground. At s = 1.2 the trunk
            // ends at about 0.31, inside the crown, which starts at about 0.20.
            b.Cylinder(at + new Vector3(0, 0.12f * s + 0.02f, 0), 0.035f * s, 0.24f * s, 6);
            b.Color = new Color(0.3f, 0.72f, 0.3f);
            b.Icosphere(at + new Vector3(0, 0.34f * s, 0), 0.17f * s, 1);
            b.Color = new Color(0.42f, 0.82f, 0.35f);
            // A smaller, lighter ball set up and towards the camera, so it shows as a highlight on
            // the crown.
            b.Icosphere(at + new Vector3(0.07f * s, 0.42f * s, -0.05f * s), 0.1f * s, 1);
        }
        b.Color = new Color(0.95f, 0.35f, 0.35f);
        // These two red dots have fixed positions and do not follow the trees table; move them by
        // hand if a tree moves.
        b.Icosphere(new Vector3(-0.06f, 0.4f, -0.18f), 0.025f, 0);
        b.Icosphere(new Vector3(0.1f, 0.3f, -0.16f), 0.025f, 0);
        return b.ToMesh("Tree01");
    }

    private static Mesh Pines()
    {
        var b = new MeshBuilder();
        Ground(b, new Color(0.36f, 0.6f, 0.5f), new Color(0.35f, 0.27f, 0.2f));
        (Vector3 at, float s)[] trees = { (new(0f, 0, 0.04f), 1.25f), (new(-0.25f, 0, -0.1f), 0.9f), (new(0.24f, 0, -0.12f), 0.8f), (new(-0.1f, 0, 0.28f), 0.6f), (new(0.28f, 0, 0.2f), 0.55f) };
        foreach (var (at, s) in trees)
        {
            b.Color = new Color(0.45f, 0.3f, 0.18f);
            b.Cylinder(at + new Vector3(0, 0.06f * s + 0.02f, 0), 0.03f * s, 0.12f * s, 6);
            for (var k = 0; k < 3; k++)
            {
                b.Color = k % 2 == 0 ? new Color(0.16f, 0.5f, 0.38f) : new Color(0.2f, 0.58f, 0.42f);
                // Tiers narrow from 0.17 to 0.13 to 0.09 times s. Their bases rise by 0.11 while
                // each is 0.2 tall, so every tier covers the tip of the one below.
                var r = (0.17f - 0.04f * k) * s;
                b.Cone(at + new Vector3(0, (0.1f + 0.11f * k) * s + 0.02f, 0), r, 0.2f * s, 8);
            }
        }
        return b.ToMesh("Tree02");
    }

    private static Mesh WindmillBody()
    {
        var b = new MeshBuilder();
        Ground(b, new Color(0.78f, 0.75f, 0.42f), new Color(0.45f, 0.35f, 0.22f));
        b.Color = new Color(0.96f, 0.93f, 0.86f);
        // Tapers from 0.17 at the foot to 0.1 at y 0.82, close to the height where Build hangs the
        // blades.
        b.Cylinder(new Vector3(0, 0.42f, 0), 0.17f, 0.1f, 0.8f, 10);
        b.Color = new Color(0.8f, 0.3f, 0.26f);
        b.Cone(new Vector3(0, 0.9f, 0), 0.13f, 0.2f, 10);
        b.Color = new Color(0.45f, 0.3f, 0.2f);
        b.Box(new Vector3(0, 0.09f, -0.135f), new Vector3(0.07f, 0.12f, 0.02f));
        b.Color = new Color(0.55f, 0.75f, 0.95f);
        b.Box(new Vector3(0, 0.45f, -0.13f), new Vector3(0.06f, 0.06f, 0.02f));
        // Fields around it.
        b.Color = new Color(0.9f, 0.8f, 0.35f);
        // Centred at 0.04 and 0.03 thick, so the field rests exactly on the ground's upper face at
        // 0.025.
        b.Box(new Vector3(-0.27f, 0.04f, 0.1f), new Vector3(0.16f, 0.03f, 0.26f));
        b.Color = new Color(0.55f, 0.78f, 0.35f);
        b.Box(new Vector3(0.27f, 0.04f, 0.12f), new Vector3(0.16f, 0.03f, 0.24f));
        return b.ToMesh("Windmill03");
    }

    private static Mesh WindmillBlades()
    {
        var b = new MeshBuilder { Color = new Color(0.5f, 0.35f, 0.22f) };
        b.Cylinder(new Vector3(0, 0, -0.02f), 0.03f, 0.03f, 0.04f, 8);
        for (var i = 0; i < 4; i++)
        {
            // Turns what follows by a quarter turn per sail, so one set of coordinates serves all
            // four. Each Push needs its Pop, or the turns would add up from sail to sail.
            b.Push(Vector3.Zero, MathEx.Euler(0, 0, 90f * i));
            b.Color = new Color(0.5f, 0.35f, 0.22f);
            // Centred at half its 0.42 length, so the spar starts on the axis the rotor turns
            // about.
            b.Box(new Vector3(0, 0.21f, -0.04f), new Vector3(0.02f, 0.42f, 0.014f));
            b.Color = new Color(0.97f, 0.96f, 0.92f);
            // The cloth lies to one side of the spar, from x 0.005 to 0.085, which gives the sails
            // a pinwheel look.
            b.Box(new Vector3(0.045f, 0.25f, -0.04f), new Vector3(0.08f, 0.32f, 0.01f));
            b.Pop();
        }
        return b.ToMesh("Windmill03Blades");
    }
}

/// <summary>Turns a windmill's sails about its local z.</summary>
public sealed class Rotor : Component
{
    private float _angle;

    protected override void Update()
    {
        // Scaled by frame time, so the speed is 70 degrees a second at any frame rate, a full turn
        // in about 5.1 seconds. The remainder keeps the angle below 360, so it does not lose float
        // precision over a long session.
        _angle = (_angle + 70f * World.Time.DeltaTime) % 360f;
        Transform.LocalRotation = MathEx.Euler(0f, 0f, _angle);
    }
}
