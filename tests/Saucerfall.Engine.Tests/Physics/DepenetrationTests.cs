using System.Numerics;

namespace Saucerfall.Engine.Tests.Physics;

public class DepenetrationTests
{
    // A bed of spikes lying across a lane: 1.2 along it, 0.55 high, 4 across, its top at 0.555.
    private static readonly Vector3 BedCentre = new(0f, 0.28f, 0f);
    private static readonly Vector3 BedSize = new(1.2f, 0.55f, 4f);

    public static TheoryData<string, Vector3, Vector3> Inside => new()
    {
        // A crowd inside the bed, touching each other: one thrown body must not license the next.
        { "crowd", new Vector3(0.05f, 0.3f, 0f), new Vector3(1f, 0f, 0f) },
        // Nearest way out is up (the height is locked): the push must still stay gentle.
        { "sphere", new Vector3(0.05f, 0.3f, 0f), new Vector3(1f, 0f, 0f) },
        { "sphere", new Vector3(-0.3f, 0.35f, 0.7f), new Vector3(1.5f, 0f, 0.2f) },
        { "sphere", new Vector3(0.001f, 0.25f, -1f), Vector3.Zero },
        { "capsule", new Vector3(0.1f, 0.3f, 0.4f), new Vector3(1f, 0f, 0f) },
        // Nearest way out is a side: pushed along the lane.
        { "sphere", new Vector3(0.5f, 0.3f, 0f), new Vector3(1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Inside))]
    public void A_height_locked_body_inside_a_collider_that_turns_solid_is_pushed_out_at_a_bounded_speed(
        string shape, Vector3 start, Vector3 walk)
    {
        using var s = new PhysicsScene();
        var (_, bed) = s.Part<BoxCollider>("spikes", BedCentre, trigger: true);
        bed.Size = BedSize;
        var mob = SceneObject.Create("mob", null, start);
        var body = mob.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezePositionY = true;
        if (shape == "capsule")
        {
            var capsule = mob.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.25f;
            capsule.Height = 0.8f;
        }
        else mob.AddComponent<SphereCollider>().Radius = 0.25f;
        mob.AddComponent<Steer>().Target = walk;
        var crowd = new List<Rigidbody> { body };
        for (var i = 1; shape == "crowd" && i < 8; i++)
        {
            var (other, otherBody, _) = s.Ball("mob" + i, start + new Vector3(0.02f * i, 0.02f * (i % 2), 0.3f * i - 1f));
            otherBody.FreezePositionY = true;
            other.AddComponent<Steer>().Target = walk;
            crowd.Add(otherBody);
        }
        s.Frames(3); // walking inside the trigger, untouched

        bed.IsTrigger = false;
        var limit = PhysicsWorld.MaxDepenetrationSpeed + walk.Length() + 0.01f;
        var fastest = 0f;
        for (var i = 0; i < 100; i++)
        {
            s.Frames(1);
            foreach (var b in crowd)
            {
                var v = b.Velocity;
                fastest = Math.Max(fastest, new Vector3(v.X, 0f, v.Z).Length());
            }
        }

        var p = mob.Transform.Position;
        Assert.True(fastest <= limit, $"pushed out at {fastest} (limit {limit}), now at {p}");
        Assert.Equal(start.Y, p.Y);
        // Two seconds at most at the walking speed plus the push: nowhere near the far side of the map.
        Assert.True(Vector3.Distance(start, p) <= 2f * limit, $"went from {start} to {p}");
        // Out of the bed (or walking on beside it), not held inside.
        var local = Vector3.Abs(p - BedCentre) - BedSize * 0.5f;
        Assert.True(local.X > -0.05f || local.Z > -0.05f, $"still deep inside the bed at {p}");
    }

    [Fact]
    public void A_body_that_walks_into_a_solid_part_is_stopped_as_before()
    {
        using var s = new PhysicsScene();
        var (_, wall) = s.Part<BoxCollider>("wall", new Vector3(1f, 0.28f, 0f));
        wall.Size = BedSize;
        var (ball, body, _) = s.Ball("mob", new Vector3(-1f, 0.3f, 0f));
        body.FreezePositionY = true;
        ball.AddComponent<Steer>().Target = new Vector3(2f, 0f, 0f);

        s.Frames(100);

        var x = ball.Transform.Position.X;
        Assert.InRange(x, 0.4f - 0.25f - 0.05f, 0.4f - 0.25f + 0.02f);
    }
}
