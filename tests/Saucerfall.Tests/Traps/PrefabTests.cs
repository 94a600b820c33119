/*
 * Checks what the trap builders make out of level data. A single set of slot values is built into
 * each kind of trap, and the result is checked first for the structure they share, then by runtime
 * type for the settings of its own. Further tests cover the animator states that are looked up by
 * name, and a prefab whose slots are spawned and recycled through the world's pool.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Traps;

public class PrefabTests
{
    /// <summary>
    /// The numbers all differ, so a value copied into the wrong setting shows up. The detectRange
    /// of 25 lies above the tesla's upper limit of 20, which makes the clamping visible.
    /// </summary>
    private static LevelData.TrapSlotData Slot(TrapName kind) => new()
    {
        kind = kind, speed = 0.7f, damingDuration = 0.9f, ccw = true, detectRange = 25f, aoeRadius = 1.3f, delayOut = 0.45f,
    };

    [Theory]
    [MemberData(nameof(TrapFixture.AllKinds), MemberType = typeof(TrapFixture))]
    public void A_slot_builds_its_kind_with_its_placement_values(TrapName kind)
    {
        using var f = new TrapFixture();
        var level = new SceneObject("TrapHolder");
        var trap = TrapPrefabs.Build(Slot(kind), level.Transform);

        Assert.Equal(kind, trap.TrapName);
        Assert.Equal(0.7f, trap.Speed);
        // The slot is the common parent: the trap and its bases are siblings under it, so
        // switching off the trap's object alone would leave the bases showing.
        var slot = trap.Transform.Parent!;
        Assert.Same(level.Transform, slot.Parent);
        Assert.NotEmpty(trap.Bases);
        Assert.All(trap.Bases, b => Assert.Same(slot, b.Transform.Parent));
        Assert.Single(level.GetComponentsInChildren<TrapBase>(true));
        Assert.NotEmpty(trap.SceneObject.GetComponentsInChildren<MeshRenderer>(true));

        switch (trap)
        {
            // The guard leaves the spike out, so nothing here promises that the slot's
            // damingDuration reaches it. There is no default case either: a trap that matches none
            // gets the shared checks only.
            case TrapDamageByDuration timed when kind != TrapName.TrapSpike:
                Assert.Equal(0.9f, timed.DamingDuration);
                break;
            case TrapSpinHammer spin:
                Assert.True(spin.CounterClockwise);
                break;
            case TrapTesla tesla:
                Assert.Equal(20f, tesla.DetectRange); // kept within 0..20
                Assert.Equal(1.3f, tesla.AoeRadius);
                Assert.Equal(TeslaTrapPrefab.BOLT_COUNT, tesla.LightingStrikes.Count);
                // Bolts start switched off and light up only when a strike uses them.
                Assert.All(tesla.LightingStrikes, b => Assert.False(b.SceneObject.ActiveSelf));
                break;
            case TrapSlam slam:
                Assert.Equal(0.45f, slam.DelayOut);
                break;
        }
        // Every kind but the tesla deals its damage through killer parts on its moving pieces.
        var killers = trap.SceneObject.GetComponentsInChildren<TrapKillerPart>(true);
        if (kind == TrapName.TrapTesla) Assert.Empty(killers);
        else Assert.NotEmpty(killers);
    }

    /// <summary>
    /// States are found by string, so renaming one in a builder without its counterpart here fails
    /// this test.
    /// </summary>
    [Theory]
    [InlineData(TrapName.TrapHammer, "HammerTrap_anim_down", "HammerTrap_anim_up")]
    [InlineData(TrapName.TrapSpinHammer, "CW", "CCW")]
    [InlineData(TrapName.TrapSpike, "SpikeTrap_anim_up", "SpikeTrap_anim_down")]
    [InlineData(TrapName.TrapSpikeLine, "SpikeLine_anim_up_1", "SpikeLine_anim_up_2")]
    [InlineData(TrapName.TrapSlam, "SlamTrap_anim_In", "SlamTrap_anim_Out")]
    public void The_animated_kinds_have_their_named_states(TrapName kind, string a, string b)
    {
        using var f = new TrapFixture();
        var animator = TrapPrefabs.Build(Slot(kind)).SceneObject.GetComponent<Animator>()!;
        Assert.True(animator.HasState(a));
        Assert.True(animator.HasState(b));
        // Poses advance with the physics steps, which keeps the killer parts on moving pieces in
        // time with contact detection.
        Assert.Equal(AnimatorUpdateMode.PhysicsStep, animator.UpdateMode);
    }

    /// <summary>
    /// While both slots are in use the pool has to make separate ones. Once the first is recycled
    /// it is the free one, so the next spawn returns that very object.
    /// </summary>
    [Fact]
    public void A_prefab_makes_fresh_slots_that_the_pool_can_reuse()
    {
        using var f = new TrapFixture();
        var prefab = HammerTrapPrefab.Create(speed: 2f, damingDuration: 0.3f);
        var a = f.World.Pool.Spawn(prefab, null, new Vector3(3, 0, 0));
        var b = f.World.Pool.Spawn(prefab, null, new Vector3(-3, 0, 0));
        Assert.NotSame(a, b);
        var hammer = a.GetComponentInChildren<TrapHammer>()!;
        Assert.Equal(2f, hammer.Speed);
        Assert.Equal(0.3f, hammer.DamingDuration);
        Assert.Equal(new Vector3(3, 0, 0), hammer.Transform.Position);
        f.World.Pool.Recycle(a);
        Assert.Same(a, f.World.Pool.Spawn(prefab, null, Vector3.Zero));
    }
}
