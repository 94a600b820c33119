/*
 * Plays one crowded scene several times, each in a fresh world, and compares the texts that come
 * out, so a single differing bit or a swapped notification fails the test. RunCrowd builds the
 * scene, steps it and writes down final positions and contact logs. One test repeats it after
 * unrelated physics has run; the other varies the pair table's starting size. The atEnd callback
 * runs before the scene is disposed, while the table's size can still be read.
 */
using System.Numerics;
using System.Text;

namespace Saucerfall.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A crowd walking through a turning arm and a trigger: many contacts starting and ending.</summary>
    private static string RunCrowd(bool crowdSeparation, int? pairTableSlots = null, Action<PhysicsWorld>? atEnd = null)
    {
        using var s = new PhysicsScene();
        // Comes before the first part is created, so the whole scene is built with this table
        // size; null keeps the host's own physics world.
        if (pairTableSlots is { } slots) s.World.AddSystem(new PhysicsWorld(slots));
        var (arm, armBox) = s.Part<BoxCollider>("arm", new Vector3(0f, 0f, 0f));
        armBox.Size = new Vector3(3f, 0.5f, 0.3f);
        arm.AddComponent<Animate>().DegreesPerSecond = 120f;
        var (gate, _) = s.Part<BoxCollider>("gate", new Vector3(3f, 0f, 0f), trigger: true);
        var gateLog = gate.AddComponent<ContactLog>();
        var armLog = arm.AddComponent<ContactLog>();
        var mobs = new List<Rigidbody>();
        for (var i = 0; i < 40; i++)
        {
            // Eight columns back from x = -4 and five rows from z = -1.1 to 1.1; at 0.55 spacing,
            // balls 0.5 across start 0.05 clear of each other.
            var (o, rb, ball) = s.Ball("mob" + i, new Vector3(-4f - (i % 8) * 0.55f, 0f, (i / 8) * 0.55f - 1.1f));
            rb.FreezePositionY = true;
            ball.Crowd = crowdSeparation;
            o.AddComponent<Steer>().Target = new Vector3(1.5f, 0f, 0f);
            mobs.Add(rb);
        }

        s.Frames(250);
        atEnd?.Invoke(s.Physics);

        var text = new StringBuilder();
        foreach (var rb in mobs)
        {
            var p = rb.Position;
            // Raw bits rather than formatted numbers, so that even 0 and -0 count as different.
            text.Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Z)).Append(';');
        }
        text.AppendJoin('\n', gateLog.Lines).Append('\n').AppendJoin('\n', armLog.Lines);
        // Two runs in which nothing touched would also compare equal, so both kinds of
        // notification must have occurred.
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pair_tables_starting_size_changes_nothing_but_its_own_size(bool crowdSeparation)
    {
        var librarySize = RunCrowd(crowdSeparation, pairTableSlots: 0, atEnd: p => Assert.True(p.PairTableSize > PhysicsWorld.PairTableSlots));
        var usual = RunCrowd(crowdSeparation, atEnd: p => Assert.Equal(PhysicsWorld.PairTableSlots, p.PairTableSize));
        Assert.Equal(librarySize, usual);
        // A table too small for the scene's pairs grows on the way without losing one.
        var grown = 0;
        var tiny = RunCrowd(crowdSeparation, pairTableSlots: 4, atEnd: p => grown = p.PairTableSize);
        Assert.True(grown > 4);
        Assert.Equal(librarySize, tiny);
    }
}
