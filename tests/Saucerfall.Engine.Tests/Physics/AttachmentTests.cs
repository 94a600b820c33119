/*
 * Pins which Rigidbody a collider belongs to, and what happens to the collider as that body moves
 * or goes away. PhysicsScene supplies the world and steps it through Frames; the tests then
 * compare AttachedRigidbody with what OverlapSphere finds, so the object links and the simulated
 * shapes are checked against each other. Body and collider counts show that shapes join one body
 * or outlive it.
 */
using System.Numerics;

namespace Saucerfall.Engine.Tests.Physics;

public class AttachmentTests
{
    [Fact]
    public void A_collider_belongs_to_the_nearest_body_at_or_above_it()
    {
        using var s = new PhysicsScene();
        var root = SceneObject.Create("root", null, Vector3.Zero);
        var rootBody = root.AddComponent<Rigidbody>();
        var rootShape = root.AddComponent<SphereCollider>();
        var child = SceneObject.Create("child", root.Transform, new Vector3(1f, 0f, 0f));
        var childShape = child.AddComponent<BoxCollider>();
        // Sits two levels below the root body but carries a body of its own, so the upward search
        // has to stop here and not go on to the root.
        var inner = SceneObject.Create("inner", child.Transform, Vector3.Zero);
        var innerBody = inner.AddComponent<Rigidbody>();
        var innerShape = inner.AddComponent<CapsuleCollider>();
        var (_, loose) = s.Part<SphereCollider>("loose", new Vector3(5f, 0f, 0f));

        Assert.Same(rootBody, rootShape.AttachedRigidbody);
        Assert.Same(rootBody, childShape.AttachedRigidbody);
        Assert.Same(innerBody, innerShape.AttachedRigidbody);
        Assert.Null(loose.AttachedRigidbody);

        // Not yet switched on: the look-up still answers (a template is asked for its size).
        var template = SceneObject.Create("template", null, Vector3.Zero);
        // Switched off before the components are added, so neither the body nor the shape has been
        // active when the look-up is made.
        template.SetActive(false);
        var templateBody = template.AddComponent<Rigidbody>();
        var templateShape = SceneObject.Create("shape", template.Transform, Vector3.Zero).AddComponent<SphereCollider>();
        Assert.Same(templateBody, templateShape.AttachedRigidbody);
    }

    [Fact]
    public void Colliders_of_a_body_move_with_it_whichever_component_came_first()
    {
        using var s = new PhysicsScene();
        var root = SceneObject.Create("falling", null, new Vector3(0f, 10f, 0f));
        var child = SceneObject.Create("arm", root.Transform, new Vector3(2f, 0f, 0f));
        var armShape = child.AddComponent<SphereCollider>();
        var ownShape = root.AddComponent<SphereCollider>(); // added before the body
        var body = root.AddComponent<Rigidbody>();
        // Without turning, the arm stays at x = 2 and the overlap queries below can predict its
        // place from the height alone.
        body.Constraints = BodyConstraints.FreezeRotation;
        var hits = new List<Collider>();

        s.Frames(25); // half a second of gravity: about 1.2 down

        Assert.Same(body, armShape.AttachedRigidbody);
        Assert.Same(body, ownShape.AttachedRigidbody);
        var y = root.Transform.Position.Y;
        Assert.InRange(y, 8.5f, 9f);
        // The first query finds the arm at its fallen height, the second finds nothing at the
        // starting height: the shape has moved and left no copy behind.
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(2f, y, 0f), 0.1f, PhysicsLayers.AllLayers, hits));
        Assert.Same(armShape, hits[0]);
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(2f, 10f, 0f), 0.1f, PhysicsLayers.AllLayers, hits));
        // Two colliders share one body, so the count must not rise with the shapes.
        Assert.Equal(1, s.Physics.BodyCount);
    }

    [Fact]
    public void A_removed_body_leaves_its_colliders_as_fixed_shapes_that_stay_put()
    {
        using var s = new PhysicsScene();
        var root = SceneObject.Create("mob", null, new Vector3(0f, 10f, 0f));
        var body = root.AddComponent<Rigidbody>();
        var shape = root.AddComponent<SphereCollider>();
        s.Frames(5);

        SceneObject.Destroy(body);
        s.Frames(2);
        // Read two frames after the removal, so the ten frames that follow measure only the shape
        // without a body. The comparison below is exact: even slight drift fails.
        var y = root.Transform.Position.Y;
        s.Frames(10);

        Assert.Null(shape.AttachedRigidbody);
        Assert.Equal(y, root.Transform.Position.Y);
        Assert.Equal(0, s.Physics.BodyCount);
        Assert.Equal(1, s.Physics.ColliderCount);
        var hits = new List<Collider>();
        Assert.Equal(1, s.Physics.OverlapSphere(root.Transform.Position, 0.1f, PhysicsLayers.AllLayers, hits));
    }
}
