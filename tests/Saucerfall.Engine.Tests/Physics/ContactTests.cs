/*
 * Pins when contacts are reported and what a report holds. Objects get a ContactLog that records
 * enters and exits, something drives them together, and after a number of frames the tests count
 * the entries. A contact is reported once to each side when it starts and once when it ends,
 * however long it lasts in between. Other tests show that disabled colliders, layer rules and
 * shapes set off from their body decide whether and where that happens.
 */
using System.Numerics;

namespace Saucerfall.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_pressing_contact_starts_once_ends_on_leaving_and_starts_again_on_return()
    {
        using var s = new PhysicsScene();
        var (wall, wallCollider) = s.Part<BoxCollider>("wall", Vector3.Zero);
        var wallLog = wall.AddComponent<ContactLog>();
        var (ball, body, ballCollider) = s.Ball("ball", new Vector3(-1.5f, 0f, 0f));
        var ballLog = ball.AddComponent<ContactLog>();
        var steer = ball.AddComponent<Steer>();
        steer.Target = new Vector3(1f, 0f, 0f);

        // The ball has 0.75 to go, from -1.5 to a centre 0.25 short of the face, at 0.02 a step.
        s.Frames(100); // reaches the wall after ~38 steps and keeps pressing
        Assert.Single(ballLog.CollisionEnters);
        Assert.Empty(ballLog.CollisionExits);
        var hit = ballLog.CollisionEnters[0];
        Assert.Same(wallCollider, hit.Collider);
        // The wall has a collider but no body, so there is none to report; the wall's own log does
        // name the ball's body.
        Assert.Null(hit.Rigidbody);
        Assert.True(hit.Normal.X < -0.9f, $"normal {hit.Normal} should point from the wall to the ball");
        // Seen from the ball this is its own velocity less that of the wall, hence positive while
        // it moves along +x.
        Assert.True(hit.RelativeVelocity.X > 0.9f, $"relative velocity {hit.RelativeVelocity}");
        Assert.InRange(body.Position.X, -0.8f, -0.7f); // resting against the face at -0.5

        var seenByWall = Assert.Single(wallLog.CollisionEnters);
        Assert.Same(ballCollider, seenByWall.Collider);
        Assert.Same(body, seenByWall.Rigidbody);
        // The normal points towards whoever receives the report, so the wall sees the opposite
        // sign from the ball.
        Assert.True(seenByWall.Normal.X > 0.9f);

        steer.Target = new Vector3(-1f, 0f, 0f);
        // Twenty steps take the ball about 0.4 away, and the 60 steps of the return are more than
        // enough to close that gap and press again.
        s.Frames(20);
        Assert.Single(ballLog.CollisionExits);
        Assert.Single(wallLog.CollisionExits);

        steer.Target = new Vector3(1f, 0f, 0f);
        s.Frames(60);
        Assert.Equal(2, ballLog.CollisionEnters.Count);
        Assert.Equal(2, wallLog.CollisionEnters.Count);
    }

    [Fact]
    public void Switching_a_solid_collider_off_ends_its_contact_and_on_again_starts_a_new_one()
    {
        using var s = new PhysicsScene();
        var (part, partCollider) = s.Part<BoxCollider>("killer part", Vector3.Zero);
        var partLog = part.AddComponent<ContactLog>();
        var (ball, _, _) = s.Ball("mob", new Vector3(-1f, 0f, 0f));
        ball.AddComponent<Steer>().Target = new Vector3(1f, 0f, 0f);
        // The gap of 0.25 closes in about 13 steps, so the ball has long been pressing when the
        // collider goes off.
        s.Frames(50);
        Assert.Single(partLog.CollisionEnters);

        partCollider.Enabled = false;
        // One frame must be enough for the exit: it comes from the collider going off, not from
        // the ball moving away.
        s.Frames(1);
        Assert.Single(partLog.CollisionExits);

        partCollider.Enabled = true; // the mob pressed on into the space the part left
        // The shapes already overlap when the collider returns, so the new contact has to start
        // from overlap and not from an approach.
        s.Frames(3);
        Assert.Equal(2, partLog.CollisionEnters.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bodies_push_each_other_unless_their_layers_ignore_each_other(bool ignore)
    {
        using var s = new PhysicsScene();
        var mobs = PhysicsLayers.NameToLayer("ColliderWorld");
        var ghosts = PhysicsLayers.NameToLayer("Ghosts");
        s.Physics.IgnoreLayerCollision(mobs, ghosts, ignore);
        var (a, aBody, _) = s.Ball("a", new Vector3(-1f, 0f, 0f));
        var (b, bBody, _) = s.Ball("b", Vector3.Zero);
        a.Layer = mobs;
        b.Layer = ghosts;
        var log = b.AddComponent<ContactLog>();
        // Unhindered, 40 steps at speed 2 cover 1.6 and end at x = 0.6, which is why the ignored
        // case expects more than 0.5.
        aBody.Velocity = new Vector3(2f, 0f, 0f);

        s.Frames(40);

        // Asked with the layers in the other order than they were set, because the rule holds for
        // the pair.
        Assert.Equal(ignore, s.Physics.GetIgnoreLayerCollision(ghosts, mobs));
        if (ignore)
        {
            Assert.Empty(log.CollisionEnters);
            Assert.Equal(Vector3.Zero, bBody.Position);
            Assert.True(aBody.Position.X > 0.5f);
        }
        else
        {
            Assert.Single(log.CollisionEnters);
            Assert.True(bBody.Position.X > 0.3f, $"the struck ball should move on, is at {bBody.Position}");
            // Two radii of 0.25 keep the centres 0.5 apart; the margin of 0.05 allows for slight
            // overlap.
            Assert.True(bBody.Position.X - aBody.Position.X > 0.45f, "the balls should not pass through each other");
        }
    }

    [Fact]
    public void Raised_sphere_colliders_meet_where_their_shapes_are_not_where_their_bodies_are()
    {
        // Like mobs: the body at the feet, the sphere on a child object above it.
        using var s = new PhysicsScene();
        // Builds a body at the feet with its only collider one unit higher on a child. Rotation is
        // frozen so that a hit cannot tip the sphere away from that height.
        SceneObject Mob(string name, Vector3 feet, out Rigidbody body, out SphereCollider colliderOf)
        {
            var o = SceneObject.Create(name, null, feet);
            body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Constraints = BodyConstraints.FreezeRotation;
            var c = SceneObject.Create("Collider", o.Transform, Vector3.Zero);
            c.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var sphere = c.AddComponent<SphereCollider>();
            sphere.Radius = 0.25f;
            colliderOf = sphere;
            return o;
        }
        Mob("walker", new Vector3(-1f, 0f, 0f), out var walkerBody, out var walkerSphere);
        // Level with the walker's raised sphere, while its body is a full unit above the walker's;
        // the two meet only if the child's offset counts.
        var (stander, standerBody, _) = s.Ball("stander", new Vector3(0f, 1f, 0f));
        var log = stander.AddComponent<ContactLog>();
        var (_, lowBody, _) = s.Ball("low", new Vector3(0f, 0f, 0f)); // where the walker's feet pass
        lowBody.Mass = 1000f;
        walkerBody.Velocity = new Vector3(2f, 0f, 0f);

        s.Frames(40);

        var hit = Assert.Single(log.CollisionEnters);
        Assert.Same(walkerSphere, hit.Collider);
        // Both sphere centres are at height 1, so the normal has no vertical part. Taken from the
        // body positions, (-1, 0, 0) and (0, 1, 0), it would slant upwards.
        Assert.True(Vector3.Distance(Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal}"); // from the walker towards the struck one
        Assert.True(hit.Point.Y > 0.9f && hit.Point.Y < 1.1f, $"contact at {hit.Point}");
        Assert.True(standerBody.Position.X > 0.3f, "the struck mob should be pushed on");
        Assert.True(Vector3.Distance(Vector3.Zero, lowBody.Position) < 0.05f, "nothing is at the walker's feet to push the low ball");
    }
}
