/*
 * Follows trigger overlaps from the shapes touching to the notifications that objects receive.
 * Most tests build a scene with PhysicsScene, step it a known number of frames and read the
 * ContactLog components, which must be attached before the steps they are to record. They cover
 * entering and leaving, switching either side off, changing between trigger and solid, growth at
 * run time and the order of notifications within a step. One test instead sets body poses directly
 * and compares the quick overlap test with the general one.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Saucerfall.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Adds the named shape at its default size and turns it into a trigger afterwards; an unknown
    /// name throws, so a mistyped test case cannot pass unnoticed.
    /// </summary>
    private static Collider AddVolume(SceneObject o, string shape)
    {
        // Every volume is one unit wide along x, so the crossing times are the same.
        Collider c = shape switch
        {
            "sphere" => o.AddComponent<SphereCollider>(),
            "box" => o.AddComponent<BoxCollider>(),
            "capsule" => o.AddComponent<CapsuleCollider>(),
            "lying capsule" => AddLyingCapsule(o),
            _ => throw new ArgumentOutOfRangeException(nameof(shape)),
        };
        c.IsTrigger = true;
        return c;
    }

    /// <summary>
    /// Laid along z, the capsule still shows its width of 1 to a ball coming along x. Along x it
    /// would show its full height of 2 and be entered earlier.
    /// </summary>
    private static CapsuleCollider AddLyingCapsule(SceneObject o)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Direction = CapsuleDirection.Z;
        return c;
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("lying capsule")]
    public void A_collider_crossing_a_trigger_enters_once_and_exits_once(string shape)
    {
        using var s = new PhysicsScene();
        var volume = SceneObject.Create("volume", null, Vector3.Zero);
        var trigger = AddVolume(volume, shape);
        var volumeLog = volume.AddComponent<ContactLog>();
        var (ball, body, ballCollider) = s.Ball("ball", new Vector3(-2f, 0f, 0f));
        var ballLog = ball.AddComponent<ContactLog>();
        body.Velocity = new Vector3(2f, 0f, 0f); // 0.04 per step

        s.Frames(25); // x = -1.0: not yet touching (edge at -0.75)
        Assert.Empty(volumeLog.TriggerEnters);

        s.Frames(20); // x = -0.2: inside, for several steps already
        // Both sides are told, and each is given the other's collider rather than its own.
        Assert.Equal([ballCollider], volumeLog.TriggerEnters);
        Assert.Equal([trigger], ballLog.TriggerEnters);
        Assert.Empty(volumeLog.TriggerExits);

        s.Frames(60); // x = 2.2: well past
        // Counted again after the whole crossing: the many steps spent overlapping must not have
        // added a second enter.
        Assert.Single(volumeLog.TriggerEnters);
        Assert.Equal([ballCollider], volumeLog.TriggerExits);
        Assert.Equal([trigger], ballLog.TriggerExits);
        // A trigger takes no part in contacts: the ball kept its speed.
        Assert.Equal(2f, body.Velocity.X, 4);
        Assert.Empty(ballLog.CollisionEnters);
    }

    /// <summary>
    /// Each case ends an overlap without any movement. ballHears is false where the ball's whole
    /// object is switched off or destroyed, as its log goes with it; with just the collider
    /// disabled, the log's object stays active and still gets the exit.
    /// </summary>
    [Theory]
    [InlineData("ball collider off", true)]
    [InlineData("ball deactivated", false)]
    [InlineData("ball destroyed", false)]
    [InlineData("trigger off", true)]
    [InlineData("trigger deactivated", true)]
    public void Switching_either_side_off_ends_the_overlap_and_switching_on_starts_a_new_one(string action, bool ballHears)
    {
        using var s = new PhysicsScene();
        var (volume, trigger) = s.Part<BoxCollider>("volume", Vector3.Zero, trigger: true);
        var volumeLog = volume.AddComponent<ContactLog>();
        var (ball, body, ballCollider) = s.Ball("ball", Vector3.Zero);
        var ballLog = ball.AddComponent<ContactLog>();
        // Both stand at the origin, so they overlap from the start and no travel time is needed.
        s.Frames(2);
        Assert.Single(volumeLog.TriggerEnters);

        Action off, on;
        switch (action)
        {
            case "ball collider off": off = () => ballCollider.Enabled = false; on = () => ballCollider.Enabled = true; break;
            case "ball deactivated": off = () => ball.SetActive(false); on = () => ball.SetActive(true); break;
            // A destroyed ball has nothing to switch back on; the test returns before the second
            // half.
            case "ball destroyed": off = () => SceneObject.Destroy(ball); on = () => { }; break;
            case "trigger off": off = () => trigger.Enabled = false; on = () => trigger.Enabled = true; break;
            default: off = () => volume.SetActive(false); on = () => volume.SetActive(true); break;
        }
        off();
        s.Frames(2);

        // The volume's log misses the exit just in the case where its own object is deactivated.
        var volumeHears = action != "trigger deactivated";
        Assert.Equal(volumeHears ? 1 : 0, volumeLog.TriggerExits.Count);
        Assert.Equal(ballHears ? 1 : 0, ballLog.TriggerExits.Count);
        if (volumeHears)
        {
            // The exit still names whose collider left, even when it is gone.
            Assert.Same(ballCollider, volumeLog.TriggerExits[0]);
            Assert.Same(body, volumeLog.TriggerExits[0].AttachedRigidbody);
        }
        if (action == "ball destroyed") return;

        on();
        s.Frames(2);
        // One enter from before the switch and one after it; the logs keep their lists while their
        // object is inactive.
        Assert.Equal(2, volumeLog.TriggerEnters.Count);
        Assert.Equal(2, ballLog.TriggerEnters.Count);
        s.Frames(5);
        Assert.Equal(2, volumeLog.TriggerEnters.Count); // staying inside is not a new start
    }

    [Fact]
    public void Notifications_reach_the_colliders_object_its_bodys_object_and_the_collider_events()
    {
        using var s = new PhysicsScene();
        var (volume, trigger) = s.Part<SphereCollider>("volume", Vector3.Zero, trigger: true);
        var root = SceneObject.Create("mob", null, new Vector3(-2f, 0f, 0f));
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // The collider sits on a child without a body of its own, so it must attach to the root's
        // body, and notifications have two objects to reach.
        var child = SceneObject.Create("shape", root.Transform, Vector3.Zero);
        var shape = child.AddComponent<SphereCollider>();
        shape.Radius = 0.25f;
        var rootLog = root.AddComponent<ContactLog>();
        var childLog = child.AddComponent<ContactLog>();
        var exitedVolume = new List<Collider>();
        trigger.TriggerExited += exitedVolume.Add;
        body.Velocity = new Vector3(2f, 0f, 0f);

        // 120 steps of 0.04 carry the mob from x = -2 to 2.8, well past the point at 0.75 where it
        // leaves.
        s.Frames(120);

        Assert.Same(body, shape.AttachedRigidbody);
        Assert.Equal([trigger], childLog.TriggerEnters);
        // The root has no collider itself but hears of the same trigger through its body.
        Assert.Equal([trigger], rootLog.TriggerEnters);
        Assert.Equal([trigger], rootLog.TriggerExits);
        Assert.Equal([shape], exitedVolume);
    }

    [Fact]
    public void Two_colliders_of_one_body_enter_separately_and_two_fixed_shapes_never_report()
    {
        using var s = new PhysicsScene();
        var (volume, _) = s.Part<BoxCollider>("volume", Vector3.Zero, trigger: true);
        var log = volume.AddComponent<ContactLog>();
        // Overlaps the trigger at the origin, but neither has a body. A report for it would make
        // the count below 3.
        s.Part<SphereCollider>("fixed rock", Vector3.Zero);
        var (mob, _, first) = s.Ball("mob", new Vector3(0.2f, 0f, 0f));
        var second = mob.AddComponent<SphereCollider>();
        // Puts the second sphere's centre at x = 0.1, so both of the mob's colliders lie within
        // the volume.
        second.Center = new Vector3(-0.1f, 0f, 0f);

        s.Frames(2);
        Assert.Equal(2, log.TriggerEnters.Count);
        Assert.Contains(first, log.TriggerEnters);
        Assert.Contains(second, log.TriggerEnters);

        second.Enabled = false;
        s.Frames(1);
        // The first collider is still inside, so the exit belongs to the disabled one alone, not
        // to the body as a whole.
        Assert.Equal([second], log.TriggerExits);
    }

    [Fact]
    public void A_trigger_turned_solid_ends_the_overlap_and_starts_a_contact()
    {
        using var s = new PhysicsScene();
        var (volume, spike) = s.Part<BoxCollider>("spike", Vector3.Zero, trigger: true);
        var log = volume.AddComponent<ContactLog>();
        // The ball reaches in to x = 0.35, which is 0.15 past the box's face at 0.5, so it touches
        // both before and after the switch.
        s.Ball("mob", new Vector3(0.6f, 0f, 0f));
        s.Frames(2);
        Assert.Single(log.TriggerEnters);
        Assert.Empty(log.CollisionEnters);

        spike.IsTrigger = false;
        s.Frames(5);
        Assert.Single(log.TriggerExits);
        Assert.Single(log.CollisionEnters);
        // Still the enter from before the switch: turning solid must not report the overlap a
        // second time.
        Assert.Single(log.TriggerEnters);
    }

    /// <summary>
    /// Runs the same round trip with either side of the pair doing the switching, since one trigger
    /// is enough to make the pair a trigger pair.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pairs_with_a_trigger_are_not_tracked_as_contacts_and_come_back_when_it_turns_solid(bool partToggles)
    {
        using var s = new PhysicsScene();
        var (volume, part) = s.Part<BoxCollider>("part", Vector3.Zero);
        var log = volume.AddComponent<ContactLog>();
        var (_, _, ball) = s.Ball("mob", new Vector3(0.6f, 0f, 0f));
        var toggled = partToggles ? (Collider)part : ball;
        s.Frames(2);
        // The scene holds two colliders, so there is one possible pair and the count can be
        // checked exactly.
        Assert.Equal(1, s.Physics.TrackedPairCount);
        Assert.Single(log.CollisionEnters);

        // Solid to trigger: the tracked pair goes with the old shape and none comes back for the new one.
        toggled.IsTrigger = true;
        s.Frames(3);
        Assert.Equal(0, s.Physics.TrackedPairCount);
        Assert.Single(log.CollisionExits);
        Assert.Equal([ball], log.TriggerEnters);

        // And back: the pair is tracked again and the contact starts anew.
        toggled.IsTrigger = false;
        s.Frames(3);
        Assert.Equal(1, s.Physics.TrackedPairCount);
        // The first contact and the one after turning solid again; the time as a trigger in
        // between ended the first.
        Assert.Equal(2, log.CollisionEnters.Count);
        Assert.Equal([ball], log.TriggerExits);
    }

    /// <summary>
    /// QuickOverlap gives 1 for overlapping, 0 for apart and a negative number when it leaves the
    /// pair to the general test. Random poses are put to both tests, and wherever the quick one
    /// answers, it has to agree with ShapesOverlap.
    /// </summary>
    [Theory]
    [InlineData("sphere", false)]
    [InlineData("box", false)]
    [InlineData("sphere", true)]
    [InlineData("box", true)]
    public void The_quick_trigger_test_answers_as_the_general_one_wherever_it_answers(string shape, bool onTurnedChild)
    {
        using var s = new PhysicsScene();
        // The trigger either sits off centre on its own object, or on a turned child of a body: an offset
        // with a rotation in it. The ball hangs off its body on a child, as a mob's does.
        var holder = SceneObject.Create("holder", null, Vector3.Zero);
        var volume = onTurnedChild ? SceneObject.Create("volume", holder.Transform, new Vector3(0.4f, -0.3f, 0.2f)) : holder;
        if (onTurnedChild)
        {
            holder.AddComponent<Rigidbody>().IsKinematic = true;
            volume.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, -0.4f, 0.25f);
        }
        Collider trigger = shape == "sphere" ? volume.AddComponent<SphereCollider>() : volume.AddComponent<BoxCollider>();
        if (trigger is SphereCollider sphere) sphere.Radius = 0.6f;
        else ((BoxCollider)trigger).Size = new Vector3(1.3f, 0.4f, 2.1f);
        if (!onTurnedChild) trigger.Center = new Vector3(0.3f, 0.1f, -0.2f);
        trigger.IsTrigger = true;
        var mob = SceneObject.Create("mob", null, Vector3.Zero);
        mob.AddComponent<Rigidbody>().UseGravity = false;
        var ball = SceneObject.Create("ball", mob.Transform, new Vector3(0f, 0.35f, 0f)).AddComponent<SphereCollider>();
        ball.Radius = 0.3f;
        s.Frames(1);

        // The fixed seed repeats the same poses in each run, so a sample number in a failure
        // message can be found again.
        var random = new Random(5);
        // Each coordinate lies within half the spread of zero: Point(3f) stays within 1.5 on every
        // axis.
        JVector Point(float spread) => new((random.NextSingle() - 0.5f) * spread, (random.NextSingle() - 0.5f) * spread, (random.NextSingle() - 0.5f) * spread);
        // Four random parts scaled to unit length, as a quaternion must have to stand for a pure
        // rotation.
        JQuaternion Turn() => JQuaternion.Normalize(new JQuaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        // Of 20000 samples more than 19400 must be answered, with over 500 of each result;
        // otherwise agreement could come from poses that are nearly all apart.
        int answered = 0, overlapping = 0, apart = 0;
        const int samples = 20000;
        for (var i = 0; i < samples; i++)
        {
            // Poses are written straight to the physics bodies and no frame runs in the loop, so
            // both tests judge exactly the same pose.
            var tBody = trigger.Body!;
            tBody.Position = Point(20f);
            tBody.Orientation = Turn();
            var mBody = ball.Body!;
            // Placed relative to the trigger's body, which itself may be up to 10 from the origin
            // on each axis; two independent positions would rarely overlap.
            mBody.Position = tBody.Position + Point(3f);
            mBody.Orientation = Turn();
            var quick = PhysicsWorld.QuickOverlap(trigger, ball);
            if (quick < 0) continue;
            answered++;
            var general = PhysicsWorld.ShapesOverlap(trigger, ball);
            Assert.True(quick == (general ? 1 : 0), $"sample {i}: quick {quick}, general {general}");
            if (general) overlapping++;
            else apart++;
        }
        // Only a thin shell around the surface is left to the general test, and both answers occur.
        Assert.True(answered > samples * 0.97, $"{answered} answered");
        Assert.True(overlapping > 500 && apart > 500, $"{overlapping} overlapping, {apart} apart");
    }

    /// <summary>
    /// Neither object moves here, so the overlap can come from the change of scale alone.
    /// </summary>
    [Fact]
    public void Growing_a_collider_at_run_time_reaches_a_trigger_it_did_not_touch()
    {
        using var s = new PhysicsScene();
        var (volume, _) = s.Part<SphereCollider>("volume", new Vector3(1.5f, 0f, 0f), trigger: true);
        var log = volume.AddComponent<ContactLog>();
        var (mob, _, _) = s.Ball("mob", Vector3.Zero);
        s.Frames(2);
        Assert.Empty(log.TriggerEnters);

        mob.Transform.LocalScale = new Vector3(6f); // radius 0.25 × 6 = 1.5 reaches past the edge at x = 1
        s.Frames(2);
        Assert.Single(log.TriggerEnters);
    }

    [Fact]
    public void A_steps_notifications_come_exits_first_then_in_creation_order()
    {
        using var s = new PhysicsScene();
        var (left, _) = s.Part<BoxCollider>("left", new Vector3(-0.5f, 0f, 0f), trigger: true);
        var (right, _) = s.Part<BoxCollider>("right", new Vector3(0.5f, 0f, 0f), trigger: true);
        // At x = -0.5 the walker is inside left, which spans -1 to 0, and clear of right, which
        // spans 0 to 1.
        var (walker, walkerBody, _) = s.Ball("walker", new Vector3(-0.5f, 0f, 0f), radius: 0.05f);
        // Created in one order, standing in another.
        for (var i = 0; i < 5; i++) s.Ball("m" + i, new Vector3(0.5f, 0f, 0.4f - i * 0.15f), radius: 0.05f)
            .obj.SetActive(false);
        var rightLog = right.AddComponent<ContactLog>();
        var walkerLog = walker.AddComponent<ContactLog>();
        s.Frames(2);
        // Reported in the first frame, with nothing added by the second, so the step examined
        // below is frame 3.
        Assert.Equal(["1 trigger+ left"], walkerLog.Lines);

        // The search must include inactive objects to find the balls switched off above; the
        // walker's name starts with another letter and is passed over.
        foreach (var t in s.World.FindObjectsOfType<Rigidbody>(includeInactive: true))
            if (t.Name.StartsWith('m')) t.SceneObject.SetActive(true);
        // At z = -0.4 it is 0.2 from the nearest ball, m4, more than the 0.1 at which they would
        // touch, so no contact disturbs the logs or its velocity.
        walker.Transform.Position = new Vector3(0.5f, 0f, -0.4f); // leaves left and enters right in one step
        s.Frames(1);

        Assert.Equal(["1 trigger+ left", "3 trigger- left", "3 trigger+ right"], walkerLog.Lines);
        // The walker was created before m0, so it comes first. Sorting by z could not give this
        // order: ascending would be walker, m4 down to m0, and descending would put the walker
        // last.
        Assert.Equal(["3 trigger+ walker", "3 trigger+ m0", "3 trigger+ m1", "3 trigger+ m2", "3 trigger+ m3", "3 trigger+ m4"], rightLog.Lines);
        // Being placed elsewhere through the transform is not motion and must leave no speed
        // behind.
        Assert.Equal(Vector3.Zero, walkerBody.Velocity);
    }
}
