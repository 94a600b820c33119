using System.Numerics;

namespace Saucerfall.Engine.Tests.Physics;

public class CrowdTests
{
    private const float Radius = 0.25f;

    /// <summary>A mob-like walker: a height-locked, unturnable root with its ball on a child above it.</summary>
    private static (SceneObject root, Rigidbody body, SphereCollider ball) Walker(PhysicsScene s, string name, Vector3 at, bool crowd = true)
    {
        var root = SceneObject.Create(name, null, at);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        var child = SceneObject.Create("Collider", root.Transform, new Vector3(0f, 0.32f, 0f));
        var ball = child.AddComponent<SphereCollider>();
        ball.Radius = Radius;
        // Set on a collider already in the world, as a prefab's switched-on copy has it.
        ball.Crowd = crowd;
        return (root, body, ball);
    }

    /// <summary>Walks towards a point at a steady pace, every step, as a lane's follower does.</summary>
    private sealed class WalkTo : Component
    {
        public Vector3 Point;
        public float Speed = 2f;

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            var to = Point - rb.Position;
            to.Y = 0f;
            var dir = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) : Vector3.Zero;
            rb.AddAcceleration((dir * Speed - rb.Velocity) / World.Time.FixedDeltaTime);
        }
    }

    private static float ClosestPair(IReadOnlyList<Rigidbody> bodies)
    {
        var closest = float.MaxValue;
        for (var i = 0; i < bodies.Count; i++)
            for (var j = i + 1; j < bodies.Count; j++)
                closest = Math.Min(closest, Vector3.Distance(bodies[i].Position, bodies[j].Position));
        return closest;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the solver's contacts, for comparison
    public void A_crowd_jammed_on_one_point_stays_apart_on_its_lane_height(bool crowd)
    {
        using var s = new PhysicsScene();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 36; i++)
        {
            var (root, body, _) = Walker(s, "w" + i, new Vector3((i % 6) * 0.7f - 1.75f, 0f, (i / 6) * 0.7f + 2f), crowd);
            root.AddComponent<WalkTo>().Point = Vector3.Zero;
            bodies.Add(body);
        }

        var worst = float.MaxValue;
        for (var step = 0; step < 200; step++)
        {
            s.Frames(1);
            if (step >= 100) worst = Math.Min(worst, ClosestPair(bodies));
        }

        // Pressed from every side onto one point, no two balls sink more than a fifth into each other.
        Assert.True(worst > 2f * Radius * 0.8f, $"closest pair {worst}");
        Assert.All(bodies, b =>
        {
            Assert.Equal(0f, b.Position.Y);
            Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Z), $"{b.SceneObject.Name} at {b.Position}");
        });
        // And they do press: the jam is packed, not scattered.
        var far = bodies.Max(b => new Vector2(b.Position.X, b.Position.Z).Length());
        Assert.True(far < 2.5f, $"farthest from the point {far}");
    }

    [Theory]
    // walker crowd, standing ball crowd, their layers ignore each other → kept apart, contact reported
    [InlineData(true, true, false, true, false)]
    [InlineData(true, false, false, true, true)]
    [InlineData(false, false, false, true, true)]
    [InlineData(true, true, true, false, false)]
    public void Crowd_pairs_are_kept_apart_without_contacts_and_meet_everything_else_as_before(
        bool walkerCrowd, bool standerCrowd, bool ignoreLayers, bool keptApart, bool contactReported)
    {
        using var s = new PhysicsScene();
        var mobs = PhysicsLayers.NameToLayer("ColliderWorld");
        var ghosts = PhysicsLayers.NameToLayer("Ghosts");
        s.Physics.IgnoreLayerCollision(mobs, ghosts, ignoreLayers);
        var (walker, walkerBody, walkerBall) = Walker(s, "walker", new Vector3(-1f, 0f, 0f), walkerCrowd);
        var (stander, standerBody, standerBall) = Walker(s, "stander", Vector3.Zero, standerCrowd);
        walkerBall.SceneObject.Layer = mobs;
        standerBall.SceneObject.Layer = ghosts;
        var log = stander.AddComponent<ContactLog>();
        walker.AddComponent<WalkTo>().Point = new Vector3(5f, 0f, 0f);

        s.Frames(60);

        var gap = standerBody.Position.X - walkerBody.Position.X;
        if (keptApart)
        {
            Assert.True(standerBody.Position.X > 0.3f, $"the stander should be pushed on, is at {standerBody.Position}");
            Assert.True(gap > 2f * Radius * 0.9f, $"the walker should stay behind the stander, gap {gap}");
        }
        else
        {
            Assert.Equal(Vector3.Zero, standerBody.Position);
            Assert.True(gap < 0f, "the walker should pass through");
        }
        Assert.Equal(contactReported, log.CollisionEnters.Count > 0);
        Assert.Equal(0f, standerBody.Position.Y);
    }

    [Fact]
    public void A_kinematic_crowd_member_pushes_the_others_and_keeps_to_its_own_path()
    {
        using var s = new PhysicsScene();
        var (pusher, pusherBody, _) = Walker(s, "pusher", new Vector3(-1f, 0f, 0f));
        pusherBody.IsKinematic = true;
        pusher.AddComponent<Animate>().Velocity = new Vector3(1.5f, 0f, 0f);
        var (_, pushedBody, _) = Walker(s, "pushed", new Vector3(0f, 0f, 0.1f));

        s.Frames(50);

        // 50 steps of 0.02 s at 1.5 per second: exactly where its animation took it.
        Assert.True(Math.Abs(pusherBody.Position.X - 0.5f) < 1e-3f, $"pusher at {pusherBody.Position}");
        Assert.True(Math.Abs(pusherBody.Position.Z) < 1e-6f, $"pusher at {pusherBody.Position}");
        // All of each overlap and of the closing speed goes to the pushed one: it is kept just ahead,
        // neither left inside nor thrown off.
        var d = Vector3.Distance(pusherBody.Position, pushedBody.Position);
        Assert.InRange(d, 2f * Radius - 1e-3f, 2f * Radius + 0.05f);
        Assert.True(pushedBody.Position.X > 0.3f, $"pushed at {pushedBody.Position}");
    }
}
