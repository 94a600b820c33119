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
