using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Mobs;

public class MobModelTests
{
    [Fact]
    public void Every_kind_differs_from_every_other_in_colour_and_in_shape()
    {
        using var f = new MobFixture();
        var kinds = Enum.GetValues<MobTypeID>();
        var meshes = kinds.ToDictionary(k => k, MobVisuals.BuildMesh);
        foreach (var a in kinds)
            foreach (var b in kinds)
            {
                if (a >= b) continue;
                Assert.NotEqual(MobVisuals.MaterialOf(a).Color, MobVisuals.MaterialOf(b).Color);
                var (ma, mb) = (meshes[a], meshes[b]);
                Assert.True(ma.VertexCount != mb.VertexCount || ma.LocalBounds.Size != mb.LocalBounds.Size,
                    $"{a} and {b} share a model");
            }
    }

    [Theory]
    [InlineData(MobTypeID.TypeGem)]
    [InlineData(MobTypeID.Type1)]
    [InlineData(MobTypeID.Type8)]
    [InlineData(MobTypeID.Type15)]
    public void The_walk_cycle_swings_the_legs_and_loops_without_a_seam(MobTypeID id)
    {
        var walk = MobVisuals.WalkOf(id);
        Assert.Same(walk, MobVisuals.WalkOf(id)); // baked once, shared
        Assert.True(walk.Loop);
        Assert.Equal(MobVisuals.WalkCycleLength, walk.Length, 3);

        var rest = MeshWelder.WeldFlat(MobVisuals.BuildMesh(id));
        var first = walk.GetFrame(0);
        var quarter = walk.GetFrame(walk.FrameCount / 4);
        Assert.Equal(rest.VertexCount, quarter.VertexCount);
        // Feet on the ground at rest; a quarter cycle on the legs have swung along z.
        var feet = Enumerable.Range(0, rest.VertexCount).Where(i => rest.Vertices[i].Y < 0.05f).ToList();
        Assert.NotEmpty(feet);
        Assert.Contains(feet, i => MathF.Abs(quarter.Vertices[i].Z - rest.Vertices[i].Z) > 0.05f);
        // The last frame leads back into the first: it lies as close to it as the frames step.
        var last = walk.GetFrame(walk.FrameCount - 1);
        var second = walk.GetFrame(1);
        var step = MaxMove(first, second);
        Assert.True(MaxMove(last, first) <= step * 1.5f + 1e-4f);
    }

    private static float MaxMove(Mesh a, Mesh b)
    {
        var max = 0f;
        for (var i = 0; i < a.VertexCount; i++) max = MathF.Max(max, Vector3.Distance(a.Vertices[i], b.Vertices[i]));
        return max;
    }

    [Fact]
    public void The_template_puts_the_contact_sphere_on_the_physics_layer_and_shares_the_kind_meshes()
    {
        using var f = new MobFixture();
        var a = f.Release(MobTypeID.Type6, f.Level.Lane[0]);
        var b = f.Release(MobTypeID.Type6, f.Level.Lane[5]);
        var layer = PhysicsLayers.NameToLayer(MobPrefab.LayerName);
        Assert.Equal(layer, a.SceneObject.Layer);
        Assert.Equal(layer, a.Collider.SceneObject.Layer);
        Assert.Same(a.Rigidbody, a.Collider.AttachedRigidbody);
        Assert.False(a.Rigidbody.UseGravity);
        f.Host.RunFrames(2);
        Assert.Same(a.WalkAnimator!.Animation, b.WalkAnimator!.Animation);
        Assert.Same(a.Renderer.SharedMaterials[0], b.Renderer.SharedMaterials[0]);
        Assert.Same(a.WalkAnimator.CurrentMesh, a.Renderer.Mesh);
        // Far away it draws the same frame of the kind's low-detail walk.
        Assert.Same(a.WalkAnimator.Animation!.Far!.GetFrame(a.WalkAnimator.FrameIndex), a.Renderer.FarMesh);
        Assert.Same(a.WalkAnimator.Animation.Far.Far!.GetFrame(a.WalkAnimator.FrameIndex), a.Renderer.FarthestMesh);
        Assert.Equal(MobVisuals.FarBelowPixels, a.Renderer.FarBelowPixels);
        Assert.Equal(MobVisuals.FarthestBelowPixels, a.Renderer.FarthestBelowPixels);
        Assert.Same(MobVisuals.ShadowOf(MobTypeID.Type6), a.Renderer.ShadowMesh);
        Assert.Same(a.Renderer.ShadowMesh, b.Renderer.ShadowMesh);
        // A pooled mob given another kind casts that kind's shadow.
        a.SetMobType(GameConfig.Instance!.GetMobType(MobTypeID.Type10));
        Assert.Same(MobVisuals.ShadowOf(MobTypeID.Type10), a.Renderer.ShadowMesh);
    }

