/*
 * Checks the gate that doubles mobs: a mob leaving its panel gets one clone, while clones, dead
 * mobs and mobs already cloned get none. MobFixture supplies the lane and records clones and
 * living mobs; Gate places a visible gate across it. Mobs either walk through in simulated time or
 * have their exit reported by a direct call to X2Panel_OnTriggerExit, which leaves the timing of
 * physics out of the test.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Mobs;

public class GateDoubleTests
{
    /// <summary>
    /// The gate stands at x = 0, and z decides whether walking mobs meet it: 6 puts it in their
    /// way, 30 keeps it clear of them.
    /// </summary>
    private static GateDouble Gate(MobFixture f, float z)
    {
        var gate = GatePrefab.Build(f.MobPrefab, width: 2f);
        gate.Transform.Position = new Vector3(0f, 0f, z);
        gate.Show(true);
        return gate;
    }

    [Fact]
    public void A_mob_walking_through_gets_one_clone_half_a_mob_behind_at_full_health_with_its_drop_multiplier()
    {
        using var f = new MobFixture();
        var gate = Gate(f, 6f);
        Vector3 sourceAt = default, cloneAt = default, sourceDir = default;
        // Positions are copied inside the event because both mobs walk on afterwards, and the
        // distance between them at the moment of cloning could not be read later.
        MobBase.OnSpawnAsClone += (clone, source) =>
        {
            sourceAt = source.Transform.Position;
            sourceDir = source.MovingDir;
            cloneAt = clone.Transform.Position;
        };

        var mob = f.Release(MobTypeID.Type3, f.Level.Lane[0], speed: 3f, dropMul: 2.5);
        var full = mob.Hp;
        // Hurting the source first separates the two possible results: the clone must have full
        // health, not the source's remaining full - 1.
        mob.Hit(1f); // two hit points on the first stage: hurt, not dead
        Assert.True(f.RunUntil(() => f.Level.Clones.Count > 0, 5), "no clone was made");
        var (clone, source) = f.Level.Clones[0];
        Assert.Same(mob, source);
        Assert.True(clone.IsClone);
        Assert.True(mob.IsCloned);
        Assert.Equal(full, clone.Hp);
        Assert.Equal(full - 1f, mob.Hp);
        Assert.Equal(2.5, clone.DropMul);
        Assert.Same(mob.MobType, clone.MobType);
        Assert.Same(mob.PathFollower.MovePath, clone.PathFollower.MovePath);
        Assert.Equal(mob.Speed, clone.Speed);
        Assert.Equal(0.25f, Vector3.Distance(sourceAt, cloneAt), 3);
        // The dot product measures the gap along the walking direction. A clone directly behind
        // gives about 0.25, one placed beside the source about 0.
        Assert.True(Vector3.Dot(sourceAt - cloneAt, sourceDir) > 0.24f); // behind, not beside
        // A clone starts on its lane at once: contacts on, height locked, growing quickly.
        Assert.True(clone.Collider.Enabled);
        Assert.True(clone.Rigidbody.FreezePositionY);

        // The clone walks through the panel right behind its source: it is not cloned again.
        Assert.True(f.RunUntil(() => f.Level.Alive.Count == 0, 10), "the mobs did not reach the end");
        Assert.Single(f.Level.Clones);
        Assert.Equal(1, gate.CloneCount);
    }

    [Fact]
    public void A_mob_is_cloned_once_a_clone_never_and_a_dead_mob_not_at_all()
    {
        using var f = new MobFixture();
        var gate = Gate(f, 30f); // out of the way: the test reports the exits itself
        var mob = f.Walking(MobTypeID.Type2, index: 5);

        gate.X2Panel_OnTriggerExit(mob.Collider);
        // The repeated exit of the same mob must be ignored, so one clone is expected after both
        // calls.
        gate.X2Panel_OnTriggerExit(mob.Collider);
        var (clone, _) = Assert.Single(f.Level.Clones);
        // The clone goes on from the path point its source had reached and does not start the lane
        // again.
        Assert.Equal(mob.PathFollower.PointIndex, clone.PathFollower.PointIndex);

        gate.X2Panel_OnTriggerExit(clone.Collider);
        Assert.Single(f.Level.Clones);

        // A collider also leaves the panel when its mob dies inside it.
        var doomed = f.Walking(MobTypeID.Type1, index: 5);
        // Far more damage than the mob has health, so it is dead when its exit is reported.
        doomed.Hit(100f);
        gate.X2Panel_OnTriggerExit(doomed.Collider);
        Assert.Single(f.Level.Clones);
        Assert.Equal(1, gate.CloneCount);
    }

    [Fact]
    public void Hiding_the_gate_hides_its_bases_and_stops_cloning()
    {
        using var f = new MobFixture();
        var gate = Gate(f, 6f);
        var basePlate = new SceneObject("GateBase");
        // The base plate is a separate object known to the gate only through this list, so Show
        // has to switch it along with the gate.
        gate._bases.Add(basePlate);

        gate.Show(false);
        Assert.False(gate.SceneObject.ActiveSelf);
        Assert.False(basePlate.ActiveSelf);
        f.Release(MobTypeID.Type1, f.Level.Lane[0], speed: 6f);
        // Waits until the mob has left the lane, so the lack of clones covers its whole walk and
        // not just the first steps.
        Assert.True(f.RunUntil(() => f.Level.Alive.Count == 0, 10));
        Assert.Empty(f.Level.Clones);

        gate.Show(true);
        Assert.True(basePlate.ActiveSelf);
        f.Release(MobTypeID.Type1, f.Level.Lane[0], speed: 6f);
        // The same walk now yields a clone, which shows that hiding the gate had only suspended
        // it.
        Assert.True(f.RunUntil(() => f.Level.Clones.Count == 1, 10));
    }
}
