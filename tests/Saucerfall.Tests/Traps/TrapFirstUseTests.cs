using Newtonsoft.Json;
using Saucerfall.Engine;
using Saucerfall.Testing;

namespace Saucerfall.Tests;

public class TrapFirstUseTests
{
    // Stage 10, its goal out of reach, with no offer or ads break coming up to interleave their own bytes.
    private static BootedGame StageTenWithoutOffers()
    {
        var game = new BootedGame(frameDelta: StageSimulator.FrameDelta, beforeBoot: dir => File.WriteAllText(
            Path.Combine(dir, UserData.STAGE_INFO_ID + ".json"), JsonConvert.SerializeObject(new StageInfo { level = 10, pointRequire = 1_000_000_000 }, UserData.RecordSettings)));
        IngameOfferController.Instance!._isCounting = false;
        AdsBreakController.Instance!._isCounting = false;
        return game;
    }

    [Fact]
    public void Traps_a_stage_still_sells_make_their_first_strike_without_building_what_the_stage_built_while_it_loaded()
    {
        // Stage 10's map holds a flame thrower in play and five kinds still to buy, the coil and the press among them.
        using var game = StageTenWithoutOffers();
        var hidden = game.Level.Traps.Where(t => !t.SceneObject.ActiveSelf).ToList();
        var tesla = hidden.OfType<TrapTesla>().Single();
        var slam = hidden.OfType<TrapSlam>().Single();
        var coils = game.Level.Traps.OfType<TrapTesla>().Count();
        Assert.True(game.World.Pool.FreeCount(TeslaTrapPrefab.Spark) >= coils * TrapTesla.SPARKS_AHEAD);

        // As a trap-count purchase switches them on.
        tesla.Show(true);
        slam.Show(true);

        // A bolt's first show: its own material copies were made at load, one pair per bolt.
        var glows = new List<Material?>();
        foreach (var bolt in tesla.LightingStrikes)
        {
            Assert.False(bolt.SceneObject.ActiveSelf);
            var before = GC.GetAllocatedBytesForCurrentThread();
            bolt.SceneObject.SetActive(true);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            bolt.SceneObject.SetActive(false);
            glows.Add(bolt.LineRenderer.SharedMaterial);
            Assert.NotSame(bolt.LineRenderer.SharedMaterial, bolt.LineRenderer2.SharedMaterial);
        }
        Assert.Equal(tesla.LightingStrikes.Count, glows.Distinct().Count());

        // The sparks kept for the coils burst with the room their particles were built with.
        var sparks = new List<SceneObject>();
        var sparkBytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < coils * TrapTesla.SPARKS_AHEAD; i++) sparks.Add(game.World.Pool.Spawn(TeslaTrapPrefab.Spark, null, tesla.Transform.Position));
        sparkBytes = GC.GetAllocatedBytesForCurrentThread() - sparkBytes;
        Assert.All(sparks, s => Assert.Equal(16, s.GetComponent<ParticleSystem>()!.ParticleCount));
        // One spark's particle room alone is over 8 KB.
        Assert.True(sparkBytes < 1024, $"{sparkBytes} B for {sparks.Count} sparks");
        foreach (var s in sparks) game.World.Pool.Recycle(s);

        // The press's first slam in and its clip events: their messages were looked up at load.
        var slamBytes = GC.GetAllocatedBytesForCurrentThread();
        slam.DoDamage();
        slam._animator.Advance((SlamTrapPrefab.IN_LENGTH + 0.01f) / slam._animator.Speed);
        slamBytes = GC.GetAllocatedBytesForCurrentThread() - slamBytes;
        Assert.True(slam.SlamedIn);
        Assert.Equal(0, slamBytes);
    }

    [Fact]
    public void A_press_switched_off_and_on_again_hooks_its_clip_events_without_allocating_and_still_follows_them()
    {
        using var game = StageTenWithoutOffers();
        var slam = game.Level.Traps.OfType<TrapSlam>().Single(t => !t.SceneObject.ActiveSelf);
        slam.Show(true);

        var bytes = Allocations.Least(prepare: () => slam.Show(false), work: () => slam.Show(true));
        Assert.Equal(0, bytes);

        // Still hooked after the switch-ons: the clip's end puts the press in; switched off it no longer listens.
        var listener = slam.SceneObject.GetComponentInChildren<AnimationEventListener>(true)!;
        slam.DoDamage();
        slam._animator.Advance((SlamTrapPrefab.IN_LENGTH + 0.01f) / slam._animator.Speed);
        Assert.True(slam.SlamedIn);
        slam.Show(false);
        listener.OnAnimStart(TrapSlam.STATE_OUT);
        Assert.True(slam.SlamedIn);
        slam.Show(true);
        listener.OnAnimStart(TrapSlam.STATE_OUT);
        Assert.False(slam.SlamedIn);
    }
}
