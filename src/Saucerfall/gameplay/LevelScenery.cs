/*
 * Builds the ground, rocks and theme landmarks around a level as three merged meshes under one
 * "Scenery" object. Build averages the path into a centre, then scatters shapes around it,
 * rejecting candidates that DistanceToPath finds too near the path. Palette and Landmark both
 * switch on the theme, one for colours and the other for shapes. The two materials are created on
 * first use and shared by later builds, while tints are set on the mesh builders.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The planet surface around a level: tinted ground, scattered rocks and the stage theme's
/// landmarks (towers, peaks, trees, windmills), kept clear of the path and its traps. Each part
/// is one merged mesh, so the scenery costs a handful of draws.
/// </summary>
public static class LevelScenery
{
    // Drawn after what stands on it, so the pixels those hide are never shaded.
    private static readonly Lazy<Material> Ground = new(() => new Material("Ground", Color.White) { RenderOrder = 20 });
    private static readonly Lazy<Material> Props = new(() => new Material("Scenery", Color.White));

    public static void Build(Transform parent, IReadOnlyList<Vector3> path, float groundY, MapTheme theme, int seed)
    {
        var (ground, shade, prop) = Palette(theme);
        // One generator serves tiles, rocks and landmarks in turn, so adding or removing a draw
        // anywhere shifts everything placed after it.
        var rng = new SeededRandom(seed);
        var root = new SceneObject("Scenery", parent).Transform;

        var g = new MeshBuilder();
        // 12 tiles of 7 units make a square of 84, reaching 42 either side of the centre, which
        // keeps the rocks (±38) and landmarks (±36) on the ground.
        const int tiles = 12;
        const float tile = 7f;
        var origin = Centre(path);
        for (var x = 0; x < tiles; x++)
            for (var z = 0; z < tiles; z++)
            {
                g.Color = Color.Lerp(ground, shade, rng.Value * 0.35f);
                var c = origin + new Vector3((x - tiles / 2f + 0.5f) * tile, groundY, (z - tiles / 2f + 0.5f) * tile);
                g.Plane(c, tile, tile);
            }
        // The lowest surface: it has nothing under it to shade, and filling the whole shadow map
        // with its depth every frame costs a software GPU more than all the mobs' shadows.
        Add(root, "Ground", g.ToMesh("Ground"), Ground.Value).CastShadows = false;

        var rocks = new MeshBuilder();
        // Only accepted spots count, so the loop ends once 45 rocks have found room; the path's
        // clearance must leave space within the square. A rejected spot still uses up two draws.
        for (var placed = 0; placed < 45;)
        {
            var p = origin + new Vector3(rng.Range(-38f, 38f), groundY, rng.Range(-38f, 38f));
            // Measured to the rock's centre: the largest reaches 0.9 × 1.3 = 1.17, which leaves
            // about 3 units free beside the path line.
            if (DistanceToPath(path, p) < 4.2f) continue;
            placed++;
            var s = rng.Range(0.25f, 0.9f);
            rocks.Color = Color.Lerp(shade, Color.Black, rng.Value * 0.3f);
            rocks.Push(p, MathEx.Euler(rng.Range(0f, 40f), rng.Range(0f, 360f), 0), new Vector3(s * 1.3f, s * 0.7f, s));
            rocks.Icosphere(Vector3.Zero, 1f, 0);
            rocks.Pop();
        }
        Add(root, "Rocks", rocks.ToMesh("Rocks"), Props.Value);

        var marks = new MeshBuilder();
        for (var placed = 0; placed < 22;)
        {
            var p = origin + new Vector3(rng.Range(-36f, 36f), groundY, rng.Range(-36f, 36f));
            if (DistanceToPath(path, p) < 5f) continue;
            placed++;
            Landmark(marks, theme, p, rng, prop);
        }
        Add(root, "Landmarks", marks.ToMesh("Landmarks"), Props.Value);
    }

    private static void Landmark(MeshBuilder b, MapTheme theme, Vector3 at, SeededRandom rng, Color prop)
    {
        // Drawn before the theme is looked at; every shape below derives its height from it.
        var h = rng.Range(1.5f, 4.5f);
        switch (theme)
        {
            case MapTheme.City04:
                b.Color = Color.Lerp(prop, Color.White, rng.Value * 0.3f);
                // Boxes are placed by their centre, so half the height lifts the base onto the
                // ground.
                b.Box(at + new Vector3(0, h * 0.5f, 0), new Vector3(rng.Range(0.8f, 1.8f), h, rng.Range(0.8f, 1.8f)));
                b.Color = new Color(1f, 0.85f, 0.4f);
                b.Box(at + new Vector3(0, h + 0.05f, 0), new Vector3(0.3f, 0.1f, 0.3f));
                break;
            case MapTheme.Mountain05:
                b.Color = Color.Lerp(prop, Color.Black, rng.Value * 0.25f);
                b.Cone(at, rng.Range(1.2f, 2.6f), h * 1.3f, 7);
                b.Color = new Color(0.92f, 0.94f, 0.98f);
                // The cap starts at 0.95h and is 0.35h tall, so its tip meets the peak's at 1.3h:
                // for h = 2, 1.9 + 0.7 = 2.6.
                b.Cone(at + new Vector3(0, h * 0.95f, 0), 0.45f, h * 0.35f, 7);
                break;
            case MapTheme.Tree01:
            case MapTheme.Tree02:
                b.Color = new Color(0.42f, 0.28f, 0.18f);
                b.Cylinder(at + new Vector3(0, 0.4f, 0), 0.15f, 0.8f, 6);
                b.Color = Color.Lerp(prop, Color.Black, rng.Value * 0.3f);
                // Starts at 0.7, just below the trunk's top at 0.8, so no gap shows.
                b.Cone(at + new Vector3(0, 0.7f, 0), rng.Range(0.6f, 1.1f), h * 0.8f, 7);
                break;
            // Themes without a case land here and in Palette's fallback alike; a new theme needs
            // an entry in both.
            default:
                b.Color = new Color(0.88f, 0.86f, 0.8f);
                b.Cylinder(at + new Vector3(0, h * 0.5f, 0), 0.25f, 0.15f, h, 8);
                b.Color = prop;
                var hub = at + new Vector3(0, h, 0.2f);
                // Two equal crossed blades look the same after a quarter turn, so 0 to 90° covers
                // every pose. They reach 1.3 from the hub, clearing the ground even at h = 1.5.
                var turn = rng.Range(0f, 90f);
                b.Push(hub, MathEx.Euler(0, 0, turn));
                b.Box(Vector3.Zero, new Vector3(2.6f, 0.18f, 0.05f));
                b.Box(Vector3.Zero, new Vector3(0.18f, 2.6f, 0.05f));
                b.Pop();
                break;
        }
    }

    private static (Color ground, Color shade, Color prop) Palette(MapTheme theme) => theme switch
    {
        MapTheme.City04 => (new Color(0.16f, 0.18f, 0.26f), new Color(0.11f, 0.12f, 0.19f), new Color(0.45f, 0.55f, 0.75f)),
        MapTheme.Mountain05 => (new Color(0.30f, 0.21f, 0.17f), new Color(0.21f, 0.15f, 0.12f), new Color(0.50f, 0.40f, 0.36f)),
        MapTheme.Tree01 => (new Color(0.14f, 0.27f, 0.13f), new Color(0.10f, 0.19f, 0.09f), new Color(0.22f, 0.55f, 0.25f)),
        MapTheme.Tree02 => (new Color(0.11f, 0.25f, 0.24f), new Color(0.07f, 0.17f, 0.17f), new Color(0.25f, 0.62f, 0.52f)),
        _ => (new Color(0.40f, 0.31f, 0.18f), new Color(0.30f, 0.22f, 0.12f), new Color(0.80f, 0.35f, 0.25f)),
    };

    private static Vector3 Centre(IReadOnlyList<Vector3> path)
    {
        var c = Vector3.Zero;
        foreach (var p in path) c += p;
        // The Max turns an empty path into the zero vector instead of NaN.
        c /= Math.Max(1, path.Count);
        return new Vector3(c.X, 0, c.Z);
    }

    /// <summary>
    /// Height is dropped from both sides, so a raised lane still keeps the ground below it clear.
    /// With fewer than two points there is no segment and the result stays float.MaxValue, which
    /// rejects nothing.
    /// </summary>
    private static float DistanceToPath(IReadOnlyList<Vector3> path, Vector3 p)
    {
        var best = float.MaxValue;
        var flat = new Vector3(p.X, 0, p.Z);
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var a = new Vector3(path[i].X, 0, path[i].Z);
            var b = new Vector3(path[i + 1].X, 0, path[i + 1].Z);
            best = MathF.Min(best, Vector3.Distance(flat, PathGeometry.ClosestPointOnSegment(flat, a, b)));
        }
        // The far end of the path, where the UFO hovers, stays clear as well.
        return best;
    }

    /// <summary>
    /// Returns the renderer so the caller can adjust it, as Build does to stop the ground casting
    /// shadows.
    /// </summary>
    private static MeshRenderer Add(Transform parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
