using System.Numerics;

namespace Saucerfall.Engine.Tests.Physics;

public class DegenerateContactTests
{
    /// <summary>A mob-like body: a height-locked, unturnable root with its ball on a child above it.</summary>
    private static Rigidbody Walker(PhysicsScene s, string name, Vector3 at, Vector3 velocity)
    {
        var root = SceneObject.Create(name, null, at);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        var ball = SceneObject.Create("Collider", root.Transform, new Vector3(0f, 0.32f, 0f));
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        body.Velocity = velocity;
        return body;
    }

    [Theory]
    // x of the two walkers and of their velocities: on the lane's centre line, a rounding hair off it, clearly off it
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(8.20425E-21f, -1.3952337E-20f, 6.556877E-20f, 6.5569845E-20f)]
    [InlineData(0.01f, -0.01f, 0f, 0f)]
    public void Two_walkers_overlapping_one_behind_the_other_stay_finite(float xa, float xb, float vxa, float vxb)
    {
        using var s = new PhysicsScene();
        var a = Walker(s, "a", new Vector3(xa, 0f, 7.3506684f), new Vector3(vxa, 0f, -2.2933335f));
        var b = Walker(s, "b", new Vector3(xb, 0f, 7.746027f), new Vector3(vxb, 0f, -2.293333f));
        // The one behind is still growing in (a doubling gate's copy), both steer down the lane.
        for (var i = 0; i < 30; i++)
        {
            b.Transform.LocalScale = new Vector3(Math.Min(1f, 0.9955555f + i * 0.03f));
            foreach (var body in new[] { a, b })
            {
                var dir = Vector3.Normalize(new Vector3(0f, 0f, -12f) - body.Position);
                var v = body.Velocity;
                body.AddAcceleration(new Vector3((dir.X * 2.272f - v.X) / 0.02f, 0f, (dir.Z * 2.272f - v.Z) / 0.02f));
            }
            s.Frames(1);
            foreach (var body in new[] { a, b })
                Assert.True(float.IsFinite(body.Velocity.X + body.Velocity.Y + body.Velocity.Z) && float.IsFinite(body.Position.X + body.Position.Z),
                    $"step {i}: velocity {body.Velocity}, position {body.Position}");
        }
        // Both walk on: the front one well past where it was, the one behind at least as far as its start.
        Assert.True(a.Position.Z < 7.35f - 0.5f, $"front walker at {a.Position}");
        Assert.True(b.Position.Z < 7.35f, $"walker behind at {b.Position}");
    }
}
