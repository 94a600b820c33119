using System.Numerics;
using System.Runtime.InteropServices;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_translation()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathEx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +Z turned 90° about Y points along +X; scaled by 2.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));

        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position); // cached world pose follows the parent
    }

    [Fact]
    public void The_world_to_local_matrix_follows_every_move_up_the_chain_and_places_children_by_world_position()
    {
        using var t = new TestWorld();
        var root = new SceneObject("r");
        var parent = new SceneObject("p", root.Transform);
        var child = new SceneObject("c", parent.Transform);
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(-1, 0, 0), parent.Transform.InverseTransformPoint(Vector3.Zero));

        // Each kind of change, on the transform itself or above it, after the inverse was last asked for.
        var changes = new (Action Change, Vector3 World)[]
        {
            (() => root.Transform.Position = new Vector3(0, 3, 0), new Vector3(1, 3, 0)),
            (() => root.Transform.Rotation = MathEx.Euler(0, 90, 0), new Vector3(0, 3, -1)),
            (() => root.Transform.LocalScale = new Vector3(2, 2, 2), new Vector3(0, 3, -2)),
            (() => parent.Transform.LocalPosition = new Vector3(0, 0, 1), new Vector3(2, 3, 0)),
        };
        foreach (var (change, world) in changes)
        {
            change();
            Near(world, parent.Transform.Position);
            Near(Vector3.Zero, parent.Transform.InverseTransformPoint(world));
            Assert.True(Matrix4x4.Invert(parent.Transform.LocalToWorld, out var expected));
            Assert.Equal(expected, parent.Transform.WorldToLocal);
            // A child placed by world position lands there whatever moved above it.
            child.Transform.Position = world + new Vector3(0, 1, 0);
            Near(world + new Vector3(0, 1, 0), child.Transform.Position);
        }
    }

    // The world matrix composed from scratch out of the current local values, up the chain.
    private static Matrix4x4 Composed(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                    Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Composed(t.Parent);
    }

    private static Quaternion ComposedRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(ComposedRotation(t.Parent) * t.LocalRotation);

    private static bool SameBits<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    [Fact]
    public void Cached_world_poses_match_a_fresh_composition_bit_for_bit_after_every_kind_of_change()
    {
        using var t = new TestWorld();
        var root = new SceneObject("r");
        var mid = new SceneObject("m", root.Transform);
        var leaf = new SceneObject("l", mid.Transform);
        var other = new SceneObject("o");
        other.Transform.Position = new Vector3(-2, 1, 4);
        leaf.Transform.LocalPosition = new Vector3(0.3f, 0.7f, -0.1f);
        mid.Transform.LocalScale = new Vector3(1.7f);
        var nodes = new[] { root.Transform, mid.Transform, leaf.Transform, other.Transform };

        // Each step changes one thing after every world matrix was read (so cached): the ones
        // above a node whose own values stay put, the node's own values, and its parent.
        var steps = new (string Name, Action Change)[]
        {
            ("root moves", () => root.Transform.Position = new Vector3(3.1f, 0.2f, -7.9f)),
            ("root scales", () => root.Transform.LocalScale = new Vector3(0.9f, 1.3f, 1.1f)),
            ("mid moves", () => mid.Transform.LocalPosition = new Vector3(0.01f, -0.4f, 2.2f)),
            ("root turns", () => root.Transform.Rotation = MathEx.Euler(10, 37, -5)),
            ("leaf moves by world position", () => leaf.Transform.Position = new Vector3(1, 2, 3)),
            ("leaf scales", () => leaf.Transform.LocalScale = new Vector3(0.5f)),
            ("leaf turns", () => leaf.Transform.LocalRotation = MathEx.Euler(0, -71, 0)),
            ("leaf changes parent, world pose kept", () => leaf.Transform.SetParent(other.Transform)),
            ("leaf changes parent, local values kept", () => leaf.Transform.SetParent(mid.Transform, false)),
            ("leaf goes to the root", () => leaf.Transform.SetParent(null)),
            ("leaf comes back", () => leaf.Transform.SetParent(root.Transform)),
            ("root moves again", () => root.Transform.Position = new Vector3(-0.6f, 5f, 0.25f)),
            ("mid turns", () => mid.Transform.Rotation = MathEx.Euler(-20, 5, 60)),
        };
        foreach (var n in nodes) _ = n.LocalToWorld;
        // The matrix and the rotation are kept apart: each step asks for them in the other order,
        // and every third one asks only for the rotations (the matrices stay stale into the next change).
        for (var s = 0; s < steps.Length; s++)
        {
            var (name, change) = steps[s];
            change();
            foreach (var n in nodes)
            {
                var rotationOnly = s % 3 == 2;
                var world = s % 2 == 0 && !rotationOnly ? n.LocalToWorld : default;
                var rotation = n.Rotation;
                if (s % 2 == 1 && !rotationOnly) world = n.LocalToWorld;
                var expectedRotation = ComposedRotation(n);
                Assert.True(SameBits(rotation, expectedRotation), $"after '{name}', {n.SceneObject.Name}: {rotation} against {expectedRotation}");
                if (rotationOnly) continue;
                var expected = Composed(n);
                Assert.True(SameBits(world, expected), $"after '{name}', {n.SceneObject.Name}: {world} against {expected}");
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        using var t = new TestWorld();
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);

        o.Transform.SetParent(a.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), o.Transform.Position);
            Near(Vector3.One, o.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), o.Transform.LocalPosition);
            Near(new Vector3(7, 4, 6), o.Transform.Position);
        }
        Assert.Equal(a.Transform, o.Transform.Parent);
        Assert.DoesNotContain(o, t.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Sibling_order_moves_and_a_cycle_is_refused()
    {
        using var t = new TestWorld();
        var root = new SceneObject("root");
        var names = new[] { "a", "b", "c" }.Select(n => new SceneObject(n, root.Transform)).ToArray();
        names[0].Transform.SetAsLastSibling();
        Assert.Equal("b,c,a", string.Join(",", root.Transform.Children.Select(c => c.SceneObject.Name)));
        names[0].Transform.SetSiblingIndex(0);
        Assert.Equal(0, names[0].Transform.GetSiblingIndex());
        Assert.Equal(names[1].Transform, root.Transform.Find("b"));
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(names[2].Transform));
    }

    [Fact]
    public void Components_are_found_by_type_in_children_with_or_without_inactive_ones()
    {
        using var t = new TestWorld();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        var shown = new SceneObject("shown", root.Transform);
        hidden.AddComponent<Marker>();
        shown.AddComponent<Marker>();
        hidden.SetActive(false);

        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        Assert.Same(shown.GetComponent<Marker>(), root.GetComponentInChildren<Marker>());
        Assert.Same(hidden.GetComponent<Marker>(), root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(root.Transform, hidden.Transform.Parent);
    }

    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b/c", "c")]
    [InlineData("a/b2", "b2")]
    [InlineData("a/b", "b")]
    [InlineData("a//x", "x")]
    [InlineData("a/", "")]
    [InlineData("b", null)]
    [InlineData("a/c", null)]
    [InlineData("a/b/c/d", null)]
    [InlineData("", "")]
    public void A_path_finds_child_by_child_by_whole_names_and_allocates_nothing(string path, string? found)
    {
        using var t = new TestWorld();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", a.Transform);
        new SceneObject("b2", a.Transform);
        new SceneObject("c", b.Transform);
        new SceneObject("x", new SceneObject("", a.Transform).Transform);
        new SceneObject("", a.Transform);
        new SceneObject("", root.Transform);
        var hit = root.Transform.Find(path);
        Assert.Equal(found, hit?.SceneObject.Name);
        root.Transform.Find(path);
        Assert.Equal(0, Saucerfall.Testing.Allocations.Least(() => root.Transform.Find(path)));
    }

    private sealed class Marker : Component;
}
