/*
 * Tests what happens when a mob touches a trap: a detector keeps a list of the mobs in range, and
 * a killer part turns the start of a contact into a hit. Each test opens a TrapFixture, places its
 * objects through small helpers, then moves, kills or switches them. Contacts are reported by
 * physics steps, so Settle or another run has to come between a move and the check that depends on
 * it. Kills are the exception: an active detector drops a killed mob inside the Hit call itself,
 * and those tests check before any step.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Traps;

public class DetectorTests
{
    /// <summary>
    /// The sphere has to be assigned before SetRange, because the range is applied to that
    /// collider's radius.
    /// </summary>
    private static TrapDetector Detector(Vector3 at, float radius)
    {
        var o = new SceneObject("Detector");
        o.Transform.Position = at;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        var detector = o.AddComponent<TrapDetector>();
        detector._collider = sphere;
        detector.SetRange(radius);
        return detector;
    }

    /// <summary>A second contact sphere on the mob, <paramref name="offsetX"/> ahead of its own.</summary>
    private static void SecondCollider(MobBase mob, float offsetX)
    {
        // As a child of the mob it moves with it, and its contacts are counted for that same mob.
        var o = new SceneObject("Collider2", mob.Transform) { Layer = PhysicsLayers.NameToLayer(MobPrefab.LayerName) };
        o.Transform.LocalPosition = new Vector3(offsetX, MobPrefab.ColliderHeight, 0);
        o.AddComponent<SphereCollider>().Radius = 0.2f;
    }

    /// <summary>
    /// With a detector radius of 1 and a second sphere of radius 0.2 carried 0.8 ahead, that sphere
    /// touches while its centre is within 1.2. At x = -1.6 its centre is at -0.8, so it is in; at x
    /// = 0.9 it is at 1.7, so it is out, while the mob's own sphere is still inside.
    /// </summary>
    [Fact]
    public void A_two_collider_mob_is_listed_once_per_collider_inside()
    {
        using var f = new TrapFixture();
        var detector = Detector(new Vector3(0, MobPrefab.ColliderHeight, 0), 1f);
        var entered = new List<MobBase>();
        var left = new List<MobBase>();
        detector.OnTargetInRange += entered.Add;
        detector.OnTargetOutRange += left.Add;
        var mob = f.Mob(new Vector3(-4, 0, 0));
        SecondCollider(mob, 0.8f);
        f.Settle();
        Assert.Empty(detector.TargetsInRange);

        mob.Transform.Position = new Vector3(-1.6f, 0, 0); // only the leading sphere reaches in
        f.Settle();
        Assert.Equal(new[] { mob }, detector.TargetsInRange);

        mob.Transform.Position = Vector3.Zero; // both inside
        f.Settle();
        Assert.Equal(new[] { mob, mob }, detector.TargetsInRange);

        mob.Transform.Position = new Vector3(0.9f, 0, 0); // the leading sphere is out again
        f.Settle();
        Assert.Equal(new[] { mob }, detector.TargetsInRange);
        // The events fire per collider as well, so one mob can enter twice before it leaves once.
        // A listener that counts mobs must allow for that.
        Assert.Equal(new[] { mob, mob }, entered);
        Assert.Equal(new[] { mob }, left);
    }

    /// <summary>
    /// The list holds the same mob twice, and a kill takes out just one of those equal entries at
    /// once. OnTargetOutRange stays silent, so a listener can't use it to learn of deaths.
    /// </summary>
    [Fact]
    public void Being_killed_removes_one_entry_without_an_out_of_range_call()
    {
        using var f = new TrapFixture();
        var detector = Detector(new Vector3(0, MobPrefab.ColliderHeight, 0), 1.5f);
        var left = 0;
        detector.OnTargetOutRange += _ => left++;
        var mob = f.Mob(Vector3.Zero);
        SecondCollider(mob, 0.4f);
        f.Settle();
        Assert.Equal(2, detector.TargetsInRange.Count);

        mob.Hit(1e6f);
        Assert.True(mob.IsDead);
        Assert.Single(detector.TargetsInRange);
        Assert.Equal(0, left);
    }

    [Fact]
    public void A_killed_mob_leaves_every_active_detector_at_once()
    {
        using var f = new TrapFixture();
        var near = Detector(new Vector3(0, 0.3f, 0), 2f);
        var far = Detector(new Vector3(1, 0.3f, 0), 2f);
        var other = f.Mob(new Vector3(0.5f, 0, 0.5f));
        var mob = f.Mob(new Vector3(0.5f, 0, 0));
        f.Settle();
        // The comparison is order-sensitive: both mobs enter during the same Settle, and the one
        // made first is expected first.
        Assert.Equal(new[] { other, mob }, near.TargetsInRange);
        Assert.Equal(new[] { other, mob }, far.TargetsInRange);

        mob.Hit(1e6f);
        // Before any physics step has reported the mob's colliders gone.
        Assert.Equal(new[] { other }, near.TargetsInRange);
        Assert.Equal(new[] { other }, far.TargetsInRange);
        // The later physics report about the dead mob's colliders must not disturb the entries
        // that remain.
        f.Settle();
        Assert.Equal(new[] { other }, near.TargetsInRange);
    }

    /// <summary>
    /// Switched off, the detector keeps its old entry, so its list can still name a dead mob.
    /// </summary>
    [Fact]
    public void An_inactive_detector_does_not_follow_kills()
    {
        using var f = new TrapFixture();
        var detector = Detector(new Vector3(0, 0.3f, 0), 2f);
        var mob = f.Mob(Vector3.Zero);
        f.Settle();
        detector.SceneObject.SetActive(false);
        mob.Hit(1e6f);
        Assert.Equal(new[] { mob }, detector.TargetsInRange);
    }

    /// <summary>
    /// Two different misses: a rigidbody that belongs to no mob, and a collider with no body at
    /// all. Gravity is off so that the ball can't fall out of the sphere before the check.
    /// </summary>
    [Fact]
    public void Colliders_without_a_mob_body_are_ignored()
    {
        using var f = new TrapFixture();
        var detector = Detector(new Vector3(0, 0.3f, 0), 2f);
        var ball = new SceneObject("Ball");
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        ball.AddComponent<SphereCollider>();
        new SceneObject("Post").AddComponent<BoxCollider>();
        f.Settle();
        Assert.Empty(detector.TargetsInRange);
    }
}

public class KillerPartTests
{
    /// <summary>
    /// The collider's kind and the two flags are set independently, so a test can pair a trigger
    /// with the collision flag and the other way round.
    /// </summary>
    private static (SceneObject part, TrapKillerPart killer) Part(Vector3 at, bool trigger, bool onTrigger, bool onCollision)
    {
        var o = new SceneObject("Killer");
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 1f);
        box.IsTrigger = trigger;
        var killer = o.AddComponent<TrapKillerPart>();
        killer._onTrigger = onTrigger;
        killer._onCollsion = onCollision;
        return (o, killer);
    }

    /// <summary>
    /// The stage level has to be raised before the mob is made, since mob health goes with it; at
    /// level 1 a mob dies of one hit, which would hide a second one.
    /// </summary>
    private static MobBase SturdyMob(TrapFixture f, Vector3 at)
    {
        f.User.CurrentStageInfo.level = 45;
        return f.Mob(at);
    }

    /// <summary>
    /// A hit needs the flag that matches the collider's kind. A trigger box with only the collision
    /// flag set gives 0 hits, and so does a solid box with only the trigger flag.
    /// </summary>
    [Theory]
    // collider is a trigger, hits on trigger, hits on collision → hits from one pass over the mob
    [InlineData(true, true, false, 1)]
    [InlineData(true, false, true, 0)]
    [InlineData(true, false, false, 0)]
    [InlineData(false, false, true, 1)]
    [InlineData(false, true, false, 0)]
    [InlineData(false, false, false, 0)]
    public void A_contact_start_is_one_hit_when_its_flag_allows(bool trigger, bool onTrigger, bool onCollision, int hits)
    {
        using var f = new TrapFixture();
        var mob = SturdyMob(f, Vector3.Zero);
        var hp = mob.Hp;
        var (part, _) = Part(new Vector3(0, 0.3f, 5f), trigger, onTrigger, onCollision);
        f.Settle();

        // Sweep the part through the mob like a swinging piece, then stay on top of it.
        for (var z = 5f; z >= 0f; z -= 0.25f)
        {
            // Placed relative to where the mob is now, so the pass still ends on top of it if the
            // mob has moved.
            part.Transform.Position = mob.Transform.Position + new Vector3(0, 0.3f, z);
            f.RunFrames(1);
        }
        f.RunFor(1);
        Assert.Equal(hp - hits * f.DamageMul(1), mob.Hp, 4);
    }

    [Fact]
    public void Staying_inside_is_one_hit_and_switching_the_collider_off_and_on_hits_again()
    {
        using var f = new TrapFixture();
        var mob = SturdyMob(f, Vector3.Zero);
        var hp = mob.Hp;
        var (part, _) = Part(new Vector3(0, 0.3f, 0), trigger: true, onTrigger: true, onCollision: false);
        f.RunFor(1);
        // At the fixture's starting level one hit costs 1 health, and a whole second of overlap
        // adds nothing to it.
        Assert.Equal(hp - 1f, mob.Hp, 4);

        part.GetComponent<BoxCollider>()!.Enabled = false;
        // The physics has to see the contact end before the box comes back; only then is the next
        // overlap a new start.
        f.Settle();
        part.GetComponent<BoxCollider>()!.Enabled = true;
        f.Settle();
        Assert.Equal(hp - 2f, mob.Hp, 4);
    }

    /// <summary>
    /// The damage multiplier is looked up at the moment of the hit, not when the part is built, so
    /// the same part deals DamageMul(1) first and DamageMul(4) next.
    /// </summary>
    [Fact]
    public void A_raised_obstacle_level_counts_from_the_very_next_hit()
    {
        using var f = new TrapFixture();
        f.SetObstacleLevel(1);
        var mob = SturdyMob(f, Vector3.Zero);
        var (part, _) = Part(new Vector3(0, 0.3f, 0), trigger: true, onTrigger: true, onCollision: false);
        var collider = part.GetComponent<BoxCollider>()!;
        var hp = mob.Hp;
        f.Settle();
        Assert.Equal(hp - f.DamageMul(1), mob.Hp, 4);

        f.SetObstacleLevel(4);
        // Guards the test itself: with equal multipliers the last check would pass even if the old
        // level were still in use.
        Assert.NotEqual(f.DamageMul(1), f.DamageMul(4));
        collider.Enabled = false;
        f.Settle();
        collider.Enabled = true;
        f.Settle();
        Assert.Equal(hp - f.DamageMul(1) - f.DamageMul(4), mob.Hp, 4);
    }
}
