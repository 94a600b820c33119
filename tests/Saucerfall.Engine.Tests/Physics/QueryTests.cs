/*
 * Checks layer numbering and sphere overlap queries on scenes small enough to work out by hand.
 * The query tests place colliders, run a frame so that scale and shape changes are taken in, then
 * compare what a probe sphere finds. One hit list is reused throughout a test, so the exact
 * comparisons also show that a query drops the previous results.
 */
using System.Numerics;

namespace Saucerfall.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Layer_names_map_to_stable_numbers_and_masks()
    {
        Assert.Equal(0, PhysicsLayers.NameToLayer("Default"));
        var world = PhysicsLayers.NameToLayer("ColliderWorld");
        Assert.InRange(world, 1, PhysicsLayers.Count - 1);
        Assert.Equal(world, PhysicsLayers.NameToLayer("ColliderWorld"));
        Assert.Equal("ColliderWorld", PhysicsLayers.LayerToName(world));
        // The order of names does not matter, and layer 0 contributes the 1: a layer numbered 3
        // would give 8 | 1 = 9.
        Assert.Equal((1 << world) | 1, PhysicsLayers.GetMask("ColliderWorld", "Default"));
        // Count is one past the last valid number: an unknown number gives null, while an empty
        // name throws.
        Assert.Null(PhysicsLayers.LayerToName(PhysicsLayers.Count));
        Assert.Throws<ArgumentException>(() => PhysicsLayers.NameToLayer(""));
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_by_layer_in_creation_order_with_world_scale_applied()
    {
        using var s = new PhysicsScene();
        var mobLayer = PhysicsLayers.NameToLayer("ColliderWorld");
        var (a, _, aCollider) = s.Ball("a", Vector3.Zero, radius: 0.5f);
        var (far, _, _) = s.Ball("far", new Vector3(3f, 0f, 0f), radius: 0.5f);
        var (wrongLayer, box) = s.Part<BoxCollider>("box on default", new Vector3(0.5f, 0f, 0f));
        var (trigger, triggerCollider) = s.Part<SphereCollider>("trigger", new Vector3(-0.8f, 0f, 0f), trigger: true);
        var (scaled, _, scaledCollider) = s.Ball("scaled", new Vector3(0f, 0f, 1.9f), radius: 0.5f);
        scaled.Transform.LocalScale = new Vector3(2f); // world radius 1 reaches z = 0.9
        a.Layer = far.Layer = trigger.Layer = scaled.Layer = mobLayer;
        s.Frames(1);
        var hits = new List<Collider>();
        var mobs = 1 << mobLayer;

        // The ball at x = 3 comes no nearer than 2.5 and the box is on another layer. Without its
        // scale the last ball would end at z = 1.4, out of reach.
        Assert.Equal(3, s.Physics.OverlapSphere(Vector3.Zero, 1f, mobs, hits));
        Assert.Equal([aCollider, triggerCollider, scaledCollider], hits);

        Assert.Equal(2, s.Physics.OverlapSphere(Vector3.Zero, 1f, mobs, hits, includeTriggers: false));
        Assert.Equal([aCollider, scaledCollider], hits);

        // The static entry point takes no world, yet has to answer for this scene's.
        Assert.Equal(1, Engine.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsLayers.GetMask("Default"), hits));
        Assert.Equal([box], hits);

        Assert.Equal(4, s.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsLayers.AllLayers, hits));
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(0f, 5f, 0f), 1f, PhysicsLayers.AllLayers, hits));
        Assert.Empty(hits);

        wrongLayer.SetActive(false); // a switched-off collider is not found
        // No frame runs in between, so switching off must show in queries at once.
        Assert.Equal(3, s.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsLayers.AllLayers, hits));
    }

    [Fact]
    public void Size_and_scale_changes_at_run_time_reshape_the_collider()
    {
        using var s = new PhysicsScene();
        var (mob, _, sphere) = s.Ball("mob", Vector3.Zero);
        var (_, box) = s.Part<BoxCollider>("box", new Vector3(10f, 0f, 0f));
        var (_, capsule) = s.Part<CapsuleCollider>("capsule", new Vector3(20f, 0f, 0f));
        var hits = new List<Collider>();
        // True for exactly one hit; the parts stand 10 apart, so a small probe cannot touch two of
        // them.
        bool Finds(Vector3 at) => s.Physics.OverlapSphere(at, 0.05f, PhysicsLayers.AllLayers, hits) == 1;
        s.Frames(1);
        Assert.True(Finds(new Vector3(0.2f, 0f, 0f)));
        Assert.False(Finds(new Vector3(0.4f, 0f, 0f)));
        Assert.False(Finds(new Vector3(10f, 0.9f, 0f)));
        Assert.True(Finds(new Vector3(20f, 0.9f, 0f)));  // capsule of height 2 along y
        Assert.False(Finds(new Vector3(20.9f, 0f, 0f)));

        mob.Transform.LocalScale = Vector3.Zero;   // the mob's collider starts at scale 0 and grows
        s.Frames(1);
        // The probe reaches in to x = 0.15, which the unscaled radius of 0.25 would cover.
        Assert.False(Finds(new Vector3(0.2f, 0f, 0f)));

        mob.Transform.LocalScale = Vector3.One;
        sphere.Radius = 0.5f;
        box.Size = new Vector3(1f, 2f, 1f);
        capsule.Direction = CapsuleDirection.X;
        s.Frames(1);
        Assert.True(Finds(new Vector3(0.4f, 0f, 0f)));
        Assert.True(Finds(new Vector3(10f, 0.9f, 0f)));
        Assert.True(Finds(new Vector3(20.9f, 0f, 0f))); // now lying along x
        Assert.False(Finds(new Vector3(20f, 0.9f, 0f)));

        // Moves the shape but not its object: with radius 0.5 it now spans y = 1.5 to 2.5, leaving
        // the origin empty.
        sphere.Center = new Vector3(0f, 2f, 0f);
        s.Frames(1);
        Assert.False(Finds(Vector3.Zero));
        Assert.True(Finds(new Vector3(0f, 2.4f, 0f)));
    }
}