    public static TheoryData<MobTypeID> Kinds => new(Enum.GetValues<MobTypeID>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_far_models_keep_the_size_colours_and_walk_in_ever_fewer_triangles(MobTypeID id)
    {
        var model = MobVisuals.BuildMesh(id);
        var far = MobVisuals.BuildFarMesh(id);
        var farthest = MobVisuals.BuildFarthestMesh(id);
        Assert.InRange(far.TriangleCount, 1, model.TriangleCount * 9 / 10);
        Assert.InRange(farthest.TriangleCount, 1, far.TriangleCount);
        Assert.InRange(farthest.TriangleCount, 1, model.TriangleCount * 3 / 4);
        var m = model.LocalBounds;
        var lights = model.Colors.Distinct().OrderBy(c => c.R + c.G + c.B).ToList();
        foreach (var lower in new[] { far, farthest })
        {
            var f = lower.LocalBounds;
            // Fewer sides to a round part move its outline by a little: a corner where a side was.
            for (var axis = 0; axis < 3; axis++)
            {
                Assert.InRange(f.Max[axis], m.Max[axis] - 0.1f * m.Size[axis], m.Max[axis] + 0.04f * m.Size[axis]);
                Assert.InRange(f.Min[axis], m.Min[axis] - 0.04f * m.Size[axis], m.Min[axis] + 0.1f * m.Size[axis]);
            }
            Assert.Equal(lights, lower.Colors.Distinct().OrderBy(c => c.R + c.G + c.B));
        }
        var walk = MobVisuals.WalkOf(id);
        Assert.NotNull(walk.Far?.Far);
        Assert.Equal(walk.FrameCount, walk.Far!.FrameCount);
        Assert.Equal(walk.FrameCount, walk.Far.Far!.FrameCount);
        Assert.True(walk.GetFrame(0).FlatShaded && walk.Far.GetFrame(0).FlatShaded && walk.Far.Far.GetFrame(0).FlatShaded);
        Assert.Equal(far.TriangleCount, walk.Far.GetFrame(0).TriangleCount);
        Assert.Equal(farthest.TriangleCount, walk.Far.Far.GetFrame(0).TriangleCount);
    }

    /// <summary>
    /// Which model a walking mob is drawn from at a given height on a 960-pixel-tall screen:
    /// 0 the model, 1 the far one, 2 the farthest. The height is that of the drawn mob (its kind's
    /// scale and the model scale in it), whatever its kind.
    /// </summary>
    public static TheoryData<MobTypeID, float, int> Sizes => new()
    {
        { MobTypeID.Type1, 150f, 0 },
        { MobTypeID.Type1, 84f, 0 },
        { MobTypeID.Type1, 76f, 1 },
        { MobTypeID.Type15, 84f, 0 },
        { MobTypeID.Type15, 52f, 1 },
        { MobTypeID.Type15, 44f, 2 },
        { MobTypeID.TypeGem, 76f, 1 },
        { MobTypeID.TypeGem, 20f, 2 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_mob_is_drawn_from_a_coarser_model_the_smaller_it_shows_and_keeps_its_height(MobTypeID id, float pixels, int level)
    {
        using var f = new MobFixture();
        RenderRegistry.For(f.World).SetScreenSize(540, 960);
        var mob = f.Release(id, Vector3.Zero);
        f.Host.RunFrames(3);
        var r = mob.Renderer;
        var box = r.Bounds;
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 40f;
        // Level with the mob's middle, in front of it, at the distance where it shows that tall.
        var distance = box.Size.Y * 960f / (2f * MathF.Tan(20f * MathEx.Deg2Rad) * pixels);
        camera.Transform.Position = box.Center + new Vector3(0f, 0f, distance);
        camera.Transform.Rotation = MathEx.LookRotation(-Vector3.UnitZ);
        Assert.Equal(pixels, camera.PixelHeightAt(box.Size.Y, box.Center, 960), 0.01f);

        var walk = mob.WalkAnimator!;
        var frames = level switch { 0 => walk.Animation!, 1 => walk.Animation!.Far!, _ => walk.Animation!.Far!.Far! };
        var drawn = r.MeshFor(camera, 960)!;
        Assert.Same(frames.GetFrame(walk.FrameIndex), drawn);
        // The coarser models stand as tall as the model, to within a pixel at that size.
        var shown = drawn.LocalBounds.Transformed(r.Transform.LocalToWorld);
        Assert.Equal(pixels, camera.PixelHeightAt(shown.Size.Y, box.Center, 960), 1f);
    }

    /// <summary>
    /// Directions the lane camera sees a mob from: walking towards it from high up, side on in a
    /// bend, and from behind once it has passed a trap.
    /// </summary>
    private static readonly Vector3[] Views =
    [
        Vector3.Normalize(new Vector3(0f, -1.3f, -1f)),
        Vector3.Normalize(new Vector3(-1f, -0.8f, 0f)),
        Vector3.Normalize(new Vector3(0.3f, -1f, 1f)),
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_far_models_show_the_outline_and_every_colour_where_the_model_shows_it(MobTypeID id)
    {
        var model = MobVisuals.BuildMesh(id);
        var height = model.LocalBounds.Size.Y;
        // Each lower model is compared at about the size it is drawn at: the far one just under
        // its limit, the farthest one just under its own; a cell is a pixel.
        foreach (var (lower, pixels) in new[] { (MobVisuals.BuildFarMesh(id), MobVisuals.FarBelowPixels), (MobVisuals.BuildFarthestMesh(id), MobVisuals.FarthestBelowPixels) })
        {
            var cell = height / pixels;
            foreach (var view in Views)
            {
                var a = Picture(model, view, cell);
                var b = Picture(lower, view, cell);
                var overlap = (float)a.Keys.Intersect(b.Keys).Count() / a.Keys.Union(b.Keys).Count();
                // A coarser body cuts a corner here and there; a part out of place or a body of the
                // wrong size costs more.
                Assert.True(overlap >= 0.8f, $"{lower.Name} seen along {view}: {overlap:0.00} of the outline in common");
                // Nothing that sticks out (ears, horns, arms, a tail, antennae) goes missing or
                // grows where the model has nothing: but for a stray pixel or three where a corner
                // is cut, every pixel of either outline lies within three of the other.
                var (lost, grown) = (Beyond(a.Keys, b.Keys, 3), Beyond(b.Keys, a.Keys, 3));
                Assert.True(lost <= 3 && grown <= 3, $"{lower.Name} seen along {view}: {lost} pixels of the model's outline lost, {grown} grown");
                // Eyes, pupils, legs and the parts of the shade colour show about as much, within
                // two pixels of where they did.
                foreach (var colour in model.Colors.Distinct())
                {
                    var want = a.Where(kv => kv.Value == colour).Select(kv => kv.Key).ToList();
                    var got = b.Where(kv => kv.Value == colour).Select(kv => kv.Key).ToList();
                    if (want.Count < 6) continue; // a sliver from here
                    var moved = got.Count == 0 ? float.PositiveInfinity : Vector2.Distance(Centre(want), Centre(got));
                    Assert.True(got.Count >= want.Count / 2 && got.Count <= want.Count * 2 && moved <= 2f,
                        $"{lower.Name} seen along {view}, colour {colour}: {got.Count} pixels where the model shows {want.Count}, {moved:0.0} pixels off");
                }
            }
        }
    }

    /// <summary>How many of the cells <paramref name="from"/> have none of <paramref name="to"/> within <paramref name="reach"/> cells.</summary>
    private static int Beyond(IEnumerable<(int X, int Y)> from, IEnumerable<(int X, int Y)> to, int reach)
    {
        var near = new HashSet<(int, int)>();
        foreach (var (x, y) in to)
            for (var dx = -reach; dx <= reach; dx++)
                for (var dy = -reach; dy <= reach; dy++)
                    if (dx * dx + dy * dy <= reach * reach) near.Add((x + dx, y + dy));
        return from.Count(c => !near.Contains(c));
    }

    private static Vector2 Centre(List<(int X, int Y)> cells) =>
        new((float)cells.Average(c => c.X), (float)cells.Average(c => c.Y));

    /// <summary>
    /// A mesh drawn as the renderer draws it, on a square grid of <paramref name="cell"/> seen
    /// straight along <paramref name="view"/>: the vertex colour of the nearest face turned to
    /// the viewer at each cell it covers.
    /// </summary>
    private static Dictionary<(int, int), Color> Picture(Mesh mesh, Vector3 view, float cell)
    {
        var u = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, view));
        var v = Vector3.Cross(view, u);
        var picture = new Dictionary<(int, int), Color>();
        var depth = new Dictionary<(int, int), float>();
        var idx = mesh.Indices;
        Span<Vector2> p = stackalloc Vector2[3];
        Span<float> z = stackalloc float[3];
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            if (Vector3.Dot(mesh.Normals[idx[t]], view) >= 0f) continue; // turned away
            for (var k = 0; k < 3; k++)
            {
                var w = mesh.Vertices[idx[t + k]];
                p[k] = new Vector2(Vector3.Dot(w, u), Vector3.Dot(w, v)) / cell;
                z[k] = Vector3.Dot(w, view);
            }
            var area = Cross(p[1] - p[0], p[2] - p[0]);
            if (MathF.Abs(area) < 1e-9f) continue;
            for (var x = (int)MathF.Floor(MathF.Min(p[0].X, MathF.Min(p[1].X, p[2].X))); x <= MathF.Max(p[0].X, MathF.Max(p[1].X, p[2].X)); x++)
                for (var y = (int)MathF.Floor(MathF.Min(p[0].Y, MathF.Min(p[1].Y, p[2].Y))); y <= MathF.Max(p[0].Y, MathF.Max(p[1].Y, p[2].Y)); y++)
                {
                    // The cell's centre inside the triangle, whichever way it winds.
                    var c = new Vector2(x + 0.5f, y + 0.5f);
                    var w0 = Cross(p[2] - p[1], c - p[1]) / area;
                    var w1 = Cross(p[0] - p[2], c - p[2]) / area;
                    var w2 = 1f - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    var d = w0 * z[0] + w1 * z[1] + w2 * z[2];
                    if (depth.TryGetValue((x, y), out var nearest) && nearest <= d) continue;
                    depth[(x, y)] = d;
                    picture[(x, y)] = mesh.Colors[idx[t]];
                }
        }
        return picture;

        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_shadow_stand_in_keeps_the_outline_in_a_fraction_of_the_triangles(MobTypeID id)
    {
        var model = MobVisuals.BuildMesh(id);
        var proxy = MobVisuals.ShadowOf(id);
        Assert.Same(proxy, MobVisuals.ShadowOf(id));
        Assert.InRange(proxy.TriangleCount, 1, model.TriangleCount / 3);
        var (m, p) = (model.LocalBounds, proxy.LocalBounds);
        // Inside the model (it never casts where nothing stands), standing on the ground and
        // filling most of its width, depth and height.
        Assert.InRange(p.Min.Y, -1e-3f, 0.02f);
        for (var axis = 0; axis < 3; axis++)
        {
            Assert.InRange(p.Min[axis], m.Min[axis] - 1e-3f, float.MaxValue);
            Assert.InRange(p.Max[axis], float.MinValue, m.Max[axis] + 1e-3f);
            Assert.True(p.Size[axis] >= 0.6f * m.Size[axis], $"{id}: axis {axis} covers {p.Size[axis]} of {m.Size[axis]}");
        }
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, -1f)]
    [InlineData(-3f, 0.5f)]
    public void A_platform_lines_its_top_up_just_under_the_lane_height(float surfaceY, float startY)
    {
        using var f = new MobFixture();
        var slab = PlatformPrefab.Build(new Vector3(4f, 0.6f, 10f), position: new Vector3(1f, startY, 2f));
        slab.Validate(surfaceY);
        var bounds = slab.GetComponent<MeshRenderer>()!.Bounds;
        Assert.Equal(surfaceY - 0.01f, bounds.Center.Y + bounds.Extents.Y, 4);
        Assert.Equal(1f, slab.Transform.Position.X);
        Assert.Equal(2f, slab.Transform.Position.Z);
    }
}
