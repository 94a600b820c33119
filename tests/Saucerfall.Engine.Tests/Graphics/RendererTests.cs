/*
 * Checks renderers: their world bounds, when they count as visible and who is told, how materials
 * are shared, and how line points are placed. Visibility is worked out as the host runs a frame,
 * so the tests change the scene, run a frame and only then read IsVisible or the counts. Most of
 * them move an object from z = 10 to z = -40, behind a camera that looks along +Z from the origin.
 * The tests that set World.Unwatched cover the mode in which a renderer is tested only while
 * something listens for its visibility.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class RendererTests
{
    /// <summary>
    /// Allows for rounding in rotations by comparing the distance between the points, not each
    /// coordinate.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_bounds_follow_position_rotation_and_scale()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("p");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = new SceneObject("box", parent.Transform);
        // Position is in world space, so the parent's scale of 2 does not push the box out to x =
        // 6, though it does double its size.
        o.Transform.Position = new Vector3(3, 0, 0);
        o.Transform.LocalRotation = MathEx.Euler(0, 0, 90);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(new Vector3(1, 2, 1));

        // Half-size (0.5, 1, 0.5) doubled, then turned a quarter about Z: x and y swap.
        Near(new Vector3(3, 0, 0), r.Bounds.Center);
        Near(new Vector3(2, 1, 1), r.Bounds.Extents);

        // No frame runs between this and the check, so Bounds has to follow the transform at once.
        // The new rotation replaces the quarter turn, which puts the long side of half-size 2 back
        // on Y.
        o.Transform.LocalRotation = MathEx.Euler(0, 45, 0);
        var e = MathF.Sqrt(2) * 1f; // a 2 × 2 footprint turned 45°: half-diagonal √2
        Near(new Vector3(e, 2, e), r.Bounds.Extents);
    }

    /// <summary>
    /// Counts the calls made to a component sitting on the renderer's own object. The tests use it
    /// beside the event and the stream, which are subscribed to from outside.
    /// </summary>
    private sealed class VisibilityProbe : Component, IBecameInvisibleHandler, IBecameVisibleHandler
    {
        public int Visible, Invisible;
        public void OnBecameVisible() => Visible++;
        public void OnBecameInvisible() => Invisible++;
    }

    /// <summary>
    /// The camera keeps its default place and direction and sees the box 10 units along +Z. The
    /// probe is in place before the first frame, so it also hears the box become visible.
    /// </summary>
    private static (Camera cam, MeshRenderer r, VisibilityProbe probe) Scene()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var o = new SceneObject("thing");
        o.Transform.Position = new Vector3(0, 0, 10);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(Vector3.One);
        return (cam, r, o.AddComponent<VisibilityProbe>());
    }

    [Fact]
    public void Leaving_every_camera_raises_became_invisible_once()
    {
        using var t = new TestWorld();
        var (cam, r, probe) = Scene();
        var events = 0;
        var streamed = 0;
        r.BecameInvisible += _ => events++;
        using var sub = r.WhenBecameInvisible.Subscribe(_ => streamed++);
        t.Host.RunFrame();
        Assert.True(r.IsVisible);
        Assert.Equal(1, probe.Visible);

        // A second camera that also sees it keeps it visible after the first looks away.
        var other = SceneObject.Create("cam2", null, new Vector3(0, 0, 30));
        // From z = 30, turned half round, this camera looks back at the box at z = 10. The first
        // camera turns away before the same frame, so no frame passes in which the box is unseen.
        other.Transform.Rotation = MathEx.Euler(0, 180, 0);
        other.AddComponent<Camera>();
        cam.Transform.Rotation = MathEx.Euler(0, 180, 0);
        t.Host.RunFrame();
        Assert.True(r.IsVisible);
        Assert.Equal(0, events);

        // Switching off the last camera that sees the box is enough; the box itself never moves.
        // Three frames run so that a report repeated each frame would show up in the counts.
        other.SetActive(false);
        t.Host.RunFrames(3);
        Assert.False(r.IsVisible);
        Assert.Equal(1, events);
        Assert.Equal(1, streamed);
        Assert.Equal(1, probe.Invisible);
    }

    [Fact]
    public void Disabling_a_visible_renderer_clears_visibility_without_a_notification()
    {
        using var t = new TestWorld();
        var (_, r, probe) = Scene();
        t.Host.RunFrame();
        Assert.True(r.IsVisible);
        // Being switched off is not the same as leaving the view: IsVisible is cleared, but the
        // probe's Invisible count stays at 0.
        r.SceneObject.SetActive(false);
        t.Host.RunFrames(2);
        Assert.False(r.IsVisible);
        Assert.Equal(0, probe.Invisible);

        r.SceneObject.SetActive(true);
        t.Host.RunFrame();
        Assert.True(r.IsVisible);
        // Coming back counts as newly visible, because the flag was cleared while the object was
        // off.
        Assert.Equal(2, probe.Visible);
    }

    [Fact]
    public void A_layer_the_camera_does_not_draw_is_not_visible()
    {
        using var t = new TestWorld();
        var (cam, r, _) = Scene();
        r.SceneObject.Layer = 5;
        // The mask has one bit per layer: ~(1 << 5) keeps every layer except 5, and -1 has all
        // bits set, so it draws them all.
        cam.CullingMask = ~(1 << 5);
        t.Host.RunFrame();
        Assert.False(r.IsVisible);
        cam.CullingMask = -1;
        t.Host.RunFrame();
        Assert.True(r.IsVisible);
    }

    [Fact]
    public void A_notification_that_recycles_other_renderers_visits_each_once()
    {
        using var t = new TestWorld();
        new SceneObject("cam").AddComponent<Camera>();
        var renderers = new List<MeshRenderer>();
        var invisible = 0;
        for (var i = 0; i < 6; i++)
        {
            var o = SceneObject.Create("r" + i, null, new Vector3(i - 3, 0, 10));
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.CreateBox(Vector3.One);
            // The handler reads the list when it is raised, not when it is attached, so it sees
            // all six renderers although the list is still being filled here.
            r.BecameInvisible += x =>
            {
                invisible++;
                // Switching others off mid-pass (as a pooled mob's recycle does) must not skip anyone.
                foreach (var other in renderers)
                    if (other != x && other.SceneObject.Name.EndsWith('0')) other.SceneObject.SetActive(false);
            };
            renderers.Add(r);
        }
        t.Host.RunFrame();
        Assert.All(renderers, r => Assert.True(r.IsVisible));
        // Moves the whole row behind the camera before one frame, so all six leave in the same
        // pass and the handlers run in the middle of it.
        foreach (var r in renderers) r.Transform.Position += new Vector3(0, 0, -50);
        t.Host.RunFrame();
        Assert.All(renderers, r => Assert.False(r.IsVisible));
        Assert.InRange(invisible, 5, 6); // r0 may be switched off before its own turn, silently
    }

    [Fact]
    public void Renderers_leaving_the_view_together_are_told_in_the_order_they_were_made_whatever_switched_on_or_off_before()
    {
        using var t = new TestWorld();
        new SceneObject("cam").AddComponent<Camera>();
        var order = new List<string>();
        var walkers = new List<MeshRenderer>();
        var flashes = new List<SceneObject>();
        // Walkers and flashes are created alternately, so switching flashes off and on disturbs
        // the places between and around the walkers.
        for (var i = 0; i < 6; i++)
        {
            var o = SceneObject.Create("w" + i, null, new Vector3(i - 3, 0, 10));
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.CreateBox(Vector3.One);
            r.BecameInvisible += x => order.Add(x.SceneObject.Name);
            walkers.Add(r);
            // Between the walkers, effects that flare up and go out, reshuffling the live list.
            var flash = SceneObject.Create("f" + i, null, new Vector3(0, 0, 10));
            flash.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateBox(Vector3.One);
            flashes.Add(flash);
        }
        t.Host.RunFrame();
        foreach (var i in new[] { 0, 3, 1 }) flashes[i].SetActive(false);
        flashes[0].SetActive(true);
        // Off and on again with no frame in between. If reports followed the order of switching
        // on, w2 would come last; it is expected to keep third place.
        walkers[2].SceneObject.SetActive(false);
        walkers[2].SceneObject.SetActive(true);
        // This frame makes w2 visible again after its switch. Without it, w2 would not be visible
        // when the row moves away and would have nothing to report.
        t.Host.RunFrame();

        foreach (var r in walkers) r.Transform.Position += new Vector3(0, 0, -50);
        t.Host.RunFrame();
        Assert.Equal(new[] { "w0", "w1", "w2", "w3", "w4", "w5" }, order);
    }

    [Theory]
    [InlineData("event")]
    [InlineData("stream")]
    [InlineData("handler")]
    public void An_unwatched_world_still_tells_every_kind_of_listener_when_a_renderer_leaves_the_view(string listener)
    {
        // Two renderers walk out of view together: one watched by the listener under test, one by
        // an event, both told in the order they were made, as in a watched world.
        using var t = new TestWorld();
        // Set before the first frame, so the renderers are tested here only because something
        // listens to them.
        t.World.Unwatched = true;
        new SceneObject("cam").AddComponent<Camera>();
        var told = new List<string>();
        var probed = SceneObject.Create("probed", null, new Vector3(0, 0, 10));
        var r = probed.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(Vector3.One);
        var other = SceneObject.Create("other", null, new Vector3(1, 0, 10));
        var o = other.AddComponent<MeshRenderer>();
        o.Mesh = MeshBuilder.CreateBox(Vector3.One);
        o.BecameInvisible += x => told.Add(x.SceneObject.Name);
        VisibilityProbe? probe = null;
        // The two cases without a stream leave this null, which a using declaration accepts and
        // ignores.
        using var sub = listener == "stream" ? r.WhenBecameInvisible.Subscribe(x => told.Add(x.SceneObject.Name)) : null;
        if (listener == "event") r.BecameInvisible += x => told.Add(x.SceneObject.Name);
        if (listener == "handler") probe = probed.AddComponent<VisibilityProbe>();

        t.Host.RunFrame();
        Assert.True(r.IsVisible);
        Assert.True(o.IsVisible);
        probed.Transform.Position += new Vector3(0, 0, -50);
        other.Transform.Position += new Vector3(0, 0, -50);
        t.Host.RunFrame();
        Assert.False(r.IsVisible);
        if (probe is not null)
        {
            // The probe only counts and writes no name, so in this case the list holds just the
            // other renderer.
            Assert.Equal((1, 1), (probe.Visible, probe.Invisible));
            Assert.Equal(new[] { "other" }, told);
        }
        else Assert.Equal(new[] { "probed", "other" }, told);
    }

    [Fact]
    public void Only_an_unwatched_world_leaves_a_renderer_nothing_listens_to_untested()
    {
        using var t = new TestWorld();
        new SceneObject("cam").AddComponent<Camera>();
        var o = SceneObject.Create("plain", null, new Vector3(0, 0, 10));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(Vector3.One);
        // In a watched world the renderer is tested even though nothing listens to it.
        t.Host.RunFrame();
        Assert.True(r.IsVisible);

        t.World.Unwatched = true;
        t.Host.RunFrame();
        // The box is still in front of the camera: in this mode false can mean untested as well as
        // out of view.
        Assert.False(r.IsVisible);
        // A listener joining later is told from the next frame on, as from a fresh start.
        var changes = new List<bool>();
        r.BecameVisible += _ => changes.Add(true);
        r.BecameInvisible += _ => changes.Add(false);
        t.Host.RunFrame();
        o.Transform.Position += new Vector3(0, 0, -50);
        t.Host.RunFrame();
        // The box was seen before the mode changed, yet the first entry is true, because its
        // visibility had been dropped and is found anew.
        Assert.Equal(new[] { true, false }, changes);
    }

    /// <summary>
    /// Implements neither visibility interface, so adding or destroying one must not change whether
    /// the renderer is tested.
    /// </summary>
    private sealed class Bystander : Component { }

    [Fact]
    public void An_unwatched_world_tests_a_renderer_exactly_while_some_handler_sits_on_its_object()
    {
        // The handler count follows components coming and going: a second handler, a bystander
        // destroyed beside them, a switched-off handler (still on the object, so still listening).
        using var t = new TestWorld();
        t.World.Unwatched = true;
        new SceneObject("cam").AddComponent<Camera>();
        var o = SceneObject.Create("thing", null, new Vector3(0, 0, 10));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(Vector3.One);
        var bystander = o.AddComponent<Bystander>();
        t.Host.RunFrame();
        Assert.False(r.IsVisible);

        var first = o.AddComponent<VisibilityProbe>();
        var second = o.AddComponent<VisibilityProbe>();
        t.Host.RunFrame();
        Assert.True(r.IsVisible);
        Assert.Equal((1, 1), (first.Visible, second.Visible));

        // Removes one handler and one component that is not a handler. Exactly one handler is
        // left, so a count that dropped for both would stop the testing too early.
        SceneObject.Destroy(bystander);
        SceneObject.Destroy(first);
        t.Host.RunFrame();
        second.Enabled = false;
        o.Transform.Position = new Vector3(0, 0, -40);
        t.Host.RunFrame();
        Assert.False(r.IsVisible);
        // The switched-off handler keeps the renderer tested but is not called itself.
        Assert.Equal(0, second.Invisible);
        // False after the move away proves little, as an untested renderer reads the same. Only
        // turning true again shows that the switched-off handler still keeps it tested.
        o.Transform.Position = new Vector3(0, 0, 10);
        t.Host.RunFrame();
        Assert.True(r.IsVisible);

        // A destroyed component leaves at the end of its frame, after that frame's pass.
        SceneObject.Destroy(second);
        // Handlers are still counted during this frame's pass, so visibility is lost only in the
        // frame after it.
        t.Host.RunFrame();
        Assert.True(r.IsVisible);
        t.Host.RunFrame();
        Assert.False(r.IsVisible);
        // A component without a handler must not start the testing again once the last handler has
        // gone.
        o.AddComponent<Bystander>();
        t.Host.RunFrame();
        Assert.False(r.IsVisible);

        // A handler added again after the last one left is heard from the next frame on.
        var third = o.AddComponent<VisibilityProbe>();
        t.Host.RunFrame();
        Assert.True(r.IsVisible);
        o.Transform.Position = new Vector3(0, 0, -40);
        t.Host.RunFrame();
        // One of each: the new handler hears the renderer appear, though the box had not moved,
        // and then leave.
        Assert.Equal((1, 1), (third.Visible, third.Invisible));
    }

    [Fact]
    public void Shared_material_arrays_swap_without_copies_and_instances_stay_private()
    {
        using var t = new TestWorld();
        var r = new SceneObject("m").AddComponent<MeshRenderer>();
        var body = new Material("body", Color.Red);
        var blink = new Material("blink", Color.White) { Blend = BlendMode.Additive };
        var normal = new[] { body };
        var hit = new[] { body, blink };

        r.SharedMaterials = hit;
        // Assert.Same compares references: the renderer holds the very array it was given, so
        // swapping between two prepared arrays copies nothing.
        Assert.Same(hit, r.SharedMaterials);
        r.SharedMaterials = normal;
        Assert.Same(normal, r.SharedMaterials);
        Assert.Same(body, r.SharedMaterial);

        var other = new SceneObject("n").AddComponent<MeshRenderer>();
        other.SharedMaterial = body;
        // Reading Material gives this renderer its own copy of the first material, while
        // SharedMaterial hands out the shared one. Changes to colour or floats on the copy must
        // not reach body, which the other renderer still uses.
        var own = r.Material!;
        Assert.NotSame(body, own);
        own.Color = Color.Green;
        own.SetFloat("_frame", 3);
        Assert.Equal(Color.Red, body.Color);
        Assert.False(body.HasFloat("_frame"));
        Assert.Same(body, other.SharedMaterial);
        Assert.Same(body, normal[0]); // the caller's array is not touched
        Assert.Same(own, r.Material); // made once
    }

    [Fact]
    public void Line_points_live_in_local_space_unless_world_space_is_asked_for()
    {
        using var t = new TestWorld();
        var o = SceneObject.Create("bolt", null, new Vector3(10, 0, 0));
        o.Transform.LocalRotation = MathEx.Euler(0, 90, 0);
        var line = o.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 2) });
        Assert.Equal(2, line.PositionCount);
        Near(new Vector3(10, 0, 0), line.GetWorldPosition(0));
        // The point (0, 0, 2) turns to (2, 0, 0), and the object's x = 10 is added to it.
        Near(new Vector3(12, 0, 0), line.GetWorldPosition(1)); // local +Z turned to +X

        // The flag changes how stored points are read, not the points themselves: the same (0, 0,
        // 2) is now taken as a world position and the object's place and turn are ignored.
        line.UseWorldSpace = true;
        Near(new Vector3(0, 0, 2), line.GetWorldPosition(1));

        line.SetPositionCount(4);
        // Index 3 exists only after the line has grown to four points, so the count has to be
        // raised first.
        line.SetPosition(3, new Vector3(1, 1, 1));
        Assert.Equal(new Vector3(0, 0, 2), line.GetPosition(1)); // growing keeps the points
        // With four points the valid indices are 0 to 3. One past the end and one below zero both
        // throw, for writing and for reading.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(4, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));
    }
}
