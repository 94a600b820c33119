/*
 * Runs single mobs through their life in a headless world: release, flight to the lane, walk,
 * hits, death or recycling, and reuse from the pool. Each test builds its own MobFixture, whose
 * LevelStandIn listens to the MobBase events, hands a released mob its lane and logs kills and
 * recyclings in the lists the asserts read. Time passes only when a test runs the host, directly
 * or through Walking, so asserts placed straight after Release or Hit see what that call did by
 * itself, while growth, flashes and shrinking need simulated time first.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Mobs;

public class MobLifeTests
{
    [Fact]
    public void A_released_mob_flies_to_its_lane_without_contacts_then_walks_it_locked_to_the_lane_height()
    {
        using var f = new MobFixture();
        var start = f.Level.Lane[0];
        // The offset puts the mob off the lane in x, y and z, so it has a real flight to make
        // before it can walk.
        var mob = f.Release(MobTypeID.Type3, start + new Vector3(1.5f, 2.5f, -1f));

        Assert.Single(f.Level.Alive);
        // No frame has run yet, so this is the state the release itself leaves: scale zero, no
        // contacts, and height free so the mob can descend to the lane.
        Assert.Equal(Vector3.Zero, mob.Transform.LocalScale);
        Assert.False(mob.Collider.Enabled);
        Assert.False(mob.Rigidbody.FreezePositionY);

        f.Host.RunFrames(3);
        Assert.InRange(mob.Transform.LocalScale.X, 0.001f, 0.999f); // growing while it flies
        Assert.False(mob.Collider.Enabled);

        // Reaching point 1 marks the end of the flight. The 5 is a limit in seconds, so a stuck
        // mob fails here with the message instead of hanging the run.
        Assert.True(f.RunUntil(() => mob.PathFollower.PointIndex >= 1, 5), "the mob never reached its lane");
        Assert.True(mob.Collider.Enabled);
        Assert.True(mob.Rigidbody.FreezePositionY);
        Assert.InRange(mob.Collider.Transform.LocalScale.X, 0f, 0.3f); // the contact sphere grows from nothing
        f.Host.RunFor(0.5);
        Assert.Equal(Vector3.One, mob.Collider.Transform.LocalScale);
        Assert.Equal(Vector3.One, mob.Transform.LocalScale);

        // With the half second above, the mob has walked about 1.5 s at speed 3, some 4.5 of the
        // lane's 12 units, so it is still well short of the end when measured.
        f.Host.RunFor(1);
        Assert.Equal(start.Y, mob.Transform.Position.Y, 3);
        Assert.InRange(mob.Transform.Position.X, -0.02f, 0.02f);
        // Walking down +z at its speed, the model turned to face that way.
        Assert.Equal(3f, mob.Rigidbody.Velocity.Length(), 1);
        Assert.True(Vector3.Dot(mob.Visual.Forward, Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void Reaching_the_end_of_the_lane_recycles_the_mob_and_takes_it_off_the_live_list()
    {
        using var f = new MobFixture();
        // At speed 6 the 12 units take about 2 s, well inside the 10 s limit below.
        var mob = f.Release(MobTypeID.Type1, f.Level.Lane[0], speed: 6f);
        Assert.True(f.RunUntil(() => f.Level.Recycled.Count > 0, 10), "the mob never reached the end");

        Assert.Same(mob, Assert.Single(f.Level.Recycled));
        Assert.Empty(f.Level.Alive);
        // Finishing the lane must count as a recycling only; a kill logged here would credit the
        // player for a mob that got away.
        Assert.Empty(f.Level.Killed);
        Assert.False(mob.SceneObject.ActiveSelf);
        Assert.Equal(1, f.World.Pool.FreeCount(f.MobPrefab));
        Assert.Equal(f.Level.Lane[^1].Z, mob.Transform.Position.Z, 1);
    }

    /// <summary>
    /// Type1 starts with 1 hit point. Halves and quarters are exact in binary, so 1 - 0.5 - 0.5
    /// lands on exactly 0 and tests the boundary itself. The 1.5 row shows that health is not
    /// clamped: it ends at -0.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.5f }, true, 0f)] // exactly 0 kills
    [InlineData(new[] { 0.25f, 0.25f, 0.25f }, false, 0.25f)]
    [InlineData(new[] { 1.5f }, true, -0.5f)]
    [InlineData(new[] { 0.999f }, false, 0.001f)]
    public void Hit_points_at_or_below_zero_kill(float[] hits, bool dies, float hpLeft)
    {
        using var f = new MobFixture();
        var mob = f.Walking(MobTypeID.Type1); // 1 hit point on the first stage
        Assert.Equal(1f, mob.Hp);
        foreach (var damage in hits) mob.Hit(damage);

        Assert.Equal(hpLeft, mob.Hp, 5);
        Assert.Equal(dies, mob.IsDead);
        // No frame runs between the hits and these asserts, so death, the kill event,
        // deactivation, removal from the live list and the sound must all happen inside Hit.
        Assert.Equal(dies ? 1 : 0, f.Level.Killed.Count);
        Assert.Equal(dies, !mob.SceneObject.ActiveSelf);
        Assert.Equal(dies ? 0 : 1, f.Level.Alive.Count);
        Assert.Equal(dies ? 1 : 0, f.Audio.PlayCount(Configs.SOUND_INDEX.MobDie));
    }

    [Fact]
    public void Hits_after_the_killing_one_in_the_same_step_are_ignored_so_the_kill_is_credited_once()
    {
        using var f = new MobFixture();
        var mob = f.Walking(MobTypeID.Type2);
        var kills = 0;
        MobBase.OnKilled += _ => kills++;

        // Two traps strike in one physics step: the first kills, the second arrives after.
        mob.Hit(100f);
        mob.Hit(100f);
        mob.Hit(0.1f);

        Assert.Equal(1, kills);
        Assert.Single(f.Level.Killed);
        // The ignored hits must not recycle again either: a second recycling would add another
        // entry here even though the pool still held one copy.
        Assert.Single(f.Level.Recycled);
        Assert.Equal(1, f.Audio.PlayCount(Configs.SOUND_INDEX.MobDie));
        Assert.Equal(1, f.World.Pool.FreeCount(f.MobPrefab));
    }

    [Fact]
    public void A_hit_flashes_and_shrinks_the_model_towards_half_size_with_the_health_left()
    {
        using var f = new MobFixture();
        var mob = f.Walking(MobTypeID.Type3); // 3 hit points, scale 0.98
        var type = mob.MobType!;
        Assert.Equal(new Vector3(type.scale), mob.Visual.LocalScale);
        var normal = mob.Renderer.SharedMaterials;
        Assert.Single(normal);

        mob.Hit(1.5f);
        var flashing = mob.Renderer.SharedMaterials;
        Assert.Equal(2, flashing.Length);
        Assert.Same(normal[0], flashing[0]);
        Assert.Same(MobVisuals.BlinkMaterial, flashing[1]);

        f.Host.RunFor(0.4);
        // The scale runs linearly from the kind's own at full health down to 0.5 at none. Here 1.5
        // of 3 points are left, so (0.98 - 0.5) * 0.5 + 0.5 = 0.74; after the next hit 0.75 of 3
        // are left, a quarter, giving 0.62.
        var expected = (type.scale - 0.5f) * 0.5f + 0.5f;
        Assert.Equal(expected, mob.Visual.LocalScale.X, 4);
        // Compares the array reference, so the flash has to put back the very array it replaced,
        // not an equal copy.
        Assert.Same(normal, mob.Renderer.SharedMaterials);

        // A second hit starts a new flash from where the first left off.
        mob.Hit(0.75f);
        Assert.Equal(2, mob.Renderer.SharedMaterials.Length);
        f.Host.RunFor(0.4);
        Assert.Equal((type.scale - 0.5f) * 0.25f + 0.5f, mob.Visual.LocalScale.X, 4);
    }

    [Fact]
    public void Leaving_the_view_recycles_a_live_mob_but_not_a_dead_one_or_one_during_shutdown()
    {
        using var f = new MobFixture();
        var mob = f.Walking(MobTypeID.Type1);
        // Called by hand to put the mob in its shutdown state; going out of view must then leave
        // it active.
        mob.OnApplicationQuit();
        mob.OnOutOfView();
        Assert.True(mob.SceneObject.ActiveSelf);

        // The first mob is still active, so the pool has to supply a different one. That is why
        // the free count at the end is 1.
        var other = f.Walking(MobTypeID.Type1);
        other.OnOutOfView();
        Assert.False(other.SceneObject.ActiveSelf);
        Assert.DoesNotContain(other, f.Level.Alive);
        Assert.Single(f.Level.Recycled);

        // Recycling twice only reports it again; the pool keeps one copy.
        other.DoRecycle();
        Assert.Equal(2, f.Level.Recycled.Count);
        Assert.Equal(1, f.World.Pool.FreeCount(f.MobPrefab));
    }

    [Fact]
    public void A_pooled_mob_starts_each_life_afresh()
    {
        using var f = new MobFixture();
        var first = f.Walking(MobTypeID.Type4);
        // Sets a trap name that the killing hit then overwrites with null, so LastHitBy follows
        // the latest counted hit and not the latest trap.
        first.Hit(0.5f, TrapName.TrapSaw);
        first.Hit(100f);
        Assert.True(first.IsDead);
        Assert.Equal(2, first.HitsTaken);
        Assert.Null(first.LastHitBy); // the killing hit came from no trap

        // Release is used instead of Walking so that the asserts below see the reset before any
        // frame could hide leftovers of the first life.
        var again = f.Release(MobTypeID.Type7, f.Level.Lane[0]);
        Assert.Same(first, again); // the pool handed the same object back
        Assert.False(again.IsDead);
        Assert.Equal(f.Config.GetMobType(MobTypeID.Type7).hpValue, again.Hp);
        Assert.Equal(0, again.HitsTaken);
        Assert.Null(again.LastHitBy);
        Assert.Single(again.Renderer.SharedMaterials);
        Assert.Same(MobVisuals.MaterialOf(MobTypeID.Type7), again.Renderer.SharedMaterials[0]);
        Assert.Same(MobVisuals.WalkOf(MobTypeID.Type7), again.WalkAnimator!.Animation);
        // Lets time pass in case a shrink begun by the earlier hits is still running; it would
        // pull the new kind's scale away from its full value.
        f.Host.RunFor(0.5);
        Assert.Equal(f.Config.GetMobType(MobTypeID.Type7).scale, again.Visual.LocalScale.X, 5);
    }

    [Fact]
    public void Only_gem_mobs_show_the_gem_effect()
    {
        using var f = new MobFixture();
        var gem = f.Walking(MobTypeID.TypeGem);
        var plain = f.Release(MobTypeID.Type9, f.Level.Lane[0]);
        Assert.True(gem.GemEffect!.ActiveSelf);
        Assert.False(plain.GemEffect!.ActiveSelf);
    }

    [Fact]
    public void The_walk_plays_at_the_move_speed()
    {
        using var f = new MobFixture();
        var mob = f.Walking(MobTypeID.Type2, speed: 2.5f);
        Assert.Equal(2.5f, mob.WalkAnimator!.Speed);
        Assert.Equal(2.5f, mob.PathFollower.MoveSpeed);
        // A change in mid-walk must reach the animator at once, or the feet would slide over the
        // ground.
        mob.SetMoveSpeed(5f);
        Assert.Equal(5f, mob.WalkAnimator.Speed);
        Assert.Equal(5f, mob.Speed);
    }
}
