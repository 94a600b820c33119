using System.Reactive.Linq;
using Saucerfall.Engine;

namespace Saucerfall.Tests;

public class SteadyFrameTests
{
    [Fact]
    public void Frames_of_a_busy_stage_allocate_nothing_while_mobs_die_and_drops_come_in()
    {
        // A well upgraded first stage without a goal in sight: a steady stream of kills, splashes and drops.
        using var game = new BootedGame(frameDelta: StageSimulator.FrameDelta);
        game.Stage.dropNumer = 1e7;
        game.Stage.pointRequire = 1_000_000_000_000;
        // No offer or break opens its popup over the stretch.
        IngameOfferController.Instance!._isCounting = false;
        AdsBreakController.Instance!._isCounting = false;
        for (var i = 0; i < 4; i++) game.Level.HandleUpgrade(IngameUpgrade.TrapCount, byAds: false);
        for (var i = 0; i < 6; i++) game.Level.HandleUpgrade(IngameUpgrade.TrapSpeed, byAds: false);
        for (var i = 0; i < 15; i++) game.Level.HandleUpgrade(IngameUpgrade.SpawnerPower, byAds: false);
        // Long enough for every pool to reach the size the crowd needs.
        game.Host.RunFor(120);

        var save = Path.Combine(game.Directory, UserData.STAGE_INFO_ID + ".json");
        var kills = 0;
        void Count(MobBase _) => kills++;
        MobBase.OnKilled += Count;
        var killFrames = 0;
        List<string>? fewest = null;
        try
        {
            // As with the shared probe: a collection on another test thread can make one frame
            // show bytes it never allocated, so the stretch is played in rounds and the cleanest
            // round counts. A crowd can also still reach a size it never had (a new peak of
            // contacts, islands or struck targets) and grow a buffer once, a few hundred bytes,
            // in any round. An allocation tied to kills shows in hundreds of the frames of
            // every round; a rarer one (a gem mob's kill) still in tens.
            for (var round = 0; round < 5 && fewest is not { Count: 0 }; round++)
            {
                var allocating = new List<string>();
                var savedAt = File.GetLastWriteTimeUtc(save);
                for (var frame = 0; frame < 1000; frame++)
                {
                    var killsBefore = kills;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    game.Host.RunFrame();
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    // The periodic save writes the records: that frame is not a steady one.
                    var saved = File.GetLastWriteTimeUtc(save) != savedAt;
                    savedAt = File.GetLastWriteTimeUtc(save);
                    if (kills == killsBefore || saved) continue;
                    killFrames++;
                    if (bytes > 0) allocating.Add($"frame {frame}: {bytes} B, {kills - killsBefore} kills");
                }
                if (fewest is null || allocating.Count < fewest.Count) fewest = allocating;
            }
        }
        finally
        {
            MobBase.OnKilled -= Count;
        }
        Assert.True(killFrames > 50, $"{killFrames} frames with kills");
        Assert.True(fewest!.Count <= 2, string.Join("; ", fewest));
    }

    /// <summary>
    /// Frames that allocate on a stage played 150 s and then 500 frames more, the periodic save's
    /// frames left out; with <paramref name="boosts"/>, all four boosts run for the whole time.
    /// </summary>
    private static HashSet<int> AllocatingFrames(bool boosts, out int ticks)
    {
        using var game = new BootedGame(frameDelta: StageSimulator.FrameDelta);
        game.Stage.pointRequire = 1_000_000_000_000;
        var offers = IngameOfferController.Instance!;
        offers._isCounting = false;
        AdsBreakController.Instance!._isCounting = false;
        if (boosts)
        {
            offers.StartGateX2(600);
            offers.StartX2Earning(600);
            offers.StartMobSpeedX2(600);
            offers.StartTrapSpeedX2(600);
        }
        var count = 0;
        using var sub = game.World.Bus.Receive<EvBonusTimeTick>().Subscribe(_ => count++);
        // Long enough for the pools to reach the size the gate's clones need.
        game.Host.RunFor(150);
        var save = Path.Combine(game.Directory, UserData.STAGE_INFO_ID + ".json");
        var savedAt = File.GetLastWriteTimeUtc(save);
        var bytes = new long[500];
        var saved = new bool[501];
        for (var frame = 0; frame < 500; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.RunFrame();
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
            saved[frame] = File.GetLastWriteTimeUtc(save) != savedAt;
            savedAt = File.GetLastWriteTimeUtc(save);
        }
        if (boosts) Assert.True(offers.IsBoostX2Earning && offers.IsBoostX2MobSpeed && offers.IsBoostX2TrapSpeed && offers.IsRunning(IngameOffer.GateX2));
        ticks = count;
        // The periodic save's file lands in its frame or the next: neither is a steady one.
        var allocating = new HashSet<int>();
        for (var frame = 0; frame < 500; frame++)
            if (!saved[frame] && !saved[frame + 1] && bytes[frame] > 0) allocating.Add(frame);
        return allocating;
    }

    [Fact]
    public void Running_boosts_and_their_ticks_add_no_allocating_frame()
    {
        // The same seed plays the same frames: whatever else allocates now and then does so in
        // both runs; the boosts (timers, ticks, the gate's clones) must add nothing to it.
        var plain = AllocatingFrames(boosts: false, out _);
        var boosted = AllocatingFrames(boosts: true, out var ticks);
        Assert.True(ticks > 4 * 7000, $"{ticks} ticks");
        Assert.Empty(boosted.Except(plain));
    }
}
