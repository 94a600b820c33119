/*
 * Follows a tesla strike from detection to damage and light. The detector lists mobs in order of
 * arrival; when the interval is full the trap picks the first, damages the mob colliders within
 * aoeRadius of it, and lights one of its bolts, with forks to the other mobs it hit. The second
 * class drives a bolt by hand: Strike aims it, restarts its life, plays the sound and drops a
 * pooled spark, and the bolt switches itself off when its lifetime has passed.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Traps;

public class TeslaTests
{
    /// <summary>
    /// Finds the bolt lit within the last 0.05 s, not just any visible one, since an earlier bolt
    /// may still be fading. Gives -1 when no bolt is fresh, so call it in the frame of the strike
    /// or just after.
    /// </summary>
    private static int LitBolt(TrapTesla tesla)
    {
        for (var i = 0; i < tesla.LightingStrikes.Count; i++)
            if (tesla.LightingStrikes[i].SceneObject.ActiveSelf && tesla.LightingStrikes[i].LifeTimeCounter < 0.05f) return i;
        return -1;
    }

    [Fact]
    public void After_a_long_empty_wait_the_first_mob_in_range_is_struck_at_once_and_bolts_take_turns()
    {
        using var f = new TrapFixture();
        f.User.CurrentStageInfo.level = 45;
        var tesla = TeslaTrapPrefab.Build(speed: 1f, detectRange: 3.5f, aoeRadius: 1f);
        f.RunFor(60);
        // The counter keeps growing while there is no target; it isn't held at the 1 s period or
        // reset.
        Assert.True(tesla.IntervalCounter >= 59.9f);
        Assert.Equal(-1, LitBolt(tesla));

        var mob = f.Mob(new Vector3(0, 0, 2.5f));
        var hp = mob.Hp;
        // Three frames is far less than a period, so this passes only if the stored wait is used
        // as soon as the mob is detected.
        f.RunUntil(() => mob.Hp < hp, 3 * TrapFixture.Frame);
        Assert.Equal(hp - f.DamageMul(1), mob.Hp, 4);
        Assert.Equal(0, LitBolt(tesla));
        Assert.Equal(1, f.Audio.PlayCount(Configs.SOUND_INDEX.ElectricShot));

        // Then once a second while the mob stays, the two bolts by turns.
        var bolts = new List<int>();
        var shots = f.Audio.PlayCount(Configs.SOUND_INDEX.ElectricShot);
        // A little over three seconds, enough for three more strikes. Bolt 0 fired first, so the
        // turns go on as 1, 0, 1, and the mob has taken four hits in all.
        for (var i = 0; i < 64 * 3 + 8; i++)
        {
            f.RunFrames(1);
            var now = f.Audio.PlayCount(Configs.SOUND_INDEX.ElectricShot);
            if (now > shots) bolts.Add(LitBolt(tesla));
            shots = now;
        }
        Assert.Equal(new[] { 1, 0, 1 }, bolts);
        Assert.Equal(hp - 4 * f.DamageMul(1), mob.Hp, 4);
    }

    /// <summary>
    /// Damage goes by collider, not by mob. The two neighbours stand 0.6 and 0.5 from the target,
    /// inside the radius of 1, and the mob with two spheres is hit twice. The last mob is 1.9 away,
    /// so it is listed by the detector but unharmed.
    /// </summary>
    [Fact]
    public void Strikes_the_longest_in_range_and_hits_every_mob_collider_around_it()
    {
        using var f = new TrapFixture();
        f.User.CurrentStageInfo.level = 45;
        var tesla = TeslaTrapPrefab.Build(speed: 0.5f, detectRange: 3.5f, aoeRadius: 1f);
        var first = f.Mob(new Vector3(0, 0, 2.5f));
        // Lets the first mob be listed before the others exist, which makes it the longest in
        // range.
        f.Settle();
        var near = f.Mob(new Vector3(0.6f, 0, 2.5f));
        var twoSpheres = f.Mob(new Vector3(-0.5f, 0, 2.5f));
        var extra = new SceneObject("Collider2", twoSpheres.Transform) { Layer = PhysicsLayers.NameToLayer(MobPrefab.LayerName) };
        extra.Transform.LocalPosition = new Vector3(0, MobPrefab.ColliderHeight, 0.2f);
        extra.AddComponent<SphereCollider>().Radius = 0.2f;
        var outside = f.Mob(new Vector3(0, 0, 0.6f)); // in range of the coil, too far from the target
        var hp = (first.Hp, near.Hp, twoSpheres.Hp, outside.Hp);

        // Speed 0.5 means a strike each 2 s, so 2.5 s covers exactly one.
        f.RunUntil(() => first.Hp < hp.Item1, 2.5);
        Assert.Same(first, tesla.Detector.TargetsInRange[0]);
        var bolt = tesla.LightingStrikes[0].LineRenderer;
        // Point 0 of the line is the coil's source and point 1 is the target.
        Assert.Equal(first.Transform.Position, bolt.GetWorldPosition(1));
        Assert.Equal(tesla.SourceLighting.Position, bolt.GetWorldPosition(0));

        var d = f.DamageMul(1);
        Assert.Equal(hp.Item1 - d, first.Hp, 4);
        Assert.Equal(hp.Item2 - d, near.Hp, 4);
        Assert.Equal(hp.Item3 - 2 * d, twoSpheres.Hp, 4);
        Assert.Equal(hp.Item4, outside.Hp);
    }

    /// <summary>
    /// Forks go by mob, unlike damage: the mob with two spheres takes two hits but gets one fork.
    /// The struck target itself gets none, since the forks start from it.
    /// </summary>
    [Fact]
    public void A_strike_stays_lit_for_a_quarter_second_and_forks_to_every_other_mob_it_hits()
    {
        using var f = new TrapFixture();
        f.User.CurrentStageInfo.level = 45;
        var tesla = TeslaTrapPrefab.Build(speed: 0.5f, detectRange: 3.5f, aoeRadius: 1f);
        var first = f.Mob(new Vector3(0, 0, 2.5f));
        f.Settle();
        var left = f.Mob(new Vector3(0.6f, 0, 2.5f));
        var right = f.Mob(new Vector3(-0.5f, 0, 2.5f));
        // A second contact sphere on one mob: hit twice, forked to once.
        var extra = new SceneObject("Collider2", right.Transform) { Layer = PhysicsLayers.NameToLayer(MobPrefab.LayerName) };
        extra.Transform.LocalPosition = new Vector3(0, MobPrefab.ColliderHeight, 0.2f);
        extra.AddComponent<SphereCollider>().Radius = 0.2f;
        var outside = f.Mob(new Vector3(0, 0, 0.6f));
        var hp = first.Hp;

        f.RunUntil(() => first.Hp < hp, 2.5);
        var bolt = tesla.LightingStrikes.Single(b => b.SceneObject.ActiveSelf);
        Assert.Equal(2, bolt.ForkCount);
        var ends = Enumerable.Range(0, bolt.ForkCount).Select(i => bolt.Forks[i]).ToList();
        foreach (var fork in ends)
        {
            Assert.Equal(2, fork.PositionCount);
            Assert.True(Vector3.Distance(first.Transform.Position, fork.GetWorldPosition(0)) < 1e-4f);
        }
        // Which fork goes to which mob isn't fixed, so each mob is searched for among all the fork
        // ends.
        foreach (var mob in new[] { left, right })
            Assert.Contains(ends, fork => Vector3.Distance(mob.Transform.Position, fork.GetWorldPosition(1)) < 1e-4f);
        Assert.DoesNotContain(ends, fork => Vector3.Distance(outside.Transform.Position, fork.GetWorldPosition(1)) < 0.3f);
        // Fork lines beyond ForkCount are emptied, so they draw nothing left over from an earlier
        // strike.
        Assert.All(bolt.Forks.Skip(bolt.ForkCount), fork => Assert.Equal(0, fork.PositionCount));

        // Still lit, at full strength, a quarter of a second on; faded and gone by the end of its life.
        f.RunFor(0.25);
        Assert.True(bolt.SceneObject.ActiveSelf);
        Assert.Equal(1f, bolt.Brightness, 3);
        Assert.True(bolt.LifeTime >= 0.25f);
        // Together with the 0.25 s above this stops 0.03 s before the end of the bolt's life, and
        // the 0.06 s below carries it 0.03 s past.
        f.RunFor(bolt.LifeTime - 0.25 - 0.03);
        Assert.True(bolt.SceneObject.ActiveSelf);
        Assert.InRange(bolt.Brightness, 0.01f, 0.5f);
        Assert.True(bolt.LineRenderer.StartColor.A < 0.5f);
        f.RunFor(0.06);
        Assert.False(bolt.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Strike clears the forks, so Fork has to be called after it; in the other order the new forks
    /// would be lost.
    /// </summary>
    [Fact]
    public void A_lone_target_gets_no_forks_and_a_new_strike_drops_the_last_ones()
    {
        using var f = new TrapFixture();
        var bolt = TeslaTrapPrefab.Build().LightingStrikes[0];
        Span<Vector3> targets = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitZ };
        bolt.Strike(Vector3.UnitY, Vector3.Zero);
        bolt.Fork(Vector3.Zero, targets);
        Assert.Equal(2, bolt.ForkCount);
        bolt.Strike(Vector3.UnitY, Vector3.One);
        Assert.Equal(0, bolt.ForkCount);
        Assert.All(bolt.Forks, fork => Assert.Equal(0, fork.PositionCount));
    }

    /// <summary>
    /// The detector lists a mob whatever its collider's layer, but the damage search looks only at
    /// the mob layer. The target is therefore chosen, and the bolt and sound are spent on it,
    /// without any loss of health.
    /// </summary>
    [Fact]
    public void A_target_off_the_mob_layer_is_struck_but_takes_no_damage()
    {
        using var f = new TrapFixture();
        var tesla = TeslaTrapPrefab.Build(speed: 1f);
        var mob = f.Mob(new Vector3(0, 0, 2f));
        mob.Collider.SceneObject.Layer = PhysicsLayers.Default;
        var hp = mob.Hp;
        f.RunFor(1.5);
        Assert.Equal(new[] { mob }, tesla.Detector.TargetsInRange);
        Assert.Equal(1, f.Audio.PlayCount(Configs.SOUND_INDEX.ElectricShot));
        Assert.Equal(hp, mob.Hp);
    }

    /// <summary>
    /// Showing the trap applies its own DetectRange again, so a radius set directly on the detector
    /// lasts only until the next Show(true).
    /// </summary>
    [Fact]
    public void The_detector_takes_the_traps_range_when_shown()
    {
        using var f = new TrapFixture();
        var tesla = TeslaTrapPrefab.Build(detectRange: 5f);
        Assert.Equal(5f, tesla.Detector.Collider.Radius);
        tesla.Detector.SetRange(1f);
        tesla.Show(false);
        tesla.Show(true);
        Assert.Equal(5f, tesla.Detector.Collider.Radius);
    }
}

/// <summary>
/// There are no mobs in these tests, so the trap has no target and the bolt changes only when a
/// test strikes it.
/// </summary>
public class LightingStrikeTests
{
    [Fact]
    public void A_bolt_shows_its_two_lines_in_its_own_space_for_its_lifetime()
    {
        using var f = new TrapFixture();
        var tesla = TeslaTrapPrefab.Build();
        var slot = tesla.Transform.Parent!;
        // Moving and turning the slot makes local and world points differ; at the origin, a bolt
        // that stored world points by mistake would still pass.
        slot.Position = new Vector3(5, 0, 3);
        slot.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var bolt = tesla.LightingStrikes[0];
        bolt._lifeTime = 0.25f;
        var from = new Vector3(5, 2, 3);
        var to = new Vector3(7, 0.3f, 4);

        bolt.Strike(from, to);
        Assert.True(bolt.SceneObject.ActiveSelf);
        foreach (var line in new[] { bolt.LineRenderer, bolt.LineRenderer2 })
        {
            Assert.Equal(2, line.PositionCount);
            Assert.Equal(bolt.Transform.InverseTransformPoint(from), line.GetPosition(0));
            Assert.Equal(bolt.Transform.InverseTransformPoint(to), line.GetPosition(1));
            Assert.True(Vector3.Distance(to, line.GetWorldPosition(1)) < 1e-4f);
        }

        // Visible while the counter has not passed the lifetime, gone the frame after.
        f.RunFrames(16);
        Assert.True(bolt.SceneObject.ActiveSelf);
        f.RunFrames(1);
        Assert.False(bolt.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The bolt has run 10 frames before it is struck again and 16 after, 26 in all. That is more
    /// than one 0.25 s life allows, so it can still be visible only because the counter went back
    /// to 0.
    /// </summary>
    [Fact]
    public void Striking_a_visible_bolt_reaims_it_and_restarts_its_life()
    {
        using var f = new TrapFixture();
        var bolt = TeslaTrapPrefab.Build().LightingStrikes[0];
        bolt._lifeTime = 0.25f;
        bolt.Strike(Vector3.Zero, Vector3.UnitX);
        f.RunFrames(10);
        bolt.Strike(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(0f, bolt.LifeTimeCounter);
        f.RunFrames(16);
        Assert.True(bolt.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(Vector3.UnitZ, bolt.LineRenderer.GetWorldPosition(1)) < 1e-4f);
    }

    [Fact]
    public void Both_lines_animate_their_own_material_copies_and_the_frame_keeps_counting()
    {
        using var f = new TrapFixture();
        var bolt = TeslaTrapPrefab.Build().LightingStrikes[0];
        bolt.Strike(Vector3.Zero, Vector3.UnitX);
        f.RunFrames(8);
        var a = bolt.LineRenderer.SharedMaterial!;
        var b = bolt.LineRenderer2.SharedMaterial!;
        // Each line has its own copy, so animating it never writes to the shared bolt material,
        // which must stay without a _frame value.
        Assert.NotSame(TrapModel.Bolt, a);
        Assert.NotSame(TrapModel.Bolt, b);
        Assert.NotSame(a, b);
        Assert.False(TrapModel.Bolt.HasFloat("_frame"));
        // Elapsed time multiplied by the animation speed, the same for both lines.
        var expected = 8 * TrapFixture.Frame * TeslaTrapPrefab.BOLT_FRAME_SPEED;
        Assert.Equal(expected, a.GetFloat("_frame"), 4);
        Assert.Equal(expected, b.GetFloat("_frame"), 4);

        f.RunFor(1);
        bolt.Strike(Vector3.Zero, Vector3.UnitX);
        f.RunFrames(1);
        // After a single frame a value that had started over would be only an eighth of expected,
        // so a larger one shows that it carries on across strikes.
        Assert.True(a.GetFloat("_frame") > expected);
    }

    [Fact]
    public void Each_strike_sounds_and_drops_a_spark_that_goes_back_to_the_pool()
    {
        using var f = new TrapFixture();
        var bolt = TeslaTrapPrefab.Build().LightingStrikes[0];
        var to = new Vector3(1, 0.5f, 2);
        bolt.Strike(Vector3.Zero, to);
        Assert.Equal(1, f.Audio.PlayCount(Configs.SOUND_INDEX.ElectricShot));
        // The spark sits at the root of the scene and not under the bolt, so it doesn't follow the
        // bolt. Single also fails if one strike drops two.
        var spark = f.World.Scenes.ActiveScene.RootObjects.Single(o => o.GetComponent<LightingSpark>() is not null);
        Assert.Equal(to, spark.Transform.Position);
        Assert.True(spark.ActiveSelf);
        Assert.Equal(0, f.World.Pool.FreeCount(TeslaTrapPrefab.Spark));

        // Long enough for the spark to end and return itself to the pool, which the free count
        // confirms.
        f.RunFor(0.6);
        Assert.False(spark.ActiveSelf);
        Assert.Equal(1, f.World.Pool.FreeCount(TeslaTrapPrefab.Spark));

        bolt.Strike(Vector3.Zero, to);
        // The second strike takes the same object back out of the pool instead of making another.
        Assert.True(spark.ActiveSelf);
        Assert.Equal(0, f.World.Pool.FreeCount(TeslaTrapPrefab.Spark));
    }
}
