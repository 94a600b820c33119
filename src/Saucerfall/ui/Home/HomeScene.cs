/*
 * Assembles the home screen's objects in code: Build makes the camera, light and star sky, then
 * the planet with its stage nodes and parked saucer, then the tutorial and interface. BuildPlanet
 * with out parameters makes the planet's hierarchy and hands four references back, which Build
 * passes to HomePlanetController while its object is still inactive. The node objects are left
 * empty here. Meshes and materials sit in static Lazy fields, so they are made on first use and
 * shared by later builds of the scene.
 */
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// Builds the Home scene: a lit planet in a field of stars with its stage markers, the parked UFO,
/// and the interface (counters, settings, play button, global-upgrade button, quit question).
/// </summary>
public static class HomeScene
{
    /// <summary>
    /// Both the ball mesh and the distance of the nodes from its centre come from this value, while
    /// the marker models in ThemeModels have fixed sizes that do not follow it.
    /// </summary>
    public const float PlanetRadius = 3f;
    /// <summary>
    /// Nodes share the full circle evenly, so 12 of them stand 30 degrees apart.
    /// </summary>
    public const int NodeCount = 12;

    private static readonly Lazy<Mesh> PlanetMesh = new(BuildPlanet);
    private static readonly Lazy<Mesh> StarsMesh = new(BuildStars);
    private static readonly Lazy<Material> PlanetMaterial = new(() => new Material("Planet", Color.White));
    /// <summary>
    /// The tube is 3.1 long and centred on y -1.75, so it runs from -3.3 to -0.2 below the saucer's
    /// origin, in the saucer's own units. It has no caps, which leaves both ends open.
    /// </summary>
    private static readonly Lazy<Mesh> BeamMesh = new(() =>
        new MeshBuilder { Flat = false }.Cylinder(new Vector3(0f, -1.75f, 0f), 0.8f, 0.3f, 3.1f, 18, caps: false).ToMesh("HomeUfoBeam"));
    private static readonly Lazy<Material> BeamMaterial = new(() => new Material("HomeUfoBeam", new Color(0.5f, 1f, 0.7f, 0.22f))
    {
        Blend = BlendMode.Alpha,
        Emission = new Color(0.25f, 0.6f, 0.35f),
        RenderOrder = 2,
    });
    private static readonly Lazy<Material> StarsMaterial = new(() => new Material("Stars", Color.White) { Shading = ShadingMode.Unlit });

    public static void Build(Scene scene)
    {
        scene.ClearColor = new Color(0.04f, 0.05f, 0.13f);

        var camObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 7.4f, -10.4f);
        camObject.Transform.LookAt(new Vector3(0f, 2.5f, -0.4f));
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 36f;
        camera.BackgroundColor = scene.ClearColor;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathEx.Euler(34f, 22f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.ShadowDistance = 6f;
        light.ShadowStrength = 0.45f;

        var stars = new SceneObject("Stars");
        var starRenderer = stars.AddComponent<MeshRenderer>();
        starRenderer.Mesh = StarsMesh.Value;
        starRenderer.SharedMaterial = StarsMaterial.Value;
        starRenderer.CastShadows = false;
        starRenderer.ReceiveShadows = false;

        BuildPlanet(out var planet, out var nodes, out var ufo, out var ufoAnim);
        var root = new SceneObject(nameof(HomePlanetController));
        // Kept inactive until the references below are assigned, so the controller is not enabled
        // with missing fields.
        root.SetActive(false);
        var controller = root.AddComponent<HomePlanetController>();
        controller._planet = planet;
        controller._nodes = nodes;
        controller._ufo = ufo;
        controller._ufoAnim = ufoAnim;
        root.SetActive(true);

        TutorialController.Create();
        HomeInterface.Build();
    }

