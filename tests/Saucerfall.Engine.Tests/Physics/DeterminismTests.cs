using System.Numerics;
using System.Text;

namespace Saucerfall.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A crowd walking through a turning arm and a trigger: many contacts starting and ending.</summary>
    private static string RunCrowd(bool crowdSeparation)
    {
        using var s = new PhysicsScene();
        var (arm, armBox) = s.Part<BoxCollider>("arm", new Vector3(0f, 0f, 0f));
        armBox.Size = new Vector3(3f, 0.5f, 0.3f);
        arm.AddComponent<Animate>().DegreesPerSecond = 120f;
        var (gate, _) = s.Part<BoxCollider>("gate", new Vector3(3f, 0f, 0f), trigger: true);
        var gateLog = gate.AddComponent<ContactLog>();
        var armLog = arm.AddComponent<ContactLog>();
        var mobs = new List<Rigidbody>();
        for (var i = 0; i < 40; i++)
        {
            var (o, rb, ball) = s.Ball("mob" + i, new Vector3(-4f - (i % 8) * 0.55f, 0f, (i / 8) * 0.55f - 1.1f));
            rb.FreezePositionY = true;
            ball.Crowd = crowdSeparation;
            o.AddComponent<Steer>().Target = new Vector3(1.5f, 0f, 0f);
            mobs.Add(rb);
        }

        s.Frames(250);

        var text = new StringBuilder();
        foreach (var rb in mobs)
        {
            var p = rb.Position;
            text.Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Z)).Append(';');
        }
        text.AppendJoin('\n', gateLog.Lines).Append('\n').AppendJoin('\n', armLog.Lines);
        Assert.NotEmpty(gateLog.TriggerEnters);
        Assert.NotEmpty(armLog.CollisionEnters);
        return text.ToString();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_scene_gives_bit_identical_poses_and_notification_order(bool crowdSeparation)
    {
        var first = RunCrowd(crowdSeparation);
        // Other physics in between moves the simulation's global shape numbering on.
        using (var other = new PhysicsScene())
        {
            for (var i = 0; i < 17; i++) other.Ball("noise" + i, new Vector3(i, 0f, 0f));
            other.Frames(3);
        }
        var second = RunCrowd(crowdSeparation);
        Assert.Equal(first, second);
    }
}