    private static void BuildPlanet(out Transform planet, out Transform[] nodes, out Transform ufo, out Animator ufoAnim)
    {
        // Tipped towards the camera, so the stages just ahead show over the top as well.
        var pivot = new SceneObject("PlanetPivot");
        pivot.Transform.LocalRotation = MathEx.Euler(-22f, 0f, 0f);
        // The body is a child of the tipped pivot, so turning it keeps the tilt. The UFO holder
        // hangs from the pivot instead, so it does not turn along with the body.
        var body = new SceneObject("Planet", pivot.Transform);
        var mesh = new SceneObject("PlanetMesh", body.Transform);
        var planetRenderer = mesh.AddComponent<MeshRenderer>();
        planetRenderer.Mesh = PlanetMesh.Value;
        planetRenderer.SharedMaterial = PlanetMaterial.Value;
        planetRenderer.CastShadows = false;
        planet = body.Transform;

        var step = 360f / NodeCount;
        nodes = new Transform[NodeCount];
        for (var i = 0; i < NodeCount; i++)
        {
            var node = new SceneObject($"Node{i:00}", body.Transform);
            var rotation = MathEx.Euler(i * step, 0f, 0f);
            node.Transform.LocalRotation = rotation;
            // The same rotation turns the node and carries its position, so its up axis points
            // straight out from the centre. The foot is sunk 0.02 into the ball: node 0 sits at y
            // 2.98 and node 6, half a turn on, at y -2.98.
            node.Transform.LocalPosition = Vector3.Transform(new Vector3(0f, PlanetRadius - 0.02f, 0f), rotation);
            nodes[i] = node.Transform;
        }

        // The controller parks this holder at 1/1000 scale on the current stage's node; the saucer
        // inside is scaled back up and lowered so it hovers just over the marker.
        var holder = new SceneObject("UfoParking", pivot.Transform);
        holder.SetActive(false);
        var model = new SceneObject("UfoModel", holder.Transform);
        const float size = 290f, hover = 0.95f;
        model.Transform.LocalScale = new Vector3(size);
        // At the holder's 1/1000 scale the saucer is 0.29 of its own size. The offset cancels the
        // scaled HoverHeight, so the point at that height in the model ends up 910 / 1000 = 0.91
        // units above the holder.
        model.Transform.LocalPosition = new Vector3(0f, (hover - 0.04f) * 1000f - size * UfoPrefab.HoverHeight, 0f);
        var saucer = UfoPrefab.Saucer(model.Transform);
        // A faint beam down to the marker says which stage the saucer waits over.
        var beam = new SceneObject("Beam", saucer.Transform).AddComponent<MeshRenderer>();
        // The beam is already a child of the saucer when the loop below runs, so its shadow is
        // switched off there too.
        beam.Mesh = BeamMesh.Value;
        beam.SharedMaterial = BeamMaterial.Value;
        beam.ReceiveShadows = false;
        // Its shadow would darken the very marker it marks.
        foreach (var r in saucer.GetComponentsInChildren<MeshRenderer>(true)) r.CastShadows = false;
        ufoAnim = saucer.GetComponent<Animator>()!;
        ufo = holder.Transform;
    }

    // A low-poly world: grass with darker meadows, sandy patches and a few lakes, by a fixed hash of
    // each face's direction so every run draws the same planet.
    private static Mesh BuildPlanet()
    {
        var ball = MeshBuilder.CreateIcosphere(PlanetRadius, 3);
        var b = new MeshBuilder();
        var idx = ball.Indices;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            var p0 = ball.Vertices[idx[i]];
            var p1 = ball.Vertices[idx[i + 1]];
            var p2 = ball.Vertices[idx[i + 2]];
            // Normalizing the sum gives the direction of the face's centre without dividing by
            // three first.
            var c = Vector3.Normalize(p0 + p1 + p2);
            var n = MathF.Sin(c.X * 5.1f + 1.3f) * MathF.Cos(c.Y * 4.3f - 0.7f) + 0.6f * MathF.Sin(c.Z * 6.7f + c.X * 2.1f);
            // The first matching arm wins, so the thresholds must stay in falling order. A face
            // with n = 0.85 fails the water test and becomes sand; n = 0 falls through to the
            // lighter grass.
            b.Color = n switch
            {
                > 0.95f => new Color(0.32f, 0.6f, 0.9f),
                > 0.8f => new Color(0.9f, 0.82f, 0.55f),
                > 0.2f => new Color(0.36f, 0.72f, 0.34f),
                > -0.6f => new Color(0.44f, 0.8f, 0.38f),
                _ => new Color(0.3f, 0.62f, 0.32f),
            };
            // The face normal must point the same way as the direction from the centre. If it does
            // not, two corners are swapped, so all faces end up wound alike.
            var outward = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), c) > 0;
            if (outward) b.Triangle(p0, p1, p2);
            else b.Triangle(p0, p2, p1);
        }
        return b.ToMesh("Planet");
    }

    private static Mesh BuildStars()
    {
        // The fixed seed gives the same sky in each run. Stars draw from one sequence, so adding
        // or removing a draw in the loop changes all the stars after it.
        var rng = new SeededRandom(11);
        var b = new MeshBuilder();
        for (var i = 0; i < 220; i++)
        {
            // z stays positive because the camera looks towards +z, and y reaches further up than
            // down.
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.6f, 1f), rng.Range(0.1f, 1f));
            if (dir.LengthSquared() < 0.01f) continue;
            var p = Vector3.Normalize(dir) * 45f;
            var warm = rng.Range(0f, 1f);
            // A draw of 0.9 gives a warm star and 0.75 a bluish one; anything up to 0.7 stays
            // white.
            b.Color = warm > 0.85f ? new Color(1f, 0.85f, 0.6f) : warm > 0.7f ? new Color(0.7f, 0.8f, 1f) : Color.White;
            b.Icosphere(p, rng.Range(0.05f, 0.16f), 0);
        }
        return b.ToMesh("Stars");
    }
}
